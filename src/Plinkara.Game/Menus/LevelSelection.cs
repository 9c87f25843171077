using System.Collections;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Game.Menus;

/// <summary>
/// The level panel: which levels of the selected mode are open, the newest open one preselected,
/// two pages of ten, and the start of the mission ("GamePlay", loaded in the background behind the
/// loading overlay). Each level button has a "Lock" child (shown while locked) and a "Stars" child,
/// its first, shown on an open level other than the one selected.
/// </summary>
public sealed class LevelSelection : Component
{
    public const string GamePlayScene = "GamePlay";
    public const string BackScene = "ModeSelection";
    /// <summary>Game seconds between <see cref="Play"/> and the start of the load.</summary>
    public const float PlayDelay = 2.5f;

    public GameObject? loading;
    /// <summary>Fills while <see cref="Play"/> waits and the mission loads.</summary>
    public Image? loadingBar;
    public AudioClip? buttonSound;
    public AudioSource? aud;
    /// <summary>The selected mode's unlock progress as stored.</summary>
    public int lastunlock;
    public List<GameObject> levels = new();
    public List<GameObject> hover = new();
    public GameObject? nextButton;
    public GameObject? first10Levels;
    public GameObject? second10Levels;
    /// <summary>Guns the setters accept: indices 0 to gunCount − 1.</summary>
    public int gunCount = PreferancesSetting.GunCount;

    private bool playing;
    private double playSince = -1;
    private SceneLoadOperation? loadOperation;

    /// <summary>The newest open level as the panel shows it: the stored progress within 1 and the
    /// number of level buttons (after the last level is won the store holds one more).</summary>
    public int NewestOpen => Math.Clamp(lastunlock, 1, Math.Max(1, levels.Count));

    /// <summary>True once <see cref="Play"/> has started the mission.</summary>
    public bool IsStarting => playing;

    public override void Start() => StartUp();

    /// <summary>Shows the unlock state of the selected mode and preselects its newest open level.
    /// Skipped while the player is back from a mission to change guns.</summary>
    public void StartUp()
    {
        if (Constants.gunSelectionPressed)
        {
            aud = GetComponent<AudioSource>();
            // The panel stays as it is, but Play still checks the level just played against the
            // progress, so that is read either way.
            lastunlock = Runtime.Preferences.GetInt(GameModes.UnlockKey(Constants.selectedMode));
            return;
        }
        Time.TimeScale = 1f;
        loading?.SetActive(false);
        aud = GetComponent<AudioSource>();

        for (int i = 0; i < hover.Count; i++)
        {
            if (i < levels.Count && levels[i] != null)
            {
                SetChild(levels[i], "Lock", true);
                SetChild(levels[i], "Stars", false);
            }
            hover[i]?.SetActive(false);
        }

        var prefs = Runtime.Preferences;
        if (!prefs.HasKey(Constants.LastLevelUnLockEasyMode))
        {
            prefs.SetInt(Constants.LastLevelUnLockEasyMode, 1);
            prefs.SetInt(Constants.LastLevelUnLockHardMode, 1);
            prefs.SetInt(Constants.LastLevelUnLockChallengingMode, 1);
        }
        lastunlock = prefs.GetInt(GameModes.UnlockKey(Constants.selectedMode));
        int newest = NewestOpen;

        bool second = newest >= 11;
        second10Levels?.SetActive(second);
        first10Levels?.SetActive(!second);

        for (int i = 0; i < newest && i < levels.Count; i++)
        {
            if (levels[i] == null) continue;
            SetChild(levels[i], "Lock", false);
            SetChild(levels[i], "Stars", true);
        }

        Constants.level = newest;
        nextButton?.SetActive(true);
        if (newest - 1 < levels.Count && levels[newest - 1] != null) SetChild(levels[newest - 1], "Stars", false);
        if (newest - 1 < hover.Count) hover[newest - 1]?.SetActive(true);
    }

    /// <summary>Bound to each level button with its level number. A locked level stays unselected.</summary>
    public void LevelSelected(int lvl)
    {
        Click();
        if (lvl < 1 || lvl > NewestOpen || lvl > levels.Count) return;
        nextButton?.SetActive(true);
        for (int i = 0; i < hover.Count; i++) hover[i]?.SetActive(false);
        var button = levels[lvl - 1];
        if (button != null && button.Transform.ChildCount > 0) button.Transform.GetChild(0).GameObject.SetActive(false);
        if (lvl - 1 < hover.Count) hover[lvl - 1]?.SetActive(true);
        Constants.level = lvl;
    }

    /// <summary>Starts the selected level: the loading overlay at once, the background load of
    /// "GamePlay" <see cref="PlayDelay"/> game seconds later. A second press starts nothing more;
    /// a locked level does not start.</summary>
    public void Play()
    {
        Click();
        if (playing || Constants.level < 1 || Constants.level > NewestOpen) return;
        playing = true;
        loading?.SetActive(true);
        playSince = Time.TimeAsDouble;
        StartRoutine(LoadMission());
    }

    private IEnumerator LoadMission()
    {
        yield return Wait.Seconds(PlayDelay);
        loadOperation = Runtime.Scenes.LoadSceneAsync(GamePlayScene);
    }

    public override void Update()
    {
        if (playSince < 0 || loadingBar == null) return;
        // The wait fills most of the bar; the load itself the rest.
        float waited = (float)((Time.TimeAsDouble - playSince) / PlayDelay);
        loadingBar.FillAmount = loadOperation != null ? 0.8f + 0.2f * loadOperation.Progress : 0.8f * MathF.Min(waited, 1f);
    }

    /// <summary>Loads the scene "ModeSelection" at once. No control is bound to it: the build has
    /// no scene of that name.</summary>
    public void Back()
    {
        Click();
        Runtime.Scenes.LoadScene(BackScene);
    }

    public void nextLevels()
    {
        Click();
        first10Levels?.SetActive(false);
        second10Levels?.SetActive(true);
    }

    public void nprevLevels()
    {
        Click();
        first10Levels?.SetActive(true);
        second10Levels?.SetActive(false);
    }

    public void GunForSelectedForestLevels(int gunNumber) => GunForMode(GameModes.Easy, gunNumber);
    public void GunForSelectedDesertLevels(int gunNumber) => GunForMode(GameModes.Hard, gunNumber);
    public void GunForSelectedSeaPortLevels(int gunNumber) => GunForMode(GameModes.Challenging, gunNumber);

    // A number outside the shop would arm no gun at all.
    private void GunForMode(string mode, int gunNumber)
    {
        if (Constants.selectedMode != mode || gunNumber < 0 || gunNumber >= gunCount) return;
        Runtime.Preferences.SetInt(Constants.selectedGun, gunNumber);
    }

    private void Click()
    {
        if (aud != null && buttonSound != null) aud.PlayOneShot(buttonSound);
    }

    // A button missing a child has nothing to show or hide there.
    private static void SetChild(GameObject button, string name, bool on)
    {
        var child = button.Transform.Find(name);
        child?.GameObject.SetActive(on);
    }
}
