using System.Text;
using Plinkara.Engine.UI;
using Raylib_cs;

namespace Plinkara.Desktop.Ui;

/// <summary>
/// A text broken into lines, converted to UTF-8 and measured. Kept per text graphic and rebuilt
/// only when its text, size, font or wrapping width changes, so a HUD that sets the same string
/// every frame costs nothing.
/// </summary>
internal sealed class TextLayout
{
    public string? Source;
    public float FontSize;
    public float WrapWidth;
    public bool Bold;
    public uint FontId;
    public int LastSeenFrame;
    public readonly List<byte[]> Lines = new();
    public readonly List<float> Widths = new();
}

internal sealed unsafe class TextLayouts
{
    private const int ForgetAfterFrames = 600;
    // Lines are converted once and shared while they keep coming back (a counter or a frame
    // rate going over values it has shown), so a changing text allocates only for new lines.
    private const int ForgetLinesAfterFrames = 3600;

    private sealed class Encoded
    {
        public byte[] Bytes = null!;
        public int LastSeen;
    }

    private readonly Dictionary<object, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    // Room for the texts of a closed dialogue or two, so forgetting them does not grow the list in play.
    private readonly List<object> stale = new(64);
    private readonly Dictionary<string, Encoded> encoded = new(StringComparer.Ordinal);
    private readonly List<string> staleLines = new(64);
    private readonly StringBuilder line = new();
    private int frame;

    public int Count => layouts.Count;

    /// <summary>Once per frame: forgets layouts of texts that have not been drawn for a while.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % ForgetAfterFrames != 0) return;
        foreach (var (g, l) in layouts)
            if (frame - l.LastSeenFrame > ForgetAfterFrames) stale.Add(g);
        foreach (var g in stale) layouts.Remove(g);
        stale.Clear();
        foreach (var (text, e) in encoded)
            if (frame - e.LastSeen > ForgetLinesAfterFrames) staleLines.Add(text);
        foreach (var text in staleLines) encoded.Remove(text);
        staleLines.Clear();
    }

    /// <summary>The layout of <paramref name="text"/> for <paramref name="source"/>: a UI text graphic, or the component that drew an immediate-mode label.</summary>
    public TextLayout Get(object source, string text, Font font, float fontSize, float spacing, bool bold, float wrapWidth)
    {
        if (!layouts.TryGetValue(source, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(source, layout);
        }
        layout.LastSeenFrame = frame;
        bool sameText = string.Equals(layout.Source, text, StringComparison.Ordinal);
        if (sameText && layout.FontSize == fontSize && layout.Bold == bold
            && layout.WrapWidth == wrapWidth && layout.FontId == font.Texture.Id)
            return layout;

        if (sameText && wrapWidth <= 0f && layout.WrapWidth <= 0f)
        {
            // Same string, no wrapping: the lines stand as they are and only their widths change
            // (a label that grows and shrinks with distance re-measures without new garbage).
            layout.FontSize = fontSize;
            layout.Bold = bold;
            layout.FontId = font.Texture.Id;
            for (int i = 0; i < layout.Lines.Count; i++) layout.Widths[i] = Measure(font, layout.Lines[i], fontSize, spacing);
            return layout;
        }

        layout.Source = text;
        layout.FontSize = fontSize;
        layout.Bold = bold;
        layout.WrapWidth = wrapWidth;
        layout.FontId = font.Texture.Id;
        layout.Lines.Clear();
        layout.Widths.Clear();

        for (var rest = text.AsSpan(); ;)
        {
            int end = rest.IndexOf('\n');
            var paragraph = (end < 0 ? rest : rest[..end]).TrimEnd('\r');
            // The whole text as one line keys its own conversion; only a part of one needs a key made.
            var line = Line(paragraph, paragraph.Length == text.Length ? text : null);
            if (wrapWidth <= 0f || Measure(font, line, fontSize, spacing) <= wrapWidth) Add(layout, font, line, fontSize, spacing);
            else Wrap(layout, font, paragraph.ToString(), fontSize, spacing, wrapWidth);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return layout;
    }

    private void Wrap(TextLayout layout, Font font, string p, float fontSize, float spacing, float wrapWidth)
    {
        line.Clear();
        foreach (var word in p.Split(' '))
        {
            if (line.Length == 0) { line.Append(word); continue; }
            var candidate = line + " " + word;
            if (Measure(font, candidate, fontSize, spacing) <= wrapWidth) { line.Append(' ').Append(word); continue; }
            Add(layout, font, Line(line.ToString()), fontSize, spacing);
            line.Clear().Append(word);
        }
        if (line.Length > 0) Add(layout, font, Line(line.ToString()), fontSize, spacing);
    }

    private byte[] Line(string s) => Line(s, s);

    /// <summary>The UTF-8 of <paramref name="chars"/>, converted once while it keeps being shown;
    /// <paramref name="whole"/> is the same text as a string, when there is one to key it by.</summary>
    private byte[] Line(ReadOnlySpan<char> chars, string? whole)
    {
        if (whole != null && PreparedTexts.TryGetUtf8(whole, out var prepared)) return prepared;
        var lookup = encoded.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(chars, out var e))
        {
            e = new Encoded { Bytes = Utf8(chars) };
            encoded.Add(whole ?? chars.ToString(), e);
        }
        e.LastSeen = frame;
        return e.Bytes;
    }

    private static void Add(TextLayout layout, Font font, byte[] bytes, float fontSize, float spacing)
    {
        layout.Lines.Add(bytes);
        layout.Widths.Add(Measure(font, bytes, fontSize, spacing));
    }

    private static byte[] Utf8(ReadOnlySpan<char> s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static float Measure(Font font, string s, float fontSize, float spacing) => Measure(font, Utf8(s), fontSize, spacing);

    private static float Measure(Font font, byte[] utf8, float fontSize, float spacing)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, spacing).X;
    }
}
