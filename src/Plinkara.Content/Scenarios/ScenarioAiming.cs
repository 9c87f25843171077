using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Enemies;
using Plinkara.Game.Player;

namespace Plinkara.Content.Scenarios;

/// <summary>
/// Aiming and firing as a player would: the look control's own yaw and pitch are turned until the
/// centre of the main camera is on the target, then the fire input is held until a shot leaves.
/// </summary>
internal static class ScenarioAiming
{
    private const float AimToleranceDegrees = 0.25f;
    // A precise aim far off shrinks the angle so the centre stays this close to the aim point: a
    // head 40 m away is a hand's width across.
    private const float AimToleranceMetres = 0.06f;
    private const float AimTimeoutSeconds = 3f;
    private const int MovingSettleFrames = 3;
    private const float ShotTimeoutSeconds = 5f;
    private const float Deg = 180f / MathF.PI;

    public static string? Execute(ScenarioRunner runner, ScenarioStep step) => step.Kind switch
    {
        StepKind.Aim => Aim(runner, () => ScenarioObjects.Find(runner.Runtime, step.Name!, activeOnly: true),
            step.Name!.Contains('/') ? $"no active object at the path '{step.Name}'" : $"no active object named '{step.Name}'", precise: step.Name.Contains('/')),
        StepKind.AimTag => Aim(runner, () => NearestWithTag(runner.Runtime, step.Name!), $"no active object tagged '{step.Name}'"),
        StepKind.Fire => step.Flag ? FireUntilEmpty(runner) : Fire(runner, (int)step.Number),
        StepKind.ShootTag => ShootTag(runner, step.Name!, (int)step.Number, step.Limit),
        _ => $"'{step.Kind}' is not an aiming step",
    };

    // A precise aim (at a part, named by its path) also keeps the centre within a few centimetres
    // of the aim point far off; the other aims settle as soon as the angle is small.
    private static string? Aim(ScenarioRunner runner, Func<GameObject?> find, string missing, bool precise = false)
    {
        var rt = runner.Runtime;
        var look = rt.FindObjectOfType<SmoothMouseLook>();
        if (look == null) return "the scene has no look control to aim with";
        if (find() == null) return missing;
        int frames = (int)MathF.Ceiling(AimTimeoutSeconds / runner.Host.FrameSeconds);
        GameObject? last = null;
        var lastPoint = Vector3.Zero;
        int onTarget = 0;
        for (int i = 0; i < frames; i++)
        {
            var target = find();
            if (target == null || !IsUp(target)) return missing;
            var camera = RenderWorld.Of(rt).MainCamera;
            if (camera == null) return "the scene has no main camera";
            var eye = camera.Transform.Position;
            var point = AimPoint(target);
            if ((point - eye).LengthSquared() < 1e-6f) return "the target is at the camera";
            // Errors measured in the look control's own frame, so its base rotation and the rig's
            // offsets need no knowledge here: the loop closes on what the camera really shows.
            var basis = Quaternion.Inverse(look.originalRotation);
            var want = Vector3.Transform(Vector3.Normalize(point - eye), basis);
            var have = Vector3.Transform(camera.Transform.Forward, basis);
            float yawError = EulerMath.Wrap180((Yaw(want) - Yaw(have)) * Deg);
            float pitchError = (Pitch(want) - Pitch(have)) * Deg;
            // A target in flight is followed, not chased: the view turns on by the angle it moved
            // in the last frame as well, so it stays on it instead of a frame behind.
            float yawRate = 0f, pitchRate = 0f;
            if (target == last && point != lastPoint)
            {
                var before = Vector3.Transform(Vector3.Normalize(lastPoint - eye), basis);
                yawRate = EulerMath.Wrap180((Yaw(want) - Yaw(before)) * Deg);
                pitchRate = (Pitch(want) - Pitch(before)) * Deg;
            }
            bool moving = target == last && point != lastPoint;
            last = target;
            lastPoint = point;
            float tolerance = precise ? MathF.Min(AimToleranceDegrees, MathF.Atan(AimToleranceMetres / (point - eye).Length()) * Deg) : AimToleranceDegrees;
            // On a moving target the view may still swing across it: it must stay on it a few frames running.
            onTarget = MathF.Abs(yawError) < tolerance && MathF.Abs(pitchError) < tolerance ? onTarget + 1 : 0;
            if (onTarget >= (moving ? MovingSettleFrames : 1)) return null;
            look.rotationX += yawError + yawRate;
            look.rotationY += pitchError + pitchRate;
            runner.Host.Step();
        }
        return rt.Clock.TimeScale == 0f
            ? "the game is paused, so the view cannot turn"
            : $"the view did not settle on the target within {AimTimeoutSeconds} s";
    }

    /// <summary>Still there to shoot at: not removed, and not a flyer already shot down and falling.</summary>
    private static bool IsUp(GameObject go) => go.IsAlive && go.GetComponent<FlyingDinoAi>() is not { die: true };

