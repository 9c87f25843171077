using System.Text;
using Plinkara.Engine.UI;
using Raylib_cs;

namespace Plinkara.Desktop.Ui;

/// <summary>
/// A text broken into lines, converted to UTF-8 and measured. Kept per text graphic and rebuilt
/// only when its string (by reference), size, font or wrapping width changes, so a HUD that sets
/// the same string every frame costs nothing.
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

    private readonly Dictionary<object, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();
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
        if (ReferenceEquals(layout.Source, text) && layout.FontSize == fontSize && layout.Bold == bold
            && layout.WrapWidth == wrapWidth && layout.FontId == font.Texture.Id)
            return layout;

        if (ReferenceEquals(layout.Source, text) && wrapWidth <= 0f && layout.WrapWidth <= 0f)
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

        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (wrapWidth <= 0f || Measure(font, p, fontSize, spacing) <= wrapWidth)
            {
                Add(layout, font, p, fontSize, spacing);
                continue;
            }
            line.Clear();
            foreach (var word in p.Split(' '))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                var candidate = line + " " + word;
                if (Measure(font, candidate, fontSize, spacing) <= wrapWidth) { line.Append(' ').Append(word); continue; }
                Add(layout, font, line.ToString(), fontSize, spacing);
                line.Clear().Append(word);
            }
            if (line.Length > 0) Add(layout, font, line.ToString(), fontSize, spacing);
        }
        return layout;
    }

    private static void Add(TextLayout layout, Font font, string s, float fontSize, float spacing)
    {
        var bytes = Utf8(s);
        layout.Lines.Add(bytes);
        layout.Widths.Add(Measure(font, bytes, fontSize, spacing));
    }

    private static byte[] Utf8(string s)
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
