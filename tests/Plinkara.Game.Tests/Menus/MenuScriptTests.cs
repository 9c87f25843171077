/*
 * Plays whole scripted scenarios through a ScenarioRunner and checks the snapshots they take on
 * the way. A script drives the game and saves labelled JSON snapshots; the tests then look these
 * up by label and compare dialogues, texts, constants and preferences. The labels and the order of
 * the steps live in the script files, so a change there has to be matched here.
 */
using System.Text.Json.Nodes;
using Plinkara.Content.Scenarios;
using Plinkara.Content.Scenes;
using Plinkara.Game.Tests.Scenarios;

namespace Plinkara.Game.Tests.Menus;

public class MenuScriptTests
{
    /// <summary>
    /// Single throws when a label is missing or was used twice, so a script that skips or repeats a
    /// snapshot fails here and not in a later comparison.
    /// </summary>
    private static JsonObject Snap(ScenarioRunner runner, string label) => runner.Snapshots.Single(s => (string?)s["label"] == label);

    private static string[] Dialogues(JsonObject snap) => snap["dialogues"]!.AsArray().Select(d => (string)d!).ToArray();

    [Fact]
    public void MenuTour_GoesFromLoadingThroughTheMenusIntoAMissionAndBackToTheShop()
    {
        var scenario = ScenarioScript.Load(File.ReadAllText(ShippedScriptTests.RepoFile("scripts/menu-tour.json")));
        // The runner is built by hand so that it starts in the Loading scene, with the script's
        // own setup applied.
        var runner = new ScenarioRunner(new ScenarioOptions { Scene = GameScenes.Loading, Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);
        // Checked before any snapshot, because a failed step would make the later comparisons
        // misleading.
        Assert.Empty(runner.Errors);

        Assert.Equal(GameScenes.Loading, (string?)Snap(runner, "loading")["activeScene"]);
        Assert.Equal(["mainMenuBg"], Dialogues(Snap(runner, "main-menu")));
        Assert.Equal(["modeSelectionBg"], Dialogues(Snap(runner, "mode")));
        Assert.Equal(["levelSelectionBg"], Dialogues(Snap(runner, "levels")));
        Assert.Equal(["gunSelectionBg"], Dialogues(Snap(runner, "shop")));
        Assert.Equal("EasyMode", (string?)Snap(runner, "briefing")["constants"]!["selectedMode"]);

        var won = Snap(runner, "won");
        Assert.Equal(2, (int)won["preferences"]!["LastLevelUnLockEasyMode"]!);
        // The reward is read and not fixed, then used as the expected balance in the shop and
        // after the refused purchase. It must be above zero for those comparisons to mean
        // anything.
        int coins = (int)won["preferences"]!["totalCoins"]!;
        Assert.True(coins > 0);

        // Back through the end dialogue's gun button: the shop, on the gun carried in the mission.
        var shop = Snap(runner, "back-in-shop");
        Assert.Equal(GameScenes.Menu, (string?)shop["activeScene"]);
        Assert.Equal(["gunSelectionBg"], Dialogues(shop));
        Assert.Equal("Pistol", (string?)shop["texts"]!["gunName"]);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)shop["texts"]!["totalCashText"]);

        // A refused purchase changes neither side: the gun stays unowned and the balance equals
        // the one after the win.
        var poor = Snap(runner, "too-few-coins");
        Assert.Equal(0, (int)poor["preferences"]!["Gun1"]!);
        Assert.Equal(coins, (int)poor["preferences"]!["totalCoins"]!);

        var levels = Snap(runner, "level-2-open");
        Assert.Equal(["levelSelectionBg"], Dialogues(levels));
        Assert.Equal(2, (int)levels["constants"]!["level"]!);

        var quit = Snap(runner, "quit");
        Assert.True((bool)quit["quitRequested"]!);
        // The exit dialogue lies over a panel that may be listed too, so only its presence is
        // checked.
        Assert.Contains("exitPanel", Dialogues(quit));
    }

    [Fact]
    public void MenuShop_BuysTheNextGunWithStoredCoinsAndTheMissionArmsIt()
    {
        var runner = ShippedScriptTests.PlayShipped("menu-shop.json");
        Assert.Empty(runner.Errors);

        var bought = Snap(runner, "bought");
        // Ownership, the stored balance and the displayed balance must all change together with
        // the purchase.
        Assert.Equal(1, (int)bought["preferences"]!["Gun1"]!);
        Assert.Equal(250, (int)bought["preferences"]!["totalCoins"]!);
        Assert.Equal("250", (string?)bought["texts"]!["totalCashText"]);

        // The purchase has to carry over into the next scene: the gun in use in the mission is the
        // one just bought.
        var armed = Snap(runner, "armed");
        Assert.Equal(GameScenes.GamePlay, (string?)armed["activeScene"]);
        Assert.Equal("Revolver", (string?)armed["constants"]!["usedGunName"]);
    }
}
