/*
 * Proves that the crash and soak harnesses report failure when they should, and success only when
 * it is earned. The file checks run on a PlayedFolder, written with the game's own storage
 * classes: a lane checks it sound, one fault is made, and the lane checks it again. The soak
 * verdict and the log watcher are fed made-up results and text, so they need no window. The
 * XvfbFact tests start the real game and kill it or let it play.
 */
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Storage;
using Plinkara.Game.Services.Local;
using Plinkara.Harness;
using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>
/// The long checks must be able to fail: the crash harness's file checks against each kind of
/// damage and loss, a few real kills (one run resetting the store between them, which must fail),
/// the soak's verdict and a short soak in the window.
/// </summary>
public sealed class HarnessTests(ITestOutputHelper output)
{
    /// <summary>A data folder as the game leaves it after a run that committed 50 coins.</summary>
    private sealed class PlayedFolder : IDisposable
    {
        /// <summary>
        /// Writes each file through the class that owns it, so the checks meet real formats. The
        /// amounts must agree: the store holds 50 coins and the last log line says 50, otherwise
        /// the untouched folder would already count as a loss.
        /// </summary>
        public PlayedFolder()
        {
            Root = Path.Combine(Path.GetTempPath(), "plinkara-harness-" + Guid.NewGuid().ToString("N"));
            // Makes the logs folder, and Root with it, before the queue, the review state and the
            // log are put there.
            Directory.CreateDirectory(Log(""));
            using (var store = SqlitePreferenceStore.Open(Store, new DebugLog())) store.SetInt("totalCoins", 50);
            // Events are queued so that emptying the queue later is a loss that can be seen.
            using (var queue = LocalAnalyticsSink.Open(Queue, new DebugLog()))
                for (int i = 0; i < 3; i++) queue.LogEvent("level_up");
            SettingsFile.Save(Path.Combine(Root, "config"), new DesktopSettings(), new DebugLog());
            var review = new ReviewState();
            // One recorded prompt gives the "review forgets its prompt" row something to lose.
            review.RecordPrompt(new DateTimeOffset(2026, 5, 1, 0, 0, 0, TimeSpan.Zero));
            new FileReviewState(Review, new DebugLog()).Save(review);
            File.WriteAllText(Log("plinkara.log"), "2026-05-01 10:00:00.000 INFO coins written: 40\n2026-05-01 10:00:01.000 INFO coins written: 50\n");
        }

        public string Root { get; }
        public string Store => Path.Combine(Root, "data", SqlitePreferenceStore.DefaultFileName);
        public string Queue => Log(LocalAnalyticsSink.DefaultFileName);
        public string Settings => Path.Combine(Root, "config", SettingsFile.FileName);
        public string Review => Log(FileReviewState.DefaultFileName);
        public string Log(string name) => Path.Combine(Root, "logs", name);

