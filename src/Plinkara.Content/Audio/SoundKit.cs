using Plinkara.Engine.Audio;

namespace Plinkara.Content.Audio;

/// <summary>
/// Every sound the game plays, each synthesized once, when first needed. Each recipe seeds its own
/// random generator, so the kit is identical on every run and machine, whichever order or thread
/// makes it.
/// </summary>
public sealed class SoundKit
{
    private readonly Dictionary<string, AudioClip> byName;

    private SoundKit(AudioClip[] clips)
    {
        All = clips;
        byName = new Dictionary<string, AudioClip>(clips.Length, StringComparer.Ordinal);
        foreach (var clip in clips) byName.Add(clip.Name, clip);

        ShotPistol = Get(SoundNames.ShotPistol);
        ShotRevolver = Get(SoundNames.ShotRevolver);
        ShotSmg = Get(SoundNames.ShotSmg);
        ShotShotgun = Get(SoundNames.ShotShotgun);
        ShotRifle = Get(SoundNames.ShotRifle);
        ShotSniper = Get(SoundNames.ShotSniper);
        ShotHeavy = Get(SoundNames.ShotHeavy);
        Reload = Get(SoundNames.Reload);
        EmptyClick = Get(SoundNames.EmptyClick);
        MeleeSwing = Get(SoundNames.MeleeSwing);
        BreakGlass = Get(SoundNames.BreakGlass);
        BreakClay = Get(SoundNames.BreakClay);
        BreakFruit = Get(SoundNames.BreakFruit);
        BalloonPop = Get(SoundNames.BalloonPop);
        Splash = Get(SoundNames.Splash);
        CannonBoom = Get(SoundNames.CannonBoom);
        DinoRoar1 = Get(SoundNames.DinoRoar1);
        DinoRoar2 = Get(SoundNames.DinoRoar2);
        DinoRoarSmall = Get(SoundNames.DinoRoarSmall);
        DinoDeath = Get(SoundNames.DinoDeath);
        BombBlast = Get(SoundNames.BombBlast);
        PlayerHurt = Get(SoundNames.PlayerHurt);
        HitMarker = Get(SoundNames.HitMarker);
        Coin = Get(SoundNames.Coin);
        UiClick = Get(SoundNames.UiClick);
        UiBack = Get(SoundNames.UiBack);
        UiSuccess = Get(SoundNames.UiSuccess);
        UiFail = Get(SoundNames.UiFail);
        CountdownTick = Get(SoundNames.CountdownTick);
        AmbienceForest = Get(SoundNames.AmbienceForest);
        AmbienceDesert = Get(SoundNames.AmbienceDesert);
        AmbiencePort = Get(SoundNames.AmbiencePort);
    }

    /// <summary>The whole kit, each clip synthesized when it is first needed (all of them take a few
    /// hundred milliseconds on one core; <see cref="SharedSounds.Prewarm"/> makes them on workers).</summary>
    public static SoundKit Create()
    {
        AudioClip[] clips =
        [
            Clip(SoundNames.ShotPistol, 0.55f, SoundRecipes.ShotPistol),
            Clip(SoundNames.ShotRevolver, 0.85f, SoundRecipes.ShotRevolver),
            Clip(SoundNames.ShotSmg, 0.28f, SoundRecipes.ShotSmg),
            Clip(SoundNames.ShotShotgun, 1.15f, SoundRecipes.ShotShotgun),
            Clip(SoundNames.ShotRifle, 0.75f, SoundRecipes.ShotRifle),
            Clip(SoundNames.ShotSniper, 2f, SoundRecipes.ShotSniper),
            Clip(SoundNames.ShotHeavy, 0.6f, SoundRecipes.ShotHeavy),
            Clip(SoundNames.Reload, 1.1f, SoundRecipes.Reload),
            Clip(SoundNames.EmptyClick, 0.14f, SoundRecipes.EmptyClick),
            Clip(SoundNames.MeleeSwing, 0.42f, SoundRecipes.MeleeSwing),
            Clip(SoundNames.BreakGlass, 1.2f, SoundRecipes.BreakGlass),
            Clip(SoundNames.BreakClay, 0.8f, SoundRecipes.BreakClay),
            Clip(SoundNames.BreakFruit, 0.6f, SoundRecipes.BreakFruit),
            Clip(SoundNames.BalloonPop, 0.35f, SoundRecipes.BalloonPop),
            Clip(SoundNames.Splash, 1.3f, SoundRecipes.Splash),
            Clip(SoundNames.CannonBoom, 2.6f, SoundRecipes.CannonBoom),
            Clip(SoundNames.DinoRoar1, 1.9f, SoundRecipes.DinoRoar1),
            Clip(SoundNames.DinoRoar2, 2.3f, SoundRecipes.DinoRoar2),
            Clip(SoundNames.DinoRoarSmall, 1.05f, SoundRecipes.DinoRoarSmall),
            Clip(SoundNames.DinoDeath, 2.8f, SoundRecipes.DinoDeath),
            Clip(SoundNames.BombBlast, 2.8f, SoundRecipes.BombBlast),
            Clip(SoundNames.PlayerHurt, 0.45f, SoundRecipes.PlayerHurt),
            Clip(SoundNames.HitMarker, 0.12f, SoundRecipes.HitMarker),
            Clip(SoundNames.Coin, 0.6f, SoundRecipes.Coin),
            Clip(SoundNames.UiClick, 0.07f, SoundRecipes.UiClick),
            Clip(SoundNames.UiBack, 0.2f, SoundRecipes.UiBack),
            Clip(SoundNames.UiSuccess, 1.6f, SoundRecipes.UiSuccess),
            Clip(SoundNames.UiFail, 1.6f, SoundRecipes.UiFail),
            Clip(SoundNames.CountdownTick, 0.22f, SoundRecipes.CountdownTick),
            Clip(SoundNames.AmbienceForest, SoundRecipes.LoopSeconds, SoundRecipes.AmbienceForest),
            Clip(SoundNames.AmbienceDesert, SoundRecipes.LoopSeconds, SoundRecipes.AmbienceDesert),
            Clip(SoundNames.AmbiencePort, SoundRecipes.LoopSeconds, SoundRecipes.AmbiencePort),
        ];
        return new SoundKit(clips);
    }

