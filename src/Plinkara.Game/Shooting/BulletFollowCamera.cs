using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The head-shot bullet's own camera: while the bullet flies it takes the whole view, trailing just
/// behind and beside the bullet and swinging slowly round it as the target nears; on arrival it is
/// let go where it is and holds on the hit for <see cref="holdSeconds"/>, easing a little closer,
/// then removes itself. It draws over the player's view (a higher depth, the full screen), so the
/// renderer skips the player's camera while it shows.
/// </summary>
public sealed class BulletFollowCamera : Component
{
    /// <summary>Where the camera sits behind the bullet at the muzzle, in the bullet's space (forward is -Z).</summary>
    public Vector3 trailOffset = new(0.14f, 0.07f, 0.6f);
    /// <summary>How far it swings round the line of flight by the time the bullet arrives, degrees.</summary>
    public float swingDegrees = 55f;
    /// <summary>How far ahead of the bullet it looks, metres.</summary>
    public float lookAhead = 6f;
    /// <summary>Game seconds it stays on the hit after the bullet is gone.</summary>
    public float holdSeconds = 1f;
    /// <summary>How far from the hit it stands while it holds, metres, off to the side it trailed on.</summary>
    public float holdDistance = 4f;
    /// <summary>Share of the way to the hit it closes in while it holds.</summary>
    public float holdPushIn = 0.2f;
    public float depth = 10f;

    private BulletMover? bullet;
    private Camera? view;
    private bool holding;
    private Vector3 holdPoint, holdStart;
    private float heldFor;

    /// <summary>Whether it is on the hit, the bullet gone.</summary>
    public bool Holding => holding;

    public override void Awake()
    {
        view = GetComponent<Camera>();
        if (view != null) view.Depth = depth;
    }

    /// <summary>Starts trailing <paramref name="mover"/>.</summary>
    public void Follow(BulletMover mover)
    {
        bullet = mover;
        Place();
    }

    /// <summary>Lets go of the bullet and stays on <paramref name="point"/> for a moment.</summary>
    public void Hold(Vector3 point)
    {
        bullet = null;
        holding = true;
        holdPoint = point;
        Transform.SetParent(null, true);
        // Back off along the way it came, so the hit and the falling body fill the view, not the spray.
        var back = Transform.Position - point;
        float length = back.Length();
        holdStart = length > 1e-4f ? point + back * (holdDistance / length) + Vector3.UnitY * 0.4f : Transform.Position;
        Transform.Position = holdStart;
        heldFor = 0f;
        Transform.LookAt(point);
        Destroy(GameObject, holdSeconds);
    }

    public override void LateUpdate()
    {
        if (holding)
        {
            heldFor += Time.DeltaTime;
            float t = holdSeconds > 0f ? Math.Clamp(heldFor / holdSeconds, 0f, 1f) : 1f;
            // Ease out: most of the push-in happens at once, then it settles.
            float ease = 1f - (1f - t) * (1f - t);
            Transform.Position = Vector3.Lerp(holdStart, holdPoint, holdPushIn * ease);
            Transform.LookAt(holdPoint);
            return;
        }
        if (bullet != null && !bullet.IsDestroyed) Place();
    }

    // Behind the bullet, turned about the line of flight by the share of the way flown, looking
    // down the line a little ahead of the bullet so the target grows in the middle of the view.
    private void Place()
    {
        var mover = bullet!;
        var t = mover.Transform;
        var root = t.Position;
        var rotation = t.Rotation;
        float swing = swingDegrees * mover.Progress * MathF.PI / 180f;
        var offset = Vector3.Transform(trailOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, swing));
        Transform.Position = root + Vector3.Transform(offset, rotation);
        var ahead = root + t.Forward * lookAhead;
        Transform.LookAt(ahead, t.Up);
    }
}
