using System.IO.Compression;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin.Tests.Scripting;

/// <summary>The test engine with its engine log lines and new error records collected.</summary>
public abstract class HeadlessTest : Orrin.Tests.Startup.HeadlessEngineTest
{
    private readonly int _errorsBefore;

    protected HeadlessTest()
    {
        _errorsBefore = Logger.PendingErrors().Count;
    }

    protected List<(string Message, LogKind Kind)> Log => AllLogLines();

    protected IEnumerable<string> Lines(LogKind kind) => LogLines(kind);

    /// <summary>Error records added since the test started.</summary>
    protected List<string> NewErrorRecords() => Logger.PendingErrors().Skip(_errorsBefore).ToList();

    /// <summary>An archive (ZIP) of text entries.</summary>
    protected static byte[] Zip(params (string Path, string Text)[] entries) => TextArchive.Build(entries);

    /// <summary>Registers an archive "lua" holding the given scripts (paths like "Net/Login.lua.txt").</summary>
    protected static ContentArchive RegisterLuaArchive(params (string Path, string Text)[] scripts)
    {
        var archive = ContentArchive.LoadFromMemory(Zip(scripts), "lua")!;
        Assert.True(PackageMgr.GetInstance().AddAssetBundle("lua", archive));
        return archive;
    }
}

/// <summary>A headless engine and a script environment per test.</summary>
public abstract class ScriptTest : HeadlessTest
{
    protected readonly LuaEnv Env;

    protected ScriptTest() => Env = new LuaEnv();

    protected object? Eval(string chunk) => Env.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    public override void Dispose()
    {
        Env.Dispose();
        base.Dispose();
    }
}
