/*
 * Checks the state that a headless PlatformServices starts with and how its quit flag and focus
 * event behave. No window is involved, so the tests set focus and request quitting through the
 * object itself.
 */
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Tests.Platform;

public class PlatformServicesTests
{
    [Fact]
    public void CreateHeadless_Defaults_ReachableFocusedNotQuitting()
    {
        var platform = PlatformServices.CreateHeadless(new DebugLog());

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, platform.InternetReachability);
        Assert.IsType<RecordingLinkOpener>(platform.Links);
        Assert.True(platform.HasFocus);
        Assert.False(platform.QuitRequested);
        Assert.Equal(96f, platform.ScreenDpi);

        // Quit raises a flag and returns, so the test can go on to read it.
        platform.Quit();
        Assert.True(platform.QuitRequested);
    }

    [Fact]
    public void HasFocus_SetRepeatedly_RaisesOnlyOnChange()
    {
        var platform = PlatformServices.CreateHeadless(new DebugLog());
        var seen = new List<bool>();
        platform.FocusChanged += seen.Add;

        // Focus starts as true, so this first assignment changes nothing. Of the four, only the
        // second and the fourth raise the event.
        platform.HasFocus = true;
        platform.HasFocus = false;
        platform.HasFocus = false;
        platform.HasFocus = true;

        Assert.Equal(new[] { false, true }, seen);
    }
}
