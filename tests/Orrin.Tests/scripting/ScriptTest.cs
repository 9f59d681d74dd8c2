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

    /// <summary>Presses and releases the pointer at a screen position, a frame each.</summary>
    protected void ClickAt(float x, float y)
    {
        Engine.Input.Pending.PointerPosition = new System.Numerics.Vector2(x, y);
        Engine.Input.Pending.Buttons[0] = true;
        Engine.RunFrame();
        Engine.Input.Pending.Buttons[0] = false;
        Engine.RunFrame();
    }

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

/// <summary>Scripts started from a source folder with live reload (development on), as
/// <c>--dev-scripts</c> runs them, with the real file watcher.</summary>
public abstract class DevScriptsTest : HeadlessTest
{
    protected string Dir => Path.Combine(TempRoot, "lua");

    /// <summary>Writes the folder's main script and starts the scripts; a main script that fails to start is left failed.</summary>
    protected LuaEnv StartDevScripts(string main, bool development = true, Func<Settings, Settings>? settings = null)
    {
        Settings.Current = Settings.Current.With(Settings.DevelopmentDef, development ? "true" : "false");
        if (settings is not null) Settings.Current = settings(Settings.Current);
        Write("Main.lua.txt", main);
        Engine.Services.Set(new DevScriptFolder(Dir));
        RegisterLuaArchive(("Main.lua.txt", "value = 'from the archive'"));
        var mgr = LuaMgr.GetInstance();
        try { mgr.InitLua(new SceneObject("Main").AddComponent<Camera>()); }
        catch (LuaScriptException) { } // a failing start is part of some tests
        return mgr.Env!;
    }

    protected void Write(string path, string text)
    {
        string full = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes a script and runs frames until the reloader took it in.</summary>
    protected void WriteAndReload(string path, string text)
    {
        var reloader = Engine.Services.Find<ScriptReloader>()!;
        int before = reloader.Attempts;
        Write(path, text);
        // These tests are about what a reload does, not about the folder watcher: on a loaded
        // machine its event can come late (a new subfolder's watch is added after the file lands),
        // so the change is noted as the watcher would note it.
        Engine.Services.Find<DevScriptFolder>()?.NoteChanged(path);
        RunFramesUntil(() => reloader.Attempts > before, "the reload of " + path);
    }
}
