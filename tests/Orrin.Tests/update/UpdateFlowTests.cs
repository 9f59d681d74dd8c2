/*
 * Runs the content update end to end against a local content server and checks the data folder,
 * the server's request log, the log lines and the loading text. Most tests begin with
 * FirstLaunchDone, which leaves the packaged, server and data folders at 1.0.0 with empty logs;
 * they then republish or damage one side, call RunUpdate and compare. Stored archive names contain
 * a hash, so expected names are built from a manifest instead of being written out. The tests of a
 * failed download snapshot the data folder just before the run, then require the same names and
 * bytes and load the archives to show that the old content still opens.
 */
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.DevTools.Content;

namespace Orrin.Tests.ContentDelivery;

public sealed class UpdateFlowTests : ContentTest
{
    /// <summary>
    /// Read as raw bytes to show that a run left the manifest alone, and looked for by name to show
    /// that a failed copy did not write it.
    /// </summary>
    private string ManifestPath => Path.Combine(Persistent, Const.BUNDLE_NAME);

    /// <summary>Packaged and server content at 1.0.0, identical bytes, and one launch done.</summary>
    private void FirstLaunchDone()
    {
        // The order matters: publishing needs the sources, and the server folder is a copy of the
        // published files. Equal versions on both sides mean this launch fills the data folder by
        // copying and downloads no archive.
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        RunUpdate();
        // Later tests compare the complete request list, so this launch's own manifest GET has to
        // be gone from it.
        Server.ClearLog();
        ClearLogLines();
    }

    /// <summary>
    /// Reads through the package manager, so LoadAllArchives has to run first. The text, "ui v1" or
    /// "ui v2", tells which archive version is really open.
    /// </summary>
    private string UiText() => PackageMgr.GetInstance().GetAssetBundle("ui")!.LoadAsset<TextAsset>("strings.txt")!.Text;

    [Fact]
    public void FirstLaunchCopiesThePackagedContentThenComparesWithTheServer()
    {
        WriteStandardSource();
        var packaged = PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);

        RunUpdate();

