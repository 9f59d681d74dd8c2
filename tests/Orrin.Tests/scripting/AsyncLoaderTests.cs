/*
 * Tests the pooled loaders for assets, archives and web requests, from Get through Init to IsDone
 * and Dispose. Archives are small zips written into a temporary data folder that the constructor
 * puts in the settings, and web bodies come from an in-process HTTP server. Operations that take
 * time are followed by running engine frames through RunUntil, and where a test calls Update
 * itself it does so inside the condition. Failures are checked through the error records as well
 * as the loader's own state.
 */
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin.Tests.Scripting;

public sealed class AsyncLoaderTests : HeadlessTest
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("orrin-loaders").FullName;

    /// <summary>
    /// Changes only the data folder and keeps the other settings as the base class left them.
    /// </summary>
    public AsyncLoaderTests() => Settings.Current = Settings.Current.With(Settings.DataDirDef, _dataDir);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dataDir, true);
    }

    /// <summary>
    /// One row per pool, each holding that type's Get as a Func&lt;object&gt;, so a single test
    /// body covers the three types.
    /// </summary>
    public static IEnumerable<object[]> Pools() => new[]
    {
        new object[] { (Func<object>)AssetAsyncLoader.Get },
        new object[] { (Func<object>)AssetBundleAsyncLoader.Get },
        new object[] { (Func<object>)ResourceWebRequester.Get },
    };

    /// <summary>
    /// Read by reflection because the test knows the pooled objects only as object; a type without
    /// a Sequence property fails here.
    /// </summary>
    private static int SequenceOf(object o) => (int)o.GetType().GetProperty("Sequence")!.GetValue(o)!;

    [Theory]
    [MemberData(nameof(Pools))]
    public void PoolsNumberNewObjectsAndHandBackTheOldestSpentOne(Func<object> get)
    {
        // The numbers are compared exactly, so the pools have to start out empty and count from 1.
        var one = get();
        var two = (ResourceAsyncOperation)get();
        var three = get();
        Assert.Equal(new[] { 1, 2, 3 }, new[] { SequenceOf(one), SequenceOf(two), SequenceOf(three) });
        two.Dispose();
        two.Dispose(); // a second dispose does not put it in the pool twice
        Assert.Same(two, get());
        // Had the second dispose queued the object again, this call would return it once more
        // instead of making number 4.
        Assert.Equal(4, SequenceOf(get()));
    }

    [Fact]
    public void AssetLoaderWithAnAssetIsDoneAtOnce()
    {
        var asset = new TextAsset("x", "x");
        var loader = AssetAsyncLoader.Get();
        // Given the asset itself, the loader has nothing to wait for, so the checks below run
        // without a frame.
        loader.Init("x", asset);
        Assert.True(loader.IsDone());
        Assert.False(loader.keepWaiting);
        Assert.Equal(1f, loader.Progress());
        Assert.Same(asset, loader.asset);
        loader.Dispose();
        // Dispose clears the asset and its name, so a spent loader in the pool does not keep the
        // asset alive.
        Assert.Null(loader.asset);
        Assert.Null(loader.AssetName);
    }

    /// <summary>
    /// Writes a zip under the bare archive name, with no extension, straight into the data folder,
    /// which is where the loaders look for it.
    /// </summary>
    private void WriteArchive(string name, params (string Path, string Text)[] entries) =>
        File.WriteAllBytes(Path.Combine(_dataDir, name), Zip(entries));

    private void RunUntil(Func<bool> done) => RunFramesUntil(done, "the operation to finish");

    [Fact]
    public void ArchiveLoaderLoadsTheArchiveAndItsDependenciesAndTheAssetLoaderTakesItsAsset()
    {
        WriteArchive("ui", ("hello.txt", "hi there"));
        WriteArchive("common", ("shared.txt", "shared"));
        var bundle = AssetBundleAsyncLoader.Get();
        bundle.Init("ui", new[] { "common" });
        var asset = AssetAsyncLoader.Get();
        // The asset loader is chained to an archive loader that is still at work, and takes its
        // asset by name once that one is done.
        asset.Init("hello.txt", bundle);
        Assert.False(bundle.IsDone());
        Assert.True(bundle.keepWaiting);
        // Progress stays below 1 until the operation is done, so 1 can be read as finished.
        Assert.InRange(bundle.Progress(), 0f, 0.99f);
        // The test updates the asset loader by hand before each check; it never calls Update on
        // the archive loader.
        RunUntil(() => { asset.Update(); return asset.IsDone(); });
        Assert.Equal("hi there", Assert.IsType<TextAsset>(asset.asset).Text);
        // The dependency was named only in Init, yet it must be registered as well.
        Assert.NotNull(PackageMgr.GetInstance().GetAssetBundle("common"));
        Assert.Equal(1f, asset.Progress());
        // The archive loader went back to its pool when the asset loader was done with it.
        Assert.Same(bundle, AssetBundleAsyncLoader.Get());
    }

    [Fact]
    public void ArchiveLoaderIsDoneAtOnceForARegisteredArchiveAndReportsAMissingOne()
    {
        WriteArchive("ui", ("a.txt", "a"));
        ABMgr.GetInstance().LoadAB("ui");
        var loaded = AssetBundleAsyncLoader.Get();
        // Null stands for no dependencies. The archive is registered already, so the loader is
        // done without a frame and returns the same instance.
        loaded.Init("ui", null);
        Assert.True(loaded.IsDone());
        Assert.Same(PackageMgr.GetInstance().GetAssetBundle("ui"), loaded.assetbundle);
        Assert.Equal(1f, loaded.Progress());

        var missing = AssetBundleAsyncLoader.Get();
        missing.Init("absent", null);
        // A missing archive still ends the operation, with a null archive and an error record;
        // IsDone alone does not mean success.
        RunUntil(missing.IsDone);
        Assert.Null(missing.assetbundle);
        Assert.Contains(NewErrorRecords(), e => e.Contains("archive absent could not be loaded"));
    }

    [Fact]
    public void AStepWiseTaskWaitsForAnOperation()
    {
        WriteArchive("ui", ("a.txt", "a"));
        var bundle = AssetBundleAsyncLoader.Get();
        bool resumed = false;
        // The task stops at the yield for as long as the operation asks to be waited for; the flag
        // shows when it went on.
        IEnumerator<object?> Wait()
        {
            yield return bundle;
            resumed = true;
        }
        bundle.Init("ui", null);
        new SceneObject("waiter").AddComponent<Camera>().StartTask(Wait());
        // Starting the task may run it up to the yield but not past it.
        Assert.False(resumed);
        RunUntil(() => resumed);
        Assert.True(bundle.IsDone());
    }

    [Fact]
    public void WebRequesterReadsABodyAsBytesTextAndArchive()
    {
        using var server = new TestHttpServer();
        server.Serve("/text", "你好"u8.ToArray());
        server.Serve("/archive", Zip(("inside.txt", "zipped")));
        var text = ResourceWebRequester.Get();
        text.Init("t", server.BaseUrl + "/text", noCache: true);
        var archive = ResourceWebRequester.Get();
        archive.Init("remote", server.BaseUrl + "/archive");
        // Nothing has been requested before Start, so progress is still 0 after Init.
        Assert.Equal(0f, text.Progress());
        text.Start();
        archive.Start();
        // Both are updated before either is tested; calling Update inside the && would hold back
        // the second until the first had finished.
        RunUntil(() => { text.Update(); archive.Update(); return text.IsDone() && archive.IsDone(); });
        Assert.Equal("你好", text.text);
        Assert.Equal("你好"u8.ToArray(), text.bytes);
        Assert.Null(text.error);
        Assert.True(text.noCache);
        // The body is a zip here, so the requester can open it as an archive and load a text from
        // inside it.
        Assert.Equal("zipped", archive.assetbundle!.LoadAsset<TextAsset>("inside.txt")!.Text);
        Assert.Empty(NewErrorRecords());
    }

    [Fact]
    public void WebRequesterForAnUnreachableUrlLogsItsErrorOnce()
    {
        var request = ResourceWebRequester.Get();
        request.Init("x", TestHttpServer.UnreachableUrl());
        request.Update(); // not started: stays not done
        Assert.False(request.IsDone());
        request.Start();
        RunUntil(() => { request.Update(); return request.IsDone(); });
        // Further updates after the end must not log the failure again, which the single record
        // below confirms.
        for (int i = 0; i < 5; i++) request.Update();
        Assert.NotNull(request.error);
        var errors = NewErrorRecords();
        Assert.Single(errors);
        Assert.Contains(request.error!, errors[0]);
        // A failed request also reports full progress; the error tells it apart from a finished
        // one.
        Assert.Equal(1f, request.Progress());
    }

    /// <summary>
    /// A rooted path, a file URL and a text that is no URL at all. On Linux .NET parses a rooted
    /// path as a file URI, so a successful parse is not enough and the scheme matters.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void WebRequesterMakesHttpRequestsOnly(string url)
    {
        var request = ResourceWebRequester.Get();
        request.Init("x", url);
        request.Start();
        // Refused inside Start, with no Update or frame needed; the bytes are empty, not null.
        Assert.True(request.IsDone());
        Assert.Empty(request.bytes);
        Assert.Contains(NewErrorRecords(), e => e.Contains("New www failed!!!"));
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("\t")]
    [InlineData("\n")]
    public void WebRequesterFetchesTheParsedUrlSoALeadingBlankNeverReadsALocalFile(string blank)
    {
        // This file would be read if the text were taken as a path: 40 steps up outnumber the
        // folders above the working one, and extra steps stay at the root. Parsed as a URL, the
        // steps collapse at the host's root and the request asks the test server for the file's
        // path.
        string secret = Path.Combine(_dataDir, "secret.txt");
        File.WriteAllText(secret, "local secret");
        using var server = new TestHttpServer();
        // As a path, the text climbs from the working folder to the root and down to the file.
        string url = blank + server.BaseUrl + string.Concat(Enumerable.Repeat("/..", 40)) + secret;
        var request = ResourceWebRequester.Get();
        request.Init("x", url);
        request.Start();
        RunUntil(() => { request.Update(); return request.IsDone(); });
        Assert.DoesNotContain("local secret", request.text);
        Assert.NotNull(request.error); // the server knows no such path
    }
}
