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
                  crash [--kills N] [--seed S] [--dir DIR]   play save-heavy missions in the window (under Xvfb when no display is set)
                                                            and SIGKILL the game at random moments; check the store after each kill
                  soak [--passes N] [--window-minutes M]    the bot plays all 60 levels N times headless; then the window plays M minutes;
                                                            reports exceptions, the heap and RSS over time and their slope
                """);
            return args.Length == 0 ? 2 : 0;
        }
        var options = Options.Parse(args.AsSpan(1));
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

internal sealed class Options
{
    public int Kills { get; private set; } = 100;
    public int Seed { get; private set; } = 1;
    public int Passes { get; private set; } = 1;
    public double WindowMinutes { get; private set; }
    public int MinMissions { get; private set; } = 1;
    public string? Dir { get; private set; }

    public static Options? Parse(ReadOnlySpan<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length) return Fail($"{name} needs a value");
            string value = args[++i];
            bool ok = name switch
            {
                "--kills" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 && Set(() => o.Kills = k),
                "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) && Set(() => o.Seed = s),
                "--passes" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && Set(() => o.Passes = p),
                "--window-minutes" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m >= 0 && Set(() => o.WindowMinutes = m),
                "--min-missions" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var mm) && Set(() => o.MinMissions = mm),
                "--dir" => value.Length > 0 && Set(() => o.Dir = value),
                _ => false,
            };
            if (!ok) return Fail($"{name} {value}: not an option or not a valid value");
        }
        return o;
    }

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
