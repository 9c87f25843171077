/*
 * Exercises the path from InAppReviewManager through LocalReviewStore to the rating prompt, its
 * quota and the saved review state. A Run builds a headless game around one review state, and Ask
 * sends a request and steps the host so that the prompt can appear. Tests then click a button or
 * advance the fixed clock, and read the store's outcomes, the opened links and the saved prompt
 * dates. The last two tests swap the in-memory state for a file.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

public sealed class InAppReviewManagerTests
{
    private const string RateLink = "https://store.example/plinkara";

    private sealed class Run
    {
        /// <summary>
        /// The store and links are registered before the manager is first fetched, and a scene is
        /// loaded and stepped so there is a running game to hold it. A null state means a fresh one
        /// with no prompts; passing a state lets a test seed history or share it between runs.
        /// </summary>
        public Run(IReviewStateStore? state = null, bool enabled = true, string rateLink = RateLink)
        {
            Host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
            GameScenes.Register(Host.Runtime);
            Store = new LocalReviewStore(Host.Runtime, state ?? new MemoryReviewState());
            Host.Runtime.Services.Set(new StoreLinks { RateUs = rateLink });
            Host.Runtime.Services.Set<IReviewStore>(Store);
            Host.Runtime.Scenes.Add("Plain", rt => new GameObject(rt, "PlainRoot"));
            Host.LoadScene("Plain");
            Host.Step();
            Manager = InAppReviewManager.instance;
            Manager.isEnable = enabled;
        }

        public HeadlessHost Host { get; }
        public LocalReviewStore Store { get; }
        public InAppReviewManager Manager { get; }
        /// <summary>
        /// This cast and the one below hold only while the headless host supplies these test
        /// doubles; another platform type would throw InvalidCastException here.
        /// </summary>
        public FixedDateSource Dates => (FixedDateSource)Host.Runtime.Platform.Dates;
        public RecordingLinkOpener Links => (RecordingLinkOpener)Host.Runtime.Platform.Links;

        /// <summary>Asks for a review and lets the request and launch continue on the main thread.</summary>
        public void Ask()
        {
            Manager.InAppReview();
            Host.Step(3);
        }

        /// <summary>
        /// Found by the template's object name in the running game, so it turns false once the
        /// prompt's object is gone.
        /// </summary>
        public bool PromptShowing => Host.Runtime.Find(LocalReviewStore.PromptTemplate) != null;
    }

    [Fact]
    public void Disabled_DoesNothingNotEvenAStoreRequest()
    {
        var run = new Run(enabled: false);
        run.Ask();

        Assert.Equal(0, run.Manager.RequestsSent);
        Assert.Empty(run.Store.Outcomes);
        Assert.False(run.PromptShowing);
    }

    [Theory]
    [InlineData(ReviewErrorCode.StoreNotFound)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow)]
    public void RequestEndsWithAnError_LaunchesNothingAndLogsNothing(ReviewErrorCode error)
    {
        var run = new Run();
        run.Store.RequestError = error;
        // Counted after the Run is built, because making the manager logs a line of its own that
        // must not be blamed on the request.
        int lines = run.Host.Capture.Lines.Count;
        run.Ask();

        Assert.Equal(1, run.Manager.RequestsSent);
        Assert.Equal(0, run.Manager.FlowsLaunched);
        Assert.False(run.PromptShowing);
        Assert.Equal(lines, run.Host.Capture.Lines.Count);
    }

    [Fact]
    public void Instance_FirstUseMakesAPersistentManagerAndLogsOnce()
    {
        var run = new Run();
        var again = InAppReviewManager.instance;
        // Loading the scene again clears away ordinary scene objects, so the same instance
        // afterwards shows that the manager lives outside the loaded scene.
        run.Host.Runtime.Scenes.LoadSceneNow("Plain");
        run.Host.Step();

        Assert.Same(run.Manager, again);
        Assert.Same(run.Manager, InAppReviewManager.instance);
        Assert.Single(run.Host.Capture.Lines, l => l.Message == "instance created********");
        Assert.Same(run.Host.Runtime.Scenes.Persistent, run.Manager.GameObject.Scene);
    }

    /// <summary>
    /// The days are ages of earlier prompts, counted back from the clock's start. Two rules
    /// combine: at least 30 days since the last prompt, and fewer than three prompts within the
    /// past year. With 400, 200 and 40, the first no longer counts, two remain and the gap is 40
    /// days, so the prompt shows; with 300, 200 and 40 three still count and it does not.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, true)]
    [InlineData(new[] { 29 }, false, false)]     // within 30 days of the last prompt
    [InlineData(new[] { 30 }, false, true)]
    [InlineData(new[] { 200, 100 }, false, true)] // a third prompt in the year is still allowed
    [InlineData(new[] { 300, 200, 40 }, false, false)] // but not a fourth
    [InlineData(new[] { 400, 200, 40 }, false, true)]  // the oldest has left the year
    [InlineData(new[] { 90 }, true, false)]      // rated: never again
    [InlineData(new[] { -5 }, false, false)]     // a prompt dated after today: the clock went back
    public void Launch_Quota_DecidesWhetherThePromptShows(int[] daysAgo, bool rated, bool shows)
    {
        var state = new ReviewState { Rated = rated };
        foreach (var d in daysAgo) state.Prompts.Add(FixedDateSource.DefaultStart - TimeSpan.FromDays(d));
        // Puts the oldest date first, whatever order a data row lists its ages in.
        state.Prompts.Sort();
        var run = new Run(new MemoryReviewState(state));

        run.Ask();

        Assert.Equal(shows, run.PromptShowing);
        Assert.Equal(shows ? "shown" : "not shown", run.Store.Outcomes[^1].What);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(800)]   // years ahead: the game must not wait for that date
    public void Launch_PromptDatedInTheFuture_CountsAsTodayAndTheGapRunsFromNow(int daysAhead)
    {
        var saved = new ReviewState();
        saved.Prompts.Add(FixedDateSource.DefaultStart + TimeSpan.FromDays(daysAhead));
        var file = new MemoryReviewState(saved);
        var run = new Run(file);

        run.Ask();
        Assert.False(run.PromptShowing);
        // The future date is pulled back to the current day, which gives a gap of 0 days instead
        // of a negative one.
        Assert.Equal("the last prompt was 0 days ago", run.Store.Outcomes[^1].Detail);

        // A later run reads what was saved: the date was moved to the day it was seen.
        run.Dates.Advance(TimeSpan.FromDays(29));
        // The clock now stands at day 29, so finding the start date here proves that the
        // correction was saved on day 0. A date corrected only on this load would read as day 29
        // and restart the gap.
        var later = new LocalReviewStore(run.Host.Runtime, file);
        Assert.Equal(FixedDateSource.DefaultStart, Assert.Single(later.State.Prompts));

        // Day 30 after the corrected date: the gap is exactly met, whether the saved date lay 5 or
        // 800 days ahead.
        run.Dates.Advance(TimeSpan.FromDays(1));
        run.Ask();
        Assert.True(run.PromptShowing);
    }

    [Fact]
    public void Prompt_Rate_OpensTheStorePageAndNeverAsksAgain()
    {
        var run = new Run();
        run.Ask();
        Assert.True(run.PromptShowing);
        Assert.Equal("Enjoying the game?", run.Host.Runtime.Find("Question")!.GetComponent<Plinkara.Engine.UI.Text>()!.Value);

        Assert.True(run.Host.Click(LocalReviewStore.RateButton));
        run.Host.Step();

        Assert.False(run.PromptShowing);
        Assert.Equal(new[] { RateLink }, run.Links.Opened);
        Assert.True(run.Store.State.Rated);
        // 400 days takes the first prompt past both the 30-day gap and the year, so the Rated flag
        // is the one reason left to refuse.
        run.Dates.Advance(TimeSpan.FromDays(400));
        run.Ask();
        Assert.False(run.PromptShowing);
        Assert.Equal("the player has rated the game", run.Store.Outcomes[^1].Detail);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Launch_NoRateLink_ShowsNoPromptAndSpendsNoQuota(string rateLink)
    {
        var run = new Run(rateLink: rateLink);
        run.Ask();

        // The manager still launches the flow; it is the store that declines when the link is
        // empty or blank. No date is added to Prompts, so a missing link does not delay a later
        // prompt, and no attempt is made to open the link.
        Assert.Equal(1, run.Manager.FlowsLaunched);
        Assert.False(run.PromptShowing);
        Assert.Equal("not shown", run.Store.Outcomes[^1].What);
        Assert.Empty(run.Store.State.Prompts);
        Assert.Empty(run.Links.Refused);
    }

    [Fact]
    public void Prompt_RateWithALinkThatDoesNotOpen_LeavesThePlayerUnratedAndAsksAgainLater()
    {
        // The link is not blank, so the prompt appears, but the link opener does not open this
        // scheme. Rated is set only when the page opens, so the player can be asked again.
        var run = new Run(rateLink: "market://details?id=plinkara");
        run.Ask();
        Assert.True(run.PromptShowing);

        Assert.True(run.Host.Click(LocalReviewStore.RateButton));
        run.Host.Step();

        Assert.False(run.PromptShowing);
        Assert.Empty(run.Links.Opened);
        Assert.False(run.Store.State.Rated);
        // The failed attempt still counted as a prompt, so the next one has to wait out the 30-day
        // gap; 31 days is past it.
        run.Dates.Advance(TimeSpan.FromDays(31));
        run.Ask();
        Assert.True(run.PromptShowing);
    }

    [Fact]
    public void Prompt_NotNow_ClosesAndCountsTowardsTheQuota()
    {
        var run = new Run();
        run.Ask();
        Assert.True(run.Host.Click(LocalReviewStore.LaterButton));
        run.Host.Step();
        Assert.False(run.PromptShowing);
        Assert.Empty(run.Links.Opened);

        // Day 10 is inside the gap and is refused. 21 more days make 31 since the prompt that was
        // shown; had the refused request been counted as well, the gap would be 21 and the last
        // check would fail.
        run.Dates.Advance(TimeSpan.FromDays(10));
        run.Ask();
        Assert.False(run.PromptShowing);
        run.Dates.Advance(TimeSpan.FromDays(21));
        run.Ask();
        Assert.True(run.PromptShowing);
    }

    [Fact]
    public void State_InAFile_IsKeptAcrossRunsAndWrittenWhole()
    {
        using var dir = new TempFolder();
        // The state folder does not exist yet, so saving has to create it.
        var path = dir.File("state/" + FileReviewState.DefaultFileName);
        var first = new Run(new FileReviewState(path, new Engine.Diagnostics.DebugLog()));
        first.Ask();
        Assert.True(first.PromptShowing);
        // A leftover .tmp file would mean that a save stopped before its temporary file took the
        // real name.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

        // A new Run has its own host, with the clock back at its start, and shares only the file
        // with the first. Advancing 5 days therefore gives the 5-day gap named in the outcome.
        var second = new Run(new FileReviewState(path, new Engine.Diagnostics.DebugLog()));
        second.Dates.Advance(TimeSpan.FromDays(5));
        second.Ask();
        Assert.False(second.PromptShowing);
        Assert.Equal("the last prompt was 5 days ago", second.Store.Outcomes[^1].Detail);
    }

    [Fact]
    public void State_FileUnreadable_StartsAfreshWithAWarning()
    {
        using var dir = new TempFolder();
        var path = dir.File(FileReviewState.DefaultFileName);
        // Broken JSON must give an empty, unrated state and a warning; an exception from Load
        // would fail the test.
        File.WriteAllText(path, "{ not json");
        var log = new Engine.Diagnostics.DebugLog();
        var capture = new Engine.Diagnostics.CaptureLogSink();
        log.AddSink(capture);

        var state = new FileReviewState(path, log).Load();

        Assert.Empty(state.Prompts);
        Assert.False(state.Rated);
        Assert.Contains(capture.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Warning);
    }
}
