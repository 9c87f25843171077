/*
 * Loads one scene, the menu unless another is named, into a headless host over an in-memory store,
 * and gives the tests short ways to click, step and query it. Load keeps a strict order: static
 * values are reset, the test's own state and preferences go in, links and scenes are registered,
 * and only then is the scene loaded. Menu and Ads read static instances, not this host's runtime.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Input;
using Plinkara.Engine.Storage;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

/// <summary>The menu scene as the game builds it, loaded headless over a store the test fills first.</summary>
internal sealed class MenuFixture
{
    /// <summary>
    /// A power of two is exact in binary, so 64 frames add up to one second without rounding.
    /// </summary>
    public const float Frame = 1f / 64f;

    private MenuFixture(HeadlessHost host, MemoryPreferenceStore prefs)
    {
        Host = host;
        Prefs = prefs;
    }

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; }
    public Runtime Runtime => Host.Runtime;
    public MenuUIManager Menu => MenuUIManager.instance!;
    public LevelSelection Levels => Object("levelSelectionBg").GetComponent<LevelSelection>()!;
    public GunSelection Shop => Object("gunSelectionBg").GetComponent<GunSelection>()!;
    public AdsManager Ads => AdsManager.instance;

    /// <summary>Loads "Menu" and runs until its opening panel has slid in.</summary>
    public static MenuFixture Load(Action<IPreferenceStore>? store = null, Action? state = null, string scene = GameScenes.Menu, float? handOver = null, bool settle = true, StoreLinks? links = null)
    {
        // Constants is static and outlives a test. The reset must come before the state callback,
        // or it would wipe what the test has just set.
        Constants.ResetToStartValues();
        state?.Invoke();
        var prefs = new MemoryPreferenceStore();
        store?.Invoke(prefs);
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Preferences = prefs }, Frame);
        if (links != null) host.Runtime.Services.Set(links);
        GameScenes.Register(host.Runtime, handOver);
        host.Runtime.MakeCurrent();
        Assert.True(host.LoadScene(scene));
        host.Step();
        var fixture = new MenuFixture(host, prefs);
        // The other scenes run just the single step above, whatever settle says.
        if (scene == GameScenes.Menu && settle) fixture.Settle();
        return fixture;
    }

    /// <summary>Lets panel slides finish.</summary>
    public void Settle() => Host.Step((int)(MenuScene.SlideSeconds / Frame) + 4);

    /// <summary>
    /// Fails the test if the button cannot be clicked, then waits out any slide so that the next
    /// click finds its panel in place.
    /// </summary>
    public void Click(string button)
    {
        Assert.True(Host.Click(button), $"no clickable button '{button}'");
        Settle();
    }

    public void PressBack()
    {
        Runtime.Input.PressVirtualButton(InputSystem.BackKeyName);
        Host.Step(2);
    }

    /// <summary>
    /// Finds inactive objects too, so a closed dialogue can be queried. A wrong name throws, and so
    /// cannot pass for a hidden object.
    /// </summary>
    public GameObject Object(string name) =>
        Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException($"the scene has no object '{name}'");

    /// <summary>A panel is on screen when it is active and its canvas group lets it show.</summary>
    public bool OnScreen(string panel)
    {
        var go = Object(panel);
        var group = go.GetComponent<CanvasGroup>();
        return go.ActiveInHierarchy && (group == null || group.Alpha > 0.5f);
    }

    /// <summary>
    /// Looks at the active state alone. A panel that has slid out stays active, so panels need
    /// OnScreen instead.
    /// </summary>
    public bool Showing(string name) => Object(name).ActiveInHierarchy;

    /// <summary>
    /// Counts exact matches in the ad manager's request list; callers pass the nameof of the
    /// operation.
    /// </summary>
    public int Requests(string operation)
    {
        int n = 0;
        foreach (var r in Ads.Requests) if (r == operation) n++;
        return n;
    }
}
