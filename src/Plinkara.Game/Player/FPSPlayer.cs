using System.Collections;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;

namespace Plinkara.Game.Player;

/// <summary>
/// The player at the post: hit points and pain, death through the screen fade, the crosshair and
/// the hit marker, and the zoom state the weapon and the night view read.
/// </summary>
/// <remarks>
/// Every start of the player sets the game running; the HUD's start, which runs after it, pauses
/// it again for the briefing.
/// </remarks>
public sealed class FPSPlayer : Component
{
    /// <summary>The player's colliders sit where rays for aiming and shooting never look.</summary>
    public const int PlayerLayer = Engine.Physics.Layers.IgnoreRaycast;
    public const string GameTypeKey = "Game Type";

    public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    /// <summary>Seconds after the last hit before health comes back.</summary>
    public float healthRegenDelay = 7f;
    /// <summary>Hit points per second.</summary>
    public float healthRegenRate = 25f;

    /// <summary>Input is ignored while set (the level is being restarted).</summary>
    public bool restarting;
    public bool dead;
    /// <summary>Looking down the sights or through the scope.</summary>
    public bool zoomed;

    /// <summary>The HUD's crosshair. The weapon's aim check turns it red over targets; this
    /// component only sets how visible it is.</summary>
    public Image? crosshairUiImage;
    /// <summary>Colour of the crosshair before any aim check; its alpha is the crosshair's opacity.</summary>
    public Color reticleColor = new(1f, 1f, 1f, 0.9f);

    /// <summary>Game time of the last damaging hit by the player, for the hit marker.</summary>
    public float hitTime = -100f;
    /// <summary>False from a new hit until the marker has started showing it.</summary>
    public bool hitMarkerState = true;
    /// <summary>The HUD's hit marker; its group's opacity follows <see cref="HitMarkerAlpha"/>.</summary>
    public CanvasGroup? hitMarkerGroup;
    public float hitMarkerDuration = 0.3f;
    public AudioClip? hitMarkerSound;

    /// <summary>Red full-screen image that flashes when the player is hurt.</summary>
    public Image? painImage;
    public AudioClip? painSound;
    /// <summary>Fraction of the full pain flash lost per second.</summary>
    public float painFadeRate = 1.6f;
    /// <summary>Audio source for pain and hit-marker sounds; one is added when none is set.</summary>
    public AudioSource? otherfx;

    public LevelLoadFade? levelLoadFade;
    public bool fadeInAtLevelStart = true;
    /// <summary>Display objects shown only when the stored "Game Type" is 2.</summary>
    public List<GameObject> gameTypeObjects = new();

    public CamAndWeapAnims CamAndWeapAnimsComponent = new();
    public InputControl? InputComponent;
    public PlayerWeapons? PlayerWeaponsComponent;

    private float painFlash;
    private float lastDamageTime = -100f;
    private float lastPainSoundTime = -100f;

    /// <summary>Strength of the red pain flash, 0 to 1; the HUD draws it.</summary>
    public float PainFlash => painFlash;

    /// <summary>Opacity of the hit marker, 0 to 1; the HUD draws it.</summary>
    public float HitMarkerAlpha
    {
        get
        {
            float since = Time.Time - hitTime;
            if (since < 0f || !(hitMarkerDuration > 0f)) return 0f;
            return Math.Clamp(1f - since / hitMarkerDuration, 0f, 1f);
        }
    }

    public override void Awake()
    {
        InputComponent ??= GetComponent<InputControl>();
        PlayerWeaponsComponent ??= GameObject.GetComponentInChildren<PlayerWeapons>(true);
        if (otherfx == null)
        {
            otherfx = GameObject.AddComponent<AudioSource>();
            otherfx.PlayOnAwake = false;
        }
    }

    public override void Start()
    {
        Time.TimeScale = 1f;
        bool showGameType = Runtime.Preferences.GetInt(GameTypeKey) == 2;
        foreach (var go in gameTypeObjects) go?.SetActive(showGameType);
        ReadCrosshairColor();
        levelLoadFade ??= FindObjectOfType<LevelLoadFade>();
        if (fadeInAtLevelStart) levelLoadFade?.FadeAndLoadLevel(Color.Black, 1.5f, true);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            painFlash = MathF.Max(0f, painFlash - painFadeRate * dt);
            if (regenerateHealth && !dead && hitPoints < maxRegenHealth && Time.Time - lastDamageTime >= healthRegenDelay)
                hitPoints = MathF.Min(maxRegenHealth, hitPoints + healthRegenRate * dt);
        }

