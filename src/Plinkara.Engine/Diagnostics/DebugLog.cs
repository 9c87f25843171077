namespace Plinkara.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every line the debug log writes.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's debug log. Lines go to every attached sink (file, console, a test's capture).
/// Writing never throws: a sink that fails is skipped for that line.
/// </summary>
public sealed class DebugLog
{
    private ILogSink[] sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        var next = new ILogSink[sinks.Length + 1];
        sinks.CopyTo(next, 0);
        next[^1] = sink;
        sinks = next;
    }

    public void RemoveSink(ILogSink sink)
    {
        int i = Array.IndexOf(sinks, sink);
        if (i < 0) return;
        var next = new ILogSink[sinks.Length - 1];
        for (int j = 0, k = 0; j < sinks.Length; j++)
            if (j != i) next[k++] = sinks[j];
        sinks = next;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i].Write(level, message); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>Keeps every line in memory; tests and the scenario runner read them back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();
    public IReadOnlyList<LogLine> Lines => lines;
    public void Write(LogLevel level, string message) { lock (lines) lines.Add(new LogLine(level, message)); }
    public bool Contains(string fragment)
    {
        lock (lines)
            foreach (var l in lines)
                if (l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
    public void Clear() { lock (lines) lines.Clear(); }
}

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Writes to the terminal: informational lines to standard output, the rest to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are left out (a player's terminal shows warnings and errors;
    /// the log file keeps everything).</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}
