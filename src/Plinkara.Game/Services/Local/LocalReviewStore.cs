using Plinkara.Engine;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Services.Local;

/// <summary>What happened to one review request, for scripts and tests.</summary>
public readonly record struct ReviewOutcome(DateTimeOffset Time, string What, string Detail = "");

/// <summary>
/// The store of our own: launching its review flow shows the in-game prompt "Enjoying the game?"
/// (the "ReviewPrompt" template) when the quota allows — never within 30 days of the last prompt,
/// at most three a year, never again once the player has rated. Rating opens the game's store
/// page (<see cref="StoreLinks.RateUs"/>) through the platform's link opener; without that page
/// there is nothing to rate on, so no prompt shows. The quota lives in a small state file; the
/// date comes from the host's calendar.
/// </summary>
public sealed class LocalReviewStore : IReviewStore
{
    public const string PromptTemplate = "ReviewPrompt";
    public const string RateButton = "ReviewRate";
    public const string LaterButton = "ReviewLater";

    private readonly Runtime runtime;
    private readonly IReviewStateStore stateStore;
    private readonly List<ReviewOutcome> outcomes = new();
    private ReviewState? state;
    private int requests;

    public LocalReviewStore(Runtime runtime, IReviewStateStore state)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(state);
        this.runtime = runtime;
        stateStore = state;
        // The prompt covers the game: the back key must not pause or leave what lies beneath it.
        runtime.Input.AddBackKeyOverlay(() => Prompt is { IsAlive: true });
    }

    /// <summary>The store page the prompt's rate button opens: the run's <see cref="StoreLinks"/>.</summary>
    public string RateUsLink => runtime.Services.Get<StoreLinks>()?.RateUs ?? "";

    /// <summary>When set, every flow request ends with this error.</summary>
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;

    /// <summary>The prompt on screen, or null.</summary>
    public GameObject? Prompt { get; private set; }

    /// <summary>Every request, launch, prompt and answer, in order.</summary>
    public IReadOnlyList<ReviewOutcome> Outcomes => outcomes;

    public ReviewState State => state ??= stateStore.Load();

    public IReviewClient CreateClient() => new Client(this);

    private DateTimeOffset Now => runtime.Platform.Dates.Now();

    private Task<ReviewFlowResult> Request()
    {
        requests++;
        if (RequestError != ReviewErrorCode.NoError)
        {
            outcomes.Add(new ReviewOutcome(Now, "request failed", RequestError.ToString()));
            return Task.FromResult(new ReviewFlowResult(RequestError, null));
        }
        outcomes.Add(new ReviewOutcome(Now, "requested"));
        return Task.FromResult(new ReviewFlowResult(ReviewErrorCode.NoError, new ReviewInfo("local-" + requests)));
    }

    private Task Launch(ReviewInfo info)
    {
        var now = Now;
        if (Prompt != null && Prompt.IsAlive)
        {
            outcomes.Add(new ReviewOutcome(now, "not shown", "the prompt is already up"));
            return Task.CompletedTask;
        }
        // Saved at once: tomorrow the same future date must not count as "today" again.
        if (State.DateFutureAsToday(now)) stateStore.Save(State);
        if (!StoreLinks.IsSet(RateUsLink))
        {
            outcomes.Add(new ReviewOutcome(now, "not shown", "no store page to rate on"));
            runtime.Log.Info("Review: no prompt (no rate link is set)");
            return Task.CompletedTask;
        }
        var why = State.WhyNot(now);
        if (why != null)
        {
            outcomes.Add(new ReviewOutcome(now, "not shown", why));
            runtime.Log.Info($"Review: no prompt now ({why})");
            return Task.CompletedTask;
        }
        var template = runtime.Templates.Get(PromptTemplate);
        if (template == null)
        {
            outcomes.Add(new ReviewOutcome(now, "not shown", "no prompt template"));
            runtime.Log.Warning($"Review: the template '{PromptTemplate}' is missing; no prompt is shown");
            return Task.CompletedTask;
        }
        var prompt = runtime.Instantiate(template);
        runtime.DontDestroyOnLoad(prompt);
        if (!Bind(prompt, RateButton, Rate) || !Bind(prompt, LaterButton, Later))
        {
            runtime.Destroy(prompt);
            outcomes.Add(new ReviewOutcome(now, "not shown", "the prompt has no rate or later button"));
            runtime.Log.Warning($"Review: the prompt template lacks '{RateButton}' or '{LaterButton}'; no prompt is shown");
            return Task.CompletedTask;
        }
        Prompt = prompt;
        State.RecordPrompt(now);
        stateStore.Save(State);
        outcomes.Add(new ReviewOutcome(now, "shown", info.Token));
        return Task.CompletedTask;
    }

    private static bool Bind(GameObject prompt, string name, Action action)
    {
        var button = prompt.Transform.FindDeep(name)?.GameObject.GetComponent<Button>();
        if (button == null) return false;
        button.OnClick.AddListener(action);
        return true;
    }

    // The player counts as rated only once the page is open; a link that did not open asks again later.
    private void Rate()
    {
        Close();
        if (!runtime.Platform.Links.Open(RateUsLink))
        {
            outcomes.Add(new ReviewOutcome(Now, "rate link did not open"));
            return;
        }
        State.Rated = true;
        stateStore.Save(State);
        outcomes.Add(new ReviewOutcome(Now, "rated"));
    }

    private void Later()
    {
        outcomes.Add(new ReviewOutcome(Now, "later"));
        Close();
    }

    private void Close()
    {
        if (Prompt != null && Prompt.IsAlive) runtime.Destroy(Prompt);
        Prompt = null;
    }

    private sealed class Client : IReviewClient
    {
        private readonly LocalReviewStore store;
        public Client(LocalReviewStore store) { this.store = store; }
        public Task<ReviewFlowResult> RequestReviewFlowAsync() => store.Request();
        public Task LaunchReviewFlowAsync(ReviewInfo info)
        {
            ArgumentNullException.ThrowIfNull(info);
            return store.Launch(info);
        }
    }
}
