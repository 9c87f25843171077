namespace Plinkara.Engine.Audio;

/// <summary>The ears of the scene: 3D sounds are heard from this object's transform. The last one
/// enabled is the one heard.</summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => Runtime.Audio.AddListener(this);
    public override void OnDisable() => Runtime.Audio.RemoveListener(this);
}
