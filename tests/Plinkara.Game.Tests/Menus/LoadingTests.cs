/*
 * Checks the loading scene: the progress bar and percentage follow the wait, the menu opens when
 * it ends, and the hint changes meanwhile. The fixture does not settle this scene, so the times
 * below count from one step after loading.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

public class LoadingTests
{
    [Fact]
    public void LoadingScene_BarFollowsTheHandOverAndTheMenuFollowsIt()
    {
        var loading = MenuFixture.Load(scene: GameScenes.Loading);
        var screen = loading.Runtime.FindObjectOfType<LoadingScreen>()!;
        var bar = screen.progressBar!;
        // Half way at 7 s means a wait of 14 s.
        Assert.True(loading.Host.StepGameSeconds(7f));
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.Equal("50%", screen.percentText!.Value);
        float before = bar.FillAmount;
        Assert.True(loading.Host.StepGameSeconds(3f));
        Assert.True(bar.FillAmount > before);
        // The first-run values are written here, before the menu ever reads them.
        Assert.Equal(1, loading.Prefs.GetInt(Constants.Gun0));
        // 10 s have passed, so 4 remain; 4.2 s allow 268 steps.
        Assert.True(loading.Host.StepUntil(() => loading.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu, (int)(4.2f / MenuFixture.Frame)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void HandOverSetting_ShortensTheWait(float seconds)
    {
        var loading = MenuFixture.Load(scene: GameScenes.Loading, handOver: seconds);
        // The allowance is 0.1 s plus three steps: 9 steps for 0 s and 137 for 2 s.
        Assert.True(loading.Host.StepUntil(() => loading.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu, (int)((seconds + 0.1f) / MenuFixture.Frame) + 3));
    }

    [Fact]
    public void HintLine_ChangesWhileTheWaitLasts()
    {
        var loading = MenuFixture.Load(scene: GameScenes.Loading);
        var hint = loading.Object("Hint").GetComponent<Text>()!;
        var first = hint.Value;
        // Well inside the default wait, so the loading scene is still there to be read.
        loading.Host.StepSeconds(4.5f);
        Assert.NotEqual(first, hint.Value);
        Assert.Contains(hint.Value, LoadingScene.Hints);
    }
}
