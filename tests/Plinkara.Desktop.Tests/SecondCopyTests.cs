using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>A data folder that another copy of the game holds (here the test holds its lock, as a
/// running copy does): the game refuses it before touching anything, the export reads a copy.</summary>
public sealed class SecondCopyTests(ITestOutputHelper output)
{
    [Fact]
    public void Game_FolderHeldByAnotherCopy_RefusesInOneLineBeforeOpeningAnything()
    {
        using var run = new GameRunFolder("plinkara-second-", output);
        string dataDir = Path.Combine(run.Path, "game");
        var folders = UserPaths.Resolve(dataDir);
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folders.State, out var held, out _));
        using (held)
        {
            var result = run.Run(null, [], "--data-dir", dataDir, "--frames", "3");

            Assert.Equal(2, result.ExitCode);
            var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains("already running on this data folder", line);
            // Neither the log nor the store of the copy that runs was opened.
            Assert.False(File.Exists(Path.Combine(folders.State, FileLogSink.FileName)));
            Assert.False(File.Exists(Path.Combine(folders.Data, Plinkara.Engine.Storage.SqlitePreferenceStore.DefaultFileName)));
        }
    }

    [Fact]
    public void AnalyticsExport_FolderHeldByARunningCopy_ExportsACopyAndSaysSo()
    {
        using var run = new GameRunFolder("plinkara-second-", output);
        string dataDir = Path.Combine(run.Path, "game");
        var folders = UserPaths.Resolve(dataDir);
        string queue = Path.Combine(folders.State, LocalAnalyticsSink.DefaultFileName);
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folders.State, out var held, out _));
        using (held)
        using (var sink = LocalAnalyticsSink.Open(queue, new DebugLog()))
        {
            sink.LogEvent("level_start", AnalyticsParameter.Integer("level", 3));
            string target = Path.Combine(run.Path, "events.jsonl");

            var result = run.Run(null, [], "analytics", "--export", target, "--data-dir", dataDir);

            Assert.Equal(0, result.ExitCode);
            Assert.Contains("running on this data folder", result.Output);
            Assert.Contains("wrote 1 event", result.Output);
            Assert.Contains("\"level_start\"", File.ReadAllText(target));
            // The running copy's queue goes on working.
            sink.LogEvent("level_up", AnalyticsParameter.Integer("level", 3));
            Assert.Equal(2, sink.Count);
        }
    }
}
