/*
 * Checks FileTool's file helpers against real files in the folder that EngineTest supplies as
 * TempRoot. The constructor creates that folder, WriteText fills it with small fixtures, and a
 * test then calls a helper and reads the disk back through File and Directory. Some expectations
 * compare whole folder listings, so a stray file makes them fail.
 */
using Orrin.Engine;

namespace Orrin.Tests.ContentDelivery;

public sealed class FileToolTests : EngineTest
{
    private readonly string _dir;

    public FileToolTests()
    {
        _dir = TempRoot;
        Directory.CreateDirectory(_dir);
    }

    [Fact]
    public void ReadContentOfAMissingFileIsEmptyAndLogsNothing()
    {
        int lines = 0;
        void Count(string m, string s, LogKind k) => lines++;
        EngineLog.MessageReceived += Count;
        // Errors may already be pending, so the count is compared before and after instead of with
        // zero.
        int errors = Logger.PendingErrors().Count;
        try
        {
            Assert.Equal("", FileTool.ReadContent(Path.Combine(_dir, "missing.txt")));
        }
        finally
        {
            // Runs even when the assertion throws; otherwise the handler would go on counting
            // messages after the test.
            EngineLog.MessageReceived -= Count;
        }
        Assert.Equal(0, lines);
        Assert.Equal(errors, Logger.PendingErrors().Count);
    }

    [Fact]
    public void SaveLocalFileCreatesFoldersReplacesContentAndLeavesNoTemporaryFile()
    {
        string path = Path.Combine(_dir, "a", "b", "c.bin");
        FileTool.SaveLocalFile(path, new byte[] { 1, 2, 3 });
        // One byte over three: a write that did not truncate would leave 9, 2, 3.
        FileTool.SaveLocalFile(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        // Listing the folder catches a leftover temporary file under whatever name it has.
        Assert.Equal(new[] { "c.bin" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal("中文", FileTool.ReadContent(WriteText("t.txt", "中文")));
    }

    [Fact]
    public void DeleteDirAllFilesSparesFilesWhosePathHoldsAnException()
    {
        WriteText("keep.manifest", "k");
        WriteText("drop.txt", "d");
        WriteText("sub/x.txt", "x");
        FileTool.DeleteDirAllFiles(_dir, false, ".manifest");
        // GetFileSystemEntries lists folders too, so this also shows that "sub" itself is gone and
        // not merely emptied.
        Assert.Equal(new[] { "keep.manifest" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));

        string fresh = Path.Combine(_dir, "fresh");
        FileTool.DeleteDirAllFiles(fresh, true);
        Assert.True(Directory.Exists(fresh));
    }

    [Fact]
    public void TransferFileExtRenamesRecursivelyAndDropsMetaCompanions()
    {
        WriteText("a/s.lua", "1");
        WriteText("a/s.lua.meta", "m");
        WriteText("b.txt", "2");
        // Extensions go in without their dot. b.txt must stay as it is, although the new extension
        // also ends in "txt".
        FileTool.TransferFileExt(_dir, "lua", "lua.txt");
        Assert.Equal("1", File.ReadAllText(Path.Combine(_dir, "a", "s.lua.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "a", "s.lua")));
        Assert.False(File.Exists(Path.Combine(_dir, "a", "s.lua.meta")));
        Assert.True(File.Exists(Path.Combine(_dir, "b.txt")));
    }

    [Fact]
    public void CopyFolderOverwritesOnlyWhenBothFoldersExist()
    {
        WriteText("src/x.txt", "new");
        WriteText("dst/x.txt", "old");
        FileTool.CopyFolder(Path.Combine(_dir, "src"), Path.Combine(_dir, "dst"));
        Assert.Equal("new", File.ReadAllText(Path.Combine(_dir, "dst", "x.txt")));
        // With no target folder the call copies nothing and does not create the target.
        FileTool.CopyFolder(Path.Combine(_dir, "src"), Path.Combine(_dir, "none"));
        Assert.False(Directory.Exists(Path.Combine(_dir, "none")));
    }

    private string WriteText(string rel, string text)
    {
        string path = Path.Combine(_dir, rel);
        // File.WriteAllText does not create folders, so "sub/x.txt" needs "sub" made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
}