    // Positive yaw turns right, positive pitch looks up, as the look control counts them.
    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, -d.Z);
    private static float Pitch(Vector3 d) => MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z));

    /// <summary>The middle of what a shot can hit (its colliders), else of what is drawn, else its position.</summary>
    private static Vector3 AimPoint(GameObject target)
    {
        var colliders = target.GetComponentsInChildren<Plinkara.Engine.Physics.Collider>();
        bool any = false;
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.TryGetBounds(out var lo, out var hi)) continue;
            cmin = Vector3.Min(cmin, lo);
            cmax = Vector3.Max(cmax, hi);
            any = true;
        }
        if (any) return (cmin + cmax) * 0.5f;
        var renderers = target.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0) return target.Transform.Position;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var b = r.WorldBounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return (min + max) * 0.5f;
    }

    private static GameObject? NearestWithTag(Runtime rt, string tag)
    {
        var camera = RenderWorld.Of(rt).MainCamera;
        var from = camera?.Transform.Position ?? Vector3.Zero;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var scene in new[] { rt.Scenes.ActiveScene, rt.Scenes.Persistent })
        {
            var found = new List<GameObject>();
            scene.FindWithTag(tag, found);
            foreach (var go in found)
            {
                if (!IsUp(go)) continue;
                float d = Vector3.DistanceSquared(go.Transform.Position, from);
                if (d < bestDistance) { bestDistance = d; best = go; }
            }
        }
        return best;
    }

    private const float BreakSettleSeconds = 0.3f;
    private const float TargetWaitSeconds = 10f;

    private static string? ShootTag(ScenarioRunner runner, string tag, int targets, int maxShots)
    {
        var rt = runner.Runtime;
        int down = 0;
        for (int shot = 1; shot <= maxShots; shot++)
        {
            // Launched targets come and go: wait a while for the next one rather than give up.
            if (CountWithTag(rt, tag) == 0
                && !runner.Host.StepUntil(() => CountWithTag(rt, tag) > 0 || rt.Clock.TimeScale == 0f, (int)MathF.Ceiling(TargetWaitSeconds / runner.Host.FrameSeconds)))
                return $"shot {shot}: no object tagged '{tag}' came within {TargetWaitSeconds} s";
            // Keep to one target while aiming, so a launch or a landing elsewhere does not swap it.
            var target = NearestWithTag(rt, tag);
            string missing = $"no active object tagged '{tag}'";
            var problem = Aim(runner, () => target != null && IsUp(target) ? target : target = NearestWithTag(rt, tag), missing);
            if (problem == missing) continue; // it landed or left while the view turned: wait for the next
            if (problem != null) return $"shot {shot}: {problem}";
            problem = Fire(runner, 1);
            if (problem != null) return problem;
            // A broken target leaves after a moment; let it go before looking again.
            int frames = (int)MathF.Ceiling(BreakSettleSeconds / runner.Host.FrameSeconds);
            for (int i = 0; i < frames && rt.Clock.TimeScale > 0f; i++) runner.Host.Step();
            if (target != null && !IsUp(target)) down++;
            if (down >= targets) return null;
            if (rt.Clock.TimeScale == 0f) return $"the game paused after {shot} shots with {down} of {targets} targets down";
        }
        return $"{maxShots} shots brought down only {down} of {targets} objects tagged '{tag}'";
    }

    private static int CountWithTag(Runtime rt, string tag)
    {
        var found = new List<GameObject>();
        rt.Scenes.ActiveScene.FindWithTag(tag, found);
        int n = 0;
        foreach (var go in found) if (IsUp(go)) n++;
        return n;
    }

    /// <summary>Fires until the weapon in hand has no bullet left in its clip or its reserve.</summary>
    private static string? FireUntilEmpty(ScenarioRunner runner)
    {
        var weapons = runner.Runtime.FindObjectOfType<PlayerWeapons>();
        if (weapons == null) return "the scene has no player weapons to fire";
        for (int shot = 0; shot < ScenarioScript.MaxShots; shot++)
        {
            var weapon = weapons.CurrentWeapon;
            if (weapon == null) return "the player holds no weapon";
            if (weapon.ammo <= 0 && weapon.bulletsLeft <= 0) return null;
            var problem = Fire(runner, 1);
            if (problem != null) return problem;
        }
        return $"the weapon was not empty after {ScenarioScript.MaxShots} shots";
    }

    private static string? Fire(ScenarioRunner runner, int shots)
    {
        var rt = runner.Runtime;
        var weapons = rt.FindObjectOfType<PlayerWeapons>();
        if (weapons == null) return "the scene has no player weapons to fire";
        int frames = (int)MathF.Ceiling(ShotTimeoutSeconds / runner.Host.FrameSeconds);
        for (int s = 0; s < shots; s++)
        {
            var weapon = weapons.CurrentWeapon;
            if (weapon == null) return "the player holds no weapon";
            int before = weapon.shotsFired;
            rt.Input.SetVirtualButtonDown(PlayerInput.Fire);
            bool fired = false;
            for (int i = 0; i < frames && !fired; i++)
            {
                runner.Host.Step();
                fired = weapon.shotsFired > before || weapons.CurrentWeapon != weapon;
            }
            rt.Input.SetVirtualButtonUp(PlayerInput.Fire);
            runner.Host.Step();
            if (!fired)
                return rt.Clock.TimeScale == 0f
                    ? $"shot {s + 1} of {shots}: the game is paused"
                    : $"shot {s + 1} of {shots}: the weapon did not fire within {ShotTimeoutSeconds} s (clip {weapon.bulletsLeft}, reserve {weapon.ammo})";
        }
        return null;
    }
}
