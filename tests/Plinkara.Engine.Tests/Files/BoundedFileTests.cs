/*
 * Checks that BoundedFile.Read reports by status what it finds at a path and never takes in more
 * than the given cap. HostileFiles puts pipes, devices, folders and locked files in a temporary
 * folder, and the tests compare the status, the bytes and IsKept. IsKept is true where something
 * is there that could not be read, and false after a full read or when nothing exists.
 */
using Plinkara.Engine.Files;

namespace Plinkara.Engine.Tests.Files;

public sealed class BoundedFileTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plinkara-bounded-" + Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Permissions are given back before the folder is deleted, since a test may have left a
        // file without them.
        HostileFiles.Restore(folder);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [LinuxTheory]
    [InlineData(Hostile.Fifo, FileReadStatus.NotAFile, "named pipe")]
    [InlineData(Hostile.DevZero, FileReadStatus.NotAFile, "device")]
    [InlineData(Hostile.Oversized, FileReadStatus.TooLarge, "larger than 100 bytes")]
    [InlineData(Hostile.Folder, FileReadStatus.NotAFile, "folder")]
    public void Read_WhatIsNotAFileOfItsSize_IsNamedAndNothingIsRead(Hostile kind, FileReadStatus status, string problem)
    {
        var path = Path.Combine(folder, "thing.json");
        // The text of 101 spaces is one byte more than the cap of 100 used below; the other kinds
        // ignore it.
        HostileFiles.Make(kind, path, () => new string(' ', 101), "");

        // Opening a pipe without a writer can block forever, so the time limit turns a hang into a
        // failure.
        var read = HostileFiles.Within(Limit, () => BoundedFile.Read(path, 100));

        Assert.Equal(status, read.Status);
        Assert.Contains(problem, read.Problem);
        Assert.Contains(path, read.Problem);
        Assert.Empty(read.Bytes);
        Assert.True(read.IsKept);
    }

    [PermissionTheory]
    [InlineData(Hostile.Unreadable)]
    public void Read_AFileThePlayerMayNotRead_IsUnreadable(Hostile kind)
    {
        var path = Path.Combine(folder, "thing.json");
        HostileFiles.Make(kind, path, () => "", "{}");

        var read = BoundedFile.Read(path, 100);

        Assert.Equal(FileReadStatus.Unreadable, read.Status);
        Assert.True(read.IsKept);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    // Past the first buffer, so the growing read is exercised up to the cap.
    [InlineData(9000)]
    public void Read_ARegularFileUpToTheCap_IsReadWhole(int length)
    {
        var path = Path.Combine(folder, "thing.json");
        var bytes = new byte[length];
        // The length seeds the generator, so each row gets the same bytes in every run.
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        // The cap is 100 for the short rows and 9000 for the longest, so the last two rows sit
        // exactly on it.
        var read = BoundedFile.Read(path, Math.Max(length, 100));

        Assert.Equal(FileReadStatus.Read, read.Status);
        Assert.Equal(bytes, read.Bytes);
        Assert.False(read.IsKept);
    }

    [Theory]
    [InlineData("missing.json")]
    [InlineData("no-folder/missing.json")]
    public void Read_NothingThere_IsMissingAndMayBeWritten(string name)
    {
        var read = BoundedFile.Read(Path.Combine(folder, name), 100);

        Assert.Equal(FileReadStatus.Missing, read.Status);
        // A missing file has nothing to protect, even when its folder is missing too.
        Assert.False(read.IsKept);
    }

    [Fact]
    public void Text_WithAByteOrderMark_IsDecodedAsATextReaderWould()
    {
        var path = Path.Combine(folder, "thing.json");
        // The encoding puts a three-byte mark in front, which Text must drop.
        File.WriteAllText(path, "{ \"ä\": 1 }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("{ \"ä\": 1 }", BoundedFile.Read(path, 100).Text());
    }

    [LinuxTheory]
    [InlineData("thing.json")]
    public void Read_ALinkToARegularFile_IsReadThroughIt(string name)
    {
        var target = Path.Combine(folder, "target.json");
        File.WriteAllText(target, "{}");
        var link = Path.Combine(folder, name);
        File.CreateSymbolicLink(link, target);

        Assert.Equal("{}", BoundedFile.Read(link, 100).Text());
    }
}
