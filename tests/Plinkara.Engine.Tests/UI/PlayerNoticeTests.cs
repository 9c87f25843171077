/*
 * Follows one notice from a preference store that cannot save to the screen and away again. The
 * runtime takes the problem from its store, a text above the other canvases shows it, and running
 * frames makes it expire.
 */
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Storage;
using Plinkara.Engine.Tests.Storage;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public sealed class PlayerNoticeTests
{
    [Fact]
    public void Store_ThatCannotSave_IsNoticedOnScreenOnceForAWhileAboveEveryCanvas()
    {
        // Using declarations are disposed in reverse order, so the store is closed before its
        // folder goes.
        using var temp = new TempFolder();
        // A folder where the store file should be: SQLite cannot open it, for root as well.
        string path = temp.File("prefs.db");
        Directory.CreateDirectory(path);
        using var store = SqlitePreferenceStore.Open(path, new DebugLog());
        var rt = new Runtime(new RuntimeOptions { Preferences = store, ThrowOnComponentException = true });
        new GameObject(rt, "HUD").AddComponent<Canvas>().SortOrder = 1000;

        rt.Frame(0.1f);
        Assert.Equal(store.SaveProblem, rt.Notices.Showing);
        var text = rt.FindIncludingInactive(PlayerNotices.TextName)!.GetComponent<Text>()!;
        Assert.True(text.IsActiveAndEnabled);
        Assert.Contains("cannot be saved", text.Value);
        var items = new List<UiDrawItem>();
        rt.UI.CollectDrawItems(items);
        Assert.Equal(text.Value, items[^1].Text); // drawn last, so on top
        Assert.False(rt.UI.IsPointerOverUi);

        // Ninety frames of 0.1 s pass about nine seconds, by which time the notice must be gone.
        for (int i = 0; i < 90; i++) rt.Frame(0.1f);
        Assert.Null(rt.Notices.Showing);
        Assert.False(text.IsActiveAndEnabled);

        // Posting the same text again neither shows it nor adds a second entry.
        rt.Notices.Post(store.SaveProblem!);
        rt.Frame(0.1f);
        Assert.Null(rt.Notices.Showing);
        Assert.Single(rt.Notices.Posted);
    }
}
