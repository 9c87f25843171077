using System.Numerics;
using Plinkara.Desktop.Rendering;
using Plinkara.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plinkara.Desktop.Ui;

/// <summary>
/// Lines of text rendered once, with their outline or shadow, into one atlas texture, and drawn
/// from it as a single quad each while the line, its font, size and colours stay the same. A line
/// with an outline is nine passes of every glyph when drawn directly; from the atlas it is four
/// vertices, and every cached text of a frame shares one texture, so they batch into few draws.
/// The atlas holds premultiplied colour at the screen's device pixels and each quad lands on whole
/// pixels, so what the screen shows is what direct drawing gives (to a step of rounding).
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    public const int AtlasSize = 2048;
    // Rows of the atlas come in heights of this many pixels, so lines of near sizes share them.
    private const int RowStep = 8;
    private const int ForgetAfterFrames = 120;
    // A line whose look changes again this soon after it was rendered is drawn directly for a while.
    private const int ChurnFrames = 3, DirectFrames = 120;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private RenderTexture2D atlas;
    // What the UI samples: a plain texture the atlas's new lines are copied into. A software
    // rasteriser samples a texture that is also a render target only after finishing all the work
    // queued before, which would hold the UI up until the whole scene is rasterised.
    private readonly Texture2D shown;
    private readonly bool valid, copied;
    private readonly GlEntryPoints gl;
    private byte[] pixels = [];
    private readonly Dictionary<byte[], Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<uint, Extents> extents = new();
    private readonly List<Row> rows = new();
    // Room for the lines of a dialogue or two, so rendering or forgetting them does not grow these in play.
    private readonly List<Slot> free = new(64);
    private readonly Stack<Entry> pool = new(64);
    private readonly List<byte[]> stale = new(64);
    private readonly List<Pending> pending = new(64);
    private int nextRowY, frame;
    private bool textBlend;

    public TextCache(GlEntryPoints gl)
    {
        this.gl = gl;
        atlas = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
        valid = Raylib.IsRenderTextureValid(atlas);
        if (!valid) return;
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Point);
        shown = atlas.Texture;
        if (gl.CanReadPixels)
        {
            uint id = Rlgl.LoadTexture(null, AtlasSize, AtlasSize, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id != 0)
            {
                shown = new Texture2D { Id = id, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(shown, TextureFilter.Point);
                copied = true;
            }
        }
        Clear();
    }

    /// <summary>Lines held in the atlas now.</summary>
    public int Count => entries.Count;

    /// <summary>Times a line was rendered into the atlas since the start.</summary>
    public int Renders { get; private set; }

    /// <summary>Once per frame: forgets lines that have not been drawn for a while and frees their room.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % ForgetAfterFrames != 0) return;
        foreach (var (line, e) in entries)
            if (frame - e.LastSeen > ForgetAfterFrames) stale.Add(line);
        foreach (var line in stale)
        {
            var e = entries[line];
            entries.Remove(line);
            if (e.Placed) free.Add(e.Slot);
            pool.Push(e);
        }
        stale.Clear();
    }

    /// <summary>
    /// Draws one line at <paramref name="pos"/> (whole device pixels) from the atlas. False when
    /// the atlas does not hold it as asked: the caller then draws it directly, and the line is
    /// rendered into the atlas by <see cref="RenderPending"/> at the end of the frame, unless its
    /// look keeps changing.
    /// </summary>
    public bool Draw(byte[] line, float width, Font font, float size, float spacing, Vector2 pos, RColor color,
        TextEffect effect, RColor effectColor, float offset, float dpi)
    {
        if (!valid) return false;
        if (effectColor.A == 0) effect = TextEffect.None;
        if (!entries.TryGetValue(line, out var e))
        {
            e = pool.Count > 0 ? pool.Pop() : new Entry();
            e.Reset();
            entries.Add(line, e);
        }
        e.LastSeen = frame;
        var look = new Look(font.Texture.Id, size, spacing, width, Pack(color), effect, Pack(effectColor), offset, dpi);
        if (!e.Placed || e.Look != look)
        {
            if (e.PendingFrame == frame) return false;
            if (e.Rendered && frame - e.RenderedFrame <= ChurnFrames) e.DirectUntil = frame + DirectFrames;
            if (frame >= e.DirectUntil)
            {
                e.PendingFrame = frame;
                pending.Add(new Pending(line, e, look, font));
            }
            return false;
        }
        if (!textBlend)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            textBlend = true;
        }
        var s = e.Slot;
        var source = new Rectangle(s.X, AtlasSize - s.Y - e.Height, e.Width, -e.Height);
        var dest = new Rectangle(pos.X - e.PadLeft / dpi, pos.Y - e.PadTop / dpi, e.Width / dpi, e.Height / dpi);
        Raylib.DrawTexturePro(shown, source, dest, Vector2.Zero, 0f, RColor.White);
        return true;
    }

    /// <summary>
    /// After the frame's UI: renders the lines drawn directly this frame into the atlas, for the
    /// frames after. A software rasteriser samples a texture rendered earlier in the same frame
    /// only after finishing everything queued before, so the atlas is never rendered mid-frame.
    /// </summary>
    public void RenderPending()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            // A line forgotten since it was queued has gone back to the pool.
            if (entries.TryGetValue(p.Line, out var e) && ReferenceEquals(e, p.Entry)) Render(p.Line, e, p.Look, p.Font);
        }
        pending.Clear();
    }

    /// <summary>Back to the UI's ordinary blending, before anything but cached text is drawn.</summary>
    public void EndText()
    {
        if (!textBlend) return;
        Raylib.EndBlendMode();
        textBlend = false;
    }

    private void Render(byte[] line, Entry e, Look look, Font font)
    {
        var x = ExtentsOf(font);
        float dpi = look.Dpi;
        float scale = look.Size * dpi / Math.Max(1, font.BaseSize);
        int effectPad = look.Effect == TextEffect.None ? 0 : (int)MathF.Ceiling(look.Offset * dpi);
        int padLeft = (int)MathF.Ceiling(MathF.Max(0f, -x.Left) * scale) + effectPad + 1;
        int padTop = (int)MathF.Ceiling(MathF.Max(0f, -x.Top) * scale) + effectPad + 1;
        int width = padLeft + (int)MathF.Ceiling(look.Width * dpi + MathF.Max(0f, x.RightOverhang) * scale) + effectPad + 2;
        int height = padTop + (int)MathF.Ceiling(x.Bottom * scale) + effectPad + 2;
        if (width > AtlasSize || height > AtlasSize)
        {
            e.DirectUntil = int.MaxValue;
            return;
        }

        if (!e.Placed || e.Slot.Width < width || e.Slot.Height < height)
        {
            if (e.Placed) free.Add(e.Slot);
            e.Placed = false;
            if (!Allocate(width, height, out var slot))
            {
                Clear();
                if (!Allocate(width, height, out slot)) return;
            }
            e.Slot = slot;
            e.Placed = true;
        }
        e.Look = look;
        e.Width = width;
        e.Height = height;
        e.PadLeft = padLeft;
        e.PadTop = padTop;
        e.Rendered = true;
        e.RenderedFrame = frame;
        Renders++;

        EndText();
        Raylib.BeginTextureMode(atlas);
        var s = e.Slot;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(s.X, AtlasSize - s.Y - s.Height, s.Width, s.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour goes in premultiplied and coverage adds up as "over" does, so the finished line
        // composites onto the screen exactly as its passes would have one by one.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        float size = look.Size * dpi, spacing = look.Spacing * dpi, offset = look.Offset * dpi;
        var pos = new Vector2(s.X + padLeft, s.Y + padTop);
        var effectColor = Unpack(look.EffectColor);
        fixed (byte* p = line)
        {
            var text = (sbyte*)p;
            if (look.Effect == TextEffect.Shadow)
                Raylib.DrawTextEx(font, text, pos + new Vector2(offset, offset), size, spacing, effectColor);
            else if (look.Effect == TextEffect.Outline)
            {
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, text, pos + new Vector2(dx * offset, dy * offset), size, spacing, effectColor);
            }
            Raylib.DrawTextEx(font, text, pos, size, spacing, Unpack(look.Color));
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (copied) Copy(s);
        Raylib.EndTextureMode();
    }

    /// <summary>Copies a slot of the atlas (bound as the framebuffer) into the texture the UI samples.</summary>
    private void Copy(Slot s)
    {
        int bytes = s.Width * s.Height * 4;
        if (pixels.Length < bytes) pixels = new byte[Math.Max(bytes, pixels.Length * 2)];
        int glY = AtlasSize - s.Y - s.Height;
        fixed (byte* p = pixels)
        {
            gl.ReadPixels(s.X, glY, s.Width, s.Height, p);
            Raylib.UpdateTextureRec(shown, new Rectangle(s.X, glY, s.Width, s.Height), p);
        }
    }

    private bool Allocate(int width, int height, out Slot slot)
    {
        int rowHeight = (height + RowStep - 1) / RowStep * RowStep;
        for (int i = 0; i < free.Count; i++)
        {
            var f = free[i];
            if (f.Height != rowHeight || f.Width < width) continue;
            free.RemoveAt(i);
            slot = f;
            return true;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.Height != rowHeight || AtlasSize - r.X < width) continue;
            slot = new Slot(r.X, r.Y, width, rowHeight);
            rows[i] = r with { X = r.X + width };
            return true;
        }
        if (AtlasSize - nextRowY < rowHeight)
        {
            slot = default;
            return false;
        }
        rows.Add(new Row(nextRowY, rowHeight, width));
        slot = new Slot(0, nextRowY, width, rowHeight);
        nextRowY += rowHeight;
        return true;
    }

    /// <summary>Empties the atlas: every line renders again when next drawn.</summary>
    private void Clear()
    {
        EndText();
        rows.Clear();
        free.Clear();
        nextRowY = 0;
        foreach (var e in entries.Values) e.Placed = false;
        Raylib.BeginTextureMode(atlas);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
    }

    /// <summary>How far a font's glyph quads reach past the pen box of a line, in font pixels.</summary>
    private Extents ExtentsOf(Font font)
    {
        if (extents.TryGetValue(font.Texture.Id, out var x)) return x;
        float left = 0f, top = 0f, bottom = font.BaseSize, overhang = 0f;
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            left = MathF.Min(left, g.OffsetX - pad);
            top = MathF.Min(top, g.OffsetY - pad);
            bottom = MathF.Max(bottom, g.OffsetY + rec.Height + pad);
            float advance = g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
            overhang = MathF.Max(overhang, g.OffsetX + rec.Width + pad - advance);
        }
        x = new Extents(left, top, bottom, overhang);
        extents.Add(font.Texture.Id, x);
        return x;
    }

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    public void Dispose()
    {
        if (copied) Raylib.UnloadTexture(shown);
        if (valid) Raylib.UnloadRenderTexture(atlas);
    }

    private readonly record struct Look(uint FontId, float Size, float Spacing, float Width, uint Color, TextEffect Effect, uint EffectColor, float Offset, float Dpi);

    private readonly record struct Extents(float Left, float Top, float Bottom, float RightOverhang);

    private readonly record struct Row(int Y, int Height, int X);

    private readonly record struct Slot(int X, int Y, int Width, int Height);

    private readonly record struct Pending(byte[] Line, Entry Entry, Look Look, Font Font);

    private sealed class Entry
    {
        public Look Look;
        public Slot Slot;
        public bool Placed, Rendered;
        public int Width, Height, PadLeft, PadTop, LastSeen, RenderedFrame, DirectUntil, PendingFrame = -1;

        public void Reset()
        {
            Look = default;
            Slot = default;
            Placed = Rendered = false;
            Width = Height = PadLeft = PadTop = LastSeen = RenderedFrame = DirectUntil = 0;
            PendingFrame = -1;
        }
    }
}
