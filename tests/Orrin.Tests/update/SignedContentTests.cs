/*
 * Tests the update flow of a client that has content public keys set, from publishing to loading
 * the archives. The constructor creates three key pairs; Trust selects which public keys the
 * client accepts, and PublishSigned builds server content with any of the private ones. A typical
 * test finishes an unsigned first launch, calls Trust, publishes, alters something on the server
 * or on disk, runs the update, and then checks the log, the requests and the files. The first
 * launch must come before Trust because its content has no signature. Settings, request log and
 * log lines carry over between steps, so the tests clear the logs before the run they judge.
 */
using System.Security.Cryptography;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.DevTools.Content;
using Orrin.DevTools.Keys;

namespace Orrin.Tests.ContentDelivery;

/// <summary>A client given public keys takes only a manifest signed by one of them, and only files
/// whose SHA-256 is the one the signed manifest gives; whatever it refuses, the old content stays.</summary>
public sealed class SignedContentTests : ContentTest
{
    private readonly string[] _publicKeys = new string[3];
    private readonly string _keyDir;

    public SignedContentTests()
    {
        _keyDir = Path.Combine(Root, "keys");
        Directory.CreateDirectory(_keyDir);
        // Create writes the private key to the .pem path and returns the public key in the form
        // the setting takes, so index i names the same pair in _publicKeys and PrivateKey.
        for (int i = 0; i < 3; i++) _publicKeys[i] = SigningKeyFile.Create(PrivateKey(i), Path.Combine(_keyDir, $"k{i}.pub"));
    }

    private string PrivateKey(int i) => Path.Combine(_keyDir, $"k{i}.pem");

