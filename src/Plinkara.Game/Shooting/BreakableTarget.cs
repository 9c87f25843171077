using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Shooting;

/// <summary>
/// What bottles, fruit, plates, balls and balloons share: one break per target, counted by the
/// target's own tag, paid as a score pop-up, checked against the objectives; and the splash when
/// it lands in water.
/// </summary>
public abstract class BreakableTarget : Component
{
    /// <summary>Break effect, spawned where the target breaks and removed a second later.</summary>
    public Template? bottleExplosion;
    /// <summary>Splash, spawned where the target touches water and removed two seconds later.</summary>
    public Template? impactWater;
    /// <summary>The target's own source; taken from the target at creation when it has one.</summary>
    public AudioSource? audioSource;
    public AudioClip? breakSound;
    public AudioClip? waterDropSound;
    /// <summary>Set by the first break; later hits change nothing.</summary>
    public bool dead;

    private static readonly List<MeshRenderer> renderers = new();

    /// <summary>Coins the break pays.</summary>
    protected abstract int Score { get; }

    public override void Awake()
    {
        var own = GetComponent<AudioSource>();
        if (own != null) audioSource = own;
    }

    /// <summary>Breaks the target: effect, sound, counters, pop-up, completion check, removal.</summary>
    public void Explosion()
    {
        if (dead) return;
        dead = true;

        if (bottleExplosion != null) Destroy(Instantiate(bottleExplosion, Transform.Position, System.Numerics.Quaternion.Identity), 1f);
        HideModel();

        var sounds = SoundsManager.instance;
        if (Live.Is(sounds)) sounds!.audioSource?.PlayOneShot(breakSound);

        switch (Tag)
        {
            case GameTags.Fruit: Constants.FruitShotsCounter++; break;
            case GameTags.Balloon: Constants.BalloonShotsCounter++; break;
            case GameTags.Bottle: Constants.BottleShotsCounter++; break;
            case GameTags.Plate: Constants.PlatesShotsCounter++; break;
            case GameTags.Ball: Constants.BallsShotsCounter++; break;
        }
        OnCounted();
        Constants.enemyCounter++;

        var hud = GameUIController.instance;
        bool hudLive = Live.Is(hud);
        if (hudLive) hud!.InstniateScore(Score, Transform, Tag);

        if (ObjectivesMet())
        {
            Runtime.Log.Info("faield here ");
            if (hudLive) hud!.MissionDone();
        }

        Destroy(GameObject, 0.1f);
    }

    /// <summary>After the kind's counter has been raised, before the objective total.</summary>
    protected virtual void OnCounted() { }

    /// <summary>
    /// With object objectives, every kind must have reached its required count; without them, the
    /// objective total must equal the targets and creatures destroyed.
    /// </summary>
    public static bool ObjectivesMet()
    {
        bool anyRequired = Constants.requiredplatesShots != 0 || Constants.requiredfruitShots != 0 || Constants.requiredBalloonShots != 0
            || Constants.requiredBottleShots != 0 || Constants.requiredBallsShots != 0;
        if (!anyRequired) return Constants.totalEnemies == Constants.enemyCounter;
        return Constants.BallsShotsCounter >= Constants.requiredBallsShots
            && Constants.PlatesShotsCounter >= Constants.requiredplatesShots
            && Constants.FruitShotsCounter >= Constants.requiredfruitShots
            && Constants.BalloonShotsCounter >= Constants.requiredBalloonShots
            && Constants.BottleShotsCounter >= Constants.requiredBottleShots;
    }

    // The object lingers for a tenth of a second after the break; the pieces stand in for it meanwhile.
    private void HideModel()
    {
        GameObject.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers) r.Visible = false;
        renderers.Clear();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // A broken target is gone in all but name: it neither fails the mission nor splashes.
        if (dead) return;
        OnContact(collision);
    }

    /// <summary>A non-trigger collider started touching the live target.</summary>
    protected abstract void OnContact(Collision collision);

    /// <summary>Splash effect where the target is, and the drop sound on its own source.</summary>
    protected void Splash()
    {
        if (impactWater != null) Destroy(Instantiate(impactWater, Transform.Position, Transform.Rotation), 2f);
        audioSource?.PlayOneShot(waterDropSound);
    }

    private protected static string CountText(int count) => count.ToString(CultureInfo.InvariantCulture);
}
