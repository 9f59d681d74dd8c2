/*
 * Drives whole content updates against a local test server and checks what each run leaves in the
 * Persistent folder. A test first installs 1.0.0, publishes a changed 1.0.1, then sets
 * Server.Override to break a transfer and calls RunUpdate; with the override removed, a second
 * RunUpdate has to finish the job. Persistent is the state that links the two runs, since partial
 * downloads and their resume notes wait there. The server's logs are cleared between runs, because
 * several assertions read them by position.
 */
using System.Security.Cryptography;
using Orrin.Engine;
using Orrin.DevTools.Content;

namespace Orrin.Tests.ContentDelivery;

public sealed class UpdateRepairAndResumeTests : ContentTest
{
    private string ManifestPath => Path.Combine(Persistent, Const.BUNDLE_NAME);

    /// <summary>
    /// Leaves the server folder and Persistent at the same 1.0.0 content, so anything a later run
    /// fetches is due to what the test changed afterwards.
    /// </summary>
    private void FirstLaunchDone()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        RunUpdate();
        // Cleared last: the tests look for requests and log lines by content or index, and those
        // of this first run would be mistaken for their own.
        Server.ClearLog();
        ClearLogLines();
    }

    [Theory]
    [InlineData("1..3")]
    [InlineData("1.x.0")]
    [InlineData(null)]
    public void ABrokenLocalManifestIsTreatedAsMissingAndRepaired(string? version)
    {
        FirstLaunchDone();
        // Null gives JSON cut off in the middle of the file list. The other cases keep the JSON
        // well formed and spoil only the version, so "1.0.0" becomes, for instance, "1..3". Both
        // kinds of damage have to end in the same repair.
        string text = version is null ? "{ \"version\": \"1.0.0\", \"files\": [ {" : File.ReadAllText(ManifestPath).Replace("\"1.0.0\"", $"\"{version}\"");
        File.WriteAllText(ManifestPath, text);

        RunUpdate();

        Assert.Equal("1.0.0", LocalManifest!.version);
        AssertLocalManifestHolds();
        Assert.False(ErrorRecorded("版本文件无法解析"));
        Assert.Equal((3, 3), LoadAllArchives());

        // Without packaged content to copy, the server's full list is taken instead.
        File.WriteAllText(ManifestPath, text);
        // With the packaged files gone the server is the only source left, so the GET of "lua"
        // asserted below shows where the content came from.
        foreach (var f in Directory.GetFiles(Packaged)) File.Delete(f);
        Server.ClearLog();
        RunUpdate();
        Assert.Equal("1.0.0", LocalManifest!.version);
        Assert.Contains("GET " + DownloadPath("lua"), Server.RequestLog);
        AssertLocalManifestHolds();
    }

    /// <summary>A server at 1.0.1 whose changed "ui" archive holds a large random blob.</summary>
    private (string Stored, byte[] Bytes) ServerWithLargeUi(int blobSize)
    {
        // Includes the first launch, so callers must not run it themselves. Random bytes do not
        // compress, which keeps the stored archive about as large as blobSize and lets the cuts
        // fall well inside it. The returned bytes serve both as the canned body and as the
        // expected result.
        FirstLaunchDone();
        WriteStandardSource("ui v2");
        WriteSource("ui", "blob.bin", RandomNumberGenerator.GetBytes(blobSize));
        var remote = PublishServer("1.0.1");
        string stored = "ui_" + remote.GetMD5Message("ui")!.hash;
        return (stored, File.ReadAllBytes(Path.Combine(ServerDir, stored)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1024 * 1024)]        // a receive chunk's boundary
    [InlineData(-1)]                 // half
    [InlineData(-2)]                 // all but the last byte
    public void ADownloadCutShortResumesFromWhereItStopped(int cutAt)
    {
        var (stored, bytes) = ServerWithLargeUi(3 * 1024 * 1024);
        // The archive's exact size is known only at run time, so negative values stand for
        // positions relative to it. For 3,200,000 bytes, -1 cuts at 1,600,000 and -2 at 3,199,999;
        // other values are byte counts as they are.
        int cut = cutAt switch { -1 => bytes.Length / 2, -2 => bytes.Length - 1, _ => cutAt };
        // Only the archive's GET is cut. Returning null leaves the manifest and the HEAD to the
        // server's normal answer.
        Server.Override = r => r.Method == "GET" && r.Path == DownloadPath(stored) ? new CannedResponse { Body = bytes, TruncateAfter = cut } : null;

        RunUpdate();

        string partial = Path.Combine(Persistent, stored + PartialDownload.Suffix);
        Assert.Equal("1.0.0", LocalManifest!.version);
        Assert.Equal(cut, new FileInfo(partial).Length);
        Assert.True(ErrorRecorded("DownLoad Err: "));
        Assert.True(ErrorRecorded("nothing was put in place"));

        Server.Override = null;
        Server.ClearLog();
        RunUpdate();

        // The whole sequence is compared, so an extra request fails the test too. RangeLog runs
        // parallel to it: index 2 there is the archive's GET.
        Assert.Equal(new[] { "GET " + DownloadPath("Bundle.txt"), "HEAD " + DownloadPath(stored), "GET " + DownloadPath(stored) }, Server.RequestLog);
        // Offsets count from zero, so with 1,048,576 bytes held the range starts at 1048576, the
        // first byte still missing.
        Assert.Equal($"bytes={cut}-", Server.RangeLog[2]);
        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, stored)));
        // The trailing wildcard also catches the resume note, whose name is the partial's name
        // with a further suffix.
        Assert.Empty(Directory.GetFiles(Persistent, "*" + PartialDownload.Suffix + "*"));
        AssertLocalManifestHolds();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AResumeNoteIsLeftOnlyBesideAPartialThatIsKept(bool validator, bool stall)
    {
        var (stored, bytes) = ServerWithLargeUi(2 * 1024 * 1024);
        // One second is far below the server's 30 second stall, so the client's own timeout ends
        // the stalled transfer.
        Settings.Current = Settings.Current.With(Settings.RequestStallSecondsDef, "1");
        int cut = bytes.Length / 2;
        // The same headers go on both HEAD and GET, so the validator is either present in both
        // replies or absent from both.
        var validators = validator ? new[] { ("ETag", "\"v1\"") } : Array.Empty<(string, string)>();
        Server.Override = r => r.Path != DownloadPath(stored) ? null
            : r.Method == "HEAD" ? new CannedResponse { Body = bytes, Headers = validators }
            : new CannedResponse { Body = bytes, TruncateAfter = cut, StallFor = stall ? TimeSpan.FromSeconds(30) : null, Headers = validators };

        RunUpdate();

        string partial = Path.Combine(Persistent, stored + PartialDownload.Suffix);
        string note = partial + PartialDownload.RecordSuffix;
        Assert.Equal("1.0.0", LocalManifest!.version);
        Assert.True(ErrorRecorded("DownLoad Err: "));
        // Partial and note exist together or not at all: without a validator nothing could later
        // tell whether the held bytes still belong to the server's file.
        Assert.Equal((validator, validator), (File.Exists(partial), File.Exists(note)));
        if (validator) Assert.Equal(cut, new FileInfo(partial).Length);
        AssertLocalManifestHolds();

        // Whatever was kept, the next run completes the update (resuming when it could keep the bytes).
        Server.Override = null;
        Server.ClearLog();
        RunUpdate();
        Assert.Equal("1.0.1", LocalManifest!.version);
        // An empty entry means the GET carried no range, so the archive was fetched from its first
        // byte.
        Assert.Equal(validator ? $"bytes={cut}-" : "", Server.RangeLog[2]);
        Assert.Empty(Directory.GetFiles(Persistent, "*" + PartialDownload.Suffix + "*"));
        AssertLocalManifestHolds();
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test. A new name needs its own branch, which
    /// must also replace the override, or the second run is cut short like the first.
    /// </summary>
    public static TheoryData<string> ResumeRefusals => new() { "ranges-ignored", "file-changed", "record-changed", "no-validator" };

    [Theory]
    [MemberData(nameof(ResumeRefusals))]
    public void APartialThatCannotBeResumedIsFetchedWhole(string why)
    {
        var (stored, bytes) = ServerWithLargeUi(2 * 1024 * 1024);
        int cut = bytes.Length / 2;
        Server.Override = r => r.Method == "GET" && r.Path == DownloadPath(stored) ? new CannedResponse { Body = bytes, TruncateAfter = cut, Headers = new[] { ("ETag", "\"v1\"") } } : null;
        RunUpdate();
        string partial = Path.Combine(Persistent, stored + PartialDownload.Suffix);
        Assert.Equal(why == "no-validator" ? cut : cut, new FileInfo(partial).Length);
        Server.ClearLog();

        switch (why)
        {
            case "ranges-ignored":
                // A server that knows nothing of ranges sends the whole file with 200.
                Server.Override = r => r.Method == "GET" && r.Path == DownloadPath(stored) ? new CannedResponse { Body = bytes } : null;
                break;
            case "file-changed":
                // The held bytes are of another version of the file: the server's validator differs.
                Server.Override = null;
                // The partial keeps its length but not its content. Appending the rest to it would
                // give a file of the right size with wrong bytes, which the byte comparison at the
                // end would reveal.
                File.WriteAllText(partial, new string('x', cut));
                break;
            case "record-changed":
                var m = ServerManifest;
                var ui = m.GetMD5Message("ui")!;
                ui.md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
                ui.fileLength = bytes.Length.ToString();
                // Md5 and Length describe some other file while the validator is the one sent with
                // the cut GET, so the refusal has to come from the record's mismatch with the
                // manifest.
                File.WriteAllText(Path.Combine(Persistent, stored + PartialDownload.Suffix + PartialDownload.RecordSuffix), "{\"Md5\":\"00\",\"Length\":5,\"Validator\":\"\\\"v1\\\"\"}");
                Server.Override = null;
                break;
            case "no-validator":
                // Hash and length are right here; only the validator is missing from the note.
                File.WriteAllText(Path.Combine(Persistent, stored + PartialDownload.Suffix + PartialDownload.RecordSuffix), "{\"Md5\":\"" + ServerManifest.GetMD5Message("ui")!.md5 + "\",\"Length\":" + bytes.Length + "}");
                Server.Override = null;
                break;
        }
        RunUpdate();

        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, stored)));
        // In these two cases the note alone rules out resuming, so no range may be sent. In the
        // other two the refusal may depend on the server's reply, so only the resulting file is
        // checked.
        if (why is "record-changed" or "no-validator") Assert.Equal("", Server.RangeLog[2]);
        AssertLocalManifestHolds();
    }

    [Fact]
    public void ADiscardedBatchKeepsItsCompleteFilesAndTheNextAttemptFetchesOnlyTheRest()
    {
        FirstLaunchDone();
        WriteStandardSource("ui v2");
        WriteSource("loading", "loading_kelvix.png", PngEncoder.Encode(1, 1, new[] { new Color32(9, 9, 9) }));
        var remote = PublishServer("1.0.1");
        string ui = "ui_" + remote.GetMD5Message("ui")!.hash;
        // Of the two changed archives only "loading" fails, so "ui" arrives complete in a batch
        // that is then discarded.
        Server.Override = r => r.Method == "GET" && r.Path == DownloadPath("loading") ? CannedResponse.Status500 : null;

        RunUpdate();
        Assert.Equal("1.0.0", LocalManifest!.version);
        Assert.True(ErrorRecorded("1 of 2 files failed; nothing was put in place"));
        Assert.False(LoggedStartingWith("下载完成："));

        Server.Override = null;
        Server.ClearLog();
        RunUpdate();
        // The absent GET shows that the finished "ui" file survived the discarded batch and was
        // used again.
        Assert.DoesNotContain("GET " + DownloadPath(ui), Server.RequestLog);
        Assert.Contains("GET " + DownloadPath("loading"), Server.RequestLog);
        Assert.Equal("1.0.1", LocalManifest!.version);
        AssertLocalManifestHolds();
    }

    [Fact]
    public void FailuresReachTheConsoleAndLogFileOnceAndTheVersionLabelFollowsTheUpdate()
    {
        FirstLaunchDone();
        string logFile = Path.Combine(Root, "orrin.log");
        Engine.Log.OpenFile(logFile);
        try
        {
            WriteStandardSource("ui v2");
            var remote = PublishServer("1.0.1");
            string ui = "ui_" + remote.GetMD5Message("ui")!.hash;
            Server.Override = r => r.Method == "HEAD" && r.Path == DownloadPath(ui) ? CannedResponse.Status404 : null;
            // Errors recorded up to here are skipped in the count below.
            int before = NewErrors.Count;

            RunUpdate();
            Server.Override = null;
            RunUpdate();

            // Closed before reading so that everything logged is in the file. The finally block
            // closes again, so CloseFile has to accept a second call.
            Engine.Log.CloseFile();
            string text = File.ReadAllText(logFile);
            Assert.Contains($"[error] HEAD {Server.DownloadUrl}/{ui}: HTTP/1.1 404 Not Found", text);
            Assert.Contains("[error] ----------更新失败--------", text);
            Assert.Contains("Bundle Text: (version 1.0.1, 3 files)", text);
            // The quoted key would appear only if the manifest's raw JSON had been logged in place
            // of the one-line summary.
            Assert.DoesNotContain("\"files\"", text);
            // Each failure is one record: echoing it did not raise the log notification again.
            Assert.Single(NewErrors.Skip(before), e => e.Contains("----------更新失败--------"));
            Assert.Equal("1.0.1", LoadingTexts.LastVersion);
        }
        finally
        {
            Engine.Log.CloseFile();
        }
    }
}
