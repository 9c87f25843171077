using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Input;

namespace Plinkara.Content.Scenes;

/// <summary>
/// Looks down at <see cref="target"/> from <see cref="distance"/>, swaying slowly from side to side
/// by itself. The keyboard takes over the orbit: "Horizontal" turns, "Vertical" and the wheel zoom,
/// Q and E lift the view (when the host defines those inputs).
/// </summary>
public sealed class GalleryCamera : Component
{
    public Vector3 target;
    public float distance = 25f;
    public float pitchDegrees = 40f;
    public float yawDegrees;
    /// <summary>Amplitude and period of the idle sway.</summary>
    public float swayDegrees = 7f;
    public float swaySeconds = 40f;

    private float userYaw, userPitch, zoom = 1f;

    public override void LateUpdate()
    {
        var input = Runtime.Input;
        float dt = Time.UnscaledDeltaTime;
        if (input.HasAxis("Horizontal")) userYaw -= input.GetAxis("Horizontal") * 45f * dt;
        if (input.HasAxis("Vertical")) zoom *= MathF.Pow(0.5f, input.GetAxis("Vertical") * dt);
        zoom *= MathF.Pow(0.85f, input.MouseWheel);
        if (input.GetKey(Key.E)) userPitch += 25f * dt;
        if (input.GetKey(Key.Q)) userPitch -= 25f * dt;
        zoom = Math.Clamp(zoom, 0.15f, 2.5f);
        userPitch = Math.Clamp(userPitch, 8f - pitchDegrees, 85f - pitchDegrees);

        float sway = swaySeconds > 0f ? swayDegrees * MathF.Sin(Time.UnscaledTime * 2f * MathF.PI / swaySeconds) : 0f;
        float yaw = (yawDegrees + userYaw + sway) * MathF.PI / 180f;
        float pitch = (pitchDegrees + userPitch) * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * (distance * zoom);
        Transform.Position = target + offset;
        Transform.LookAt(target);
    }
}
