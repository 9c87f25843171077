/*
 * Runs one mission with the scoped gun selected and zoomed, then checks by position in the UI draw
 * list that the scope's mask comes before the counters, so that they are painted over it.
 */
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

public sealed class ScopeTests
{
    [Fact]
    public void Scope_Aimed_DrawsItsMaskUnderTheCountersCountdownAndAmmunition()
    {
        var scene = MissionScene.Running("EasyMode", 2, rt =>
        {
            rt.Preferences.SetInt(Constants.selectedGun, 8); // the sniper rifle, the one with a scope
            rt.Preferences.SetInt(PreferancesSetting.GunKey(8), 1);
        });
        scene.Host.Hold(PlayerInput.Zoom);
        scene.StepGameSeconds(1.5f);
        Assert.True(scene.Showing("scopeOverlay"));

        var items = new List<UiDrawItem>();
        scene.Runtime.UI.CollectDrawItems(items);
        int Drawn(string name)
        {
            // FindIndex gives -1 for a name that is not listed. A missing mask would then let all
            // the counters pass the comparison below, so the lookup itself has to fail.
            int at = items.FindIndex(i => i.Source.GameObject.Name == name);
            Assert.True(at >= 0, $"'{name}' is not drawn");
            return at;
        }
        int mask = Drawn("scopeOverlay");
        foreach (var over in new[] { "timerText", "clipText", "reserveText", "inGameObjectiveDialogueFruitCounterText", "scoreText" })
            Assert.True(Drawn(over) > mask, $"'{over}' lies under the scope's mask");
    }
}
