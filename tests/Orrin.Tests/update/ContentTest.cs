using System.Collections;
using System.Diagnostics;
using Orrin.Engine;
using EngineHost = Orrin.Engine.Engine;
using Orrin.Engine.Content;
using Orrin.DevTools.Content;

namespace Orrin.Tests.ContentDelivery;

/// <summary>
/// A headless engine, a temporary persistent folder, packaged folder and server folder, and a
/// real content server on a free loopback port that the settings point the client at.
/// </summary>
public abstract class ContentTest : EngineTest
{
    protected readonly string Root;
    protected readonly string Persistent;
    protected readonly string Packaged;
    protected readonly string ServerDir;
    protected readonly string Source;
    protected readonly ContentServer Server;
    private readonly int _errorsBefore;

    protected ContentTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "orrin-test-" + Guid.NewGuid().ToString("N")[..10]);
        Persistent = Path.Combine(Root, "persistent");
        Packaged = Path.Combine(Root, "packaged");
        ServerDir = Path.Combine(Root, "server");
        Source = Path.Combine(Root, "source");
        foreach (var d in new[] { Persistent, Packaged, ServerDir, Source }) Directory.CreateDirectory(d);
        Server = new ContentServer(ServerDir, 0).Start();
        Settings.Current = new Settings()
            .With(Settings.DataDirDef, Persistent)
            .With(Settings.PackagedDirDef, Packaged)
            .With(Settings.ResourceHostDef, "127.0.0.1:" + Server.Port)
            .With(Settings.RequestStallSecondsDef, "20");
        _errorsBefore = Logger.PendingErrors().Count;
    }

    /// <summary>Every engine log line so far, of any kind.</summary>
    protected List<string> Log => AllLogLines().Select(l => l.Message).ToList();

    protected bool Logged(string line) => Log.Contains(line);

    protected bool LoggedStartingWith(string prefix) => Log.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Error records added since the test began (their message is the record's tail).</summary>
    protected List<string> NewErrors => Logger.PendingErrors().Skip(_errorsBefore).ToList();

    protected bool ErrorRecorded(string text) => NewErrors.Any(e => e.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }

    // ---- content ----

    protected void WriteSource(string archive, string entry, string text)
    {
        var path = Path.Combine(Source, archive, entry);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void WriteSource(string archive, string entry, byte[] bytes)
    {
        var path = Path.Combine(Source, archive, entry);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A small standard content set: "loading" with a texture, "lua" with Main, "ui" with a text.</summary>
    protected void WriteStandardSource(string uiText = "ui v1")
    {
        WriteSource("loading", "loading_kelvix.png", PngEncoder.Encode(2, 2, new Color32[] { new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255) }));
        WriteSource("lua", "Main.lua.txt", "print('main')");
        WriteSource("ui", "strings.txt", uiText);
    }

    protected static FileMD5 Build(string source, string output, string version) =>
        ContentBuilder.Build(new ContentBuildOptions { SourceDir = source, OutputDir = output, Version = version }).Manifest;

    protected FileMD5 PublishPackaged(string version) => Build(Source, Packaged, version);

    protected FileMD5 PublishServer(string version) => Build(Source, ServerDir, version);

    protected FileMD5 ServerManifest => FileMD5.Parse(File.ReadAllText(Path.Combine(ServerDir, Const.BUNDLE_NAME)))!;

    protected void WriteServerManifest(FileMD5 m) => File.WriteAllText(Path.Combine(ServerDir, Const.BUNDLE_NAME), m.ToJson());

    protected FileMD5? LocalManifest => FileTool.ReadLocalBundleFile();

    protected static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    /// <summary>Every file of the persistent folder with its bytes, apart from the partial downloads
    /// kept for a later attempt.</summary>
    protected Dictionary<string, byte[]> SnapshotPersistent() =>
        Directory.GetFiles(Persistent)
            .Where(f => !f.EndsWith(PartialDownload.Suffix, StringComparison.Ordinal) && !f.EndsWith(PartialDownload.Suffix + PartialDownload.RecordSuffix, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>Every file the local manifest lists is present with its length and md5.</summary>
    protected void AssertLocalManifestHolds()
    {
        var local = LocalManifest;
        Assert.NotNull(local);
        foreach (var r in local!.files)
        {
            string path = Path.Combine(Persistent, PathTool.HashFileName(r.file!, r));
            Assert.True(File.Exists(path), "missing: " + path);
            Assert.Equal(r.fileLength, new FileInfo(path).Length.ToString());
            Assert.Equal(r.md5, ResourcesUpdator.GetInstance().GetMD5HashFromFile(path));
        }
    }

    protected string DownloadPath(string stored) => "/static/MD5Android/kelvix/" + stored;

    // ---- running ----

    /// <summary>Runs frames until the condition holds; a guard stops a hung run with a clear failure.</summary>
    protected void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new Xunit.Sdk.XunitException("Gave up waiting for " + what);
            Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    protected StepTask StartOnHost(IEnumerator routine)
    {
        var host = new SceneObject("TaskHost").AddComponent<TaskHost>();
        return host.StartTask(routine);
    }

    protected void RunToEnd(IEnumerator routine, string what)
    {
        var task = StartOnHost(routine);
        RunUntil(() => task.IsDone, what);
    }

    /// <summary>The whole update, as the start-up runs it.</summary>
    protected void RunUpdate() => RunToEnd(ResourcesUpdator.GetInstance().StartUpdate(), "the update to end");

    /// <summary>The start-up archive load; returns the highest (n, count) the callback saw.</summary>
    protected (int N, int Count) LoadAllArchives()
    {
        var loader = InitMgr.GetInstance();
        loader.LoadAbList();
        int best = 0, count = -1;
        loader.LoadABAsync((n, c) => { best = Math.Max(best, n); count = c; });
        RunUntil(() => loader.LoadSuccessCount + Failures(loader) >= loader.abList.Count, "the archives to load");
        return (best, count);
    }

    protected static int Failures(InitMgr loader) => loader.ErrorFileNames.Length == 0 ? 0 : loader.ErrorFileNames.Split('|').Length;

    protected sealed class TaskHost : SceneComponent { }
}
