using Orrin.Engine.Content;

namespace Orrin.Tests.ContentDelivery;

/// <summary>The moment the downloads are put in place: whatever fails at whichever step, the local
/// manifest and the files it lists agree, at once or after the next launch's repair.</summary>
public sealed class UpdateCommitTests : ContentTest
{
    /// <summary>A first launch at 1.0.0, then a server at 1.0.1 changing "lua" (a bare name, replaced
    /// in place) and "ui" (a new hashed name).</summary>
    private void ServerChangesLuaAndUi()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        RunUpdate();
        WriteStandardSource("ui v2");
        WriteSource("lua", "Main.lua.txt", "print('main v2')");
        PublishServer("1.0.1");
    }

    private string UiText() => PackageMgr.GetInstance().GetAssetBundle("ui")!.LoadAsset<TextAsset>("strings.txt")!.Text;

    [Fact]
    public void TheCommitWritesTheManifestBeforeMovingAnythingAndSwitchesItLast()
    {
        ServerChangesLuaAndUi();
        var files = new FaultyContentFiles();
        Engine.Services.Set<ContentFileSystem>(files);

        RunUpdate();

        Assert.Equal("write Bundle.txt.next", files.Steps[0]);
        Assert.Equal("move Bundle.txt.next -> Bundle.txt", files.Steps[^1]);
        Assert.Equal(5, files.Steps.Count);
        Assert.Equal("1.0.1", LocalManifest!.version);
        AssertLocalManifestHolds();
        Assert.Empty(Directory.GetFiles(Persistent, "*" + ContentCommit.BackupSuffix));
        Assert.True(LoggedStartingWith("下载完成："));
    }

    [Theory]
    [InlineData(0, false)] // writing the new manifest
    [InlineData(1, false)] // between moves: the first move
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)] // switching the manifest
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void AFailureAtAnyStepLeavesTheManifestAndItsFilesInAgreement(int step, bool crash)
    {
        ServerChangesLuaAndUi();
        Engine.Services.Set<ContentFileSystem>(new FaultyContentFiles { FailAt = step, Crash = crash });

        RunUpdate();
        // A crash leaves the folder as it was at that instant; the next launch repairs it first.
        if (crash) ContentCommit.Repair(Persistent, Path.Combine(Persistent, Const.BUNDLE_NAME));

        Assert.Equal("1.0.0", LocalManifest!.version);
        AssertLocalManifestHolds();
        Assert.False(File.Exists(Path.Combine(Persistent, Const.BUNDLE_NAME + ContentCommit.PendingManifestSuffix)));
        Assert.False(LoggedStartingWith("下载完成："));
        if (!crash) Assert.True(ErrorRecorded("the downloaded files could not be put in place"));
        Assert.Equal((3, 3), LoadAllArchives());
        Assert.Equal("ui v1", UiText());

        // The next launch, on a sound disk, brings the update.
        Engine.Services.Set(new ContentFileSystem());
        Engine.Services.Remove<PackageMgr>(); // a fresh launch starts with an empty registry
        ContentArchive.UnloadAllArchives(false);
        RunUpdate();
        Assert.Equal("1.0.1", LocalManifest!.version);
        AssertLocalManifestHolds();
    }

    [Fact]
    public void ACrashAfterTheSwitchKeepsTheNewContentAndTheRepairClearsTheBackups()
    {
        ServerChangesLuaAndUi();
        // The step after the switch is the backups' removal, which is not a write or a move: crash
        // there by leaving a backup behind as the interrupted clean-up would.
        RunUpdate();
        File.WriteAllText(Path.Combine(Persistent, "lua" + ContentCommit.BackupSuffix), "old lua");

        ContentCommit.Repair(Persistent, Path.Combine(Persistent, Const.BUNDLE_NAME));

        Assert.Equal("1.0.1", LocalManifest!.version);
        AssertLocalManifestHolds();
        Assert.Empty(Directory.GetFiles(Persistent, "*" + ContentCommit.BackupSuffix));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(200)]
    public void AFullDiskWhileTheManifestIsWrittenMovesNothing(long freeBytes)
    {
        ServerChangesLuaAndUi();
        var before = SnapshotPersistent();
        Engine.Services.Set<ContentFileSystem>(new FaultyContentFiles { FreeSpace = freeBytes });

        RunUpdate();

        Assert.True(ErrorRecorded("No space left on device"));
        Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, name)));
        AssertLocalManifestHolds();
    }
}
