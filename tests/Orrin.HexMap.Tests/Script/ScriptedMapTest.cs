using Orrin.HexMap.Tests.UI;

namespace Orrin.HexMap.Tests.Script;

/// <summary>The editor scene in play mode with a script environment; scripts reach the map only through <c>CS</c>.</summary>
public abstract class ScriptedMapTest : EditorTest
{
    protected readonly LuaEnv Env;

    protected ScriptedMapTest(int x = 20, int z = 15) : base(x, z)
    {
        Env = new LuaEnv();
        Env.Global.Set("grid", Grid);
        Env.Global.Set("gameUI", Scene.GameUI);
    }

    /// <summary>Runs a chunk named "test" and returns its first result.</summary>
    protected object? Run(string chunk) => Env.DoString(chunk, "=test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>The error a chunk raises (it must raise one).</summary>
    protected string ErrorOf(string chunk) => Assert.Throws<LuaScriptException>(() => Env.DoString(chunk, "=test")).Message;

    public override void Dispose()
    {
        Env.Dispose();
        base.Dispose();
    }
}

/// <summary>A headless engine and a script environment, without any map built beforehand.</summary>
public abstract class MapScriptTest : HexMapTest
{
    protected readonly LuaEnv Env;
    protected readonly string MapFolder;

    protected MapScriptTest()
    {
        MapFolder = Path.Combine(TempRoot, "maps");
        Settings.Current = new Settings().With(Settings.DataDirDef, MapFolder);
        // Whole maps are generated and read inside one call: a busy machine must not trip the time guard.
        Env = new LuaEnv(Settings.Current.LuaHeapMaxBytes, TimeSpan.FromMinutes(5));
    }

    protected object? Run(string chunk) => Env.DoString(chunk, "=test") is { Length: > 0 } r ? r[0] : null;

    protected string ErrorOf(string chunk) => Assert.Throws<LuaScriptException>(() => Env.DoString(chunk, "=test")).Message;

    public override void Dispose()
    {
        Env.Dispose();
        base.Dispose();
    }
}
