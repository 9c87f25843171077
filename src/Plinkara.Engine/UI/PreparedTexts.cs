using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace Plinkara.Engine.UI;

/// <summary>
/// Texts converted to UTF-8 (ending in a zero byte) ahead of time, such as every value a
/// countdown will show: a host that draws C strings finds them converted instead of converting in
/// the frame that first shows each one. An entry lives as long as its string.
/// </summary>
public static class PreparedTexts
{
    private static readonly ConditionalWeakTable<string, byte[]> utf8 = new();

    /// <summary>Converts <paramref name="text"/> now, unless it already is.</summary>
    public static void Prepare(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (utf8.TryGetValue(text, out _)) return;
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        utf8.TryAdd(text, bytes);
    }

    /// <summary>The prepared UTF-8 of this very string (not of an equal one), if any.</summary>
    public static bool TryGetUtf8(string text, [MaybeNullWhen(false)] out byte[] bytes) => utf8.TryGetValue(text, out bytes);
}
