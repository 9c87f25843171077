using System.Numerics;

namespace Plinkara.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>A directional light shines along the object's forward; a point light from its position out to <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    private RenderWorld? world;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>The way the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    public override void OnEnable() { world = RenderWorld.Of(Runtime); world.Add(this); }
    public override void OnDisable() => world?.Remove(this);
}
