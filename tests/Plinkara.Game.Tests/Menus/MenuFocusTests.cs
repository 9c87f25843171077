using Plinkara.Engine.Input;

namespace Plinkara.Game.Tests.Menus;

/// <summary>Where the keyboard and pad focus is when each menu panel and dialogue opens.</summary>
public sealed class MenuFocusTests
{
    [Theory]
    [InlineData(new string[0], "PlayMainMenu")]
    [InlineData(new[] { "PlayMainMenu" }, "ChallengingMode")] // the mode in force before any is picked
    [InlineData(new[] { "PlayMainMenu", "HardMode", "PlayModeSelction", "BackLevelSelection" }, "HardMode")]
    [InlineData(new[] { "PlayMainMenu", "PlayModeSelction" }, "nextButton")]
    [InlineData(new[] { "PlayMainMenu", "PlayModeSelction", "nextButton" }, "playButton")]
    [InlineData(new[] { "PlayMainMenu", "PlayModeSelction", "nextButton", "RightPressed" }, "buyButton")]
    [InlineData(new[] { "PlayMainMenu", "BackModeSelection" }, "PlayMainMenu")]
    [InlineData(new[] { "settingsButton" }, "windowMode")]
    [InlineData(new[] { "settingsButton", "audioTab" }, "masterVolumeSlider")]
    [InlineData(new[] { "settingsButton", "CloseSettings" }, "PlayMainMenu")]
    [InlineData(new[] { "ExitPressed" }, "No")]
    [InlineData(new[] { "ExitPressed", "No" }, "PlayMainMenu")]
    public void Panel_WhenItOpens_HasTheFocusOnItsMainAction(string[] clicks, string focused)
    {
        var menu = MenuFixture.Load();
        foreach (var button in clicks) menu.Click(button);
        Assert.Equal(focused, menu.Runtime.UI.Focused?.GameObject.Name);
    }

    [Fact]
    public void Keys_FromTheMainMenuToTheShop_StartTheMission()
    {
        var menu = MenuFixture.Load();
        // PLAY, down from the mode in force to NEXT, the level list's NEXT, the shop's PLAY.
        foreach (var key in new[] { InputSystem.SubmitName, InputSystem.NavigateDownName, InputSystem.SubmitName, InputSystem.SubmitName, InputSystem.SubmitName })
        {
            menu.Runtime.Input.PressVirtualButton(key);
            menu.Settle();
        }
        Assert.True(menu.Showing("loading"));
    }
}
