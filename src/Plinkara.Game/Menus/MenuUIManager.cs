using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.State;
using EngineAnimation = Plinkara.Engine.Animation.Animation;

namespace Plinkara.Game.Menus;

/// <summary>
/// The menu scene's four full-screen panels (main, mode, level, gun), moved by playing each panel's
/// clip forwards (it comes in) or backwards (it goes out); the exit dialogue; the rate, more-apps
/// and privacy buttons; and the ads the menu asks for on the way. The panel on show is whichever
/// came in last: the manager keeps no panel variable of its own.
/// </summary>
public sealed class MenuUIManager : Component
{
    /// <summary>The scene that <see cref="PlayRobotSelection"/> loads.</summary>
    public const string RobotSelectionScene = "EasyMode";

    public GameObject? mainMenuBg;
    public GameObject? gunSelectionBg;
    public GameObject? levelSelectionBg;
    public GameObject? modeSelectionBg;
    /// <summary>The panel animation driven last.</summary>
    public EngineAnimation? anim;
    public GameObject? loading;
    public GameObject? exitPanel;
    public AudioClip? buttonSound;
    public AudioSource? aud;
    public GameObject? weaponsParentObject;
    /// <summary>The exit dialogue has shown its interstitial on this visit.</summary>
    public bool adShow;
    /// <summary>The settings panel, when the scene has one (found by name when not set).</summary>
    public GameObject? settingsPanel;
    /// <summary>The link buttons, each shown only while its address is set.</summary>
    public GameObject? rateUsButton;
    public GameObject? moreAppsButton;
    public GameObject? privacyButton;
    /// <summary>Reference pixels from one shown link button to the next along their row.</summary>
    public float linkSpacing = 150f;

