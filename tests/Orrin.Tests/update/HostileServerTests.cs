/*
 * Plays a server that misbehaves and checks that the update client gives up with the right error
 * and an untouched content folder. FirstLaunchDone brings the client to 1.0.0; a test then
 * tightens Settings, edits the server manifest or installs Server.Override to script the answers.
 * The snapshot of the persistent folder has to be taken after that first launch and before the
 * second RunUpdate, because AssertOldContentKept compares against it.
 */
using System.Text;
using Orrin.DevTools.Content;

namespace Orrin.Tests.ContentDelivery;

/// <summary>A resource server that floods, starves or lies: each refused with its reason, the old
/// content kept, memory and disk bounded by the limits.</summary>
public sealed class HostileServerTests : ContentTest
{
    /// <summary>
    /// The server gets a copy of the packaged content, so this launch settles at 1.0.0. Clearing
    /// the log leaves only the requests of the update under test in RequestLog.
    /// </summary>
    private void FirstLaunchDone()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        RunUpdate();
        Server.ClearLog();
    }

    private void AssertOldContentKept(Dictionary<string, byte[]> before)
    {
        // Comparing the names first catches files added as well as files removed; the loop below
        // only looks at names that existed before.
        Assert.Equal(before.Keys.Order(), SnapshotPersistent().Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Persistent, name)));
        Assert.Empty(Directory.GetFiles(Persistent, "*" + PartialDownload.Suffix));
        Assert.Equal((3, 3), LoadAllArchives());
    }

    /// <summary>
    /// Opens a JSON manifest and never closes it, so only the client hanging up ends the body. One
    /// block is over 6,500 bytes, so the first one already exceeds the 4096-byte limit used below.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Endless => async (s, t) =>
    {
        var block = Encoding.ASCII.GetBytes("{\"version\":\"9.9.9\",\"files\":[" + string.Concat(Enumerable.Repeat("{\"file\":\"x\"},", 500)));
        while (!t.IsCancellationRequested) await s.WriteAsync(block, t);
    };

    public static TheoryData<string> Manifests => new() { "announced-too-large", "endless", "too-many-records", "duplicate-records" };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void AManifestPastItsLimitsIsRefusedLikeAnUnreadableOne(string kind)
    {
        FirstLaunchDone();
        // Set after the first launch so that launch runs under the normal limits. Three records is
        // exactly what the standard content lists, so one more is too many.
        Settings.Current = Settings.Current.With(Settings.ManifestMaxBytesDef, "4096").With(Settings.ManifestMaxRecordsDef, "3");
        var remote = ServerManifest;
        remote.version = "1.0.1";
        string expected;
        switch (kind)
        {
            case "announced-too-large":
                // The padding alone is 4096 bytes, so the body is over the limit whatever the
                // manifest's own size. Trailing spaces keep the JSON well formed, leaving size as
                // the only ground for refusal.
                var big = Encoding.UTF8.GetBytes(remote.ToJson() + new string(' ', 4096));
                Server.Override = r => r.Path == DownloadPath("Bundle.txt") ? new CannedResponse { Body = big } : null;
                expected = "Content-Length " + big.Length + " is over the limit of 4096 bytes";
                break;
            case "endless":
                // The error expected here comes from counting the bytes received, not from an
                // announced length.
                Server.Override = r => r.Path == DownloadPath("Bundle.txt") ? new CannedResponse { Writer = Endless } : null;
                expected = "The body runs past the limit of 4096 bytes";
                break;
            case "too-many-records":
                remote.files.Add(new MD5Message { file = "extra", hash = "", md5 = "0", fileLength = "1" });
                WriteServerManifest(remote);
                expected = "the manifest lists 4 files, over the limit of 3";
                break;
            default:
                // Overwrites another record with ui's instead of adding one, so the count stays at
                // three and only the duplicate breaks a rule.
                remote.files[remote.files.FindIndex(f => f.file != "ui")] = remote.GetMD5Message("ui")!;
                WriteServerManifest(remote);
                expected = "the file \"ui\" is listed more than once";
                break;
        }
        var before = SnapshotPersistent();

        RunUpdate();

        Assert.True(ErrorRecorded("----------更新失败，版本文件无法解析--------\n" + expected), string.Join("\n", NewErrors));
        // The manifest is asked for once and nothing follows: no retry and no archive download.
        Assert.Equal(new[] { "GET " + DownloadPath("Bundle.txt") }, Server.RequestLog);
        AssertOldContentKept(before);
    }

    [Fact]
    public void ATrickledManifestFailsBelowTheRateFloor()
    {
        FirstLaunchDone();
        // One byte per 250 ms is about 4 bytes a second, under the floor of 64, while each gap
        // stays far below the 3-second stall limit.
        Settings.Current = Settings.Current.With(Settings.RequestStallSecondsDef, "3").With(Settings.RequestRateFloorDef, "64");
        // A byte every quarter second never trips the stall timer (even on a busy machine), only the floor.
        Server.Override = r => r.Path == DownloadPath("Bundle.txt") ? new CannedResponse
        {
            Writer = async (s, t) =>
            {
                // 120 steps of 250 ms end the body after about 30 seconds, even if the client
                // never gives up.
                for (int i = 0; i < 120 && !t.IsCancellationRequested; i++)
                {
                    await s.WriteAsync("{"u8.ToArray(), t);
                    // Without the flush the bytes could sit in a buffer, and the client would see
                    // silence, which is the stall case instead.
                    await s.FlushAsync(t);
                    await Task.Delay(250, t);
                }
            },
        } : null;
        var before = SnapshotPersistent();

        RunUpdate();

        Assert.StartsWith("----------更新失败，版本文件不存在--------\nRequest too slow", LoadingTexts.LastText);
        AssertOldContentKept(before);
    }

    public static TheoryData<string> Downloads => new() { "past-its-length", "huge-content-length" };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void ADownloadThatDoesNotFitItsRecordIsStoppedBeforeItFillsTheDisk(string kind)
    {
        FirstLaunchDone();
        WriteStandardSource("ui v2");
        var remote = PublishServer("1.0.1");
        string ui = "ui_" + remote.GetMD5Message("ui")!.hash;
        var bytes = File.ReadAllBytes(Path.Combine(ServerDir, ui));
        long largest = 0;
        // Client and server share this machine, so the server's writer can measure the client's
        // partial file while it is still sending.
        string partial = Path.Combine(Persistent, ui + PartialDownload.Suffix);
        // Only the GET of the ui archive is tampered with; null leaves other requests, a HEAD
        // included, to the server's ordinary answer.
        Server.Override = r => r.Method != "GET" || r.Path != DownloadPath(ui) ? null : kind == "past-its-length"
            // No length announced, then far more bytes than the record's, watched on the client's disk.
            ? new CannedResponse
            {
                SendContentLength = false,
                Writer = async (s, t) =>
                {
                    // The complete, correct archive goes first, then up to 64 blocks of 64 KiB,
                    // which is 4 MiB too much.
                    await s.WriteAsync(bytes, t);
                    for (int i = 0; i < 64 && !t.IsCancellationRequested; i++)
                    {
                        await s.WriteAsync(new byte[64 * 1024], t);
                        await s.FlushAsync(t);
                        if (File.Exists(partial)) largest = Math.Max(largest, new FileInfo(partial).Length);
                    }
                },
            }
            : new CannedResponse { Body = bytes, DeclaredLength = 20L << 30 };
        var before = SnapshotPersistent();

        RunUpdate();

        // The first case is caught by counting bytes, the second by the header alone: 20L << 30 is
        // 21474836480 bytes, or 20 GiB.
        string expected = kind == "past-its-length"
            ? $"The body runs past the expected {bytes.Length} bytes"
            : $"Content-Length {20L << 30} differs from the expected {bytes.Length} bytes";
        Assert.True(ErrorRecorded("DownLoad Err: " + Server.DownloadUrl + "/" + ui + " " + expected), string.Join("\n", NewErrors));
        // The partial file may grow to the record's full length but not past it. In the
        // huge-content-length case nothing measures it and the value stays 0.
        Assert.InRange(largest, 0, bytes.Length);
        AssertOldContentKept(before);
    }
}
