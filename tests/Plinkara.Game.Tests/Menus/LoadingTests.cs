/*
 * Checks the loading screens without a window: the start-up scene's bar, percentage and hints
 * while it waits, its hand-over to the menu, and the likeness of the three screens shown at start,
 * into a mission and out of one. The tests load scenes through MenuFixture, or through
 * MissionScene for leaving a mission, step them by a fixed frame and read the live objects. Look
 * turns a screen into lines of text, so two screens are compared as two lists.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;

namespace Plinkara.Game.Tests.Menus;

public class LoadingTests
{
    [Fact]
    public void LoadingScene_BarFollowsTheHandOverAndTheMenuFollowsIt()
    {
        var loading = MenuFixture.Load(scene: GameScenes.Loading);
        var screen = loading.Runtime.FindObjectOfType<LoadingScreen>()!;
        var bar = screen.progressBar!;
        // With the default wait, seven game seconds must leave the bar about half full, with the
        // percentage in step.
        Assert.True(loading.Host.StepGameSeconds(7f));
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.Equal("50%", screen.percentText!.Value);
        float before = bar.FillAmount;
        Assert.True(loading.Host.StepGameSeconds(3f));
        Assert.True(bar.FillAmount > before);
        // The first-run values are written here, before the menu ever reads them.
        Assert.Equal(1, loading.Prefs.GetInt(Constants.Gun0));
        // The frame limit is 4.2 × 64 = 268.8, cut to 268. Ten seconds have already gone, so the
        // menu must be up by about 14.2 s.
        Assert.True(loading.Host.StepUntil(() => loading.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu, (int)(4.2f / MenuFixture.Frame)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void HandOverSetting_ShortensTheWait(float seconds)
    {
        var loading = MenuFixture.Load(scene: GameScenes.Loading, handOver: seconds);
        // The limit is the wait plus a tenth of a second, plus three frames: 0 s allows 6 + 3 = 9
        // frames and 2 s allows 134 + 3 = 137. The default wait, only half done at seven seconds,
        // would overrun both.
        Assert.True(loading.Host.StepUntil(() => loading.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu, (int)((seconds + 0.1f) / MenuFixture.Frame) + 3));
    }

    [Fact]
    public void HintLine_ChangesWhileTheWaitLasts()
    {
        var loading = MenuFixture.Load(scene: GameScenes.Loading);
        var hint = loading.Object("Hint").GetComponent<Text>()!;
        var first = hint.Value;
        loading.Host.StepSeconds(4.5f);
        Assert.NotEqual(first, hint.Value);
        // Being different is not enough: the new line must also come from the scene's own list.
        Assert.Contains(hint.Value, LoadingScene.Hints);
    }

    // What the player sees of a loading screen: every element's place, size and colours, and its
    // text where the text is the same whatever is loading.
    private static List<string> Look(GameObject screen)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.GameObject;
            var rect = go.GetComponent<RectTransform>();
            // An object without a RectTransform adds nothing here, because a null joins a string
            // as empty text.
            string line = path + " " + rect?.AnchorMin + rect?.AnchorMax + rect?.AnchoredPosition + rect?.SizeDelta;
            if (go.GetComponent<Image>() is { } image) line += " image " + image.Color;
            if (go.GetComponent<Text>() is { } text)
                line += $" text {text.FontSize} {text.Color} {text.Bold}" + (go.Name is "Status" or "Hint" or "Percent" ? "" : " " + text.Value);
            lines.Add(line);
            foreach (var child in t.Children) Walk(child, path + "/" + child.GameObject.Name);
        }
        // The path starts empty, so the root's own name stays out of the lines; the three roots
        // have different names and could not match otherwise. Children are walked in order, so a
        // reordered child counts as a difference.
        Walk(screen.Transform, "");
        return lines;
    }

    [Fact]
    public void LoadingScreens_AppStartIntoAMissionAndOutOfIt_LookTheSame()
    {
        var start = MenuFixture.Load(scene: GameScenes.Loading);
        var atStart = start.Object("loadingScene");
        Assert.True(atStart.ActiveInHierarchy);
        // Taken as plain strings now, so loading other scenes below cannot change it.
        var look = Look(atStart);

        var menu = MenuFixture.Load();
        menu.Click("PlayMainMenu");
        menu.Click("PlayModeSelction");
        menu.Click("nextButton");
        menu.Click("playButton");
        var intoMission = menu.Object("loading");
        Assert.True(intoMission.ActiveInHierarchy);
        Assert.Equal(look, Look(intoMission));

        var mission = MissionScene.Running();
        mission.Hud.Home();
        mission.Step();
        var outOfMission = mission.Object("loadingScreen");
        Assert.True(outOfMission.ActiveInHierarchy);
        Assert.Equal(look, Look(outOfMission));
        // The bar moves in each: the percentage follows whoever fills it.
        mission.Step((int)(2f / MissionScene.Frame));
        Assert.NotEqual("0%", outOfMission.Transform.Find("Percent")!.GameObject.GetComponent<Text>()!.Value);
    }
}
