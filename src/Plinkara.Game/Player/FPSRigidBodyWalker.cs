using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Player;

/// <summary>
/// Moves the player around the level's post: a step or two in any direction, relative to where the
/// view faces, and crouching. The post is wherever the player object was last put by anyone else
/// (the level start puts it there), so the player never wanders off it.
/// </summary>
[ExecutionOrder(ExecutionOrders.FPSRigidBodyWalker)]
public sealed class FPSRigidBodyWalker : Component
{
    public InputControl? InputComponent;
    /// <summary>The camera rig whose height follows standing and crouching.</summary>
    public Transform? cameraRig;
    /// <summary>Its yaw sets what "forward" means.</summary>
    public Transform? viewTransform;
    public float walkSpeed = 2.2f;
    public float crouchSpeed = 1.2f;
    /// <summary>How far from the post the player may step, in metres.</summary>
    public float postRadius = 1.2f;
    public float standingEyeHeight = 1.6f;
    public float crouchingEyeHeight = 1.05f;
    /// <summary>Eye height change per second.</summary>
    public float crouchRate = 5f;
    public float bobAmplitude = 0.035f;
    public float bobFrequency = 1.8f;

    public bool crouched;
    public bool moving;
    public Vector3 postPosition;
    public Vector3 velocity;

    private Vector3 lastPlaced;
    private bool placed;
    private float eyeHeight;
    private float bobPhase;
    private FPSPlayer? player;
    private CamAndWeapAnims? anims;

    public override void Awake()
    {
        InputComponent ??= GetComponent<InputControl>();
        player = GetComponent<FPSPlayer>();
        anims = player?.CamAndWeapAnimsComponent;
        if (cameraRig != null && cameraRig.LocalPosition.Y > 0f) standingEyeHeight = cameraRig.LocalPosition.Y;
        eyeHeight = standingEyeHeight;
    }

    public override void Update()
    {
        var t = Transform;
        var here = t.Position;
        // Someone else moved the player (the level start): that is the new post.
        if (!placed || here != lastPlaced)
        {
            postPosition = here;
            placed = true;
        }

        float dt = Time.DeltaTime;
        if (!(dt > 0f))
        {
            lastPlaced = here;
            return;
        }

        var input = InputComponent;
        bool alive = player == null || !player.dead;
        crouched = alive && input != null && input.crouchHold;

        Vector2 move = alive && input != null ? new Vector2(input.moveX, input.moveY) : Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        var view = viewTransform ?? cameraRig ?? t;
        var forward = view.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0f, forward.X);
        float speed = crouched ? crouchSpeed : walkSpeed;
        velocity = (right * move.X + forward * move.Y) * speed;

        var offset = here + velocity * dt - postPosition;
        offset.Y = 0f;
        if (offset.Length() > postRadius) offset = Vector3.Normalize(offset) * postRadius;
        var next = new Vector3(postPosition.X + offset.X, postPosition.Y, postPosition.Z + offset.Z);
        moving = (next - here).LengthSquared() > 1e-8f;
        if (next != here) t.Position = next;
        lastPlaced = t.Position;

        float targetEye = crouched ? crouchingEyeHeight : standingEyeHeight;
        float step = crouchRate * dt;
        eyeHeight = MathF.Abs(targetEye - eyeHeight) <= step ? targetEye : eyeHeight + MathF.Sign(targetEye - eyeHeight) * step;
        if (cameraRig != null)
        {
            var p = cameraRig.LocalPosition;
            if (p.Y != eyeHeight) cameraRig.LocalPosition = new Vector3(p.X, eyeHeight, p.Z);
        }

        if (anims != null)
        {
            // A gentle bob while stepping, settling back when standing still.
            if (moving) bobPhase += dt * bobFrequency * MathF.Tau * (speed / walkSpeed);
            var bob = moving
                ? new Vector3(MathF.Cos(bobPhase) * bobAmplitude * 0.5f, MathF.Abs(MathF.Sin(bobPhase)) * bobAmplitude, 0f)
                : Vector3.Zero;
            anims.camPosAnim = Vector3.Lerp(anims.camPosAnim, bob, Math.Min(1f, dt * 10f));
        }
    }
}
