namespace Plinkara.Engine.Rendering;

/// <summary>How a mesh's surface is drawn. Materials are shared between renderers.</summary>
public sealed class Material
{
    public Material(Color color) { Color = color; }
    public Material(string hex) : this(Color.FromHex(hex)) { }

    public string Name { get; set; } = "";
    public Color Color { get; set; }
    /// <summary>Light the surface gives off itself; added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn after opaque objects, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores lights and fog (sky, muzzle flashes, UI-like sprites in the world).</summary>
    public bool Unlit { get; set; }
    /// <summary>Name of a texture the host knows, or null for a plain colour.</summary>
    public string? Texture { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
