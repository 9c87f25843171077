/*
 * Turns the frame's UI items into raylib calls, with a separate path for images and for texts.
 * Draw ages the layout and text caches, collects the items and sends each one to DrawImage or
 * DrawText; DrawGui feeds immediate-mode labels through the same DrawText. Texts come from the
 * atlas when it has them and are drawn glyph by glyph otherwise, and EndFrame then renders what is
 * pending for the atlas. Within a frame the order is therefore Draw, then DrawGui, then EndFrame.
 * Whenever something is drawn outside the atlas after a text, EndText has to come first.
 */
using System.Numerics;
using Plinkara.Desktop.Rendering;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.UI;
using Raylib_cs;
using EngineRect = Plinkara.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Plinkara.Desktop.Ui;

/// <summary>
/// Draws what <see cref="UiSystem.CollectDrawItems"/> lists, in order: panels and images (plain,
/// rounded, circles, icons, render-target pictures; filled horizontally, vertically or radially),
/// and texts in Lato with alignment, wrapping, outline and shadow. Item rectangles are the UI's
/// screen pixels; fonts are rasterised at those sizes times the display scale, so text is sharp.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly List<UiDrawItem> items = new();
    private readonly FontCache fonts;
    private readonly TextLayouts layouts = new();
    private readonly TextCache texts = new(new GlEntryPoints());
    /// <summary>
    /// Sprite names already warned about. It grows by one entry per unknown name, so the log is not
    /// flooded every frame.
    /// </summary>
    private readonly HashSet<string> unknownSprites = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    /// <summary>
    /// The overlay's lines as zero-terminated UTF-8, rebuilt only when DrawOverlay gets another
    /// string instance.
    /// </summary>
    private readonly List<byte[]> overlayLines = new();
    private string? overlayText;

    public UiRenderer(string fontFolder, DebugLog log)
    {
        this.log = log;
        fonts = new FontCache(fontFolder, log);
    }

    /// <summary>
    /// Counts the listed items, including those that end up drawing nothing, such as empty texts or
    /// rectangles without area.
    /// </summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Lines rendered into the text atlas so far.</summary>
    public int TextRenders => texts.Renders;

    /// <summary>
    /// Call once per frame: both caches count frames here, and TextLayouts uses that count to
    /// decide when an undrawn text is forgotten.
    /// </summary>
    public void Draw(UiSystem ui, SceneRenderer scene, float dpiScale)
    {
        layouts.NextFrame();
        texts.NextFrame();
        ui.CollectDrawItems(items);
        ItemsDrawn = items.Count;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == UiDrawKind.Text) DrawText(item, item.Source, dpiScale);
            else
            {
                // Consecutive text items share one run; an image between them ends it, so that the
                // items keep their order.
                texts.EndText();
                DrawImage(item, scene);
            }
        }
        texts.EndText();
    }

    /// <summary>After everything of the frame is drawn: brings the text atlas up to date with the
    /// texts that were drawn directly this frame.</summary>
    public void EndFrame() => texts.RenderPending();

    // --- images ----------------------------------------------------------------------------

    private void DrawImage(in UiDrawItem item, SceneRenderer scene)
    {
        var r = ToRect(item.Rect);
        // Later steps divide by the height or the shorter side, so a rectangle without area stops
        // here.
        if (r.Width <= 0f || r.Height <= 0f) return;
        var color = SceneRenderer.ToRl(item.Color);
        // A pressed control sinks a little.
        if (item.State == SelectionState.Pressed) r.Y += MathF.Max(1f, item.Scale * 2f);
        var sprite = item.Sprite;

        // A partly filled image returns inside this block and gets neither highlight nor focus
        // ring. At Fill 1 or more it is drawn like an ordinary image.
        if (item.ImageType == ImageType.Filled && item.Fill < 1f)
        {
            if (item.FillMethod == FillMethod.Radial360)
            {
                // The radial fill draws a plain sector in the item's colour and ignores the
                // sprite.
                DrawRadial(item, r, color);
                return;
            }
            var clip = FillClip(item, r);
            if (sprite == null) { Raylib.DrawRectangleRec(clip, color); return; }
            // The sprite is drawn at its full rectangle and cut by the scissor, so its shape is
            // not squashed as the fill changes. The scissor takes whole pixels, hence the
            // rounding.
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            DrawSprite(item, sprite, r, color, scene);
            Raylib.EndScissorMode();
            return;
        }

        if (sprite == null) Raylib.DrawRectangleRec(r, color);
        else DrawSprite(item, sprite, r, color, scene);

        if (item.State == SelectionState.Highlighted && (sprite == null || sprite == "rounded"))
        {
            float radius = sprite == null ? 0f : CornerRadius(item, r);
            float roundness = Roundness(radius, r);
            // The highlight's alpha is scaled by the control's own, so it fades along with it: at
            // alpha 128 the wash gets 22 * 128 / 255 = 11.
            Raylib.DrawRectangleRounded(r, roundness, 8, new RColor((byte)255, (byte)255, (byte)255, (byte)(22 * color.A / 255)));
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, MathF.Max(1f, item.Scale * 2f), new RColor((byte)255, (byte)194, (byte)61, (byte)(200 * color.A / 255)));
        }
        if (item.Focused) DrawFocusRing(item, r, color.A);
    }

    /// <summary>The keyboard and pad focus: a white ring just outside the control, with a soft accent halo.</summary>
    private static void DrawFocusRing(in UiDrawItem item, Rectangle r, byte alpha)
    {
        float gap = MathF.Max(2f, item.Scale * 4f), width = MathF.Max(2f, item.Scale * 3f);
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        // The radius grows by the same gap as the rectangle, so the ring's corners stay parallel
        // to the control's. The halo below does the same with one more line width.
        float radius = (item.Sprite == null ? 0f : CornerRadius(item, r)) + gap;
        float roundness = Roundness(radius, ring);
        var halo = new Rectangle(ring.X - width, ring.Y - width, ring.Width + 2f * width, ring.Height + 2f * width);
        Raylib.DrawRectangleRoundedLinesEx(halo, Roundness(radius + width, halo), 8, width, new RColor((byte)255, (byte)194, (byte)61, (byte)(120 * alpha / 255)));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, width, new RColor((byte)255, (byte)255, (byte)255, alpha));
    }

    /// <summary>
    /// Resolves a sprite name in a fixed order: the built-in shapes, the scene's render targets,
    /// the icons, and last a plain rectangle. A render target named like a built-in shape is
    /// therefore not reached.
    /// </summary>
    private void DrawSprite(in UiDrawItem item, string sprite, Rectangle r, RColor color, SceneRenderer scene)
    {
        switch (sprite)
        {
            case "rounded" or "panel" or "button":
                Raylib.DrawRectangleRounded(r, Roundness(CornerRadius(item, r), r), 8, color);
                return;
            case "circle" or "knob" or "handle":
                {
                    var box = item.PreserveAspect ? Square(r) : r;
                    Raylib.DrawEllipse((int)MathF.Round(box.X + box.Width * 0.5f), (int)MathF.Round(box.Y + box.Height * 0.5f), box.Width * 0.5f, box.Height * 0.5f, color);
                    return;
                }
            case "scope":
                Icons.Scope(r, color);
                return;
            case "white" or "rect" or "square":
                Raylib.DrawRectangleRec(r, color);
                return;
        }
        if (scene.TryGetTarget(sprite, out var picture))
        {
            // Render textures are stored upside down.
            var source = new Rectangle(0f, 0f, picture.Width, -picture.Height);
            // The aspect is cast to float first, as whole-number division would turn 16 / 9 into
            // 1.
            var box = item.PreserveAspect ? Fit(r, picture.Width / (float)picture.Height) : r;
            Raylib.DrawTexturePro(picture, source, box, Vector2.Zero, 0f, color);
            return;
        }
        if (Icons.Draw(sprite, item.PreserveAspect ? Square(r) : r, color)) return;
        // Add returns true only the first time a name is seen, which limits the warning to one per
        // name.
        if (unknownSprites.Add(sprite)) log.Warning($"UI sprite '{sprite}' is not one the desktop knows; it draws as a plain rectangle");
        Raylib.DrawRectangleRec(r, color);
    }

    /// <summary>
    /// A sliced image uses its border as the radius. Others get 12 scaled units, capped at half the
    /// shorter side: a 100 by 16 bar at scale 1 gets 8, not 12.
    /// </summary>
    private static float CornerRadius(in UiDrawItem item, Rectangle r) =>
        item.ImageType == ImageType.Sliced ? item.Border : MathF.Min(12f * item.Scale, MathF.Min(r.Width, r.Height) * 0.5f);

    /// <summary>Raylib's roundness is the corner radius as a fraction of half the shorter side.</summary>
    private static float Roundness(float radius, Rectangle r)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        // A radius of 12 on a shorter side of 40 gives 24 / 40 = 0.6. Larger radii stop at 1,
        // which is fully round ends, and an empty rectangle gives 0 instead of dividing by zero.
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// The part of the rectangle that the fill covers. With Fill 0.25 a bar 200 wide keeps 50
    /// pixels, at its left edge for origin 0 and starting 150 further right for origin 1.
    /// </summary>
    private static Rectangle FillClip(in UiDrawItem item, Rectangle r)
    {
        float f = Math.Clamp(item.Fill, 0f, 1f);
        if (item.FillMethod == FillMethod.Vertical)
        {
            float h = r.Height * f;
            // Origin 0 fills from the bottom, 1 from the top.
            return item.FillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
        }
        float w = r.Width * f;
        return item.FillOrigin == 1 ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
    }

    private static void DrawRadial(in UiDrawItem item, Rectangle r, RColor color)
    {
        var box = Square(r);
        var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        float radius = box.Width * 0.5f;
        // Raylib's angles turn clockwise on screen from +x; our origins are bottom, right, top, left.
        float start = item.FillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        // With origin 2 and a clockwise fill of 0.25 the sector runs from 270 to 360 degrees, the
        // top right quarter. Counter-clockwise it runs from 180 to 270, because the sweep is taken
        // off the start.
        float sweep = 360f * Math.Clamp(item.Fill, 0f, 1f);
        // One segment per 6 degrees, so half a circle takes 30, and never fewer than 4.
        int segments = Math.Max(4, (int)(sweep / 6f));
        if (item.FillClockwise) Raylib.DrawCircleSector(centre, radius, start, start + sweep, segments, color);
        else Raylib.DrawCircleSector(centre, radius, start - sweep, start, segments, color);
    }

    // --- texts -----------------------------------------------------------------------------

    /// <summary>What the OnGUI calls drew this frame, over everything else.</summary>
    public void DrawGui(ImmediateGui gui, float dpiScale)
    {
        var labels = gui.Labels;
        for (int i = 0; i < labels.Count; i++) DrawText(GuiItem(labels[i]), labels[i].Owner, dpiScale);
        texts.EndText();
    }

    /// <summary>
    /// Source stays unset, so DrawText does no pressed-control lookup for labels; that is why the
    /// layout key is passed separately.
    /// </summary>
    private static UiDrawItem GuiItem(in GuiLabel label) => new()
    {
        Kind = UiDrawKind.Text,
        Rect = label.Rect,
        Color = label.Color,
        Scale = 1f,
        Text = label.Text,
        FontSize = label.FontSize,
        Alignment = label.Alignment,
        Wrap = false,
    };

    /// <summary>Draws a text line by line, from the text atlas where it holds them.</summary>
    private void DrawText(in UiDrawItem item, object layoutKey, float dpiScale)
    {
        var text = item.Text;
        if (string.IsNullOrEmpty(text) || item.FontSize < 1f) return;
        var r = ToRect(item.Rect);
        // The text moves by the same amount as a pressed image in DrawImage, so a caption sinks
        // together with its button.
        if (item.Source != null && item.Source.GetComponentInParent<Selectable>() is { } control && control.State == SelectionState.Pressed)
            r.Y += MathF.Max(1f, item.Scale * 2f);

        float size = item.FontSize;
        // The font is rasterised at device size but drawn at UI size: 18 at a display scale of 1.5
        // fetches a 27 pixel font.
        var font = fonts.Get((int)MathF.Round(size * dpiScale), item.Bold, out bool builtIn);
        // Raylib's built-in font needs a tenth of its size between glyphs; loaded fonts carry
        // their own advances.
        float spacing = builtIn ? size / 10f : 0f;
        // A wrap width of 0 tells the layout not to wrap. The spacing here must match the one used
        // for drawing, or the measured widths would misplace centred and right-aligned lines.
        var layout = layouts.Get(layoutKey, text, font, size, spacing, item.Bold, item.Wrap ? r.Width : 0f);
        int n = layout.Lines.Count;
        if (n == 0) return;

        float lineHeight = size * 1.18f;
        // The last line counts only its own size, without the gap below it. Three lines at size 20
        // make 20 + 2 * 23.6 = 67.2, so in a box 100 high a middle alignment starts 16.4 down.
        float blockHeight = size + (n - 1) * lineHeight;
        float top = item.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.Y + (r.Height - blockHeight) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - blockHeight,
            _ => r.Y,
        };
        var color = SceneRenderer.ToRl(item.Color);
        var effect = SceneRenderer.ToRl(item.EffectColor);
        // Shadow and outline distance in whole units, at least 1: scale 0.5 gives 1 and scale 1
        // gives 2.
        float offset = MathF.Max(1f, MathF.Round(1.5f * item.Scale));

        for (int i = 0; i < n; i++)
        {
            float width = layout.Widths[i];
            float x = item.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width - width) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Width - width,
                _ => r.X,
            };
            var pos = Snap(new Vector2(x, top + i * lineHeight), dpiScale);
            // False means the atlas did not draw the line, and the code below draws it directly
            // for this frame with the same position and effect.
            if (texts.Draw(layout.Lines[i], width, font, size, spacing, pos, color, item.Effect, effect, offset, dpiScale)) continue;
            texts.EndText();
            fixed (byte* p = layout.Lines[i])
            {
                var s = (sbyte*)p;
                if (item.Effect == TextEffect.Shadow && effect.A > 0)
                    Raylib.DrawTextEx(font, s, pos + new Vector2(offset, offset), size, spacing, effect);
                else if (item.Effect == TextEffect.Outline && effect.A > 0)
                {
                    // The outline is eight copies around the text. The centre is skipped because
                    // the text itself is drawn there afterwards, on top.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, s, pos + new Vector2(dx * offset, dy * offset), size, spacing, effect);
                }
                Raylib.DrawTextEx(font, s, pos, size, spacing, color);
            }
        }
    }

    /// <summary>Whole device pixels keep glyphs from smearing across two.</summary>
    private static Vector2 Snap(Vector2 p, float dpiScale) =>
        new(MathF.Round(p.X * dpiScale) / dpiScale, MathF.Round(p.Y * dpiScale) / dpiScale);

    /// <summary>A debugging text block on a dark backing (the F3 statistics).</summary>
    public void DrawOverlay(string text, Vector2 position, float size, float dpiScale)
    {
        // Compares the instance, not the characters, so it costs nothing while the caller passes
        // the same string. An equal text in a new string is merely converted again.
        if (!ReferenceEquals(text, overlayText))
        {
            overlayText = text;
            overlayLines.Clear();
            foreach (var line in text.Split('\n'))
            {
                // The extra byte stays zero and ends the string for raylib, which reads up to the
                // first zero.
                var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
                System.Text.Encoding.UTF8.GetBytes(line, bytes);
                overlayLines.Add(bytes);
            }
        }
        var font = fonts.Get((int)MathF.Round(size * dpiScale), false, out bool builtIn);
        float spacing = builtIn ? size / 10f : 0f;
        float width = 0f;
        // The backing must fit the widest line, so all lines are measured before anything is
        // drawn.
        foreach (var line in overlayLines)
            fixed (byte* p = line) width = MathF.Max(width, Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X);
        float lineHeight = size * 1.25f;
        Raylib.DrawRectangleRounded(new Rectangle(position.X - 6f, position.Y - 4f, width + 12f, overlayLines.Count * lineHeight + 8f), 0.2f, 4, new RColor((byte)16, (byte)24, (byte)32, (byte)200));
        for (int i = 0; i < overlayLines.Count; i++)
            fixed (byte* p = overlayLines[i]) Raylib.DrawTextEx(font, (sbyte*)p, Snap(position + new Vector2(0f, i * lineHeight), dpiScale), size, spacing, new RColor((byte)255, (byte)255, (byte)255, (byte)255));
    }

    // --- helpers ---------------------------------------------------------------------------

    private static Rectangle ToRect(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// The largest centred square: 30 by 20 gives 20 by 20, moved 5 to the right.
    /// </summary>
    private static Rectangle Square(Rectangle r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    private static Rectangle Fit(Rectangle r, float aspect)
    {
        float w = r.Width, h = r.Height;
        // Shrinks the side that is too long for the aspect (width over height). For 1.5 in a 200
        // by 100 box, 2 > 1.5 makes the width 150, centred with 25 free on each side.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// The layouts hold only managed memory and need no release.
    /// </summary>
    public void Dispose()
    {
        texts.Dispose();
        fonts.Dispose();
    }
}
