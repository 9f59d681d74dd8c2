/*
 * Checks that AtomicFile replaces a file completely or not at all. Most tests put an old file in
 * place, make the next write fail in some way (full disk, read-only mount, blocked target,
 * throwing writer), then check two things: the old content still reads back, and the folder lists
 * nothing but the target. The two disk tests ask SmallFileSystem for a real tmpfs, which exists
 * only for root on Linux. The last tests cover temporary files left by dead writers and the Begin,
 * fill, Commit sequence.
 */
using System.Text;

namespace Orrin.Engine.Tests.Platform;

public sealed class AtomicFileTests : EngineTest
{
    private readonly string _folder;

    public AtomicFileTests()
    {
        // The folder sits under the test's own root, so the exact listings made by Names see
        // nothing from elsewhere.
        _folder = Path.Combine(TempRoot, "files");
        Directory.CreateDirectory(_folder);
    }

    private static byte[] Bytes(int count, byte value) => Enumerable.Repeat(value, count).ToArray();

    /// <summary>Every name in the folder: a failed write must leave only what was there.</summary>
    private static string[] Names(string folder) => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void AFullDiskKeepsTheOldFileAndLeavesNoTemporaryFile()
    {
        string mount = Path.Combine(TempRoot, "small");
        // A null result is fine in a using declaration; a real mount is detached when the test
        // ends, even after a failed assertion.
        using var small = SmallFileSystem.TryMount(mount, 64);
        string folder = small?.Root ?? _folder;
        string target = Path.Combine(folder, "map.bin");
        AtomicFile.WriteAllBytes(target, Bytes(1000, 1));

        // Without a small file system (not root), the writer itself reports the full disk.
        Action<Stream> tooMuch = small is not null
            ? s => s.Write(Bytes(256 * 1024, 2))
            : _ => throw new IOException("No space left on device");
        // The write of 256 KiB is four times the size of the 64 KiB mount, so it must fail there.
        // ThrowsAny accepts types derived from IOException, as the two branches need not throw the
        // same one.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(target, tooMuch));

        Assert.Equal(Bytes(1000, 1), File.ReadAllBytes(target));
        Assert.Equal(new[] { "map.bin" }, Names(folder));
        AtomicFile.WriteAllBytes(target, Bytes(2000, 3)); // the space of the failed write is back
        Assert.Equal(Bytes(2000, 3), File.ReadAllBytes(target));
    }

    [Fact]
    public void AReadOnlyFolderFailsTheWriteAndKeepsTheOldFile()
    {
        using var small = SmallFileSystem.TryMount(Path.Combine(TempRoot, "ro"), 64);
        // Returning here makes the test pass without checking anything, so only a run as root on
        // Linux exercises the read-only case.
        if (small is null) return; // needs a file system the test can make read-only (root ignores permissions)
        string target = Path.Combine(small.Root, "settings.json");
        AtomicFile.WriteAllText(target, "old");
        small.MakeReadOnly();

        var ex = Record.Exception(() => AtomicFile.WriteAllText(target, "new"));

        // The pattern is false for null, so a write that wrongly succeeds also fails here, with
        // its own message.
        Assert.True(ex is IOException or UnauthorizedAccessException, ex?.ToString() ?? "the write succeeded");
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(new[] { "settings.json" }, Names(small.Root));
    }

    [Fact]
    public void ATargetThatCannotBeReplacedFailsTheWriteAndRemovesTheTemporaryFile()
    {
        string target = Path.Combine(_folder, "shot.png");
        // The file inside keeps the directory from being empty, and also shows afterwards that the
        // failed replacement did not touch its contents.
        Directory.CreateDirectory(target); // something a file cannot replace
        File.WriteAllText(Path.Combine(target, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, Bytes(10, 1)));

        Assert.Equal(new[] { "shot.png" }, Names(_folder));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "inside")));
    }

    [Fact]
    public void AWriterThatFailsPartWayLeavesTheOldFile()
    {
        string target = Path.Combine(_folder, "report.txt");
        AtomicFile.WriteAllText(target, "whole old report");

        // Throws demands the exact type, so the writer's own exception has to come out of Write
        // unwrapped, after part of the new text has already gone to the stream.
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(target, s =>
        {
            s.Write(Encoding.UTF8.GetBytes("half of the new"));
            throw new InvalidOperationException("the writer broke");
        }));

        Assert.Equal("whole old report", File.ReadAllText(target));
        Assert.Equal(new[] { "report.txt" }, Names(_folder));
    }

    [Fact]
    public void WhatAKilledWriterLeftIsNotTheTargetAndTheNextWriteRemovesIt()
    {
        string target = Path.Combine(_folder, "crash.txt");
        AtomicFile.WriteAllText(target, "old");
        // A writer killed between its write and its rename leaves its temporary file, unheld.
        string abandoned = AtomicFile.TempNameFor(target);
        File.WriteAllText(abandoned, "half");
        // One still being written by a live writer is held open, and must survive.
        string live = AtomicFile.TempNameFor(target);
        // FileShare.None holds the file exclusively until the test ends, and that hold is the
        // difference between this file and the abandoned one.
        using var liveWriter = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        Assert.Equal("old", File.ReadAllText(target));
        AtomicFile.WriteAllText(target, "new");

        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(abandoned), "the killed writer's temporary file is still there");
        Assert.True(File.Exists(live), "a live writer's temporary file was removed");
    }

    [Fact]
    public void AFilledTemporaryFileBecomesTheTargetOnlyWhenCommitted()
    {
        // Nothing here creates "sub", so Begin has to make the missing folder before the temporary
        // file can be written.
        string target = Path.Combine(_folder, "sub", "archive.ab");

        using (var write = AtomicFile.Begin(target))
        {
            // Sharing the target's folder keeps both paths on one file system, where a rename can
            // replace the target in a single step.
            Assert.Equal(Path.GetDirectoryName(target), Path.GetDirectoryName(write.TempPath));
            File.WriteAllText(write.TempPath, "abandoned copy");
        }
        // Disposing without Commit drops the filled temporary file and creates no target.
        Assert.Empty(Names(Path.Combine(_folder, "sub")));

        using (var write = AtomicFile.Begin(target))
        {
            File.WriteAllText(write.TempPath, "copied");
            write.Commit();
        }
        Assert.Equal("copied", File.ReadAllText(target));
        Assert.Equal(new[] { "archive.ab" }, Names(Path.Combine(_folder, "sub")));

        using (var write = AtomicFile.Begin(target))
        {
            // Nothing filled it (a failed download): committing fails and the target stays.
            Assert.ThrowsAny<IOException>(write.Commit);
        }
        Assert.Equal("copied", File.ReadAllText(target));
    }
}
