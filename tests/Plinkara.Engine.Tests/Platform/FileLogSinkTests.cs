/*
 * Checks the log file that FileLogSink writes: line format, flushing, rolling of old files and
 * behaviour when the file cannot be used. Each test works in its own TempFolder, removed by
 * Dispose, and a fixed clock makes the timestamps comparable as text. Rolling happens when a sink
 * is opened, so that test prepares the files first and then merely opens and closes a sink.
 */
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Tests.Storage;

namespace Plinkara.Engine.Tests.Platform;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTime Stamp = new(2024, 5, 6, 7, 8, 9, 123);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Number 0 is the live log, plinkara.log; higher numbers are older runs, so Log(2) gives
    /// plinkara.2.log.
    /// </summary>
    private string Log(int n = 0) => temp.File(n == 0 ? "plinkara.log" : $"plinkara.{n}.log");

    [Fact]
    public void Write_Lines_AppendedWithTimestampAndLevel()
    {
        File.WriteAllText(Log(), "earlier run" + Environment.NewLine);
        using (var sink = new FileLogSink(temp.Path, () => Stamp))
        {
            var log = new DebugLog();
            log.AddSink(sink);
            log.Info("started");
            // A line break inside a message gives a continuation line indented by four spaces,
            // without timestamp or level.
            log.Error("two\nlines");
        }

        Assert.Equal(new[]
        {
            "earlier run",
            "2024-05-06 07:08:09.123 INFO started",
            "2024-05-06 07:08:09.123 ERROR two",
            "    lines",
        }, File.ReadAllLines(Log()));
    }

    [Fact]
    public void Write_BeforeDispose_IsOnDiskAlready()
    {
        using var sink = new FileLogSink(temp.Path, () => Stamp);
        sink.Write(LogLevel.Warning, "flushed");

        // The sink still holds the file open for writing, so the reader has to share write access
        // or the open can fail.
        using var reader = new FileStream(Log(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal("2024-05-06 07:08:09.123 WARNING flushed" + Environment.NewLine, new StreamReader(reader).ReadToEnd());
    }

    /// <summary>
    /// The limit itself still fits: a log of exactly RollSize bytes is kept and one byte more rolls
    /// it.
    /// </summary>
    [Theory]
    [InlineData(FileLogSink.RollSize + 1, true)]
    [InlineData(FileLogSink.RollSize, false)]
    public void Open_PreviousLogSize_RollsOnlyWhenOverOneMebibyte(long size, bool rolls)
    {
        File.WriteAllBytes(Log(), new byte[size]);
        File.WriteAllText(Log(1), "one");
        File.WriteAllText(Log(2), "two");
        File.WriteAllText(Log(3), "three");

        new FileLogSink(temp.Path, () => Stamp).Dispose();

        if (rolls)
        {
            Assert.Equal(0, new FileInfo(Log()).Length);
            Assert.Equal(size, new FileInfo(Log(1)).Length);
            Assert.Equal("one", File.ReadAllText(Log(2)));
            // Every file moves up one number and the former number 3 is dropped, so no fourth file
            // appears.
            Assert.Equal("two", File.ReadAllText(Log(3)));
            Assert.False(File.Exists(Log(4)));
        }
        else
        {
            Assert.Equal(size, new FileInfo(Log()).Length);
            Assert.Equal("one", File.ReadAllText(Log(1)));
        }
    }

    [Fact]
    public void Write_FolderUnusableOrDisposed_NeverThrows()
    {
        // A plain file stands where a parent folder is needed, so the log folder cannot be
        // created.
        string blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");

        var broken = new FileLogSink(Path.Combine(blocker, "logs"));
        broken.Write(LogLevel.Error, "lost");
        var closed = new FileLogSink(temp.Path);
        closed.Dispose();
        closed.Write(LogLevel.Info, "after");

        Assert.False(broken.IsOpen);
        Assert.NotNull(broken.OpenError);
        Assert.False(closed.IsOpen);
    }
}
