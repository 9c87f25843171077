/*
 * Draws the local platform's ads and runs the life of a full-screen one. BuildCanvas has to run
 * first, since it creates the canvas, the parent of the banner and box views, the one full-screen
 * sheet that three formats share, and the debugger panel. Banners and boxes are built by
 * BuildView, switched by RefreshView and scaled by RefreshSizes. A full-screen ad goes from
 * OpenFullScreen through repeated TickFullScreen calls to CloseFullScreen; these share fullScreen,
 * fullScreenPlacement, fullScreenSince, rewardGranted and closable, so only one such ad can be
 * tracked at a time.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Services.Local;

/// <summary>The house creatives: what the local platform draws for each format.</summary>
public sealed partial class LocalAdPlatform
{
    private static readonly Color Face = Color.FromHex("#26313D");
    private static readonly Color Sheet = Color.FromHex("#101820");
    private static readonly Color TagColor = Color.FromHex("#FFC23D");
    private static readonly Color Ink = Color.FromHex("#101820");
    private static readonly Color Soft = new(1f, 1f, 1f, 0.75f);

    /// <summary>
    /// Null until BuildCanvas has run; the methods below use these without checking.
    /// </summary>
    private GameObject canvas = null!, views = null!, fullScreenView = null!, closeButton = null!, debugger = null!;
    private Text fullScreenTitle = null!, fullScreenBody = null!, countdown = null!, debuggerText = null!;
    /// <summary>
    /// Filled when the first rewarded ad opens and kept after that, so ticking the countdown builds
    /// no strings.
    /// </summary>
    private string[] countdownTexts = Array.Empty<string>();
    /// <summary>
    /// The dots per inch that the views were last scaled for; a negative value makes the next
    /// RefreshSizes scale them again.
    /// </summary>
    private float sizedForDpi = -1f;

    private void BuildCanvas()
    {
        var rt = Runtime;
        canvas = new GameObject(rt, "AdPlatformCanvas", Transform);
        canvas.AddComponent<RectTransform>();
        var c = canvas.AddComponent<Canvas>();
        c.SortOrder = CanvasSortOrder;
        c.ConstantPixelSize = true;

        views = Node("AdViews", canvas.Transform);
        views.GetComponent<RectTransform>()!.Stretch();
        fullScreenView = Node("AdFullScreen", canvas.Transform);
        fullScreenView.GetComponent<RectTransform>()!.Stretch();
        var sheet = fullScreenView.AddComponent<Image>();
        sheet.Color = Sheet;
        // The whole sheet is one button, so a press on it counts as an ad click; the close button
        // is a child with its own listener.
        var body = fullScreenView.AddComponent<Button>();
        body.OnClick.AddListener(ClickFullScreen);
        Label("AdTag", fullScreenView.Transform, new Vector2(0.5f, 0.18f), new Vector2(220f, 56f), "Test ad", 34f, Ink, TagColor);
        fullScreenTitle = Label("AdTitle", fullScreenView.Transform, new Vector2(0.5f, 0.4f), new Vector2(900f, 90f), "", 64f, Color.White, null);
        fullScreenBody = Label("AdBody", fullScreenView.Transform, new Vector2(0.5f, 0.55f), new Vector2(900f, 60f), "Plinkara house ad", 30f, Soft, null);
        countdown = Label("AdCountdown", fullScreenView.Transform, new Vector2(0.5f, 0.68f), new Vector2(600f, 60f), "", 36f, TagColor, null);
        closeButton = Node(CloseButtonName, fullScreenView.Transform);
        closeButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(150f, 56f), new Vector2(-24f, 24f));
        var closeFace = closeButton.AddComponent<Image>();
        closeFace.Color = Face;
        closeFace.Sprite = "rounded";
        closeFace.Type = ImageType.Sliced;
        var close = closeButton.AddComponent<Button>();
        close.OnClick.AddListener(CloseFullScreen);
        Label("Label", closeButton.Transform, new Vector2(0.5f, 0.5f), new Vector2(150f, 56f), "Close  X", 28f, Color.White, null);
        // Both start inactive: OpenFullScreen shows the sheet, and the close button appears only
        // once the ad may be closed.
        closeButton.SetActive(false);
        fullScreenView.SetActive(false);

        debugger = Node("AdMediationDebugger", canvas.Transform);
        debugger.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(720f, 420f), Vector2.Zero);
        var dImage = debugger.AddComponent<Image>();
        dImage.Color = Sheet;
        debuggerText = Label("AdDebuggerText", debugger.Transform, new Vector2(0.5f, 0.45f), new Vector2(680f, 320f), "", 22f, Color.White, null);
        var dClose = Node("AdDebuggerClose", debugger.Transform);
        dClose.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(160f, 48f), new Vector2(0f, -16f));
        dClose.AddComponent<Image>().Color = Face;
        // Closing only hides the panel; OpenDebugger writes its text afresh each time.
        dClose.AddComponent<Button>().OnClick.AddListener(() => debugger.SetActive(false));
        Label("Label", dClose.Transform, new Vector2(0.5f, 0.5f), new Vector2(160f, 48f), "Close", 24f, Color.White, null);
        debugger.SetActive(false);
    }

    /// <summary>
    /// Takes the runtime from the parent and always adds a RectTransform, which is why callers
    /// fetch that component without a null check.
    /// </summary>
    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(parent.GameObject.Runtime, name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Without a backing the text sits on the named node itself. With one, the node gets two
    /// stretched children, "Back" for the image and the name plus "Text" for the text, so "AdTag"
    /// holds "AdTagText" and the returned Text belongs to that child.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, string value, float fontSize, Color color, Color? backing)
    {
        var go = Node(name, parent);
        go.GetComponent<RectTransform>()!.Place(anchor, size, Vector2.Zero, new Vector2(0.5f, 0.5f));
        if (backing != null)
        {
            var back = Node("Back", go.Transform);
            back.GetComponent<RectTransform>()!.Stretch();
            var image = back.AddComponent<Image>();
            image.Color = backing.Value;
            image.Sprite = "rounded";
            image.Type = ImageType.Sliced;
            // The backing is decoration and must not take presses meant for the button it lies on.
            image.RaycastTarget = false;
            var textGo = Node(name + "Text", go.Transform);
            textGo.GetComponent<RectTransform>()!.Stretch();
            go = textGo;
        }
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Bold = true;
        return text;
    }

    /// <summary>The banner strip or the medium-rectangle box, hidden until shown and loaded. It is
    /// laid out at 160 dots per inch and scaled to the screen's.</summary>
    private GameObject BuildView(AdFormat format, AdViewPosition position)
    {
        var anchor = AdViewPositions.Anchor(position);
        bool banner = format == AdFormat.Banner;
        var view = Node(banner ? "AdBanner" : "AdMRec", views.Transform);
        view.GetComponent<RectTransform>()!.Place(anchor, banner ? new Vector2(320f, 40f) : new Vector2(250f, 250f), Vector2.Zero, anchor);
        var face = view.AddComponent<Image>();
        face.Color = Face;
        if (banner)
        {
            Label("AdTag", view.Transform, new Vector2(0.14f, 0.5f), new Vector2(76f, 28f), "Test ad", 17f, Ink, TagColor);
            Label("AdText", view.Transform, new Vector2(0.62f, 0.5f), new Vector2(210f, 34f), "Plinkara banner", 20f, Color.White, null);
        }
        else
        {
            Label("AdTag", view.Transform, new Vector2(0.5f, 0.15f), new Vector2(90f, 28f), "Test ad", 16f, Ink, TagColor);
            Label("AdText", view.Transform, new Vector2(0.5f, 0.5f), new Vector2(230f, 40f), "Medium rectangle", 22f, Color.White, null);
            Label("AdNote", view.Transform, new Vector2(0.5f, 0.68f), new Vector2(230f, 30f), "Plinkara house ad", 16f, Soft, null);
        }
        // Without this reset, a view built after the first scaling would keep its unscaled size
        // for as long as the screen's dots per inch stayed the same.
        sizedForDpi = -1f;
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// A view is on only while it is both asked for and loaded, so showing a unit that is still
    /// loading displays nothing until Ready is set and this runs again. Units without a view are
    /// skipped.
    /// </summary>
    private void RefreshView(Unit unit)
    {
        if (unit.View == null) return;
        bool on = unit.Visible && unit.Ready;
        if (unit.View.ActiveSelf != on) unit.View.SetActive(on);
    }

    /// <summary>Scales banners and boxes to the screen's dots per inch, when it changes.</summary>
    private void RefreshSizes()
    {
        float dpi = Runtime.Platform.ScreenDpi;
        if (dpi == sizedForDpi) return;
        sizedForDpi = dpi;
        // At 320 dots per inch k is 2 and the 320 by 40 banner covers 640 by 80. When the platform
        // reports zero or less, 0.6 is used, the same as 96 dots per inch, giving 192 by 24.
        float k = dpi > 0f ? dpi / 160f : 0.6f;
        for (int i = 0; i < units.Count; i++)
            if (units[i].View != null) units[i].View!.Transform.LocalScale = new Vector3(k, k, 1f);
    }

    // --- full screen ---------------------------------------------------------------------------

    private void OpenFullScreen(Unit unit, string placement)
    {
        // Showing uses up the loaded ad; the unit has to become ready again before it can count as
        // loaded.
        unit.Ready = false;
        fullScreen = unit;
        fullScreenPlacement = placement;
        fullScreenSince = Now;
        rewardGranted = false;
        // The seconds left are never below zero, so -1 makes the first tick write the countdown.
        countdownShown = -1;
        // An app-open ad can be closed at once; the other formats wait for TickFullScreen to allow
        // it.
        closable = unit.Format == AdFormat.AppOpen;
        fullScreenTitle.Value = unit.Format switch
        {
            AdFormat.Interstitial => "Interstitial",
            AdFormat.Rewarded => "Rewarded video",
            _ => "Welcome to Plinkara",
        };
        fullScreenBody.Value = unit.Format == AdFormat.AppOpen ? "App-open house ad" : "Plinkara house ad";
        countdown.Value = "";
        if (unit.Format == AdFormat.Rewarded && countdownTexts.Length == 0)
        {
            // Covers 0 to 60 seconds. With a longer video the countdown stays blank until 60
            // seconds are left.
            countdownTexts = new string[61];
            for (int i = 0; i < countdownTexts.Length; i++) countdownTexts[i] = "Reward in " + i + " s";
        }
        closeButton.SetActive(closable);
        fullScreenView.SetActive(true);
        // A full-screen ad holds game time, so nothing of the game runs on behind it. Over the loading
        // scene the app-open card does not: only the hand-over to the menu runs there, and holding it
        // would keep the player waiting on the loading screen once the card is closed.
        if (unit.Format != AdFormat.AppOpen || Runtime.Scenes.ActiveScene.BuildIndex != 0) Runtime.Clock.SuspendGameTime(this);
        // Events come last, once the sheet is up and the state is set, so a handler finds the ad
        // already open.
        var info = Info(unit, placement);
        if (unit.Format == AdFormat.Interstitial) Raise(InterstitialDisplayed, "InterstitialDisplayed", unit.Id, info);
        else if (unit.Format == AdFormat.Rewarded)
        {
            Raise(RewardedDisplayed, "RewardedDisplayed", unit.Id, info);
            Raise(RewardedRevenuePaid, "RewardedRevenuePaid", unit.Id, info);
        }
        else Record(callbacks, "AppOpenDisplayed", unit.Id);
    }

    /// <summary>
    /// An empty placement reuses the unit's own info; otherwise a new one is made that carries the
    /// placement.
    /// </summary>
    private AdInfo Info(Unit unit, string placement) =>
        placement.Length == 0 ? unit.Info : new AdInfo(unit.Id, FormatName(unit.Format), placement);

    /// <summary>
    /// Call it only while a full-screen ad is open, as fullScreen is used unchecked. An app-open ad
    /// passes through unchanged, being closable from the start.
    /// </summary>
    private void TickFullScreen(double now)
    {
        var unit = fullScreen!;
        double elapsed = now - fullScreenSince;
        if (unit.Format == AdFormat.Rewarded)
        {
            if (!rewardGranted)
            {
                // Rounds up to whole seconds: with a 5 second video and 1.2 seconds elapsed, 3.8
                // becomes 4. Taking off the tolerance first keeps a tiny remainder from adding a
                // second, so an elapsed time a hair under 2 shows 3 and not 4.
                int left = (int)Math.Ceiling(settings.RewardedSeconds - elapsed - Clock.Tolerance);
                if (left < 0) left = 0;
                // The text is set only when the whole second changes, not on every tick.
                if (left != countdownShown)
                {
                    countdownShown = left;
                    countdown.Value = left < countdownTexts.Length ? countdownTexts[left] : "";
                }
                if (elapsed >= settings.RewardedSeconds - Clock.Tolerance)
                {
                    // Set before the event goes out, so the reward is granted once per showing. As
                    // closable is set here too, a handler may close the ad straight away, and the
                    // reward is reported before the ad is hidden.
                    rewardGranted = true;
                    closable = true;
                    countdown.Value = "Reward granted";
                    closeButton.SetActive(true);
                    var info = Info(unit, fullScreenPlacement);
                    Record(callbacks, "RewardedReceivedReward", unit.Id);
                    RewardedReceivedReward?.Invoke(unit.Id, new AdReward("coins", 1), info);
                }
            }
        }
        else if (!closable && elapsed >= settings.InterstitialCloseAfter - Clock.Tolerance)
        {
            // Interstitials get here when their wait is over; a wait of zero makes the button
            // appear on the first tick.
            closable = true;
            closeButton.SetActive(true);
        }
    }

    /// <summary>The close button of the full-screen ad; does nothing until the ad may be closed.</summary>
    public void CloseFullScreen()
    {
        var unit = fullScreen;
        if (unit == null || !closable) return;
        // Cleared before the hidden event, so a second press finds no ad and returns, and a
        // handler sees the screen as free.
        fullScreen = null;
        fullScreenView.SetActive(false);
        closeButton.SetActive(false);
        // Releases the hold taken under this same object in OpenFullScreen, before the hidden
        // event, so this hold is gone when its handlers run.
        Runtime.Clock.ResumeGameTime(this);
        var info = Info(unit, fullScreenPlacement);
        switch (unit.Format)
        {
            case AdFormat.Interstitial: Raise(InterstitialHidden, "InterstitialHidden", unit.Id, info); break;
            case AdFormat.Rewarded: Raise(RewardedHidden, "RewardedHidden", unit.Id, info); break;
            default: Raise(AppOpenHidden, "AppOpenHidden", unit.Id, info); break;
        }
    }

    /// <summary>
    /// A click is only reported: it neither closes the ad nor waits for it to be closable. Clicks
    /// on an app-open ad raise nothing.
    /// </summary>
    private void ClickFullScreen()
    {
        var unit = fullScreen;
        if (unit == null) return;
        var info = Info(unit, fullScreenPlacement);
        if (unit.Format == AdFormat.Interstitial) Raise(InterstitialClicked, "InterstitialClicked", unit.Id, info);
        else if (unit.Format == AdFormat.Rewarded) Raise(RewardedClicked, "RewardedClicked", unit.Id, info);
    }

    /// <summary>
    /// The text is a snapshot taken on opening and does not follow later changes. It tells whether
    /// a key is set but never shows the key. A unit that is both ready and loading is listed as
    /// ready.
    /// </summary>
    private void OpenDebugger()
    {
        var s = new System.Text.StringBuilder();
        s.Append("Mediation debugger (local test ads)\n");
        s.Append(initialized ? "initialised" : "not initialised").Append(HasSdkKey ? ", key set\n" : ", no key\n");
        foreach (var u in units)
            s.Append(FormatName(u.Format)).Append(' ').Append(u.Id.Length > 0 ? u.Id : "(no unit)")
             .Append(u.Ready ? ": ready" : u.Loading ? ": loading" : ": idle").Append('\n');
        debuggerText.Value = s.ToString();
        debugger.SetActive(true);
    }
}
