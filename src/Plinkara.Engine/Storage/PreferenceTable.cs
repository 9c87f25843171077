/*
 * Keeps preferences in one dictionary, each tagged with its kind. Getters look up the key and let
 * the value convert itself, falling back to the caller's default. Setters replace the whole entry,
 * kind included, and hand back the entry now held, so a caller can pass it on without a second
 * lookup. There is no locking, so calls must not overlap.
 */
namespace Plinkara.Engine.Storage;

/// <summary>The in-memory values and the read rules that every store shares.</summary>
internal sealed class PreferenceTable
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The default covers both an absent key and a value with no integer form: a stored 2.9f
        // reads as 2, but the string "12" gives the default.
        return values.TryGetValue(key, out var v) && v.TryGetInt(out int i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.TryGetFloat(out float f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Every kind has a text, so only an absent key gives the default.
        return values.TryGetValue(key, out var v) ? v.Text : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public bool TryGet(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out value);
    }

    // Each setter checks for an unchanged value before making one, so repeating the same write
    // every frame neither allocates nor reaches the disk. False means nothing changed.
    public bool SetInt(string key, int value, out PreferenceValue stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The kind must match too, because TryGetInt also converts: without that test, writing 5
        // over a stored 5.0f would count as unchanged and leave the entry a float.
        if (values.TryGetValue(key, out stored) && stored.Kind == PreferenceKind.Int
            && stored.TryGetInt(out int old) && old == value)
            return false;
        stored = PreferenceValue.FromInt(value);
        values[key] = stored;
        return true;
    }

    public bool SetFloat(string key, float value, out PreferenceValue stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Compares bits because NaN never equals itself under ==, so rewriting NaN would count as
        // a change every time.
        if (values.TryGetValue(key, out stored) && stored.Kind == PreferenceKind.Float
            && stored.TryGetFloat(out float old)
            && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value))
            return false;
        stored = PreferenceValue.FromFloat(value);
        values[key] = stored;
        return true;
    }

    public bool SetString(string key, string? value, out PreferenceValue stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Done before the comparison, so null written over a stored empty string is no change.
        value ??= "";
        if (values.TryGetValue(key, out stored) && stored.Kind == PreferenceKind.String
            && string.Equals(stored.Text, value, StringComparison.Ordinal))
            return false;
        stored = PreferenceValue.FromString(value);
        values[key] = stored;
        return true;
    }

    /// <summary>Puts a value read from the store file; no change check.</summary>
    public void Load(string key, PreferenceValue value) => values[key] = value;

    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.Remove(key);
    }

    public void Clear() => values.Clear();

    public string[] SnapshotKeys()
    {
        // Copied, so a caller can delete or add keys while walking the result.
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        return keys;
    }
}
