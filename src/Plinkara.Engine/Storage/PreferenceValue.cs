using System.Globalization;

namespace Plinkara.Engine.Storage;

/// <summary>The stored type of a preference; the numbers are what the store file holds.</summary>
public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// One stored preference. The invariant text of numbers is made when the value is made, so reading
/// a number as a string later costs nothing.
/// </summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    private readonly int intValue;
    private readonly float floatValue;
    private readonly string? text;

    private PreferenceValue(PreferenceKind kind, int intValue, float floatValue, string text)
    {
        Kind = kind;
        this.intValue = intValue;
        this.floatValue = floatValue;
        this.text = text;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The value as its invariant text (the string itself for strings).</summary>
    public string Text => text ?? "0";

    public static PreferenceValue FromInt(int value) =>
        new(PreferenceKind.Int, value, 0f, value.ToString(CultureInfo.InvariantCulture));

    public static PreferenceValue FromFloat(float value) =>
        new(PreferenceKind.Float, 0, value, value.ToString(CultureInfo.InvariantCulture));

    public static PreferenceValue FromString(string? value) =>
        new(PreferenceKind.String, 0, 0f, value ?? "");

    /// <summary>
    /// Reads the value as an integer. Floats truncate towards zero and saturate at the int range;
    /// NaN and strings give false.
    /// </summary>
    public bool TryGetInt(out int value)
    {
        switch (Kind)
        {
            case PreferenceKind.Int:
                value = intValue;
                return true;
            case PreferenceKind.Float when !float.IsNaN(floatValue):
                // Compare as double: int.MaxValue is not representable as a float.
                double d = floatValue;
                value = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>Reads the value as a float; ints convert to the nearest float, strings give false.</summary>
    public bool TryGetFloat(out float value)
    {
        switch (Kind)
        {
            case PreferenceKind.Float:
                value = floatValue;
                return true;
            case PreferenceKind.Int:
                value = intValue;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    public bool Equals(PreferenceValue other)
    {
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            PreferenceKind.Int => intValue == other.intValue,
            // Bitwise, so NaN equals itself and 0 differs from -0: a changed value is always stored.
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(floatValue) == BitConverter.SingleToInt32Bits(other.floatValue),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Text);

    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);

    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);

    public override string ToString() => Text;
}
