using Plinkara.Engine.Diagnostics;
using Raylib_cs;

namespace Plinkara.Desktop.Ui;

/// <summary>
/// Lato at every pixel size the UI draws, loaded on first use and kept: text is drawn at the size
/// its glyphs were rasterised at, so it stays sharp. A font file that is missing or unreadable
/// gives raylib's built-in font, with one log line.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 400;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> fonts = new();
    private readonly string regularPath, boldPath;
    private readonly DebugLog log;
    private bool warnedRegular, warnedBold;
    private uint defaultTexture;

    public FontCache(string fontFolder, DebugLog log)
    {
        regularPath = Path.Combine(fontFolder, "Lato-Regular.ttf");
        boldPath = Path.Combine(fontFolder, "Lato-Bold.ttf");
        this.log = log;
    }

    /// <summary>Fonts loaded so far.</summary>
    public int Count => fonts.Count;

    /// <summary>The font for <paramref name="pixelSize"/>; <paramref name="isDefault"/> when raylib's own stands in.</summary>
    public Font Get(int pixelSize, bool bold, out bool isDefault)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        int key = pixelSize * 2 + (bold ? 1 : 0);
        if (!fonts.TryGetValue(key, out var font))
        {
            font = Load(bold ? boldPath : regularPath, pixelSize, bold);
            fonts.Add(key, font);
        }
        if (defaultTexture == 0) defaultTexture = Raylib.GetFontDefault().Texture.Id;
        isDefault = font.Texture.Id == defaultTexture;
        return font;
    }

    private Font Load(string path, int pixelSize, bool bold)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        ref bool warned = ref bold ? ref warnedBold : ref warnedRegular;
        if (!warned)
        {
            warned = true;
            log.Warning($"font {path} could not be loaded; texts use raylib's built-in font");
        }
        return Raylib.GetFontDefault();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro, minus, arrows are what texts of ours use beyond Latin-1.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    public void Dispose()
    {
        uint defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values)
            if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
