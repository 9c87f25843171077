using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Plinkara.Harness;

/// <summary>
/// Plays save-heavy missions in the window and kills the game with SIGKILL at random moments,
/// again and again, on one data folder. After each kill the preference store must pass SQLite's
/// integrity check and hold at least the coins the game last logged as written (the game logs a
/// write only after it is committed).
/// </summary>
internal static class CrashHarness
{
    private const string Script = """
        {
          "setup": { "mode": "EasyMode", "level": 1 },
          "steps": [
            { "click": "MissionStart" },
            { "wait": 0.3 },
            { "hold": "Zoom" },
            { "shootTag": "Fruit", "targets": 7, "maxShots": 30 },
            { "wait": 2 }
          ]
        }
        """;

    public static int Run(Options o)
    {
        string root = o.Dir ?? Path.Combine(Path.GetTempPath(), "plinkara-crash-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        string data = Path.Combine(root, "game");
        string script = Path.Combine(root, "save-heavy.json");
        File.WriteAllText(script, Script);
        string game = Path.Combine(AppContext.BaseDirectory, "Plinkara.dll");
        string store = Path.Combine(data, "data", "preferences.db");
        string log = Path.Combine(data, "logs", "plinkara.log");

        using var display = VirtualDisplay.Start();
        var random = new Random(o.Seed);
        int kills = 0, finished = 0, corrupt = 0, lost = 0, unreadable = 0;
        long coinsSeen = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 1; i <= o.Kills; i++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--data-dir", data, "--script", script, "--mute", "--windowed", "--width", "640", "--height", "360" })
                start.ArgumentList.Add(a);
            if (display.Name != null) start.Environment["DISPLAY"] = display.Name;
            using var p = Process.Start(start)!;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // From the start-up to well into the shooting, when a write is most likely under way.
            int delay = 1500 + random.Next(8500);
            if (!p.WaitForExit(delay))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                kills++;
            }
            else finished++;

            long logged = LastLoggedCoins(log);
            var (ok, stored, why) = Check(store);
            if (!ok)
            {
                if (why == "unreadable") unreadable++;
                else corrupt++;
                Console.WriteLine($"run {i}: store {why}");
            }
            else if (stored < logged)
            {
                lost++;
                Console.WriteLine($"run {i}: the store holds {stored} coins, the game had logged {logged} as written");
            }
            coinsSeen = Math.Max(coinsSeen, stored);
            if (i % 25 == 0) Console.WriteLine($"{i} runs: {kills} killed, {corrupt} corrupt, {lost} lost, coins {coinsSeen}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crash: {kills} kills and {finished} runs that ended first in {watch.Elapsed.TotalSeconds:0} s; {corrupt} corrupt stores, {unreadable} unreadable, {lost} values lost; {coinsSeen} coins saved in all"));
        return corrupt == 0 && lost == 0 && unreadable == 0 ? 0 : 1;
    }

    private static long LastLoggedCoins(string log)
    {
        if (!File.Exists(log)) return 0;
        long last = 0;
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        const string marker = "coins written: ";
        while (reader.ReadLine() is { } line)
        {
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            // A line cut short by the kill has no number to trust.
            if (at >= 0 && long.TryParse(line.AsSpan(at + marker.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) last = n;
        }
        return last;
    }

    /// <summary>Opens the store the way a fresh start would find it (journal and all) and checks it.</summary>
    private static (bool Ok, long Coins, string Why) Check(string path)
    {
        if (!File.Exists(path)) return (true, 0, "");
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") return (false, 0, "failed the integrity check: " + result);
            }
            using var read = c.CreateCommand();
            read.CommandText = "SELECT value FROM prefs WHERE key = $key";
            read.Parameters.AddWithValue("$key", "totalCoins");
            var value = read.ExecuteScalar();
            return (true, value is long l ? l : Convert.ToInt64(value ?? 0L, CultureInfo.InvariantCulture), "");
        }
        catch (SqliteException e)
        {
            return (false, 0, e.SqliteErrorCode is 11 or 26 ? "corrupt: " + e.Message : "unreadable");
        }
    }
}

/// <summary>An X server of our own when none is set, so the window has somewhere to open.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(string? name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The display the game opens on; null when the environment already has one.</summary>
    public string? Name { get; }

    public static VirtualDisplay Start()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null, null);
        // Xvfb picks a free display itself and writes its number on the descriptor given.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started (apt-get install -y xvfb)");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not say which display it opened");
        return new VirtualDisplay(":" + number.Trim(), p);
    }

    public void Dispose()
    {
        if (server == null) return;
        try { server.Kill(); server.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
