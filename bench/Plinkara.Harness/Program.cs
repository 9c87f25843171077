/*
 * Turns the command line into one of two long checks and returns its exit code. Main takes the
 * command from the first argument, and Options.Parse reads the rest as name and value pairs into
 * one object that either check receives. The options are parsed before the command is matched, so
 * a bad option is reported ahead of an unknown command. Usage errors end with 2, which keeps them
 * apart from the 1 that a failed soak returns.
 */
using System.Globalization;

namespace Plinkara.Harness;

/// <summary>
/// Long-running checks that are commands, not tests: "crash" kills the game in the middle of
/// saving again and again and checks the store after each kill; "soak" plays every level with the
/// bot over and over and watches the heap.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("""
                usage:
                  crash [--kills N] [--lanes L] [--kill-between MS-MS] [--seed S] [--dir DIR]
                        play save-heavy runs in the window (under Xvfb when no display is set), L at a time on folders of
                        their own, and SIGKILL the game at a random moment (1500 ms after its start at the soonest, and no
                        later than a little past the length of a run that ended first) until N kills;
                        after every run check the store, the analytics queue, settings.json and review.json
                  soak [--passes N] [--window-minutes M] [--min-missions K] [--dir DIR]
                        the bot plays all 60 levels N times headless; then the window plays missions for M minutes and
                        must complete K (1); reports errors, missions, the heap and RSS over time and their slope
                """);
            // Help that was asked for counts as success; a bare call prints the same text but ends
            // with 2.
            return args.Length == 0 ? 2 : 0;
        }
        var options = Options.Parse(args.AsSpan(1));
        // Parse has already written the reason to stderr, so only the exit code is left to give.
        if (options == null) return 2;
        return args[0] switch
        {
            "crash" => CrashHarness.Run(options),
            "soak" => Soak.Run(options),
            _ => Usage($"unknown command '{args[0]}'"),
        };
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine(message + " (crash or soak; --help)");
        return 2;
    }
}

public sealed class Options
{
    public int Kills { get; set; } = 100;
    /// <summary>
    /// The soak adds the pass number to this, so with the default 1 the first pass plays seed 2.
    /// </summary>
    public int Seed { get; set; } = 1;
    /// <summary>
    /// 0 is accepted and skips the soak's headless half.
    /// </summary>
    public int Passes { get; set; } = 1;
    /// <summary>
    /// Stays 0 unless set, and the soak opens the window only above 0.
    /// </summary>
    public double WindowMinutes { get; set; }
    public int MinMissions { get; set; } = 1;
    public int Lanes { get; set; } = 1;
    public int MinDelayMs { get; set; } = 1500;
    public int MaxDelayMs { get; set; } = 60000;
    /// <summary>
    /// When null, the soak makes a folder under the temp path, named with its process id.
    /// </summary>
    public string? Dir { get; set; }

    /// <summary>The game's program (Plinkara.dll) to run; the one beside the harness by default.</summary>
    public string Game { get; set; } = Path.Combine(AppContext.BaseDirectory, "Plinkara.dll");

    public static Options? Parse(ReadOnlySpan<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Each option takes a value, so a name at the end of the line is refused.
            if (i + 1 >= args.Length) return Fail($"{name} needs a value");
            string value = args[++i];
            // Each arm parses, checks the range and only then stores, because && stops at the
            // first failure. NumberStyles.None refuses signs and spaces: "--passes -5" fails,
            // while "--passes 0" passes and "--kills 0" does not.
            bool ok = name switch
            {
                "--kills" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 && Set(() => o.Kills = k),
                "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) && Set(() => o.Seed = s),
                "--passes" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && Set(() => o.Passes = p),
                "--window-minutes" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m >= 0 && Set(() => o.WindowMinutes = m),
                "--min-missions" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var mm) && Set(() => o.MinMissions = mm),
                "--lanes" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l is > 0 and <= 16 && Set(() => o.Lanes = l),
                "--kill-between" => TryRange(value, out var lo, out var hi) && Set(() => (o.MinDelayMs, o.MaxDelayMs) = (lo, hi)),
                "--dir" => value.Length > 0 && Set(() => o.Dir = value),
                _ => false,
            };
            if (!ok) return Fail($"{name} {value}: not an option or not a valid value");
        }
        return o;
    }

    // "1500-9000": milliseconds after the start.
    private static bool TryRange(string value, out int low, out int high)
    {
        // Set first because a bad low part ends the && chain before the second TryParse can assign
        // it.
        high = 0;
        // "1500-9000" gives two parts and passes; "1500" gives one, "-5-10" starts with an empty
        // part, and "9000-1500" fails high > low.
        var parts = value.Split('-');
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out low) && parts.Length == 2
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out high) && high > low;
    }

    /// <summary>
    /// Returns true so that an assignment can close an &amp;&amp; chain in Parse.
    /// </summary>
    private static bool Set(Action a)
    {
        a();
        return true;
    }

    private static Options? Fail(string message)
    {
        Console.Error.WriteLine(message);
        return null;
    }
}
