namespace Plinkara.Engine.Rendering;

public enum FogMode { Off, Linear, Exponential, ExponentialSquared }

/// <summary>The look of the world around the objects: ambient light, fog and a three-colour sky
/// gradient. One per runtime; each scene builder sets its own.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = Color.FromHex("#9FD3F0");
    /// <summary>For the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>For linear fog: where it starts and where it hides everything.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 250f;
    public Color SkyTopColor { get; set; } = Color.FromHex("#5FA8DC");
    public Color SkyHorizonColor { get; set; } = Color.FromHex("#9FD3F0");
    public Color SkyBottomColor { get; set; } = Color.FromHex("#C9E6F5");

    /// <summary>How much of the fog colour covers a surface at <paramref name="distance"/>: 0 none, 1 all.</summary>
    public float FogAmount(float distance)
    {
        if (!(distance > 0f)) return 0f;
        switch (FogMode)
        {
            case FogMode.Linear:
                if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
                return Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-FogDensity * distance);
            case FogMode.ExponentialSquared:
                float k = FogDensity * distance;
                return 1f - MathF.Exp(-k * k);
            default:
                return 0f;
        }
    }

    public void CopyFrom(RenderSettings other)
    {
        AmbientColor = other.AmbientColor;
        FogMode = other.FogMode;
        FogColor = other.FogColor;
        FogDensity = other.FogDensity;
        FogStart = other.FogStart;
        FogEnd = other.FogEnd;
        SkyTopColor = other.SkyTopColor;
        SkyHorizonColor = other.SkyHorizonColor;
        SkyBottomColor = other.SkyBottomColor;
    }
}
