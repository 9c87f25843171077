/*
 * Puts something unreadable, endless, too large or malformed where each of the game's files
 * belongs, then reads it through the game's own loaders. Check is the path for the hostile kinds:
 * make the thing, take its fingerprint, let ReadAndWrite load it and try the write that would
 * follow, then compare. The two later tests cover malformed text instead: keys given twice, and
 * faults inside the ads block. PathOf, Valid, Oversized and Repeated supply the place and the text
 * for each Format, and the shared log sink shows what the player would be told.
 */
using Plinkara.Content.Levels;
using Plinkara.Content.Scenarios;
using Plinkara.Desktop.Input;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Settings;
using Plinkara.Engine.Tests.Files;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Desktop.Tests;

/// <summary>
/// Every file the game reads, given what a hostile or unlucky player leaves in its place: a named
/// pipe, a link to /dev/zero, a file past its cap, a folder, a file the player may not read, a key
/// given twice. Each read ends at once with a sound answer, and what could not be read is never
/// written over.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// A pipe with no writer and a link to /dev/zero never come to an end, so a careless read would
    /// hang the test run without this limit.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The same text stands in the rows of the ads test and must be changed together with them; the
    /// log is searched for its first word.
    /// </summary>
    private const string Key = "SECRET-SDK-KEY-0123456789";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plinkara-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly DebugLog log = new();
    private readonly CaptureLogSink capture = new();

    public HostileFileTests()
    {
        Directory.CreateDirectory(folder);
        log.AddSink(capture);
    }

    public void Dispose()
    {
        // Comes before the delete so that what Make changed, such as the right to read a file,
        // does not get in its way.
        HostileFiles.Restore(folder);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Both row builders walk this enum, so a new member is tested without further listing. It
    /// needs its own arm in PathOf, Valid, Oversized and Repeated, whose default arms would treat
    /// it as a level, and a case in both switches.
    /// </summary>
    public enum Format { Settings, Review, RemoteConfig, RemoteConfigCache, Script, Level }

    /// <summary>
    /// Pairs each format with four kinds: 6 × 4 = 24 rows.
    /// </summary>
    public static TheoryData<Format, Hostile> Rows()
    {
        var rows = new TheoryData<Format, Hostile>();
        foreach (var format in Enum.GetValues<Format>())
            foreach (var kind in new[] { Hostile.Fifo, Hostile.DevZero, Hostile.Oversized, Hostile.Folder })
                rows.Add(format, kind);
        return rows;
    }

    /// <summary>
    /// Kept apart from the other kinds so that they run under PermissionTheory: file permissions do
    /// not stop root from reading.
    /// </summary>
    public static TheoryData<Format, Hostile> PermissionRows()
    {
        var rows = new TheoryData<Format, Hostile>();
        foreach (var format in Enum.GetValues<Format>()) rows.Add(format, Hostile.Unreadable);
        return rows;
    }

    [LinuxTheory]
    [MemberData(nameof(Rows))]
    public void Read_SomethingThatIsNotAFileOfItsSize_EndsAtOnce_AndIsLeftAsItIs(Format format, Hostile kind) => Check(format, kind);

    [PermissionTheory]
    [MemberData(nameof(PermissionRows))]
    public void Read_AFileThePlayerMayNotRead_IsLeftAsItIs(Format format, Hostile kind) => Check(format, kind);

    /// <summary>
    /// The fingerprint is taken between making the thing and reading it, so any difference
    /// afterwards comes from the game's code.
    /// </summary>
    private void Check(Format format, Hostile kind)
    {
        var path = PathOf(format);
        // The oversized text is passed as a function, so it need only be built for the kind that
        // uses it.
        HostileFiles.Make(kind, path, () => Oversized(format), Valid(format));
        var before = HostileFiles.Fingerprint(path);

        // The read and the write that follows share one time limit, since either could block on a
        // pipe.
        HostileFiles.Within(Limit, () => ReadAndWrite(format, kind, path));

        // A cache past its cap is a bad cache, which the next good fetch replaces; nothing else is touched.
        if (format == Format.RemoteConfigCache && kind == Hostile.Oversized)
            Assert.Equal("{\"ShowAdsAndroid1\": true}", File.ReadAllText(path));
        else
            Assert.Equal(before, HostileFiles.Fingerprint(path));
        // No temporary file and no copy set aside may be left either: the hostile thing is neither
        // half replaced nor renamed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.bad*"));
    }

    /// <summary>Reads the file as the game does, checks what it made of it, then does what the game
    /// does next that writes the file (a change in the panel, a prompt, a good fetch).</summary>
    private void ReadAndWrite(Format format, Hostile kind, string path)
    {
        switch (format)
        {
            case Format.Settings:
                {
                    var settings = SettingsFile.Load(folder, log, () => new DateTime(2026, 1, 2));
                    Assert.Equal(new DesktopSettings().Width, settings.Width);
                    // This reason travels with the loaded settings into the panel, which shows it
                    // to the player and must refuse to write even though Panel allows saves.
                    Assert.NotNull(settings.NotWrittenBecause);
                    var game = Panel(settings);
                    Assert.Contains("could not be read", game.NotSavedReason);
                    var v = game.Values.Clone();
                    v.MasterVolume = 0.25f;
                    game.Apply(v);
                    game.Save();
                    // The volume was really changed and Save was called, so a count of zero means
                    // that the write was refused, not that there was nothing to do.
                    Assert.Equal(0, game.Writes);
                    Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));
                    break;
                }
            case Format.Review:
                {
                    // Load and Save use the same store object, because the save has to know that
                    // the load before it could not read the file.
                    var store = new FileReviewState(path, log);
                    var state = store.Load();
                    Assert.Empty(state.Prompts);
                    state.RecordPrompt(new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero));
                    store.Save(state);
                    Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("left as it is"));
                    break;
                }
            case Format.RemoteConfig:
                {
                    // The cache is given a usable document, so falling back to it shows both in
                    // the origin and in the value read below.
                    var cache = new MemoryRemoteConfigCache("{\"ShowAdsAndroid1\": true}");
                    var source = new LocalRemoteConfigSource(RemoteConfigLocation.FromFile(path), cache, log);
                    var origins = new List<ConfigOrigin>();
                    source.FetchCompleted += r => origins.Add(r.RequestOrigin);
                    source.InitializeAsync().GetAwaiter().GetResult();
                    var fetch = source.FetchConfigsAsync(new userAttributes(), new appAttributes());
                    // Two answers are expected. Too large a document is a failed fetch that raises
                    // no event, while a source that cannot be read at all falls back to the cache
                    // and completes with the origin Cached.
                    if (kind == Hostile.Oversized)
                    {
                        // A document past the cap is a bad answer: the fetch fails and changes nothing.
                        Assert.Throws<RemoteConfigException>(() => fetch.GetAwaiter().GetResult());
                        Assert.Empty(origins);
                    }
                    else
                    {
                        fetch.GetAwaiter().GetResult();
                        Assert.Equal([ConfigOrigin.Cached], origins);
                        Assert.True(source.GetBool(RemoteConfigManager.ShowAdsKey));
                    }
                    break;
                }
            case Format.RemoteConfigCache:
                {
                    var cache = new FileRemoteConfigCache(path, log);
                    // With no location to fetch from and a cache that is refused, only the
                    // built-in defaults are left, hence the origin Default.
                    var source = new LocalRemoteConfigSource(RemoteConfigLocation.None, cache, log);
                    var origins = new List<ConfigOrigin>();
                    source.FetchCompleted += r => origins.Add(r.RequestOrigin);
                    source.InitializeAsync().GetAwaiter().GetResult();
                    source.FetchConfigsAsync(new userAttributes(), new appAttributes()).GetAwaiter().GetResult();
                    Assert.Equal([ConfigOrigin.Default], origins);
                    Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cache is ignored"));
                    // Plays the part of the next good fetch. Check expects exactly this text in
                    // place of an oversized cache, and an untouched file for the other kinds.
                    cache.Write("{\"ShowAdsAndroid1\": true}");
                    break;
                }
            case Format.Script:
                {
                    // Assert.Throws wants this exact type. .NET reports a denied read as
                    // UnauthorizedAccessException, which is not an IOException, so the loader has
                    // to turn it into one that names the path.
                    var e = Assert.Throws<IOException>(() => ScenarioScript.LoadFile(path));
                    Assert.Contains(path, e.Message);
                    break;
                }
            case Format.Level:
                {
                    var e = Assert.Throws<LevelFormatException>(() => LevelFile.Load(path, "EasyMode"));
                    Assert.Contains(kind == Hostile.Oversized ? "larger than" : "cannot be read", e.Message);
                    // The slot plays its built-in layout instead.
                    var levels = LevelLibrary.LoadMode("EasyMode", log, Path.Combine(folder, "levels"));
                    Assert.Equal(BuiltInLevels.For("EasyMode", 1).Source, levels[0].Source);
                    break;
                }
        }
    }

    [Theory]
    [InlineData(Format.Settings)]
    [InlineData(Format.Review)]
    [InlineData(Format.RemoteConfig)]
    [InlineData(Format.RemoteConfigCache)]
    [InlineData(Format.Script)]
    [InlineData(Format.Level)]
    public async Task Read_AKeyGivenTwice_IsMalformed(Format format)
    {
        var path = PathOf(format);
        // Needed for the level, whose path lies two folders deeper than the temp folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Repeated(format));

        switch (format)
        {
            case Format.Settings:
                {
                    // In settings the value alone is malformed: it keeps its default, the rest is read and the file is left.
                    var s = SettingsFile.Load(folder, log);
                    Assert.Equal(new DesktopSettings().Width, s.Width);
                    // Height is given once and stands after the repeated width, so reading 900
                    // shows that the loader went on past the fault.
                    Assert.Equal(900, s.Height);
                    Assert.Equal("", s.Ads.SdkKey);
                    Assert.True(s.Ads.DebugLogEnable);
                    // Unlike a file that cannot be read, this one may still be saved over later;
                    // the load alone must not rewrite it, as the comparison below shows.
                    Assert.Null(s.NotWrittenBecause);
                    Assert.Contains(capture.Lines, l => l.Message.Contains("'width' is given 2 times"));
                    Assert.Contains(capture.Lines, l => l.Message.Contains("'ads.sdkKey' is given 2 times"));
                    Assert.Equal(Repeated(format), File.ReadAllText(path));
                    break;
                }
            case Format.Review:
                {
                    var state = new FileReviewState(path, log).Load();
                    // A reader that took the last value would give false as well, so it is the
                    // warning that shows the document was refused.
                    Assert.False(state.Rated);
                    Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("malformed"));
                    break;
                }
            case Format.RemoteConfig:
                {
                    // The cache holds false and the document's last value is true. A reader that
                    // let the last one win would put true in the cache, so the unchanged text
                    // below shows that nothing was taken over.
                    var cache = new MemoryRemoteConfigCache("{\"ShowAdsAndroid1\": false}");
                    var source = new LocalRemoteConfigSource(RemoteConfigLocation.FromFile(path), cache, log);
                    var origins = new List<ConfigOrigin>();
                    source.FetchCompleted += r => origins.Add(r.RequestOrigin);
                    var e = await Assert.ThrowsAsync<RemoteConfigException>(() => source.FetchConfigsAsync(new userAttributes(), new appAttributes()));
                    Assert.Contains("Duplicate", e.Message);
                    Assert.Empty(origins);
                    Assert.Equal("{\"ShowAdsAndroid1\": false}", cache.Document);
                    break;
                }
            case Format.RemoteConfigCache:
                {
                    var source = new LocalRemoteConfigSource(RemoteConfigLocation.None, new FileRemoteConfigCache(path, log), log);
                    var origins = new List<ConfigOrigin>();
                    source.FetchCompleted += r => origins.Add(r.RequestOrigin);
                    await source.InitializeAsync();
                    await source.FetchConfigsAsync(new userAttributes(), new appAttributes());
                    // The cached document is dropped as a whole: neither of its two values is
                    // used, and the origin is Default, not Cached.
                    Assert.Equal([ConfigOrigin.Default], origins);
                    break;
                }
            case Format.Script:
                {
                    var e = Assert.Throws<ScenarioFormatException>(() => ScenarioScript.LoadFile(path));
                    Assert.Contains("'steps'", e.Message);
                    break;
                }
            case Format.Level:
                {
                    var e = Assert.Throws<LevelFormatException>(() => LevelFile.Load(path, "EasyMode"));
                    Assert.Contains("given twice", e.Message);
                    break;
                }
        }
    }

    /// <summary>
    /// wrong is the setting the single warning must name, and kept is a neighbour in the same block
    /// that must still be read from the file. kept is null where the whole block is of the wrong
    /// type and there is no neighbour to save.
    /// </summary>
    [Theory]
    // The key and the block are never shown, whatever is wrong with them.
    [InlineData("""{ "ads": { "sdkKey": "SECRET-SDK-KEY-0123456789", "checkInternetConnection": "yes", "debugLogEnable": true } }""", "checkInternetConnection", "sdkKey")]
    [InlineData("""{ "ads": { "sdkKey": ["SECRET-SDK-KEY-0123456789"], "checkInternetConnection": true, "debugLogEnable": true } }""", "sdkKey", "checkInternetConnection")]
    [InlineData("""{ "ads": { "sdkKey": "SECRET-SDK-KEY-0123456789", "local": { "fill": "half", "loadLatency": 0.25 }, "debugLogEnable": true } }""", "local.fill", "local.loadLatency")]
    [InlineData("""{ "ads": { "sdkKey": "SECRET-SDK-KEY-0123456789", "local": { "failures": { "interstitial": { "load": "noFill", "loadCount": "x" } } }, "debugLogEnable": true } }""", "loadCount", "load")]
    [InlineData("""{ "ads": "SECRET-SDK-KEY-0123456789", "width": 1600 }""", "ads", null)]
    public void Load_AMalformedAdsBlock_FallsBackValueByValue_AndNeverLogsTheKey(string text, string wrong, string? kept)
    {
        File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), text);

        var s = SettingsFile.Load(folder, log);

        // Fresh settings to compare with, so the test follows the defaults if they change.
        var d = new AdSettings();
        var warning = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        // The quote closes right after ads when the block itself is wrong; otherwise a dot leads
        // on to the inner name, as in 'ads.local.fill.
        Assert.Contains("'ads" + (wrong == "ads" ? "'" : "."), warning.Message);
        Assert.Contains(wrong, warning.Message);
        // Looks through the lines of every level, not just the warning, since the key must not
        // leak through an info or debug line either.
        Assert.DoesNotContain(capture.Lines, l => l.Message.Contains("SECRET", StringComparison.Ordinal));
        // Each case checks both sides of the fault: the wrong value has its default, and the kept
        // one has what the file says.
        switch (kept)
        {
            case "sdkKey":
                Assert.Equal(Key, s.Ads.SdkKey);
                Assert.Equal(d.CheckInternetConnection, s.Ads.CheckInternetConnection);
                break;
            case "checkInternetConnection":
                Assert.Equal(d.SdkKey, s.Ads.SdkKey);
                Assert.True(s.Ads.CheckInternetConnection);
                break;
            case "local.loadLatency":
                Assert.Equal(Key, s.Ads.SdkKey);
                Assert.Equal(d.Local.Fill, s.Ads.Local.Fill);
                Assert.Equal(0.25f, s.Ads.Local.LoadLatency);
                break;
            case "load":
                // The fault lies inside one rule. The rule itself survives with its load error,
                // and only the count goes back to the default of a new rule.
                var rule = s.Ads.Local.Failures[AdFormat.Interstitial];
                Assert.Equal(AdErrorCode.NoFill, rule.Load);
                Assert.Equal(new AdFailureRule().LoadCount, rule.LoadCount);
                break;
            default:
                Assert.Equal(1600, s.Width);
                Assert.Equal(d.SdkKey, s.Ads.SdkKey);
                break;
        }
        // The flag stands after the fault in these rows, so true shows that the rest of the block
        // was still read. The null row has no such flag.
        if (kept != null) Assert.True(s.Ads.DebugLogEnable);
    }

    /// <summary>
    /// Builds the panel's settings with saves allowed, so that a refused write can only come from
    /// the state of the loaded settings. No display callback is needed.
    /// </summary>
    private DesktopGameSettings Panel(DesktopSettings settings)
    {
        var rt = new Runtime(new RuntimeOptions { Log = log });
        DefaultBindings.Apply(rt.Input, settings, log);
        var game = new DesktopGameSettings(rt, settings, folder, log, saves: true, Resolution.Common, null);
        rt.Settings = game;
        return game;
    }

    /// <summary>
    /// Names come from the classes that own the files where there is one, so the hostile thing lies
    /// where the game looks. The level goes under its mode's folder, as LoadMode expects.
    /// </summary>
    private string PathOf(Format format) => format switch
    {
        Format.Settings => Path.Combine(folder, SettingsFile.FileName),
        Format.Review => Path.Combine(folder, FileReviewState.DefaultFileName),
        Format.RemoteConfig => Path.Combine(folder, DesktopServices.RemoteConfigFileName),
        Format.RemoteConfigCache => Path.Combine(folder, FileRemoteConfigCache.DefaultFileName),
        Format.Script => Path.Combine(folder, "script.json"),
        _ => Path.Combine(folder, "levels", "EasyMode", LevelLibrary.FileName(1)),
    };

    /// <summary>
    /// Repeated searches this text for "place": "forest" with exactly this spacing. If it is
    /// written differently, the replace does nothing and the key is no longer doubled.
    /// </summary>
    private const string Level = """{ "place": "forest", "post": { "position": [0, 0, 0] }, "objectives": { "balls": 1 }, "targets": [ { "kind": "ball", "position": [0, 0, -9] } ] }""";

    /// <summary>A file of the format that would be read and used, were it not past the cap.</summary>
    private static string Valid(Format format) => format switch
    {
        Format.Settings => """{ "width": 1600, "height": 900 }""",
        Format.Review => """{ "version": 1, "prompts": [], "rated": true }""",
        Format.RemoteConfig or Format.RemoteConfigCache => """{ "ShowAdsAndroid1": true }""",
        Format.Script => """[ { "wait": 1 } ]""",
        _ => Level,
    };

    /// <summary>
    /// The cap is taken from each reader's own constant, so the text stays just past the limit when
    /// a limit changes.
    /// </summary>
    private static string Oversized(Format format)
    {
        int cap = format switch
        {
            Format.Settings => SettingsFile.MaxBytes,
            Format.Review => FileReviewState.MaxBytes,
            Format.RemoteConfig or Format.RemoteConfigCache => RemoteConfigDocument.MaxBytes,
            Format.Script => ScenarioScript.MaxFileBytes,
            _ => LevelFile.MaxFileBytes,
        };
        var valid = Valid(format);
        // Well-formed and usable: only its length is wrong.
        return valid[..^1] + new string(' ', cap - valid.Length + 1) + valid[^1];
    }

    /// <summary>
    /// The two values of a repeated key differ, so a reader that quietly picked one would give a
    /// result that can be told from a refusal.
    /// </summary>
    private static string Repeated(Format format) => format switch
    {
        Format.Settings => """{ "width": 1600, "width": 1700, "height": 900, "ads": { "sdkKey": "SECRET-SDK-KEY-0123456789", "sdkKey": "SECRET-SDK-KEY-9876543210", "debugLogEnable": true } }""",
        Format.Review => """{ "version": 1, "prompts": [], "rated": true, "rated": false }""",
        Format.RemoteConfig or Format.RemoteConfigCache => """{ "ShowAdsAndroid1": false, "ShowAdsAndroid1": true }""",
        Format.Script => """{ "steps": [ { "wait": 1 } ], "steps": [ { "wait": 2 } ] }""",
        _ => Level.Replace("\"place\": \"forest\"", "\"place\": \"forest\", \"place\": \"desert\""),
    };
}