    public static MenuUIManager? instance;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        // A mission left with the view captured hands the pointer back to the menus.
        Runtime.Input.CursorLock = CursorLockMode.None;
        Runtime.Input.CursorVisible = true;
        aud = GetComponent<AudioSource>();
        exitPanel?.SetActive(false);
        if (Constants.gunSelectionPressed)
        {
            // Back from a mission to change guns.
            playAnimation(gunSelectionBg, null);
            weaponsParentObject?.SetActive(true);
            Shop?.ResetWeapon();
        }
        else playAnimation(mainMenuBg, null);
        var ads = AdsManager.instance;
        ShowLinkButtons(ads);
        ads.Hide_mRecBanner();
    }

    // A button with no address behind it would open nothing; the shown ones close up from the left.
    private void ShowLinkButtons(AdsManager ads)
    {
        float x = 0f;
        PlaceLink(rateUsButton, ads.rateUsLink, ref x);
        PlaceLink(moreAppsButton, ads.moreAppsLink, ref x);
        PlaceLink(privacyButton, ads.PrivacyPolicyURL, ref x);
    }

    private void PlaceLink(GameObject? button, string link, ref float x)
    {
        if (button == null) return;
        bool set = StoreLinks.IsSet(link);
        button.SetActive(set);
        if (!set) return;
        var rect = button.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        x += linkSpacing;
    }

    public override void Update()
    {
        var input = Runtime.Input;
        // Under a full-screen ad or prompt neither the back key nor the pad's cancel reaches the menu.
        if (input.BackKeyTaken || (!input.BackKeyDown && !input.GetButtonDown(InputSystem.CancelName))) return;
        // The settings panel closes first; everywhere else the back key toggles the exit dialogue.
        if (settingsPanel != null && settingsPanel.ActiveSelf) { CloseSettings(); return; }
        exitPanel?.SetActive(!exitPanel.ActiveSelf);
    }

    private LevelSelection? Levels => levelSelectionBg?.GetComponent<LevelSelection>();
    private GunSelection? Shop => gunSelectionBg?.GetComponent<GunSelection>();

    /// <summary>Brings <paramref name="forwardObject"/> in and sends <paramref name="reverseObject"/>
    /// out, each by its panel clip; either may be missing.</summary>
    public void playAnimation(GameObject? forwardObject, GameObject? reverseObject)
    {
        if (forwardObject != null)
        {
            var a = forwardObject.GetComponent<EngineAnimation>();
            anim = a;
            var state = a?.Clip != null ? a[a.Clip.Name] : null;
            if (state != null)
            {
                state.Speed = 1f;
                a!.Play();
            }
        }
        if (reverseObject != null)
        {
            var a = reverseObject.GetComponent<EngineAnimation>();
            anim = a;
            var state = a?.Clip != null ? a[a.Clip.Name] : null;
            if (state != null)
            {
                state.Time = state.Length;
                state.Speed = -1f;
                a!.Play();
            }
        }
    }

    private void Click()
    {
        if (aud != null && buttonSound != null) aud.PlayOneShot(buttonSound);
    }

    private static bool ShowAd => RemoteConfigManager.Instance is { showAd: true };

    public void PlayMainMenu()
    {
        Click();
        modeSelectionBg?.GetComponent<ModeSelection>()?.ShowSelected();
        playAnimation(modeSelectionBg, mainMenuBg);
        if (ShowAd) AdsManager.instance.ShowInterstitial();
    }

    public void BackModeSelection()
    {
        Click();
        playAnimation(mainMenuBg, modeSelectionBg);
    }

    public void PlayModeSelction()
    {
        Click();
        playAnimation(levelSelectionBg, modeSelectionBg);
        Levels?.StartUp();
    }

    public void BackLevelSelection()
    {
        Click();
        playAnimation(modeSelectionBg, levelSelectionBg);
    }

    public void PlayLevelSelection()
    {
        playAnimation(gunSelectionBg, levelSelectionBg);
        Click();
        weaponsParentObject?.SetActive(true);
        Shop?.ResetWeapon();
        if (ShowAd) AdsManager.instance.ShowInterstitial();
    }

    public void BackRobotSelection()
    {
        Click();
        playAnimation(levelSelectionBg, gunSelectionBg);
        weaponsParentObject?.SetActive(false);
        if (Constants.gunSelectionPressed)
        {
            Constants.gunSelectionPressed = false;
            Levels?.StartUp();
        }
    }

    /// <summary>Loads <see cref="RobotSelectionScene"/> behind the loading overlay after 4 s of game
    /// time. No control is bound to it: the build has no scene of that name.</summary>
    public void PlayRobotSelection()
    {
        Click();
        loading?.SetActive(true);
        AdsManager.instance.Show_mRecBanner();
        Invoke(nameof(loadLevel), 4f);
    }

    public void loadLevel()
    {
        AdsManager.instance.Hide_mRecBanner();
        Runtime.Scenes.LoadScene(RobotSelectionScene);
    }

    /// <summary>Opens or closes the exit dialogue; its first opening on a visit shows an interstitial.</summary>
    public void ExitPressed()
    {
        if (exitPanel == null) return;
        if (!exitPanel.ActiveSelf)
        {
            if (!adShow)
            {
                adShow = true;
                AdsManager.instance.ShowInterstitial();
            }
            exitPanel.SetActive(true);
        }
        else exitPanel.SetActive(false);
    }

    public void Yes()
    {
        Click();
        Runtime.Platform.Quit();
    }

    public void No()
    {
        Click();
        exitPanel?.SetActive(false);
    }

    public void RateUs()
    {
        Click();
        AdsManager.instance.RateUs();
    }

    public void MoreApps()
    {
        Click();
        AdsManager.instance.MoreApps();
    }

    public void openprivacy() => AdsManager.instance.PrivacyPolicy();

    /// <summary>Shows the settings panel, when the scene has one.</summary>
    public void OpenSettings()
    {
        Click();
        settingsPanel ??= Runtime.FindIncludingInactive("settingsPanel");
        settingsPanel?.SetActive(true);
    }

    public void CloseSettings()
    {
        Click();
        settingsPanel?.SetActive(false);
    }
}
