using System.Diagnostics;
using System.Globalization;
using Plinkara.Fuzz;

// plinkara-fuzz [--format level|settings|script|store|all] [--cases N] [--seed S] [--timeout SECONDS]
var formats = new List<FuzzFormat>();
long cases = 100_000;
string? seed = null;
double timeout = 10;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--format":
            var f = Next();
            if (f == "all") formats.AddRange(Enum.GetValues<FuzzFormat>());
            else if (Enum.TryParse<FuzzFormat>(f, true, out var one)) formats.Add(one);
            else { Console.Error.WriteLine($"unknown format '{f}': level, settings, script, store or all"); return 2; }
            break;
        case "--cases": cases = long.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = Next(); break;
        case "--timeout": timeout = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}
if (formats.Count == 0) formats.AddRange(Enum.GetValues<FuzzFormat>());

int failed = 0;
foreach (var format in formats)
{
    var sw = Stopwatch.StartNew();
    var report = Fuzzer.Run(format, cases, TimeSpan.FromSeconds(timeout), seed);
    Console.WriteLine($"{report} ({sw.Elapsed.TotalSeconds:0.0} s)");
    foreach (var fault in report.FirstFaults) Console.WriteLine("  " + fault.Replace("\n", "\n    "));
    if (report.Faults + report.Hangs > 0) failed++;
}
return failed == 0 ? 0 : 1;