    /// <summary>A clip of <paramref name="seconds"/> that its recipe makes when it is first played
    /// or loaded; a recipe of another length fails then, naming the clip.</summary>
    private static AudioClip Clip(string name, float seconds, Func<float[]> recipe) => new(name, Synth.Len(seconds), recipe, Synth.Rate);

    /// <summary>Every clip, in a fixed order.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>The clip with this name; throws <see cref="KeyNotFoundException"/> naming it if there is none.</summary>
    public AudioClip Get(string name) =>
        byName.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound named '{name}' in the sound kit.");

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioClip? clip) =>
        byName.TryGetValue(name, out clip);

    /// <summary>True for the ambience beds, which are made to be played looping.</summary>
    public static bool IsLoop(string name) => name.StartsWith("ambience_", StringComparison.Ordinal);

    public AudioClip ShotPistol { get; }
    public AudioClip ShotRevolver { get; }
    public AudioClip ShotSmg { get; }
    public AudioClip ShotShotgun { get; }
    public AudioClip ShotRifle { get; }
    public AudioClip ShotSniper { get; }
    /// <summary>Machine gun / heavy rifle.</summary>
    public AudioClip ShotHeavy { get; }

    public AudioClip Reload { get; }
    public AudioClip EmptyClick { get; }
    public AudioClip MeleeSwing { get; }

    public AudioClip BreakGlass { get; }
    public AudioClip BreakClay { get; }
    public AudioClip BreakFruit { get; }
    public AudioClip BalloonPop { get; }
    public AudioClip Splash { get; }
    public AudioClip CannonBoom { get; }

    public AudioClip DinoRoar1 { get; }
    public AudioClip DinoRoar2 { get; }
    /// <summary>The flying dinosaur's screech.</summary>
    public AudioClip DinoRoarSmall { get; }
    public AudioClip DinoDeath { get; }

    public AudioClip BombBlast { get; }
    public AudioClip PlayerHurt { get; }
    public AudioClip HitMarker { get; }
    public AudioClip Coin { get; }

    public AudioClip UiClick { get; }
    public AudioClip UiBack { get; }
    /// <summary>Mission complete jingle.</summary>
    public AudioClip UiSuccess { get; }
    /// <summary>Mission failed sting.</summary>
    public AudioClip UiFail { get; }
    public AudioClip CountdownTick { get; }

    /// <summary>Seamless loop: wind and sparse birdsong.</summary>
    public AudioClip AmbienceForest { get; }
    /// <summary>Seamless loop: warm wind and a distant hawk.</summary>
    public AudioClip AmbienceDesert { get; }
    /// <summary>Seamless loop: waves, gulls and a far-off ship's horn.</summary>
    public AudioClip AmbiencePort { get; }
}
