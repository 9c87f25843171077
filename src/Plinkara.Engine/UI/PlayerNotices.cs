using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

/// <summary>
/// Short messages the player has to see whatever screen is up (progress cannot be saved, and the
/// like): one at a time in a strip at the top of the screen, above every canvas, for
/// <see cref="ShowSeconds"/> of real time each. A text is shown once per run, however often it is
/// posted. The strip is an ordinary UI object that survives scene loads, named
/// <see cref="ObjectName"/> with its text on <see cref="TextName"/>, and it never takes a click.
/// </summary>
public sealed class PlayerNotices
{
    public const float ShowSeconds = 8f;
    public const string ObjectName = "playerNotice";
    public const string TextName = "playerNoticeText";
    /// <summary>Above every canvas the game builds.</summary>
    public const int SortOrder = 30000;

    private readonly Runtime runtime;
    private readonly List<string> posted = new();
    private readonly Queue<string> waiting = new();
    private string? lastSaveProblem;
    private GameObject? strip;
    private Text? text;
    private double shownSince = -1;

    internal PlayerNotices(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Every text posted in this run, in order.</summary>
    public IReadOnlyList<string> Posted => posted;

    /// <summary>The text on screen now, or null.</summary>
    public string? Showing => shownSince >= 0 ? text?.Value : null;

    /// <summary>Queues <paramref name="message"/> unless it has been posted before in this run.</summary>
    public void Post(string message)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(message);
        if (posted.Contains(message)) return;
        posted.Add(message);
        waiting.Enqueue(message);
    }

    /// <summary>Once a frame, after the frame's calls: picks up the store's save problem and moves the strip on.</summary>
    internal void Update()
    {
        var problem = runtime.Preferences.SaveProblem;
        if (!ReferenceEquals(problem, lastSaveProblem))
        {
            lastSaveProblem = problem;
            if (problem != null) Post(problem);
        }

        double now = runtime.Clock.UnscaledTimeAsDouble;
        if (shownSince >= 0 && now - shownSince >= ShowSeconds)
        {
            shownSince = -1;
            if (strip != null && strip.IsAlive) strip.SetActive(false);
        }
        if (shownSince >= 0 || waiting.Count == 0) return;

        // Made on first use, so a run with nothing to say adds no object to any scene.
        if (strip == null || !strip.IsAlive) Build();
        text!.Value = waiting.Dequeue();
        strip!.SetActive(true);
        shownSince = now;
    }

    private void Build()
    {
        var root = new GameObject(runtime, ObjectName);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var panel = new GameObject(runtime, "playerNoticePanel", root.Transform);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(760f, 64f), new Vector2(0f, 96f), new Vector2(0.5f, 0f));
        var back = panel.AddComponent<Image>();
        back.Color = Color.FromHex("#101820", 0.92f);
        back.Sprite = "rounded";
        back.Type = ImageType.Sliced;
        back.Border = 14f;
        back.RaycastTarget = false;

        var label = new GameObject(runtime, TextName, panel.Transform);
        label.AddComponent<RectTransform>().Stretch(18f, 6f, 18f, 6f);
        text = label.AddComponent<Text>();
        text.FontSize = 20f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.FromHex("#FFC23D");
        text.Wrap = true;

        runtime.Scenes.DontDestroyOnLoad(root);
        strip = root;
    }
}
