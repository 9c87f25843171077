/*
 * Runs the fuzzer from the command line, either on fresh cases for each chosen format or on saved
 * inputs given with --replay. Options are read first, and no --format means all formats. The exit
 * code is 0 when nothing failed, 1 when an input or format did, and 2 for an unknown option, an
 * unknown format or a replay without exactly one format.
 */
using System.Diagnostics;
using System.Globalization;
using Plinkara.Fuzz;

// plinkara-fuzz [--format level|settings|script|store|remoteconfig|remoteconfigcache|review|analyticsqueue|all] [--cases N] [--seed S] [--timeout SECONDS]
//               [--save-failures DIR] [--replay FILE...]
var formats = new List<FuzzFormat>();
var replay = new List<string>();
long cases = 100_000;
string? seed = null;
string? saveFailures = null;
double timeout = 10;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index past the value, so the value is not read as an option next. On a
    // missing value the index has not moved, and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--format":
            var f = Next();
            if (f == "all") formats.AddRange(Enum.GetValues<FuzzFormat>());
            else if (Enum.TryParse<FuzzFormat>(f, true, out var one)) formats.Add(one);
            else { Console.Error.WriteLine($"unknown format '{f}': level, settings, script, store, remoteconfig, remoteconfigcache, review, analyticsqueue or all"); return 2; }
            break;
        case "--cases": cases = long.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = Next(); break;
        case "--timeout": timeout = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--save-failures": saveFailures = Next(); break;
        case "--replay":
            // The first file is required; further arguments are taken as files until one starts
            // with "--".
            replay.Add(Next());
            while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) replay.Add(args[++i]);
            break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}
if (formats.Count == 0) formats.AddRange(Enum.GetValues<FuzzFormat>());

if (replay.Count > 0)
{
    // Leaving --format out fails here as well when there are several formats, because the default
    // has already filled the list.
    if (formats.Count != 1) { Console.Error.WriteLine("--replay needs one --format: the format the saved inputs are"); return 2; }
    int bad = 0;
    foreach (var file in replay)
    {
        var (outcome, detail, took) = Fuzzer.Replay(formats[0], File.ReadAllBytes(file), TimeSpan.FromSeconds(timeout));
        Console.WriteLine($"{file}: {outcome.ToString().ToLowerInvariant()} in {took.TotalMilliseconds:0} ms");
        // A replay counts as bad when it comes with a detail, whatever its outcome is called.
        if (detail != null) { Console.WriteLine("  " + detail.Replace("\n", "\n    ")); bad++; }
    }
    return bad == 0 ? 0 : 1;
}

int failed = 0;
foreach (var format in formats)
{
    var sw = Stopwatch.StartNew();
    var report = Fuzzer.Run(format, cases, TimeSpan.FromSeconds(timeout), seed, saveFailures: saveFailures);
    Console.WriteLine($"{report} ({sw.Elapsed.TotalSeconds:0.0} s)");
    foreach (var fault in report.FirstFaults) Console.WriteLine("  " + fault.Replace("\n", "\n    "));
    // Counts formats rather than faults; one failing format does not stop the ones after it.
    if (report.Faults + report.Hangs > 0) failed++;
}
return failed == 0 ? 0 : 1;