        Assert.True(Logged("开始复制文件"));
        Assert.True(Logged("----------复制文件成功！----------"));
        Assert.True(Logged("----------版本最新，无需更新--------"));
        Assert.Equal("更新完成", LoadingTexts.LastText);
        Assert.Equal("1.0.0", LoadingTexts.LastVersion);
        // Walks the packaged folder, so a file that was not copied makes the second read throw and
        // fails the test.
        foreach (var f in Directory.GetFiles(Packaged))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(Persistent, Path.GetFileName(f))));
        // A single manifest GET: with equal versions the decision is made from the manifest,
        // without a HEAD or GET for any archive.
        Assert.Equal(new[] { "GET " + DownloadPath("Bundle.txt") }, Server.RequestLog);

        var (n, count) = LoadAllArchives();
        Assert.Equal((3, 3), (n, count));
        Assert.Equal("ui v1", UiText());
        Assert.Equal("print('main')", PackageMgr.GetInstance().GetAssetBundle("lua")!.LoadAsset<TextAsset>("Main.lua.txt")!.Text);
        Assert.Equal(packaged.files.Count, LocalManifest!.files.Count);
    }

    [Fact]
    public void PackagedContentIsCopiedAgainOnlyWhenItsVersionIsNewer()
    {
        FirstLaunchDone();

        // Nothing has changed since the first launch, so packaged 1.0.0 meets local 1.0.0 and the
        // copy is skipped.
        RunUpdate();
        Assert.True(Logged("----------无需复制文件----------"));
        Assert.True(Logged("Keeping the data folder's content, version 1.0.0: the packaged content, version 1.0.0, is not newer."));

        // Moves the packaged side to 1.0.1 and leaves the server at 1.0.0, so the new content can
        // come from the copy and from nowhere else.
        WriteStandardSource("ui v2");
        PublishPackaged("1.0.1");
        ClearLogLines();
        Server.ClearLog();
        RunUpdate();

        Assert.True(Logged("开始复制文件"));
        Assert.Equal("1.0.1", LocalManifest!.version);
        var ui = LocalManifest.GetMD5Message("ui")!;
        Assert.True(File.Exists(Path.Combine(Persistent, "ui_" + ui.hash)));
        // The server still says 1.0.0: older than the copied content, so nothing is fetched.
        Assert.Equal(new[] { "GET " + DownloadPath("Bundle.txt") }, Server.RequestLog);
    }

    /// <summary>
    /// Covers an equal and an older version. 0.9.99 is older than 1.0.0 because the first part
    /// decides, 0 against 1, however large the later parts are.
    /// </summary>
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("0.9.99")]
    public void AServerVersionThatIsNotNewerFetchesNothingEvenWithFilesMissing(string serverVersion)
    {
        FirstLaunchDone();
        var m = ServerManifest;
        m.version = serverVersion;
        WriteServerManifest(m);
        // Leaves a real gap in the data folder. The version check comes before any look at single
        // files, so the gap must cause neither a download nor a rewritten manifest.
        File.Delete(Path.Combine(Persistent, "ui_" + LocalManifest!.GetMD5Message("ui")!.hash));
        var manifestBefore = File.ReadAllBytes(ManifestPath);

        RunUpdate();

        Assert.Equal(new[] { "GET " + DownloadPath("Bundle.txt") }, Server.RequestLog);
        Assert.Equal("----------版本最新--------", LoadingTexts.LastText);
        Assert.Equal(manifestBefore, File.ReadAllBytes(ManifestPath));
    }

    [Fact]
    public void ANewerServerBringsOnlyTheChangedArchiveAndRetiresItsOldName()
    {
        FirstLaunchDone();
        // Taken before the update, because afterwards the local manifest holds the new hash and
        // the old name could no longer be worked out.
        string oldUi = "ui_" + LocalManifest!.GetMD5Message("ui")!.hash;
        WriteStandardSource("ui v2");
        var remote = PublishServer("1.0.1");
        string newUi = "ui_" + remote.GetMD5Message("ui")!.hash;

        RunUpdate();

        // The order is part of the check: manifest first, then HEAD and GET for the changed
        // archive. The unchanged lua archive must not appear at all.
        Assert.Equal(new[] { "GET " + DownloadPath("Bundle.txt"), "HEAD " + DownloadPath(newUi), "GET " + DownloadPath(newUi) }, Server.RequestLog);
        Assert.True(Logged("不存在差异：lua"));
        Assert.True(Logged("更新差异文件：ui"));
        Assert.True(Logged("----------更新完成--------"));
        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.False(File.Exists(Path.Combine(Persistent, oldUi)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerDir, newUi)), File.ReadAllBytes(Path.Combine(Persistent, newUi)));
        // The archive is so small that its size in megabytes rounds to 0.00. The pattern has no
        // end anchor because a speed line may follow the size.
        Assert.Matches(@"^正在更新1/1\.\.\.\.\.\.100%\n文件大小0\.00M", LoadingTexts.LastText);
        // The temporary name has to be gone once the archive stands under its final name.
        Assert.Empty(Directory.GetFiles(Persistent, "*.download"));

        LoadAllArchives();
        Assert.Equal("ui v2", UiText());
    }

    [Fact]
    public void SameMd5UnderANewHashIsFetchedUnderTheNewNameAndTheOldNameRemoved()
    {
        FirstLaunchDone();
        var m = ServerManifest;
        // This record belongs to the manifest object, so changing its hash changes what
        // WriteServerManifest writes. Its md5 stays the same, which shows that a new hash alone is
        // enough to cause a fetch.
        var ui = m.GetMD5Message("ui")!;
        string oldName = "ui_" + ui.hash;
        ui.hash = "feed1234";
        m.version = "1.0.1";
        // The server now has the same bytes under both names, so a successful download does not
        // prove the right name was used; the request log below does.
        File.Copy(Path.Combine(ServerDir, oldName), Path.Combine(ServerDir, "ui_feed1234"));
        WriteServerManifest(m);

        RunUpdate();

        Assert.Contains("GET " + DownloadPath("ui_feed1234"), Server.RequestLog);
        Assert.True(File.Exists(Path.Combine(Persistent, "ui_feed1234")));
        Assert.False(File.Exists(Path.Combine(Persistent, oldName)));
        Assert.Equal("feed1234", LocalManifest!.GetMD5Message("ui")!.hash);
    }

    [Fact]
    public void AFailedHeadSkipsThatFileOnlyAndKeepsTheOldManifest()
    {
        FirstLaunchDone();
        WriteStandardSource("ui v2");
        // Changes a second archive, so the batch holds one file that fails and one that can be
        // fetched.
        WriteSource("loading", "loading_kelvix.png", PngEncoder.Encode(1, 1, new[] { new Color32(9, 9, 9) }));
        var remote = PublishServer("1.0.1");
        string newUi = "ui_" + remote.GetMD5Message("ui")!.hash;
        // Returning null leaves a request to the server's normal handling, so this fails the HEAD
        // for "loading" and nothing else.
        Server.Override = r => r.Method == "HEAD" && r.Path == DownloadPath("loading") ? CannedResponse.Status500 : null;
        var before = SnapshotPersistent();

        RunUpdate();

        // The failed HEAD does not stop the ui download, yet ui must not be installed either: the
        // new files go in together or not at all.
        Assert.Contains("GET " + DownloadPath(newUi), Server.RequestLog);
        Assert.DoesNotContain("GET " + DownloadPath("loading"), Server.RequestLog);
        Assert.True(ErrorRecorded("----------更新失败--------"));
        Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, name)));

        var (n, count) = LoadAllArchives();
        Assert.Equal((3, 3), (n, count));
        Assert.Equal("ui v1", UiText());
    }

    /// <summary>
    /// The first three break the transfer of the ui archive, the next two make the manifest
    /// disagree with the file's bytes, and the rest spoil the manifest's own text, version, lengths
    /// or names.
    /// </summary>
    public static TheoryData<string> Faults => new() { "cut-mid-body", "404", "500", "wrong-md5", "wrong-length", "bad-json", "bad-version", "bad-file-length", "negative-file-length", "traversal-names" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedUpdateLosesNothingAndTheOldContentStillOpens(string fault)
    {
        FirstLaunchDone();
        WriteStandardSource("ui v2");
        var remote = PublishServer("1.0.1");
        string newUi = "ui_" + remote.GetMD5Message("ui")!.hash;
        // Part of the remote manifest, so the cases below edit it and then write the whole
        // manifest back.
        var uiRecord = remote.GetMD5Message("ui")!;
        var uiBytes = File.ReadAllBytes(Path.Combine(ServerDir, newUi));
        switch (fault)
        {
            case "cut-mid-body":
                Server.Override = r => r.Method == "GET" && r.Path == DownloadPath(newUi) ? new CannedResponse { Body = uiBytes, TruncateAfter = uiBytes.Length / 2 } : null;
                break;
            case "404":
                Server.Override = r => r.Method == "GET" && r.Path == DownloadPath(newUi) ? CannedResponse.Status404 : null;
                break;
            case "500":
                Server.Override = r => r.Method == "GET" && r.Path == DownloadPath(newUi) ? CannedResponse.Status500 : null;
                break;
            case "wrong-md5":
                // Has the 32 characters of an MD5 digest but does not match the archive, so the
                // fault shows only when the received bytes are hashed.
                uiRecord.md5 = new string('0', 32);
                WriteServerManifest(remote);
                break;
            case "wrong-length":
                uiRecord.fileLength = (uiBytes.Length + 1).ToString();
                WriteServerManifest(remote);
                break;
            case "bad-json":
                File.WriteAllText(Path.Combine(ServerDir, Const.BUNDLE_NAME), "{ \"version\": \"1.0.1\", \"files\": [ { \"file\": ");
                break;
            case "bad-version":
                remote.version = "1..1";
                WriteServerManifest(remote);
                break;
            case "bad-file-length":
                // This length is not a number, while "-1" below is a number but no possible
                // length, so parsing and range are tested separately.
                uiRecord.fileLength = "12x";
                WriteServerManifest(remote);
                break;
            case "negative-file-length":
                uiRecord.fileLength = "-1";
                WriteServerManifest(remote);
                break;
            case "traversal-names":
                // Each name would lead out of the data folder or into a subfolder: "a/../../evil",
                // for example, reduces to "../evil". The md5 and length are copied from a good
                // record, so the name is what is wrong, and the entries stand ahead of the good
                // ones.
                foreach (var evil in new[] { "../evil", "/tmp/orrin-evil", "sub\\evil", "a/../../evil" })
                    remote.files.Insert(0, new MD5Message { file = evil, hash = "", md5 = uiRecord.md5, fileLength = uiRecord.fileLength });
                WriteServerManifest(remote);
                break;
        }
        var before = SnapshotPersistent();

        RunUpdate();

        Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, name)));
        Assert.False(File.Exists(Path.Combine(Root, "evil")));
        Assert.False(File.Exists("/tmp/orrin-evil"));
        // Keeping the old content is not enough; each fault must also be reported as an error.
        Assert.NotEmpty(NewErrors);

        var (n, count) = LoadAllArchives();
        Assert.Equal((3, 3), (n, count));
        Assert.Equal("ui v1", UiText());
    }

    [Fact]
    public void AHeadWithoutContentLengthStillDownloadsAndChecksTheFile()
    {
        FirstLaunchDone();
        WriteStandardSource("ui v2");
        var remote = PublishServer("1.0.1");
        string newUi = "ui_" + remote.GetMD5Message("ui")!.hash;
        // Answers each HEAD without a Content-Length but leaves the GET alone, so the update must
        // go on without knowing the size from the HEAD.
        Server.Override = r => r.Method == "HEAD" ? new CannedResponse { SendContentLength = false } : null;

        RunUpdate();

        Assert.True(LoggedStartingWith("Content-Length missing"));
        Assert.True(File.Exists(Path.Combine(Persistent, newUi)));
        Assert.Equal("1.0.1", LocalManifest!.version);
    }

    [Fact]
    public void AStalledManifestRequestEndsTheUpdateAndTheLaunchGoesOn()
    {
        FirstLaunchDone();
        // One second against the server's eight, so the client's limit ends the request well
        // before the server stops waiting.
        Settings.Current = Settings.Current.With(Settings.RequestStallSecondsDef, "1");
        // Sends 5 of 1000 declared bytes, so the response has begun and cannot finish. This tests
        // a stall within the body, not a refused connection.
        Server.Override = r => r.Path == DownloadPath("Bundle.txt")
            ? new CannedResponse { Body = "{\"ver"u8.ToArray(), DeclaredLength = 1000, StallFor = TimeSpan.FromSeconds(8) }
            : null;

        RunUpdate();

        Assert.StartsWith("----------更新失败，版本文件不存在--------\n", LoadingTexts.LastText);
        Assert.Contains("Request timeout", LoadingTexts.LastText);
        Assert.Equal((3, 3), LoadAllArchives());
    }

    [Fact]
    public void AFailedFirstCopyKeepsTheManifestBackAndOffersARetry()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        // Removed after the server copy was made, so the packaged manifest names an archive that
        // is not there. Single also fails the test if the pattern matches more or fewer than one
        // file.
        string ui = Directory.GetFiles(Packaged, "ui_*").Single();
        string aside = Path.Combine(Root, "ui-aside");
        File.Move(ui, aside);

        // Started by hand because the update waits for an answer to the prompt, so the test must
        // act while it is still running.
        var task = StartOnHost(ResourcesUpdator.GetInstance().StartUpdate());
        RunUntil(() => Engine.Objects.Any(o => o.Name == CopyRetryPrompt.ObjectName && !o.IsDestroyed), "the retry prompt");

        Assert.True(ErrorRecorded("----------复制文件失败----------"));
        Assert.False(task.IsDone);
        // A manifest written now would claim version 1.0.0 while ui is missing, and a later launch
        // with equal versions would not fetch it.
        Assert.False(File.Exists(ManifestPath));
        Assert.Empty(Server.RequestLog);

        // The file must be back before the click, since the click makes the copy run again.
        File.Move(aside, ui);
        Engine.Objects.Single(o => o.Name == CopyRetryPrompt.ObjectName).GetComponent<CopyRetryPrompt>()!.Click();
        RunUntil(() => task.IsDone, "the update after the retry");

        Assert.True(Logged("----------复制文件成功！----------"));
        Assert.Equal("更新完成", LoadingTexts.LastText);
        Assert.Equal((3, 3), LoadAllArchives());
    }

    /// <summary>
    /// Percentages go up to the next whole number: 0.001 is 0.1% and shows as 1%, while exactly 0
    /// stays 0%. Sizes keep two decimals, so 0.123 gives 0.12. The speed text brings its own line
    /// break, so an empty one adds no line.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0.001f, 1.5f, "", "正在更新0/2......1%\n文件大小1.50M")]
    [InlineData(1, 2, 1f, 64f, "\n12.50 k/s", "正在更新1/2......100%\n文件大小64.00M\n12.50 k/s")]
    [InlineData(0, 1, 0f, 0f, "", "正在更新0/1......0%\n文件大小0.00M")]
    [InlineData(0, 1, 0.5f, 0.123f, "", "正在更新0/1......50%\n文件大小0.12M")]
    public void TheProgressTextRoundsThePercentageUp(int num, int count, float progress, float mb, string speed, string expected) =>
        Assert.Equal(expected, ResourcesUpdator.FormatProgress(num, count, progress, mb, speed));
}