        public void Dispose()
        {
            // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed;
            // clearing the pools releases the files so that the folder can be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>
    /// Overwrites at most the first 100 bytes and keeps the length. An SQLite file starts with its
    /// header, so the file is still there at its full size but no longer opens as a database.
    /// </summary>
    private static void Garble(string path)
    {
        var bytes = File.ReadAllBytes(path);
        for (int i = 0; i < Math.Min(100, bytes.Length); i++) bytes[i] = 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Each name picks a case of the switch below; "sound" matches none and leaves the folder
    /// alone. Lost stands for state that is gone or has gone back, Corrupt for a file that cannot
    /// be read or was moved aside.
    /// </summary>
    [Theory]
    [InlineData("sound", null)]
    [InlineData("store reset", CrashHarness.Harm.Lost)]
    [InlineData("store behind a later commit", CrashHarness.Harm.Lost)]
    [InlineData("a run starting below what was committed", CrashHarness.Harm.Lost)]
    [InlineData("store damaged", CrashHarness.Harm.Corrupt)]
    [InlineData("queue emptied", CrashHarness.Harm.Lost)]
    [InlineData("queue damaged", CrashHarness.Harm.Corrupt)]
    [InlineData("settings not JSON", CrashHarness.Harm.Corrupt)]
    [InlineData("settings gone", CrashHarness.Harm.Lost)]
    [InlineData("review forgets its prompt", CrashHarness.Harm.Lost)]
    [InlineData("review not JSON", CrashHarness.Harm.Corrupt)]
    [InlineData("a file moved aside", CrashHarness.Harm.Corrupt)]
    public void CrashCheck_EachKindOfDamageOrLoss_IsFoundAfterTheRun(string fault, CrashHarness.Harm? expected)
    {
        using var folder = new PlayedFolder();
        var lane = new CrashHarness.Lane(folder.Root, 1);
        // The lane sees the folder in its good state first. This shows that later findings come
        // from the fault, and that the lane has taken 50 from the log as the highest commit.
        Assert.Empty(lane.Check());
        Assert.Equal(50, lane.HighestCommitted);

        switch (fault)
        {
            case "store reset":
                File.Delete(folder.Store);
                break;
            case "store behind a later commit":
                // The log now claims 80 while the store still holds 50, so a commit of 80 did not
                // last.
                File.AppendAllText(folder.Log("plinkara.log"), "2026-05-01 10:01:00.000 INFO coins written: 80\n");
                break;
            case "a run starting below what was committed":
                // The store still holds 50. Only the log shows that a run wrote 10 after 50 had
                // been committed.
                File.AppendAllText(folder.Log("plinkara.log"), "2026-05-01 10:01:00.000 INFO coins written: 10\n");
                break;
            case "store damaged":
                Garble(folder.Store);
                break;
            case "queue emptied":
                // Without pooling the connection closes its file when disposed, so nothing still
                // holds the queue when the lane reads it.
                using (var c = new SqliteConnection($"Data Source={folder.Queue};Pooling=False"))
                {
                    c.Open();
                    using var delete = c.CreateCommand();
                    delete.CommandText = "DELETE FROM events";
                    delete.ExecuteNonQuery();
                }
                break;
            case "queue damaged":
                Garble(folder.Queue);
                break;
            case "settings not JSON":
                File.WriteAllText(folder.Settings, "{ \"width\": ");
                break;
            case "settings gone":
                File.Delete(folder.Settings);
                break;
            case "review forgets its prompt":
                // The file stays valid and readable; only the prompt is missing, which is why this
                // is Lost and not Corrupt.
                new FileReviewState(folder.Review, new DebugLog()).Save(new ReviewState());
                break;
            case "review not JSON":
                File.WriteAllText(folder.Review, "[1,");
                break;
            case "a file moved aside":
                // The store itself is untouched. The leftover copy alone must count, as it tells
                // that a start found the store damaged.
                File.WriteAllText(folder.Store + ".corrupt-20260501-100000", "");
                break;
        }

        var findings = lane.Check();
        if (expected == null) Assert.Empty(findings);
        else Assert.Contains(findings, f => f.Harm == expected);
        // A fault must not be reported as the other kind as well. For the sound row the line above
        // has already required an empty list.
        Assert.DoesNotContain(findings, f => expected != null && f.Harm != expected);
    }

    /// <summary>
    /// Options shared by the two kill tests; they run the same program as GameProgram does.
    /// </summary>
    private Options Crash(string dir, int kills) => new()
    {
        Kills = kills,
        Dir = dir,
        Game = GameProgram.ProgramPath,
        MinDelayMs = 2000,
    };

    [XvfbFact]
    public void CrashHarness_KillsOnOneFolder_FindsEveryFileSoundAndNothingLost()
    {
        using var dir = new GameRunFolder("plinkara-crash-", output);
        var report = CrashHarness.Run(Crash(dir.Path, 2), null, output.WriteLine);
        output.WriteLine(report.ToString());

        Assert.True(report.Passed, report.ToString());
        // Passing means little if the game was hardly killed, so the number of kills is checked
        // too.
        Assert.True(report.Kills >= 2, report.ToString());
    }

    [XvfbFact]
    public void CrashHarness_StoreResetBetweenKills_Fails()
    {
        using var dir = new GameRunFolder("plinkara-crash-", output);
        bool reset = false;
        var report = CrashHarness.Run(Crash(dir.Path, 2), (data, committed) =>
        {
            // Resets once, and only after coins were committed: with 0 committed an emptied store
            // would lose nothing, and the harness would rightly pass.
            if (reset || committed == 0) return;
            // What a store that forgets everything at a kill looks like to the next start.
            SqliteConnection.ClearAllPools();
            // The wildcard also takes SQLite's side files, such as the write-ahead log, so nothing
            // of the old store remains for the next start.
            foreach (var file in Directory.GetFiles(Path.Combine(data, "data"), SqlitePreferenceStore.DefaultFileName + "*")) File.Delete(file);
            reset = true;
        }, output.WriteLine);
        output.WriteLine(report.ToString());

        // Checked first, so that a run that never reached a commit is told apart from a harness
        // that missed the loss.
        Assert.True(reset, "no run committed coins, so the store was never reset: " + report);
        Assert.False(report.Passed);
        Assert.True(report.Lost > 0, report.ToString());
    }

    /// <summary>
    /// The first row is a clean soak, and each later row spoils one thing. Leaving early is a
    /// problem even with exit code 0, 12 missions fall short of 60, and 69 queued completions for
    /// 70 finished missions mean one was not recorded.
    /// </summary>
    [Theory]
    [InlineData(70, 0, false, 0, 70, 1, 60, null)]
    [InlineData(70, 1, false, 0, 70, 1, 60, "1 error lines")]
    [InlineData(70, 0, true, 1, 70, 1, 60, "exited with code 1")]
    [InlineData(70, 0, true, 0, 70, 1, 60, "before the time was up")]
    [InlineData(12, 0, false, 0, 12, 1, 60, "fewer than the 60")]
    [InlineData(70, 0, false, 0, 69, 1, 60, "holds 69 completions for 70")]
    [InlineData(70, 0, false, 0, 70, 0, 60, "review prompt never showed")]
    public void SoakVerdict_EachWayTheWindowGoesWrong_FailsIt(int completed, int errors, bool exited, int exitCode, long queued, int prompts, int minMissions, string? problem)
    {
        var result = new Soak.WindowSoakResult(completed, 0, prompts, Enumerable.Repeat("script: step 9 (Click): no button", errors).ToList(), exited, exitCode, queued);
        var problems = Soak.Problems(result, minMissions);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void SoakLog_ReadAsItGrows_CountsMissionsAndErrorsOnce()
    {
        var path = Path.Combine(Path.GetTempPath(), "plinkara-soaklog-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // The watcher is created before the log exists, as when a soak starts watching before
            // the game has written a line.
            var watcher = new Soak.LogWatcher(path);
            // The text stops in the middle of the error line, as a poll may find it while the game
            // is writing. The watcher must hold the half line until its end arrives.
            File.WriteAllText(path, "2026-05-01 10:00:00.000 INFO LEVEL COMPLETED\n2026-05-01 10:00:01.000 ERROR script: step 4 (Click): no active");
            watcher.Poll();
            File.AppendAllText(path, ", clickable button named 'x'\n2026-05-01 10:00:02.000 INFO FAILED\n2026-05-01 10:00:03.000 INFO LEVEL COMPLETED\n");
            watcher.Poll();
            // Nothing was added since the last poll, so a watcher that read from the start again
            // would count the missions twice.
            watcher.Poll();

            Assert.Equal(2, watcher.Completed);
            Assert.Equal(1, watcher.Failed);
            // One entry, joined from the two writes, with the time and the level word cut off.
            Assert.Equal("script: step 4 (Click): no active, clickable button named 'x'", Assert.Single(watcher.ErrorLines));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [XvfbFact]
    public void Soak_ShortWindowRun_CompletesMissionsThroughTheReviewPromptWithoutErrors()
    {
        using var dir = new GameRunFolder("plinkara-soak-", output);
        // Short limits to suit a test: a minute and a half of play, and one mission is enough.
        var (result, problems) = Soak.Window(new Options { Dir = dir.Path, Game = GameProgram.ProgramPath, WindowMinutes = 1.5, MinMissions = 1 });

        Assert.True(problems.Count == 0, string.Join("; ", problems));
        Assert.Equal(1, result.ReviewPrompts);
        Assert.True(result.Completed >= 1);
    }
}
