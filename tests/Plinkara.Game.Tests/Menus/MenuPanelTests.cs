/*
 * Drives the menu as a player would, by clicks and virtual keys, and checks which panel is up,
 * where the focus is, what the static Constants hold and which ad requests were made. Each test
 * starts from its own MenuFixture.Load, with saved values and carried-over state passed in as
 * callbacks where it needs them. Panels slide and stay active, so they are judged by OnScreen;
 * dialogues and overlays switch on and off, so they are judged by Showing.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Input;
using Plinkara.Game.Menus;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

public class MenuPanelTests
{
    private static readonly string[] Panels = ["mainMenuBg", "modeSelectionBg", "levelSelectionBg", "gunSelectionBg"];

    /// <summary>
    /// The named panel must be on screen and the other three must not. A wrong name would fail too,
    /// as no panel would then be expected.
    /// </summary>
    private static void AssertOnlyOnScreen(MenuFixture menu, string panel)
    {
        foreach (var p in Panels) Assert.Equal(p == panel, menu.OnScreen(p));
        // Panels slide out; they never deactivate.
        foreach (var p in Panels) Assert.True(menu.Object(p).ActiveSelf);
    }

    [Fact]
    public void ForwardAndBack_EachStepSlidesOnePanelInAndTheOtherOut()
    {
        var menu = MenuFixture.Load();
        AssertOnlyOnScreen(menu, "mainMenuBg");
        menu.Click("PlayMainMenu");
        AssertOnlyOnScreen(menu, "modeSelectionBg");
        menu.Click("PlayModeSelction");
        AssertOnlyOnScreen(menu, "levelSelectionBg");
        menu.Click("nextButton");
        AssertOnlyOnScreen(menu, "gunSelectionBg");
        // weaponsParentObject has an active state of its own: it must come on with the shop and go
        // off again on the way back.
        Assert.True(menu.Showing("weaponsParentObject"));
        menu.Click("BackRobotSelection");
        AssertOnlyOnScreen(menu, "levelSelectionBg");
        Assert.False(menu.Showing("weaponsParentObject"));
        menu.Click("BackLevelSelection");
        AssertOnlyOnScreen(menu, "modeSelectionBg");
        menu.Click("BackModeSelection");
        AssertOnlyOnScreen(menu, "mainMenuBg");
    }

    [Fact]
    public void Menu_AfterAMissionCapturedTheCursor_HandsThePointerBack()
    {
        var menu = MenuFixture.Load();
        // Puts the input in the state a mission leaves it in. Reloading the menu in the same
        // runtime then has to undo both values.
        menu.Runtime.Input.CursorLock = CursorLockMode.Locked;
        menu.Runtime.Input.CursorVisible = false;
        Assert.True(menu.Runtime.Scenes.LoadSceneNow(GameScenes.Menu));
        menu.Settle();
        Assert.Equal(CursorLockMode.None, menu.Runtime.Input.CursorLock);
        Assert.True(menu.Runtime.Input.CursorVisible);
        // The restored pointer must also work, not just report the right values.
        Assert.True(menu.Host.Click("PlayMainMenu"));
    }

    [Fact]
    public void Keyboard_AloneTakesANewPlayerFromTheMainMenuIntoAMission()
    {
        var menu = MenuFixture.Load();
        var input = menu.Runtime.Input;
        // Settles after each key, so that the slide is over and the focus has moved before the
        // next key goes in.
        void Press(string name)
        {
            input.PressVirtualButton(name);
            menu.Settle();
        }

        // The focus opens on the main panel's play button; Enter presses it.
        Assert.Equal("PlayMainMenu", menu.Runtime.UI.Focused?.GameObject.Name);
        Press(InputSystem.SubmitName);
        Assert.True(menu.OnScreen("modeSelectionBg"));
        // The focus followed to the new panel's mode in force.
        Assert.Equal(GameModes.Challenging, menu.Runtime.UI.Focused?.GameObject.Name);
        // Two moves left from the Challenging button, then Submit, must pick Easy.
        Press(InputSystem.NavigateLeftName);
        Press(InputSystem.NavigateLeftName);
        Press(InputSystem.SubmitName);
        Assert.Equal(GameModes.Easy, Constants.selectedMode);
        // From Easy, down and then right must lead to PlayModeSelction. The focus is checked
        // before each Submit from here on, so a failure shows which panel lost it.
        Press(InputSystem.NavigateDownName);
        Press(InputSystem.NavigateRightName);
        Assert.Equal("PlayModeSelction", menu.Runtime.UI.Focused?.GameObject.Name);
        Press(InputSystem.SubmitName);
        Assert.Equal("nextButton", menu.Runtime.UI.Focused?.GameObject.Name);
        Press(InputSystem.SubmitName);
        Assert.Equal("playButton", menu.Runtime.UI.Focused?.GameObject.Name);
        Press(InputSystem.SubmitName);
        // 400 frames are 6.25 seconds, the longest the loading overlay may take to reach the
        // mission.
        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveScene.Name == GameScenes.GamePlay, 400));
        Assert.Equal(GameModes.Easy, Constants.selectedMode);
        Assert.Equal(1, Constants.level);
    }

    [Fact]
    public void PanelSlidingOut_TakesNoClicks()
    {
        var menu = MenuFixture.Load();
        menu.Click("PlayMainMenu");
        // The main panel's play button still exists, but behind the mode panel nobody can press it.
        Assert.False(menu.Host.Click("PlayMainMenu"));
    }

    /// <summary>
    /// Both keys must behave alike. The first press opens the dialogue and the second closes it,
    /// with no interstitial asked for and the level list still in place underneath.
    /// </summary>
    [Theory]
    [InlineData(InputSystem.BackKeyName)]
    [InlineData(InputSystem.CancelName)]
    public void BackKey_TogglesTheExitDialogueOnAnyPanelWithoutAnAd(string key)
    {
        var menu = MenuFixture.Load();
        menu.Click("PlayMainMenu");
        menu.Click("PlayModeSelction");
        menu.Runtime.Input.PressVirtualButton(key);
        menu.Host.Step(2);
        Assert.True(menu.Showing("exitPanel"));
        menu.Runtime.Input.PressVirtualButton(key);
        menu.Host.Step(2);
        Assert.False(menu.Showing("exitPanel"));
        Assert.Equal(0, menu.Requests(nameof(AdsManager.ShowInterstitial)));
        Assert.True(menu.OnScreen("levelSelectionBg"));
    }

    [Fact]
    public void ExitButton_ShowsOneInterstitialPerVisitAndNoCloses()
    {
        var menu = MenuFixture.Load();
        menu.Click("ExitPressed");
        Assert.True(menu.Showing("exitPanel"));
        menu.Click("No");
        Assert.False(menu.Showing("exitPanel"));
        menu.Click("ExitPressed");
        // Two openings and one close must come to a single request: neither No nor the second
        // ExitPressed may add one.
        Assert.Equal(1, menu.Requests(nameof(AdsManager.ShowInterstitial)));
        // Opening the dialogue must not quit by itself; only after Yes is the request expected.
        Assert.False(menu.Runtime.Platform.QuitRequested);
        menu.Click("Yes");
        Assert.True(menu.Runtime.Platform.QuitRequested);
    }

    /// <summary>
    /// With the flag up, the three forward clicks below must make two requests in all, not three;
    /// with it down they make none.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void ForwardButtons_ShowAnInterstitialOnlyWithTheRemoteFlag(bool showAd, int expected)
    {
        var menu = MenuFixture.Load();
        // The menu scene is already running here, so the flag has to be read at the time of the
        // click for the test to pass.
        new GameObject(menu.Runtime, "RemoteConfigManager").AddComponent<RemoteConfigManager>().showAd = showAd;
        menu.Click("PlayMainMenu");
        menu.Click("PlayModeSelction");
        menu.Click("nextButton");
        Assert.Equal(expected, menu.Requests(nameof(AdsManager.ShowInterstitial)));
    }

    [Fact]
    public void BackFromAMissionToChangeGuns_OpensTheShopOnTheCarriedGunAndGoesBackToARefreshedLevelList()
    {
        // The saved gun (2) and the carried gun (Sniper) differ on purpose, as do the level played
        // (4) and the last one unlocked in hard mode (6). Each check below can thus tell which of
        // the two was used.
        var menu = MenuFixture.Load(
            prefs =>
            {
                prefs.SetInt(Constants.selectedGun, 2);
                prefs.SetInt(Constants.LastLevelUnLockHardMode, 6);
                prefs.SetInt(Constants.LastLevelUnLockEasyMode, 1);
            },
            () =>
            {
                Constants.gunSelectionPressed = true;
                Constants.gunName = "Sniper";
                Constants.selectedMode = GameModes.Hard;
                Constants.level = 4;
            });
        AssertOnlyOnScreen(menu, "gunSelectionBg");
        Assert.True(menu.Showing("weaponsParentObject"));
        // The carried name wins over the saved index: Sniper is entry 8, and 8 replaces the saved
        // 2.
        Assert.Equal(8, menu.Shop.counter);
        Assert.Equal(8, menu.Prefs.GetInt(Constants.selectedGun));
        // While the flag is up the level list leaves the level just played alone.
        Assert.Equal(4, Constants.level);

        menu.Click("BackRobotSelection");
        // Going back lowers the flag, and the refreshed list then moves from level 4 to 6, the
        // last unlocked in hard mode.
        Assert.False(Constants.gunSelectionPressed);
        AssertOnlyOnScreen(menu, "levelSelectionBg");
        Assert.Equal(6, Constants.level);
    }

    /// <summary>
    /// The rows cover a level below the last unlocked and a level equal to it. In the row Hard, 4,
    /// 6 the list left to itself would choose 6, yet level 4 must start.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Easy, 1, 1)]
    [InlineData(GameModes.Hard, 4, 6)]
    [InlineData(GameModes.Hard, 6, 6)]
    [InlineData(GameModes.Challenging, 20, 21)]
    public void PlayInTheShop_AfterGunsFromTheEndDialogue_StartsTheLevelJustPlayed(string mode, int level, int unlocked)
    {
        var menu = MenuFixture.Load(
            prefs =>
            {
                prefs.SetInt(Constants.selectedGun, 0);
                // Gun 0 is selected and its own key is set to 1, so that the shop opens with
                // playButton ready to press.
                prefs.SetInt(PreferancesSetting.GunKey(0), 1);
                prefs.SetInt(Constants.LastLevelUnLockEasyMode, 1);
                prefs.SetInt(Constants.LastLevelUnLockHardMode, mode == GameModes.Hard ? unlocked : 1);
                prefs.SetInt(Constants.LastLevelUnLockChallengingMode, mode == GameModes.Challenging ? unlocked : 1);
            },
            () =>
            {
                Constants.gunSelectionPressed = true;
                Constants.selectedMode = mode;
                Constants.level = level;
            });
        AssertOnlyOnScreen(menu, "gunSelectionBg");
        menu.Click("playButton");
        // The start is only under way at this point; the scene changes some frames later, so mode
        // and level are checked after the wait.
        Assert.True(menu.Levels.IsStarting);
        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveScene.Name == GameScenes.GamePlay, 400));
        Assert.Equal(mode, Constants.selectedMode);
        Assert.Equal(level, Constants.level);
    }

    [Fact]
    public void ForestGP_LoadsNoSceneThatIsNotInTheBuild()
    {
        var menu = MenuFixture.Load();
        // Calls the method directly. The failed load must leave the menu as the active scene and
        // show up as a line in the captured log.
        menu.Shop.ForestGP();
        menu.Host.Step(2);
        Assert.Equal(GameScenes.Menu, menu.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(menu.Host.Capture.Lines, l => l.Message.Contains("'Forest' couldn't be loaded"));
    }

    [Fact]
    public void RobotSelection_PutsUpTheOverlayAndLoadsNoSceneThatIsNotInTheBuild()
    {
        var menu = MenuFixture.Load();
        menu.Menu.PlayRobotSelection();
        Assert.True(menu.Showing("loading"));
        // The overlay and its banner come at once, whereas the load is given 4.1 game seconds
        // before its message is looked for.
        Assert.Equal(1, menu.Requests(nameof(AdsManager.Show_mRecBanner)));
        Assert.True(menu.Host.StepGameSeconds(4.1f));
        Assert.Equal(GameScenes.Menu, menu.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(menu.Host.Capture.Lines, l => l.Message.Contains("'EasyMode' couldn't be loaded"));
    }

    /// <summary>
    /// The shown column lists the expected buttons from left to right. An address of blanks only,
    /// as in the fourth row, counts as none.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("https://store.example/rate", "", "", "RateUs")]
    [InlineData("", "https://store.example/more", "https://studio.example/privacy", "MoreApps openprivacy")]
    [InlineData("https://store.example/rate", "  ", "https://studio.example/privacy", "RateUs openprivacy")]
    [InlineData("https://store.example/rate", "https://store.example/more", "https://studio.example/privacy", "RateUs MoreApps openprivacy")]
    public void LinkButtons_ShowOnlyWithAnAddressAndCloseUpFromTheLeft(string rate, string more, string privacy, string shown)
    {
        var menu = MenuFixture.Load(links: new StoreLinks { RateUs = rate, MoreApps = more, PrivacyPolicy = privacy });
        // Without RemoveEmptyEntries an empty column would split into one empty name, and the loop
        // below would look for an object called nothing.
        var expected = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in new[] { "RateUs", "MoreApps", "openprivacy" })
            Assert.Equal(expected.Contains(name), menu.Showing(name));
        for (int i = 0; i < expected.Length; i++)
        {
            var rect = menu.Object(expected[i]).GetComponent<Plinkara.Engine.UI.RectTransform>()!;
            // Positions count only the buttons shown. With RateUs and openprivacy up, they stand
            // at 0 and at one linkSpacing, leaving no gap for the hidden MoreApps.
            Assert.Equal(i * menu.Menu.linkSpacing, rect.AnchoredPosition.X);
        }
    }

    [Fact]
    public void LinkButtons_GoThroughTheAdManager()
    {
        var menu = MenuFixture.Load(links: new StoreLinks { RateUs = "https://store.example/rate", MoreApps = "https://store.example/more", PrivacyPolicy = "https://studio.example/privacy" });
        menu.Click("RateUs");
        menu.Click("MoreApps");
        menu.Click("openprivacy");
        // Each click must leave one entry in the ad manager's list, under the name of its own
        // operation.
        Assert.Equal(1, menu.Requests(nameof(AdsManager.RateUs)));
        Assert.Equal(1, menu.Requests(nameof(AdsManager.MoreApps)));
        Assert.Equal(1, menu.Requests(nameof(AdsManager.PrivacyPolicy)));
    }

    [Fact]
    public void SettingsButton_OpensAPanelNamedSettingsPanelAndTheBackKeyClosesIt()
    {
        var menu = MenuFixture.Load();
        var settings = menu.Object("settingsPanel");
        Assert.False(settings.ActiveSelf);
        menu.Click("settingsButton");
        Assert.True(settings.ActiveSelf);
        // This one press must close the settings and go no further: the exit dialogue, which the
        // same key opens elsewhere, stays shut.
        menu.PressBack();
        Assert.False(settings.ActiveSelf);
        Assert.False(menu.Showing("exitPanel"));
    }

    [Fact]
    public void BackKey_UnderARewardedVideo_LeavesTheExitDialogueClosed_TillTheVideoIsGone()
    {
        var menu = MenuFixture.Load();
        // Readied first so that there is a video to show; the check on FullScreenShowing makes
        // sure one really covers the menu before any key is pressed.
        menu.Ads.MakeRewardedReady();
        menu.Ads.ShowRewardedVideo("test");
        var local = menu.Ads.Local();
        Assert.Equal(Plinkara.Game.Services.Local.AdFormat.Rewarded, local.FullScreenShowing);

        menu.PressBack();
        menu.Runtime.Input.PressVirtualButton(InputSystem.CancelName);
        menu.Host.Step(2);
        Assert.False(menu.Showing("exitPanel"));

        // Half a second beyond the video's length. The next press is spent on the video:
        // afterwards nothing is showing and the dialogue is still closed. Only the press after
        // that reaches the menu.
        menu.Host.StepSeconds(local.Settings.RewardedSeconds + 0.5f);
        menu.PressBack();
        Assert.Null(local.FullScreenShowing);
        Assert.False(menu.Showing("exitPanel"));
        menu.PressBack();
        Assert.True(menu.Showing("exitPanel"));
    }

    [Fact]
    public void ModePanel_MarksTheModeInForceAndOneMarkAtATime()
    {
        var menu = MenuFixture.Load();
        menu.Click("PlayMainMenu");
        // The first child of each mode button is its mark.
        Assert.True(menu.Object("ChallengingMode").Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(menu.Object("EasyMode").Transform.GetChild(0).GameObject.ActiveSelf);
        menu.Click("HardMode");
        // The second click on the same mode must leave its mark lit, not toggle it off.
        menu.Click("HardMode");
        Assert.Equal(GameModes.Hard, Constants.selectedMode);
        int lit = 0;
        foreach (var mode in GameModes.All) if (menu.Object(mode).Transform.GetChild(0).GameObject.ActiveSelf) lit++;
        Assert.Equal(1, lit);
        Assert.True(menu.Object("HardMode").Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void ModeButtons_WithoutAMark_AreSkipped()
    {
        var menu = MenuFixture.Load();
        var picker = menu.Object("modeSelectionBg").GetComponent<ModeSelection>()!;
        // Has no children, so there is no mark to light. It joins the list as well as being
        // picked, so both going through the modes and selecting one meet the missing mark; the
        // choice must still be stored.
        var bare = new GameObject(menu.Runtime, "EasyMode");
        picker.modes.Add(bare);
        picker.ModeSelected(bare);
        Assert.Equal(GameModes.Easy, Constants.selectedMode);
    }
}
