using System.Globalization;
using System.Text;

namespace Plinkara.Engine.Diagnostics;

/// <summary>
/// Appends the debug log to <c>plinkara.log</c> in a folder, one timestamped line per message,
/// flushed as it is written so a crash loses nothing. At open a log over 1 MiB is rolled to
/// <c>plinkara.1.log</c> (keeping three old ones). Safe to write from any thread; never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "plinkara.log";
    public const long RollSize = 1024 * 1024;
    public const int KeptFiles = 3;

    private readonly object gate = new();
    private readonly Func<DateTime> clock;
    private readonly StringBuilder line = new(256);
    private StreamWriter? writer;

    public FileLogSink(string folder) : this(folder, static () => DateTime.Now) { }

    internal FileLogSink(string folder, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        this.clock = clock;
        FilePath = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Roll(folder);
            // One writer: the host opens the log only while it holds the folder's lock; readers
            // (a tail, the crash harness) are welcome.
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The host reports this on the console; the game runs on without a log file.
            OpenError = e.Message;
        }
    }

    public string FilePath { get; }

    public bool IsOpen
    {
        get { lock (gate) return writer != null; }
    }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? OpenError { get; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                line.Clear();
                AppendTimestamp(line, clock());
                line.Append(' ').Append(LevelName(level)).Append(' ');
                AppendIndented(line, message ?? "");
                line.Append(Environment.NewLine);
                writer.Write(line);
                // One flush per line instead of AutoFlush, which would flush every piece written.
                writer.Flush();
            }
            catch (Exception)
            {
                // A full disk or a vanished folder must not reach the game.
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); }
            catch (Exception) { /* the last flush failing is not worth a crash at exit */ }
            writer = null;
        }
    }

    // "yyyy-MM-dd HH:mm:ss.fff" digit by digit: a line written in play (a creature passing a
    // trigger) makes no garbage, where a custom date format allocates each time.
    private static void AppendTimestamp(StringBuilder b, DateTime t)
    {
        Digits(b, t.Year, 4).Append('-');
        Digits(b, t.Month, 2).Append('-');
        Digits(b, t.Day, 2).Append(' ');
        Digits(b, t.Hour, 2).Append(':');
        Digits(b, t.Minute, 2).Append(':');
        Digits(b, t.Second, 2).Append('.');
        Digits(b, t.Millisecond, 3);
    }

    private static StringBuilder Digits(StringBuilder b, int value, int count)
    {
        Span<char> digits = stackalloc char[count];
        for (int i = count - 1; i >= 0; i--)
        {
            digits[i] = (char)('0' + value % 10);
            value /= 10;
        }
        return b.Append(digits);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "LOG",
    };

    // Continuation lines are indented so every line that starts at the margin starts with a timestamp.
    private static void AppendIndented(StringBuilder target, string message)
    {
        foreach (char ch in message)
        {
            if (ch == '\r') continue;
            if (ch == '\n') target.Append(Environment.NewLine).Append("    ");
            else target.Append(ch);
        }
    }

    private static void Roll(string folder)
    {
        string current = Path.Combine(folder, FileName);
        var info = new FileInfo(current);
        if (!info.Exists || info.Length <= RollSize) return;

        string Old(int n) => Path.Combine(folder, $"plinkara.{n.ToString(CultureInfo.InvariantCulture)}.log");
        try
        {
            File.Delete(Old(KeptFiles));
            for (int n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1));
            File.Move(current, Old(1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A reader holding the file on Windows: appending to the long log is better than none.
        }
    }
}
