using Plinkara.Engine.Audio;

namespace Plinkara.Content.Audio;

/// <summary>
/// Every sound the game plays, synthesized once at start-up. Each recipe seeds its own random
/// generator, so the kit is identical on every run and machine.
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

    /// <summary>Synthesizes the whole kit (a few hundred milliseconds at most on one core).</summary>
    public static SoundKit Create()
    {
        AudioClip[] clips =
        [
            Clip(SoundNames.ShotPistol, SoundRecipes.ShotPistol()),
            Clip(SoundNames.ShotRevolver, SoundRecipes.ShotRevolver()),
            Clip(SoundNames.ShotSmg, SoundRecipes.ShotSmg()),
            Clip(SoundNames.ShotShotgun, SoundRecipes.ShotShotgun()),
            Clip(SoundNames.ShotRifle, SoundRecipes.ShotRifle()),
            Clip(SoundNames.ShotSniper, SoundRecipes.ShotSniper()),
            Clip(SoundNames.ShotHeavy, SoundRecipes.ShotHeavy()),
            Clip(SoundNames.Reload, SoundRecipes.Reload()),
            Clip(SoundNames.EmptyClick, SoundRecipes.EmptyClick()),
            Clip(SoundNames.MeleeSwing, SoundRecipes.MeleeSwing()),
            Clip(SoundNames.BreakGlass, SoundRecipes.BreakGlass()),
            Clip(SoundNames.BreakClay, SoundRecipes.BreakClay()),
            Clip(SoundNames.BreakFruit, SoundRecipes.BreakFruit()),
            Clip(SoundNames.BalloonPop, SoundRecipes.BalloonPop()),
            Clip(SoundNames.Splash, SoundRecipes.Splash()),
            Clip(SoundNames.CannonBoom, SoundRecipes.CannonBoom()),
            Clip(SoundNames.DinoRoar1, SoundRecipes.DinoRoar1()),
            Clip(SoundNames.DinoRoar2, SoundRecipes.DinoRoar2()),
            Clip(SoundNames.DinoRoarSmall, SoundRecipes.DinoRoarSmall()),
            Clip(SoundNames.DinoDeath, SoundRecipes.DinoDeath()),
            Clip(SoundNames.BombBlast, SoundRecipes.BombBlast()),
            Clip(SoundNames.PlayerHurt, SoundRecipes.PlayerHurt()),
            Clip(SoundNames.HitMarker, SoundRecipes.HitMarker()),
            Clip(SoundNames.Coin, SoundRecipes.Coin()),
            Clip(SoundNames.UiClick, SoundRecipes.UiClick()),
            Clip(SoundNames.UiBack, SoundRecipes.UiBack()),
            Clip(SoundNames.UiSuccess, SoundRecipes.UiSuccess()),
            Clip(SoundNames.UiFail, SoundRecipes.UiFail()),
            Clip(SoundNames.CountdownTick, SoundRecipes.CountdownTick()),
            Clip(SoundNames.AmbienceForest, SoundRecipes.AmbienceForest()),
            Clip(SoundNames.AmbienceDesert, SoundRecipes.AmbienceDesert()),
            Clip(SoundNames.AmbiencePort, SoundRecipes.AmbiencePort()),
        ];
        return new SoundKit(clips);
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Synth.Rate);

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
