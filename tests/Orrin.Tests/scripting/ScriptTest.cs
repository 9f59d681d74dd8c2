using System.IO.Compression;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin.Tests.Scripting;

/// <summary>A headless engine per test with fresh registries and script singletons; engine log lines and
/// new error records are collected.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly Engine.Engine Engine;
    protected readonly List<(string Message, LogKind Kind)> Log = new();
    private readonly LogMessageHandler _collect;
    private readonly int _errorsBefore;

    protected HeadlessTest()
    {
        EngineLog.WriteToConsole = false;
        ResetSingletons();
        Engine = Orrin.Engine.Engine.CreateHeadless();
        _collect = (m, _, k) => { lock (Log) Log.Add((m, k)); };
        EngineLog.MessageReceived += _collect;
        _errorsBefore = Logger.PendingErrors().Count;
    }

    private static void ResetSingletons()
    {
        LuaMgr.ResetForTests();
        CheckHotUpdate.ResetForTests();
        PackageMgr.ResetForNewRun();
        AssetAsyncLoader.ResetPoolForTests();
        AssetBundleAsyncLoader.ResetPoolForTests();
        ResourceWebRequester.ResetPoolForTests();
    }

    protected IEnumerable<string> Lines(LogKind kind) => Log.Where(l => l.Kind == kind).Select(l => l.Message).ToList();

    /// <summary>Error records added since the test started.</summary>
    protected List<string> NewErrorRecords() => Logger.PendingErrors().Skip(_errorsBefore).ToList();

    /// <summary>An archive (ZIP) of text entries.</summary>
    protected static byte[] Zip(params (string Path, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (path, text) in entries)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>Registers an archive "lua" holding the given scripts (paths like "Net/Login.lua.txt").</summary>
    protected static ContentArchive RegisterLuaArchive(params (string Path, string Text)[] scripts)
    {
        var archive = ContentArchive.LoadFromMemory(Zip(scripts), "lua")!;
        Assert.True(PackageMgr.GetInstance().AddAssetBundle("lua", archive));
        return archive;
    }

    public virtual void Dispose()
    {
        EngineLog.MessageReceived -= _collect;
        LuaMgr.ResetForTests();
        Engine.Shutdown();
        ContentArchive.UnloadAllArchives(true);
        ResetSingletons();
    }
}

/// <summary>A headless engine and a script environment per test.</summary>
public abstract class ScriptTest : HeadlessTest
{
    protected readonly LuaEnv Env = new();

    protected object? Eval(string chunk) => Env.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    public override void Dispose()
    {
        Env.Dispose();
        base.Dispose();
    }
}