    /// <summary>Unsigned content at 1.0.0, one launch done, before any key is trusted.</summary>
    private void FirstLaunchDone()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        RunUpdate();
        // Drops the requests of the first launch, so that later checks on the log see the update
        // alone.
        Server.ClearLog();
    }

    /// <summary>
    /// Sets the accepted keys as one comma-separated value. After Trust(0, 1), key 2 can still sign
    /// a release, but the client does not accept it.
    /// </summary>
    private void Trust(params int[] keys) =>
        Settings.Current = Settings.Current.With(Settings.ContentPublicKeysDef, string.Join(",", keys.Select(k => _publicKeys[k])));

    private FileMD5 PublishSigned(string version, int key, string uiText)
    {
        WriteStandardSource(uiText);
        return ContentBuilder.Build(new ContentBuildOptions { SourceDir = Source, OutputDir = ServerDir, Version = version, SigningKeyPath = PrivateKey(key) }).Manifest;
    }

    private string ServerFile(string name) => Path.Combine(ServerDir, name);

    /// <summary>Rewrites the server's manifest and signs it again with <paramref name="key"/>: a
    /// manifest its owner signed, whatever it says.</summary>
    private void ResignServerManifest(Action<FileMD5> edit, int key)
    {
        // Only the manifest is rewritten, not the archives, so an edited record can disagree with
        // the file it describes. The signature is made over the same byte array that is written,
        // since it holds for exactly those bytes.
        var m = ServerManifest;
        edit(m);
        var bytes = Encoding.UTF8.GetBytes(m.ToJson());
        File.WriteAllBytes(ServerFile(Const.BUNDLE_NAME), bytes);
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportFromPem(File.ReadAllText(PrivateKey(key)));
        File.WriteAllText(ServerFile(ContentSignature.FileName), ContentSignature.Sign(bytes, ecdsa));
    }

    private static void FlipByte(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        // Inverts the lowest bit, so the file keeps its length and differs in one byte: '4' (0x34)
        // becomes '5' (0x35).
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    private void AssertOldContentKept(Dictionary<string, byte[]> before)
    {
        // The names are compared as well as the bytes, because the loop below visits only files
        // that existed before and would miss an added one. They are sorted since a dictionary
        // promises no order.
        Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, name)));
        Assert.Empty(Directory.GetFiles(Persistent, "*" + PartialDownload.Suffix));
        // Ties this helper to tests whose installed content is still the 1.0.0 of the first
        // launch.
        Assert.Equal("1.0.0", LocalManifest!.version);
        Assert.Equal((3, 3), LoadAllArchives());
    }

    [Fact]
    public void DuringARotationContentSignedByEitherKeyIsTakenAndAThirdKeyIsRefused()
    {
        FirstLaunchDone();
        Trust(0, 1);

        // The version rises with each publish in this test, so the last refusal comes from the key
        // and not from the rule against older content.
        PublishSigned("1.0.1", 0, "ui v2");
        RunUpdate();
        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.True(Logged("The manifest's signature is valid"));
        Assert.Contains("GET " + DownloadPath(ContentSignature.FileName), Server.RequestLog);
        AssertLocalManifestHolds();

        PublishSigned("1.0.2", 1, "ui v3");
        RunUpdate();
        Assert.Equal("1.0.2", LocalManifest!.version);
        AssertLocalManifestHolds();
        // Taken after the second accepted release, because 1.0.2 is now the content that the
        // refusal must leave in place.
        var before = SnapshotPersistent();

        PublishSigned("1.0.3", 2, "ui v4");
        RunUpdate();
        Assert.True(ErrorRecorded("----------更新失败，版本文件无法解析--------\nthe manifest's signature (Bundle.txt.sig) does not match any of the 2 accepted public keys"), string.Join("\n", NewErrors));
        Assert.Equal("----------更新失败，版本文件无法解析--------", LoadingTexts.LastText);
        Assert.Equal("1.0.2", LocalManifest!.version);
        Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
    }

    /// <summary>
    /// Each row pairs a kind of damage with the text expected after the fixed headline of the
    /// error. With one key set the message speaks of "the accepted public key"; with several it
    /// gives their number.
    /// </summary>
    public static TheoryData<string, string> RefusedManifests => new()
    {
        { "manifest-byte-flipped", "the manifest's signature (Bundle.txt.sig) does not match the accepted public key" },
        { "signature-missing", "the manifest's signature (Bundle.txt.sig) cannot be fetched, and content public keys are set: HTTP/1.1 404 Not Found" },
        { "signature-not-base64", "the manifest's signature (Bundle.txt.sig) is not base64 of a 64-byte signature" },
        { "signature-empty", "the manifest's signature (Bundle.txt.sig) is not base64 of a 64-byte signature" }, // served with 200
        { "signed-by-another-key", "the manifest's signature (Bundle.txt.sig) does not match the accepted public key" },
        { "record-without-sha256", "the record of \"ui\" has no valid sha256; a signed manifest must give one for every file" },
    };

    [Theory]
    [MemberData(nameof(RefusedManifests))]
    public void AManifestWithoutAValidSignatureIsRefusedAndTheLocalContentKept(string kind, string expected)
    {
        FirstLaunchDone();
        Trust(0);
        // The case of another key is made here, by signing with key 2 while only key 0 is
        // accepted, and so has no branch in the switch below.
        var remote = PublishSigned("1.0.1", kind == "signed-by-another-key" ? 2 : 0, "ui v2");
        switch (kind)
        {
            case "manifest-byte-flipped":
                // Still a well-formed manifest: only the signature can tell.
                string text = File.ReadAllText(ServerFile(Const.BUNDLE_NAME));
                // IndexOf counts characters but FlipByte needs a byte offset, so the text before
                // the md5 is measured in UTF-8. Ten characters of which one takes three bytes give
                // offset 12, not 10.
                FlipByte(ServerFile(Const.BUNDLE_NAME), Encoding.UTF8.GetByteCount(text[..text.IndexOf(remote.GetMD5Message("ui")!.md5!, StringComparison.Ordinal)]));
                Assert.NotNull(FileMD5.Parse(File.ReadAllText(ServerFile(Const.BUNDLE_NAME))));
                break;
            case "signature-missing":
                File.Delete(ServerFile(ContentSignature.FileName));
                break;
            case "signature-not-base64":
                File.WriteAllText(ServerFile(ContentSignature.FileName), "not a signature");
                break;
            case "signature-empty":
                File.WriteAllBytes(ServerFile(ContentSignature.FileName), Array.Empty<byte>());
                break;
            case "record-without-sha256":
                // Signed again with the accepted key, so the signature holds and the missing
                // sha256 is the only ground for refusal.
                ResignServerManifest(m => m.GetMD5Message("ui")!.sha256 = null, 0);
                break;
        }
        var before = SnapshotPersistent();

        RunUpdate();

        Assert.True(ErrorRecorded("----------更新失败，版本文件无法解析--------\n" + expected), string.Join("\n", NewErrors));
        // The refusal must come before the download stage: the changed archive is not even asked
        // for.
        Assert.DoesNotContain(Server.RequestLog, r => r.Contains("/ui_", StringComparison.Ordinal));
        AssertOldContentKept(before);
    }

    [Theory]
    [InlineData("file-byte-flipped")]
    [InlineData("sha256-differs-md5-matches")]
    public void AFileWhoseSha256DiffersFromTheSignedRecordIsDiscarded(string kind)
    {
        FirstLaunchDone();
        Trust(0);
        var remote = PublishSigned("1.0.1", 0, "ui v2");
        string ui = "ui_" + remote.GetMD5Message("ui")!.hash;
        string expectedSha = remote.GetMD5Message("ui")!.sha256!;
        // The first case alters the served file and leaves the record alone. The second leaves the
        // file intact and its md5 correct and changes only the signed sha256, so an md5 check
        // would let it pass. The lambda also assigns expectedSha, which puts the replaced value
        // into the message expected below.
        if (kind == "file-byte-flipped")
            FlipByte(ServerFile(ui), 40);
        else
            ResignServerManifest(m => m.GetMD5Message("ui")!.sha256 = expectedSha = new string('0', 64), 0);
        // Computed after the change, since the error reports the hash of the bytes actually
        // served.
        string served = ContentSignature.Sha256OfFile(ServerFile(ui));
        var before = SnapshotPersistent();

        RunUpdate();

        Assert.True(ErrorRecorded($"DownLoad Err: {Server.DownloadUrl}/{ui} SHA-256不符: {served} != {expectedSha}"), string.Join("\n", NewErrors));
        Assert.True(ErrorRecorded("----------更新失败--------"));
        Assert.False(File.Exists(Path.Combine(Persistent, ui)));
        AssertOldContentKept(before);
    }

    private string LocalPath => Path.Combine(Persistent, Const.BUNDLE_NAME);

    /// <summary>
    /// Reads from the loaded bundles, so LoadAllArchives has to run first.
    /// </summary>
    private string UiText() => PackageMgr.GetInstance().GetAssetBundle("ui")!.LoadAsset<TextAsset>("strings.txt")!.Text;

    /// <summary>A hostile server's unsigned 50.0.0 taken while no key was set, over a first launch at 1.0.0.</summary>
    private void HostileContentInstalledBeforeKeys(bool keepPackaged)
    {
        // No key is set at this point, so the unsigned 50.0.0 is accepted. Its number is higher
        // than that of any signed release published later, so comparing versions alone would keep
        // it installed.
        FirstLaunchDone();
        WriteStandardSource("hostile ui");
        WriteSource("lua", "Main.lua.txt", "print('hostile')");
        PublishServer("50.0.0");
        RunUpdate();
        Assert.Equal("50.0.0", LocalManifest!.version);
        // Done after the updates, because the first launch needs the packaged files. Without them
        // the client has no packaged content to fall back on.
        if (!keepPackaged) foreach (var f in Directory.GetFiles(Packaged)) File.Delete(f);
        Server.ClearLog();
        ClearLogLines();
    }

    private bool ToldUntrusted => Log.Any(l => l.StartsWith("The local manifest (version 50.0.0) is not trusted with the content public keys set: no signature is kept beside it", StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ContentInstalledBeforeKeysWereSetCountsAsMissingAndSignedContentOfALowerVersionReplacesIt(bool packaged)
    {
        HostileContentInstalledBeforeKeys(packaged);
        Trust(0);
        var signed = PublishSigned("1.0.1", 0, "ui v2");

        RunUpdate();

        Assert.True(ToldUntrusted, string.Join("\n", Log));
        // The reason is logged once in the run, not again at each place that asks whether the
        // manifest is trusted.
        Assert.Single(Log, l => l.Contains("is not trusted with the content public keys set", StringComparison.Ordinal));
        Assert.False(ErrorRecorded("The local manifest cannot be used"));
        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.Equal(File.ReadAllBytes(ServerFile(Const.BUNDLE_NAME)), File.ReadAllBytes(LocalPath));
        // The signature is stored byte for byte as served, next to the manifest it covers; the
        // second run below depends on that pair.
        Assert.Equal(File.ReadAllBytes(ServerFile(ContentSignature.FileName)), File.ReadAllBytes(LocalManifestTrust.SignaturePath(LocalPath)));
        AssertLocalManifestHolds();
        // The hostile release changed lua as well as ui, so the signed release has to replace
        // both.
        Assert.Equal(signed.GetMD5Message("lua")!.md5, LocalManifest!.GetMD5Message("lua")!.md5);
        Assert.Equal((3, 3), LoadAllArchives());
        Assert.Equal("ui v2", UiText());

        // The signature kept beside it vouches for it at the next start: up to date, nothing fetched.
        Server.ClearLog();
        ClearLogLines();
        RunUpdate();
        Assert.True(Logged("----------版本最新，无需更新--------"));
        Assert.DoesNotContain(Log, l => l.Contains("is not trusted", StringComparison.Ordinal));
        // The manifest may still be requested to compare versions, so only HEAD requests, which
        // these tests take as the sign of a file download, are ruled out.
        Assert.DoesNotContain(Server.RequestLog, r => r.StartsWith("HEAD", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "unreachable")]
    [InlineData(true, "still-unsigned")]
    [InlineData(false, "unreachable")]
    [InlineData(false, "still-unsigned")]
    public void ContentInstalledBeforeKeysWereSetIsNotRunWhenNoSignedContentArrives(bool packaged, string server)
    {
        HostileContentInstalledBeforeKeys(packaged);
        Trust(0);
        // Every request now gets a 500. In the other case the server goes on offering its unsigned
        // 50.0.0, which the client must refuse for want of a signature.
        if (server == "unreachable") Server.Override = _ => CannedResponse.Status500;
        var before = SnapshotPersistent();

        RunUpdate();

        Assert.True(ToldUntrusted, string.Join("\n", Log));
        // The packaged manifest has no signature either; it is accepted for being the packaged
        // one, as the byte comparison shows.
        if (packaged)
        {
            // The packaged content (shipped with the client and its keys) takes its place and starts the game.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, Const.BUNDLE_NAME)), File.ReadAllBytes(LocalPath));
            AssertLocalManifestHolds();
            Assert.Equal((3, 3), LoadAllArchives());
            Assert.Equal("ui v1", UiText());
        }
        else
        {
            // Nothing vouches for what is installed: it stays on disk, unopened, and the screen says why.
            Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
            foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, name)));
            // Asks for the archive list directly: an empty list shows that the files left on disk
            // are not offered for loading.
            var loader = InitMgr.GetInstance();
            loader.LoadAbList();
            Assert.Empty(loader.abList);
            Assert.Equal(LocalManifestTrust.NotOpenedTip, LoadingTexts.LastText);
            Assert.True(ErrorRecorded("None of the content archives is opened: the local manifest (version 50.0.0) is not trusted"));
        }
    }

    [Theory]
    [InlineData("signature-changed")]
    [InlineData("manifest-changed")]
    [InlineData("signature-deleted")]
    public void ALocalManifestItsKeptSignatureNoLongerMatchesIsCheckedAgainAndRepairedWithoutDownloads(string kind)
    {
        FirstLaunchDone();
        Trust(0);
        PublishSigned("1.0.1", 0, "ui v2");
        RunUpdate();
        Assert.Equal("1.0.1", LocalManifest!.version);
        string sig = LocalManifestTrust.SignaturePath(LocalPath);
        switch (kind)
        {
            // One changed character is enough: whether or not the text is still base64, it is no
            // longer the signature of this manifest.
            case "signature-changed": FlipByte(sig, 3); break;
            // The edit keeps the JSON well formed and claims a version above the server's 1.0.1.
            // If the version were believed, the client would see nothing newer to fetch.
            case "manifest-changed": File.WriteAllText(LocalPath, File.ReadAllText(LocalPath).Replace("\"1.0.1\"", "\"9.0.0\"")); break;
            case "signature-deleted": File.Delete(sig); break;
        }
        Server.ClearLog();
        ClearLogLines();

        RunUpdate();

        // The version is left out of the match because it differs by case: the edited manifest is
        // reported as 9.0.0, the others as 1.0.1.
        Assert.Contains(Log, l => l.StartsWith("The local manifest (version ", StringComparison.Ordinal) && l.Contains("is not trusted"));
        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.Equal(File.ReadAllBytes(ServerFile(ContentSignature.FileName)), File.ReadAllBytes(sig));
        AssertLocalManifestHolds();
        // Every file already held the signed bytes: none was fetched again.
        Assert.DoesNotContain(Server.RequestLog, r => r.StartsWith("HEAD", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOlderSignedManifestIsNotTakenAndTheLogSaysTheServerOffersAnOlderVersion()
    {
        FirstLaunchDone();
        Trust(0);
        PublishSigned("1.0.1", 0, "ui v2");
        // Manifest and signature are saved together, since the next publish overwrites both and
        // the old signature fits only the old bytes.
        byte[] oldManifest = File.ReadAllBytes(ServerFile(Const.BUNDLE_NAME)), oldSignature = File.ReadAllBytes(ServerFile(ContentSignature.FileName));
        PublishSigned("1.0.2", 0, "ui v3");
        RunUpdate();
        Assert.Equal("1.0.2", LocalManifest!.version);

        // A replay of the earlier release, validly signed.
        File.WriteAllBytes(ServerFile(Const.BUNDLE_NAME), oldManifest);
        File.WriteAllBytes(ServerFile(ContentSignature.FileName), oldSignature);
        ClearLogLines();
        RunUpdate();

        // The signature is valid here, so this is not a signature refusal: the version comparison
        // keeps 1.0.2 and a warning, not an error, tells of it.
        Assert.Contains(AllLogLines(), l => l.Kind == LogKind.Warning && l.Message == "The server offers content version 1.0.1, older than the installed 1.0.2 (a replayed manifest or a stale cache): the installed content is kept.");
        Assert.Equal("1.0.2", LocalManifest!.version);
        AssertLocalManifestHolds();
    }

    [Theory]
    [InlineData(0)] // the new manifest, written pending
    [InlineData(1)] // its signature, written pending
    [InlineData(2)] // the changed file moved into place
    [InlineData(3)] // the manifest switched
    [InlineData(4)] // the signature moved beside it
    public void ACrashAtAnyStepOfASignedCommitLeavesATrustedManifestAndItsFiles(int step)
    {
        FirstLaunchDone();
        Trust(0);
        PublishSigned("1.0.1", 0, "ui v2");
        // The index counts writes and moves together from zero, and the fault strikes before the
        // chosen operation is done. With step 3 the changed file is in place, but Bundle.txt is
        // still the old one.
        var files = new FaultyContentFiles { FailAt = step, Crash = true };
        Engine.Services.Set<ContentFileSystem>(files);
        try { RunUpdate(); }
        catch (SimulatedCrash) { }
        // A step is recorded before it fails, so a crash at step n leaves n + 1 entries: step 2
        // gives two writes and the move of the archive. That move is reduced to a fixed text
        // because the real name contains a hash.
        Assert.Equal(new[] { "write Bundle.txt.next", "write Bundle.txt.sig.next", "move ui.download", "move Bundle.txt.next -> Bundle.txt", "move Bundle.txt.sig.next -> Bundle.txt.sig" }.Take(step + 1),
            files.Steps.Select(s => s.StartsWith("move ui_", StringComparison.Ordinal) ? "move ui.download" : s));
        // Does the repair on what the crash left, before any new update runs; the checks below
        // must hold from this alone.
        ContentCommit.Repair(Persistent, LocalPath);

        // A crash at an early step can leave the unsigned 1.0.0 installed, which is vouched for
        // only by matching the packaged manifest, so its bytes are passed in. Null means that
        // there is no ground for refusal.
        Assert.Null(LocalManifestTrust.Refusal(LocalPath, File.ReadAllBytes(Path.Combine(Packaged, Const.BUNDLE_NAME))));
        AssertLocalManifestHolds();
        Assert.Empty(Directory.GetFiles(Persistent, "*" + ContentCommit.PendingManifestSuffix));

        // Puts the real file operations back, so that the next update can run to its end.
        Engine.Services.Set(new ContentFileSystem());
        RunUpdate();
        Assert.Equal("1.0.1", LocalManifest!.version);
        // No packaged manifest is passed this time: the finished update must be accepted by its
        // signature alone.
        Assert.Null(LocalManifestTrust.Refusal(LocalPath, null));
    }

    [Fact]
    public void WithoutKeysUnsignedContentIsTakenAndNoSignatureIsAskedFor()
    {
        FirstLaunchDone();
        PublishSigned("1.0.1", 0, "ui v2");
        // Neither a missing signature nor a wrong sha256 matters to a client that trusts no key.
        File.Delete(ServerFile(ContentSignature.FileName));
        var m = ServerManifest;
        m.GetMD5Message("ui")!.sha256 = new string('0', 64);
        // Written without signing again; with no key set, neither the signature nor the sha256
        // decides, and the update still has to finish.
        WriteServerManifest(m);

        RunUpdate();

        Assert.Equal("1.0.1", LocalManifest!.version);
        AssertLocalManifestHolds();
        // The client does not even ask for a signature, so a server that publishes none causes no
        // failed request.
        Assert.DoesNotContain(Server.RequestLog, r => r.EndsWith(ContentSignature.Suffix, StringComparison.Ordinal));
    }
}
