using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Rendering;
using Raylib_cs;

namespace Plinkara.Desktop.Rendering;

/// <summary>
/// The particles' sprite sheet, made once: two cells side by side, a round dot with a soft edge
/// (sparks, crumbs, drops) and a soft puff densest in the middle (smoke, fire). White, so the
/// particle's colour tints it; the dot's solid middle serves lines drawn in the same batch.
/// </summary>
internal sealed unsafe class ParticleSprites : IDisposable
{
    public const int Cell = 64;
    public const float CellWidth = 0.5f;
    public const float SolidU = 0.25f, SolidV = 0.5f;

    private readonly Texture2D texture;
    private readonly bool valid;

    public ParticleSprites(DebugLog log)
    {
        var pixels = new byte[2 * Cell * Cell * 4];
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                float dx = (x + 0.5f) / Cell * 2f - 1f, dy = (y + 0.5f) / Cell * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Solid to half the radius, then a smooth edge.
                float dot = 1f - SmoothStep(0.55f, 1f, r);
                // A smooth hump that reaches nothing at the rim.
                float fall = MathF.Max(0f, 1f - r * r);
                float puff = fall * fall * (0.6f + 0.4f * fall);
                Put(pixels, x, y, dot);
                Put(pixels, x + Cell, y, puff);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = 2 * Cell, Height = Cell, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        valid = Raylib.IsTextureValid(texture);
        if (!valid)
        {
            log.Error("the particle sprites could not be made; particles draw as plain squares");
            return;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>The texture to draw particles and lines with (raylib's plain white one when the sheet failed).</summary>
    public uint TextureId => valid ? texture.Id : Rlgl.GetTextureIdDefault();

    /// <summary>The left edge, in texture space, of the cell a particle sprite name draws with.</summary>
    public float Left(string? sprite) => sprite == ParticleBurst.PuffSprite ? CellWidth : 0f;

    private static void Put(byte[] pixels, int x, int y, float alpha)
    {
        int i = (y * 2 * Cell + x) * 4;
        pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        pixels[i + 3] = MeshCache.ToByte(alpha);
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void Dispose()
    {
        if (valid) Raylib.UnloadTexture(texture);
    }
}
