/*
 * Runs the client's update against a real nginx, to check that the two agree on paths, validators
 * and byte ranges. The constructor starts nginx on the server folder and points the client's
 * resource host at its port. The test then publishes content, plants half of a download and reads
 * nginx's own request log to see what the client asked for.
 */
using Orrin.Engine.Content;

namespace Orrin.Tests.ContentDelivery;

/// <summary>The update flow against nginx serving a built content folder, as production serves it.</summary>
public sealed class NginxUpdateTests : ContentTest
{
    private readonly NginxServer? _nginx;

    public NginxUpdateTests()
    {
        _nginx = NginxServer.TryStart(ServerDir, Path.Combine(Root, "nginx"), out _);
        // Without nginx the host setting stays as it was, and the Nginx property throws as soon as
        // a test uses it.
        if (_nginx is not null) Settings.Current = Settings.Current.With(Settings.ResourceHostDef, "127.0.0.1:" + _nginx.Port);
    }

    public override void Dispose()
    {
        _nginx?.Dispose();
        base.Dispose();
    }

    private NginxServer Nginx => _nginx ?? throw new Xunit.Sdk.XunitException("nginx did not start");

    [NginxFact]
    public void AnUpdateThroughNginxBringsTheChangedArchiveAndACutDownloadResumesWithARange()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        RunUpdate();
        WriteStandardSource("ui v2");
        WriteSource("ui", "blob.bin", System.Security.Cryptography.RandomNumberGenerator.GetBytes(2 * 1024 * 1024));
        var remote = PublishServer("1.0.1");
        var record = remote.GetMD5Message("ui")!;
        string stored = "ui_" + record.hash;
        var bytes = File.ReadAllBytes(Path.Combine(ServerDir, stored));

        // What a download cut at half leaves: the bytes so far and their record, under nginx's validator.
        string path = Path.Combine(Persistent, stored);
        string temp = PartialDownload.TempPath(path);
        File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
        // The validator is taken from nginx's own answer for this file, so the planted partial
        // download is recorded under the value the resumed request will meet.
        var head = Orrin.Engine.Web.WebRequest.Head($"http://127.0.0.1:{Nginx.Port}/static/MD5Android/kelvix/{stored}?timestamp=1").Send();
        Deadline.WaitUntil(() => head.IsDone, "the HEAD request");
        PartialDownload.Remember(temp, new BundleInfo(path, "", bytes.Length, record.md5), PartialDownload.ValidatorOf(head));

        RunUpdate();

        Assert.Equal("1.0.1", LocalManifest!.version);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        AssertLocalManifestHolds();
        // The HEAD above is in the same log, hence the GET prefix; the space after the name ends
        // the match at the full URI. Single also proves that the archive was asked for once.
        var get = Nginx.Requests.Single(l => l.StartsWith("GET /static/MD5Android/kelvix/" + stored + " ", StringComparison.Ordinal));
        // Integer division rounds the kept half down: of 1001 bytes 500 are on disk, the range is
        // "bytes=500-" and nginx sends the other 501.
        Assert.Equal($"GET /static/MD5Android/kelvix/{stored} 206 {bytes.Length - bytes.Length / 2} \"bytes={bytes.Length / 2}-\"", get);

        LoadAllArchives();
        Assert.Equal("ui v2", PackageMgr.GetInstance().GetAssetBundle("ui")!.LoadAsset<TextAsset>("strings.txt")!.Text);
    }
}