        if (!hitMarkerState)
        {
            hitMarkerState = true;
            if (hitMarkerSound != null) otherfx?.PlayOneShot(hitMarkerSound, 0.7f);
        }
    }

    private int settingsRevision = -1;

    /// <summary>The crosshair takes the player's colour at the start and whenever the settings change;
    /// <see cref="reticleColor"/>'s alpha stays its opacity.</summary>
    private void ReadCrosshairColor()
    {
        var settings = Runtime.Settings;
        if (settings.Revision == settingsRevision) return;
        bool first = settingsRevision < 0;
        settingsRevision = settings.Revision;
        var c = settings.Values.CrosshairColor;
        reticleColor = new Color(c.R, c.G, c.B, reticleColor.A);
        if (crosshairUiImage != null && (first || crosshairUiImage.Color.WithAlpha(1f) != WeaponHitsTargetColor))
            crosshairUiImage.Color = reticleColor;
    }

    private static readonly Color WeaponHitsTargetColor = Shooting.WeaponHits.TargetCrosshair;

    public override void LateUpdate()
    {
        ReadCrosshairColor();
        if (painImage != null) painImage.Color = painImage.Color.WithAlpha(painFlash * 0.55f);
        if (hitMarkerGroup != null) hitMarkerGroup.Alpha = HitMarkerAlpha;
        if (crosshairUiImage != null)
        {
            // The colour stays what the aim check chose; only the opacity follows the state, so a
            // red crosshair over a target is never painted back to white.
            bool hidden = dead || (zoomed && (PlayerWeaponsComponent?.CurrentWeapon?.hideCrosshairWhenZoomed ?? false));
            float alpha = hidden ? 0f : reticleColor.A;
            var c = crosshairUiImage.Color;
            if (c.A != alpha) crosshairUiImage.Color = c.WithAlpha(alpha);
        }
    }

    /// <summary>Marks a damaging hit by the player's weapon; the hit marker shows from it.</summary>
    public void UpdateHitTime()
    {
        hitTime = Time.Time;
        hitMarkerState = false;
    }

    /// <summary>Takes damage from <paramref name="attacker"/>: pain flash and sound, and death at zero.</summary>
    public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack)
    {
        if (dead || !(damage > 0f)) return;
        hitPoints -= damage;
        lastDamageTime = Time.Time;

        painFlash = MathF.Min(1f, painFlash + 0.35f + damage / MathF.Max(1f, maximumHitPoints));
        if (painSound != null && Time.Time - lastPainSoundTime > 0.2f)
        {
            lastPainSoundTime = Time.Time;
            otherfx?.PlayOneShot(painSound);
        }
        // The view jerks away from the blow.
        float side = 0f;
        if (attacker != null)
        {
            var toAttacker = attacker.Position - Transform.Position;
            var right = RenderWorld.Of(Runtime).MainCamera?.Transform.Right ?? Vector3.UnitX;
            side = Vector3.Dot(toAttacker, right) >= 0f ? -1f : 1f;
        }
        CamAndWeapAnimsComponent.camAngleAnim += new Vector3(isMeleeAttack ? -4f : -2f, 2f * side, 3f * side);

        if (hitPoints <= 0f) Die();
    }

    /// <summary>Time scale of slow motion.</summary>
    public float bulletTimeScale = 0.35f;

    private Routine? bulletTime;

    /// <summary>
    /// Slow motion for <paramref name="seconds"/> of real time. The time scale goes back to what it was
    /// only if it still holds the slow value at the end: a pause or an end dialogue that set it meanwhile
    /// keeps its own. A game that is paused is never slowed, so this can never raise a 0.
    /// </summary>
    public void ActivateBulletTime(float seconds)
    {
        if (!(Time.TimeScale > 0f) || !(seconds > 0f)) return;
        if (bulletTime != null && !bulletTime.IsDone) return;
        bulletTime = StartRoutine(BulletTime(seconds));
    }

    private IEnumerator BulletTime(float seconds)
    {
        float before = Time.TimeScale;
        float slow = MathF.Min(before, bulletTimeScale);
        Time.TimeScale = slow;
        yield return Wait.RealSeconds(seconds);
        if (Time.TimeScale == slow) Time.TimeScale = before;
    }

    /// <summary>Restarts the level: the game runs again and the screen fades out, which fails the mission.</summary>
    public void RestartMap()
    {
        if (restarting) return;
        restarting = true;
        Time.TimeScale = 1f;
        FadeOut();
    }

    private void Die()
    {
        hitPoints = 0f;
        dead = true;
        zoomed = false;
        FadeOut();
    }

    private void FadeOut()
    {
        levelLoadFade ??= FindObjectOfType<LevelLoadFade>();
        if (levelLoadFade != null) levelLoadFade.FadeAndLoadLevel(Color.Black, 1.2f, false);
        // Without a fade on screen the mission must still end.
        else StartRoutine(FailAfter(1.2f));
    }

    private static IEnumerator FailAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        GameUIController.instance?.MissionFailed(MissionHeadings.PlayerDied);
    }
}
