using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Files;

namespace Plinkara.Game.Services.Local;

/// <summary>What the local store remembers between runs: when it asked, and whether the player rated.</summary>
public sealed class ReviewState
{
    /// <summary>No prompt within this long of the last one.</summary>
    public static readonly TimeSpan MinimumGap = TimeSpan.FromDays(30);

    /// <summary>At most <see cref="PromptsPerYear"/> prompts within any span this long.</summary>
    public static readonly TimeSpan Year = TimeSpan.FromDays(365);

    public const int PromptsPerYear = 3;

    /// <summary>When the prompt was shown, oldest first (only the last year is kept).</summary>
    public List<DateTimeOffset> Prompts { get; } = new();

    /// <summary>The player chose to rate: never asked again.</summary>
    public bool Rated { get; set; }

    /// <summary>Why a prompt may not show at <paramref name="now"/>, or null when it may.</summary>
    public string? WhyNot(DateTimeOffset now)
    {
        if (Rated) return "the player has rated the game";
        if (Prompts.Count > 0)
        {
            // A prompt dated after today (the clock was set back, or the file edited) counts as
            // made today: the full gap runs from now, not from a date that may be years away.
            var last = Prompts[^1] > now ? now : Prompts[^1];
            if (now - last < MinimumGap) return $"the last prompt was {(int)(now - last).TotalDays} days ago";
        }
        int inYear = 0;
        foreach (var p in Prompts) if (now - p < Year) inYear++;
        return inYear >= PromptsPerYear ? $"{inYear} prompts in the last year" : null;
    }

    /// <summary>Moves every prompt dated after <paramref name="now"/> to <paramref name="now"/>, so a
    /// date in the future is today from here on; true when one moved (the state is then worth saving).</summary>
    public bool DateFutureAsToday(DateTimeOffset now)
    {
        bool moved = false;
        for (int i = 0; i < Prompts.Count; i++)
        {
            if (Prompts[i] <= now) continue;
            Prompts[i] = now;
            moved = true;
        }
        return moved;
    }

    public void RecordPrompt(DateTimeOffset now)
    {
        Prompts.Add(now);
        Prompts.RemoveAll(p => now - p >= Year);
    }

    public string ToJson()
    {
        var prompts = new JsonArray();
        foreach (var p in Prompts) prompts.Add((JsonNode)p.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        return new JsonObject { ["version"] = 1, ["prompts"] = prompts, ["rated"] = Rated }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <exception cref="FormatException">The text is not a review state.</exception>
    public static ReviewState FromJson(string text)
    {
        JsonNode? root;
        // A key given twice is malformed, as in every file the game reads.
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})", e); }
        if (root is not JsonObject o) throw new FormatException("not a JSON object");
        var state = new ReviewState();
        if (o["rated"] is JsonValue rated && rated.TryGetValue(out bool r)) state.Rated = r;
        if (o["prompts"] is JsonArray list)
            foreach (var item in list)
                if (item is JsonValue v && v.TryGetValue(out string? s)
                    && DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                    state.Prompts.Add(when.ToUniversalTime());
        state.Prompts.Sort();
        return state;
    }
}

/// <summary>Where the review state is kept.</summary>
public interface IReviewStateStore
{
    ReviewState Load();
    void Save(ReviewState state);
}

/// <summary>The review state as a small JSON file in the state folder, replaced atomically. A file
/// that is there but cannot be read whole (no permission, a folder or a pipe in its place, far too
/// large) is never written over: the run keeps its prompts in memory. A malformed one starts afresh.</summary>
public sealed class FileReviewState : IReviewStateStore
{
    public const string DefaultFileName = "review.json";

    /// <summary>Far more than the state of a year of prompts.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly string path;
    private readonly DebugLog log;
    private string? notWritten;
    private bool toldNotWritten;

    public FileReviewState(string path, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        this.path = path;
        this.log = log;
    }

    public ReviewState Load()
    {
        var file = BoundedFile.Read(path, MaxBytes);
        if (file.IsKept)
        {
            notWritten = file.Problem;
            log.Warning($"Review: {file.Problem}; it is left as it is, and this run's prompts are kept in memory only");
            return new ReviewState();
        }
        if (!file.IsRead) return new ReviewState();
        try { return ReviewState.FromJson(file.Text()); }
        catch (FormatException e)
        {
            log.Warning($"Review: {path} is malformed ({e.Message}); it starts afresh and is rewritten at the next prompt");
            return new ReviewState();
        }
    }

    public void Save(ReviewState state)
    {
        if (notWritten != null)
        {
            if (!toldNotWritten) log.Info($"Review: {path} is not written this run ({notWritten})");
            toldNotWritten = true;
            return;
        }
        try { AtomicFile.WriteAllText(path, state.ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Review: {path} cannot be written ({e.Message})");
        }
    }
}

/// <summary>Review state for the run only: tests, scripts and a bare runtime.</summary>
public sealed class MemoryReviewState : IReviewStateStore
{
    private string? saved;

    public MemoryReviewState(ReviewState? start = null)
    {
        saved = start?.ToJson();
    }

    public ReviewState Load() => saved == null ? new ReviewState() : ReviewState.FromJson(saved);

    public void Save(ReviewState state) => saved = state.ToJson();
}
