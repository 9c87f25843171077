/*
 * Checks the level panel of the menu: which levels are open, locked or highlighted for a stored
 * progress, how picks and pages behave, and how Play hands over to the mission. LevelPanel fills
 * the store, loads the menu and clicks through to the panel, and the tests then read the buttons'
 * children, the hover array and the static Constants.level and selectedMode. Tests that do not
 * need the clicks load the fixture and call LevelSelection directly.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

public class LevelListTests
{
    private static MenuFixture LevelPanel(string mode, int? unlock, string? key = null)
    {
        var menu = MenuFixture.Load(prefs =>
        {
            // Null leaves the store empty, which is what makes a first run.
            if (unlock is { } u)
            {
                // Must come before the next write: if the mode's key is this same one, the later
                // value has to win.
                prefs.SetInt(Constants.LastLevelUnLockEasyMode, 1);
                prefs.SetInt(key ?? GameModes.UnlockKey(mode), u);
            }
        });
        menu.Click("PlayMainMenu");
        menu.Click(mode);
        menu.Click("PlayModeSelction");
        return menu;
    }

    /// <summary>
    /// ActiveSelf ignores the parents, so levels on the page that is hidden can be checked too.
    /// </summary>
    private static bool Child(MenuFixture menu, int level, string child) =>
        menu.Object("Level" + level).Transform.Find(child)!.GameObject.ActiveSelf;

    private static int Highlights(MenuFixture menu)
    {
        int n = 0;
        foreach (var h in menu.Levels.hover) if (h.ActiveSelf) n++;
        return n;
    }

    /// <summary>
    /// The highest open level is preselected and decides the page: 10 stays on the first, 11 opens
    /// the second. Progress is held to 1 to 20 for display only, so 21 shows as 20 and -3 as 1
    /// while the store keeps its number.
    /// </summary>
    [Theory]
    // mode, stored progress (null: first run), second page first, preselected, open levels
    [InlineData(GameModes.Easy, null, false, 1, 1)]
    [InlineData(GameModes.Hard, 11, true, 11, 11)]
    [InlineData(GameModes.Easy, 10, false, 10, 10)]
    [InlineData(GameModes.Challenging, 21, true, 20, 20)]
    [InlineData(GameModes.Hard, 0, false, 1, 1)]
    [InlineData(GameModes.Hard, -3, false, 1, 1)]
    public void LevelPanel_ShowsTheModesProgress(string mode, int? stored, bool secondPage, int preselected, int open)
    {
        var menu = LevelPanel(mode, stored);
        Assert.Equal(secondPage, menu.Showing("second10Levels"));
        Assert.Equal(!secondPage, menu.Object("first10Levels").ActiveSelf);
        Assert.Equal(preselected, Constants.level);
        for (int level = 1; level <= 20; level++)
        {
            Assert.Equal(level > open, Child(menu, level, "Lock"));
            // With progress 11, levels 1 to 10 show stars, 11 has the highlight in their place and
            // 12 to 20 show locks.
            Assert.Equal(level <= open && level != preselected, Child(menu, level, "Stars"));
        }
        Assert.Equal(1, Highlights(menu));
        Assert.True(menu.Levels.hover[preselected - 1].ActiveSelf);
        Assert.True(menu.Showing("nextButton"));
        // What the store holds is left as it is.
        if (stored != null) Assert.Equal(stored, menu.Prefs.GetInt(GameModes.UnlockKey(mode)));
    }

    /// <summary>
    /// Only the Easy panel is opened, yet each mode in GameModes.All must have its entry.
    /// </summary>
    [Fact]
    public void FirstRun_StoresOneForEveryMode()
    {
        var menu = LevelPanel(GameModes.Easy, null);
        foreach (var mode in GameModes.All) Assert.Equal(1, menu.Prefs.GetInt(GameModes.UnlockKey(mode)));
    }

    /// <summary>
    /// Level 8 is highlighted at the start, so both picks have to clear the highlight before them.
    /// The hover array counts from zero: level 5 is hover[4].
    /// </summary>
    [Fact]
    public void PickingLevels_LeavesOneHighlightAndTheLastPick()
    {
        var menu = LevelPanel(GameModes.Hard, 8);
        menu.Click("Level3");
        menu.Click("Level5");
        Assert.Equal(5, Constants.level);
        Assert.Equal(1, Highlights(menu));
        Assert.True(menu.Levels.hover[4].ActiveSelf);
    }

    [Fact]
    public void LockedLevel_CannotBeSelected()
    {
        var menu = LevelPanel(GameModes.Hard, 4);
        // Click fails the test if the button takes no click, so the refusal has to come from the
        // selection code, not from a dead button.
        menu.Click("Level7");
        Assert.Equal(4, Constants.level);
        Assert.True(menu.Levels.hover[3].ActiveSelf);
        Assert.False(menu.Levels.hover[6].ActiveSelf);
    }

    [Fact]
    public void Pages_SwitchBothWays()
    {
        var menu = LevelPanel(GameModes.Easy, 3);
        menu.Click("nextLevels");
        Assert.True(menu.Showing("second10Levels"));
        Assert.False(menu.Object("first10Levels").ActiveSelf);
        // The scene's object carries exactly this name; the lookup goes by it.
        menu.Click("nprevLevels");
        Assert.True(menu.Showing("first10Levels"));
    }

    [Fact]
    public void Play_ShowsTheOverlayAtOnceAndLoadsTheMissionOnceAfterTwoAndAHalfSeconds()
    {
        var menu = LevelPanel(GameModes.Easy, 2);
        int gamePlayLoads = 0;
        menu.Runtime.Scenes.SceneLoaded += s => { if (s.Name == GameScenes.GamePlay) gamePlayLoads++; };
        menu.Click("nextButton");
        // Goes to the host directly, because the fixture's Click would also step the panel slide
        // and use up part of the wait measured below.
        Assert.True(menu.Host.Click("playButton"));
        // Stands for a second press during the wait, which must not start another load.
        menu.Levels.Play();
        Assert.True(menu.Showing("loading"));
        Assert.True(menu.Host.StepGameSeconds(2.3f));
        Assert.Equal(GameScenes.Menu, menu.Runtime.Scenes.ActiveScene.Name);
        Assert.True(menu.Levels.loadingBar!.FillAmount > 0.6f);
        // 200 steps are about 3.1 s, ample for the 0.2 s that remain.
        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveScene.Name == GameScenes.GamePlay, 200));
        // Gives a second load time to show up in the counter.
        menu.Host.Step(20);
        Assert.Equal(1, gamePlayLoads);
        Assert.Equal(GameModes.Easy, Constants.selectedMode);
        Assert.Equal(2, Constants.level);
    }

    /// <summary>
    /// A setter stores its gun only while its own mode is selected and the number lies in 0 to 10;
    /// otherwise the 0 of the first run stays, as for 11 and -1.
    /// </summary>
    [Theory]
    // mode, setter (0 forest, 1 desert, 2 sea port), gun number, stored afterwards
    [InlineData(GameModes.Easy, 0, 4, 4)]
    [InlineData(GameModes.Easy, 1, 4, 0)]
    [InlineData(GameModes.Hard, 1, 7, 7)]
    [InlineData(GameModes.Hard, 2, 7, 0)]
    [InlineData(GameModes.Challenging, 2, 10, 10)]
    [InlineData(GameModes.Challenging, 2, 11, 0)]
    [InlineData(GameModes.Challenging, 2, -1, 0)]
    public void GunSetters_StoreOnlyInTheirModeAndOnlyGunsOfTheShop(string mode, int setter, int gun, int stored)
    {
        var menu = MenuFixture.Load();
        // Set after Load, which resets Constants.
        Constants.selectedMode = mode;
        var levels = menu.Levels;
        Action<int> set = setter switch { 0 => levels.GunForSelectedForestLevels, 1 => levels.GunForSelectedDesertLevels, _ => levels.GunForSelectedSeaPortLevels };
        set(gun);
        Assert.Equal(stored, menu.Prefs.GetInt(Constants.selectedGun));
    }

    [Fact]
    public void LevelButtonsMissingChildren_AreSkipped()
    {
        var menu = MenuFixture.Load();
        var levels = menu.Levels;
        // Replaces the third level button by an object without children; StartUp then has to pass
        // over it.
        levels.levels[2] = new GameObject(menu.Runtime, "Bare");
        levels.StartUp();
        levels.LevelSelected(1);
        Assert.Equal(1, Constants.level);
    }

    [Fact]
    public void Back_LoadsNoSceneThatIsNotInTheBuild()
    {
        var menu = MenuFixture.Load();
        menu.Levels.Back();
        menu.Host.Step(2);
        Assert.Equal(GameScenes.Menu, menu.Runtime.Scenes.ActiveScene.Name);
        // The refused load leaves a log line and the menu stays the active scene.
        Assert.Contains(menu.Host.Capture.Lines, l => l.Message.Contains("'ModeSelection' couldn't be loaded"));
    }
}
