/*
 * Supplies the valid starting documents for the fuzzed formats, along with small helpers for
 * temporary folders and repeatable sampling. Levels and scripts are read from disk, settings,
 * stores and queues are produced by the game's own writers and read back as bytes, and the rest is
 * built in memory. The methods that take a folder write a file of a fixed name there and delete it
 * after reading, so calls sharing a folder must not overlap.
 */
using System.Text;
using Plinkara.Content.Levels;
using Plinkara.Desktop;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Storage;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Fuzz;

/// <summary>The valid documents the fuzzer starts from: what the game ships and writes itself.</summary>
internal static class Seeds
{
    /// <summary>
    /// Store writes a value under each of these keys except "missing", which covers the lookup of
    /// an absent key.
    /// </summary>
    public static readonly string[] StoreKeys =
        [Constants.totalCoins, Constants.selectedGun, Constants.sensitivityAmt, Constants.LastLevelUnLockEasyMode, "Gun0", "missing"];

    public static byte[][] Levels()
    {
        var files = new List<byte[]>();
        foreach (var mode in GameModes.All)
            for (int n = 1; n <= LevelLibrary.LevelsPerMode; n++)
            {
                var path = LevelLibrary.PathOf(LevelLibrary.DefaultRoot, mode, n);
                // A level without a file is skipped; only finding none at all is an error, since
                // there would be nothing to mutate.
                if (File.Exists(path)) files.Add(File.ReadAllBytes(path));
            }
        if (files.Count == 0) throw new FileNotFoundException("no level files under " + LevelLibrary.DefaultRoot);
        return [.. files];
    }

    public static byte[][] Scripts()
    {
        var dir = FromRepository("scripts");
        var files = Directory.GetFiles(dir, "*.json");
        // The file system promises no order, so sorting by ordinal keeps each script at the same
        // index on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new FileNotFoundException("no scenario scripts in " + dir);
        return [.. files.Select(File.ReadAllBytes)];
    }

    /// <summary>settings.json as the game writes it, with a binding and the ad settings filled in.</summary>
    public static byte[] Settings()
    {
        var folder = TempFolder("settings-seed");
        var s = new DesktopSettings();
        s.Bindings["Fire"] = ["Mouse0", "Space"];
        // Saving through SettingsFile and reading the file back keeps the seed in step with the
        // format the game writes.
        SettingsFile.Save(folder, s, new DebugLog());
        var bytes = File.ReadAllBytes(Path.Combine(folder, SettingsFile.FileName));
        Remove(folder);
        return bytes;
    }

    /// <summary>A store file the game made, holding values of each kind.</summary>
    public static byte[] Store(string folder)
    {
        var path = Path.Combine(folder, "seed.db");
        // The store must be disposed before the file is read, so the block ends first.
        using (var store = SqlitePreferenceStore.Open(path, new DebugLog()))
        {
            store.SetInt(Constants.totalCoins, 1250);
            store.SetInt(Constants.selectedGun, 2);
            store.SetFloat(Constants.sensitivityAmt, 0.75f);
            store.SetInt(Constants.LastLevelUnLockEasyMode, 7);
            store.SetString("Gun0", "Unlocked");
        }
        // Disposed connections can stay open in the pool and hold the file, which would make the
        // delete fail on Windows. This clears the pools of the whole process, not just this
        // file's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>remote-config.json as a server or the config folder would hold it.</summary>
    public static byte[][] RemoteConfigs() =>
    [
        "{ \"ShowAdsAndroid1\": true }"u8.ToArray(),
        "{ \"ShowAdsAndroid1\": false, \"otherFlag\": 3, \"nested\": { \"a\": [1, 2] } }"u8.ToArray(),
    ];

    /// <summary>review.json as the game writes it: a prompt, then a rating.</summary>
    public static byte[][] Reviews()
    {
        // The two documents differ in shape: one prompt here, then two prompts with the rating
        // set. Fixed times keep the bytes the same from run to run.
        var asked = new ReviewState();
        asked.RecordPrompt(new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero));
        var rated = new ReviewState { Rated = true };
        rated.RecordPrompt(new DateTimeOffset(2025, 11, 2, 9, 0, 0, TimeSpan.Zero));
        rated.RecordPrompt(new DateTimeOffset(2026, 2, 8, 18, 30, 0, TimeSpan.Zero));
        return [Encoding.UTF8.GetBytes(asked.ToJson()), Encoding.UTF8.GetBytes(rated.ToJson())];
    }

    /// <summary>An analytics queue the game made, holding a few events.</summary>
    public static byte[] Queue(string folder)
    {
        var path = Path.Combine(folder, "queue-seed.db");
        using (var sink = LocalAnalyticsSink.Open(path, new DebugLog()))
        {
            // The three events cover a text and an integer parameter together, an integer alone,
            // and a fractional number.
            sink.LogEvent(AnalyticsNames.EventLevelStart, AnalyticsParameter.Text(AnalyticsNames.ParameterLevelName, "Plinkara_QVD"), AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 3));
            sink.LogEvent(AnalyticsNames.EventLevelUp, AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 3));
            sink.LogEvent("progress", "percent", 0.4);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>True for about one input in <paramref name="every"/>, the same each time for the same input.</summary>
    public static bool Picked(byte[] input, int every)
    {
        // This is the 32-bit FNV-1a hash, which relies on the multiplication wrapping around.
        // Hashing the content instead of drawing a random number lets a repeated input get the
        // same answer. The divisor must be above zero: 1 picks every input, 0 throws.
        uint hash = 2166136261;
        foreach (var b in input) hash = (hash ^ b) * 16777619;
        return hash % (uint)every == 0;
    }

    public static string TempFolder(string name)
    {
        // The process id and eight random hex digits keep parallel runs and repeated calls apart.
        // The caller deletes the folder with Remove.
        var dir = Path.Combine(Path.GetTempPath(), "plinkara-fuzz", name + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Remove(string dir)
    {
        // Cleanup is best effort: a folder that is locked, protected or already gone must not fail
        // the run.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string FromRepository(string relative)
    {
        // Climbs from the program's own folder instead of the working directory, so the result
        // does not depend on where the command was started. The relative path is joined without
        // checking that it exists.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Plinkara.sln"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("the repository root (Plinkara.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Invalid sequences become replacement characters instead of throwing, so mutated bytes can be
    /// decoded but may not encode back to the same bytes.
    /// </summary>
    internal static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
