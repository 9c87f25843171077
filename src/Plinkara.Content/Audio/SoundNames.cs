/*
 * Keeps the text of each clip name in one place, so that SoundKit registers a clip and looks it up
 * under the same constant.
 */
namespace Plinkara.Content.Audio;

/// <summary>Clip names of the sound kit, for code that looks sounds up by name.</summary>
public static class SoundNames
{
    /// <summary>
    /// Each value must be unique, since SoundKit adds them to a dictionary that throws on a
    /// repeated key. Lookups are ordinal, so case counts. Constants are copied into the assemblies
    /// that use them, which must be rebuilt after a change.
    /// </summary>
    public const string ShotPistol = "shot_pistol";
    public const string ShotRevolver = "shot_revolver";
    public const string ShotSmg = "shot_smg";
    public const string ShotShotgun = "shot_shotgun";
    public const string ShotRifle = "shot_rifle";
    public const string ShotSniper = "shot_sniper";
    public const string ShotHeavy = "shot_heavy";

    public const string Reload = "reload";
    public const string EmptyClick = "empty_click";
    public const string MeleeSwing = "melee_swing";

    public const string BreakGlass = "break_glass";
    public const string BreakClay = "break_clay";
    public const string BreakFruit = "break_fruit";
    public const string BalloonPop = "balloon_pop";
    public const string Splash = "splash";
    public const string CannonBoom = "cannon_boom";

    public const string DinoRoar1 = "dino_roar_1";
    public const string DinoRoar2 = "dino_roar_2";
    public const string DinoRoarSmall = "dino_roar_small";
    public const string DinoDeath = "dino_death";

    public const string BombBlast = "bomb_blast";
    public const string PlayerHurt = "player_hurt";
    public const string HitMarker = "hit_marker";
    public const string Coin = "coin";

    public const string UiClick = "ui_click";
    public const string UiBack = "ui_back";
    public const string UiSuccess = "ui_success";
    public const string UiFail = "ui_fail";
    public const string CountdownTick = "countdown_tick";

    /// <summary>
    /// The "ambience_" prefix carries meaning: SoundKit.IsLoop tests for it, so a looping bed must
    /// start with it and a one-shot sound must not.
    /// </summary>
    public const string AmbienceForest = "ambience_forest";
    public const string AmbienceDesert = "ambience_desert";
    public const string AmbiencePort = "ambience_port";
}
