using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// Owns the client's script environment: creates it once every archive is loaded, installs the
/// archive loader scripts find each other through, runs the main script on the start-up object,
/// and ticks the environment every frame after. One per engine; the engine's shutdown disposes
/// the environment.
/// </summary>
public sealed class LuaMgr : SingletonBase<LuaMgr>, IScriptStarter, IDisposable
{
    private LuaEnv? env;
    private SceneManager? _scenes;

    /// <summary>The start-up driver's entry to the scripts; it resolves the current engine's instance on each call.</summary>
    public static IScriptStarter Starter { get; } = new StarterSeam();

    public LuaEnv? Env => env;

    void IScriptStarter.InitLua(Main owner) => InitLua(owner);

    /// <summary>Creates the environment and runs the main script on <paramref name="owner"/>'s object.</summary>
    public void InitLua(SceneComponent owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        EngineLog.Log("InitLua!");
        // The console answers its key from now on, even when the main script fails below.
        if (DevelopmentTools.Enabled) owner.Engine.Services.Get(e => new ScriptConsole(e));
        env = new LuaEnv();
        env.DoString("CS.Orrin.Engine.EngineLog.Log('Main hello world')", "chunk");
        // Live reload (development only): the scripts come from a source folder instead of the archive.
        var folder = DevelopmentTools.Enabled ? owner.Engine.Services.Find<DevScriptFolder>() : null;
        if (folder is not null)
        {
            env.AddLoader(folder.Load);
            env.MissingModuleHint = module => ScriptModuleNames.TriedText(module) + $" under {folder.Root}";
            EngineLog.Log($"Scripts load from {folder.Root} and reload when they change");
        }
        else
        {
            env.AddLoader(LuaLoader_AB);
            env.MissingModuleHint = module => ScriptModuleNames.TriedText(module) + " of the archive \"lua\"";
        }
        LuaBehaviour.SetLuaEnv(env);
        LuaExtern.SetLuaEnv(env);
        // Objects of the scene left behind are collected as a whole, not step by step.
        _scenes = owner.Engine.Scenes;
        _scenes.SceneLoaded += CollectAfterSceneChange;
        DownLoadScene.RegisterForDevelopment(_scenes);
        var main = folder is null ? GetTextAsset("Main") : new TextAsset(folder.MainScript(), "Main");
        if (folder is not null)
        {
            // Watching starts before the main script runs, so fixing a failed start reloads it too.
            owner.Engine.Services.Set(new ScriptReloader(folder, env, owner.SceneObject));
            folder.Watch();
        }
        try
        {
            LuaExtern.Add(owner.SceneObject, main, "Main", true);
        }
        catch (Exception ex) when (ScriptError.ScriptFault(ex) is not null)
        {
            // Told as a script error (over the blank window in development); the start-up driver's
            // frame, which it still leaves through, does not log it again.
            ScriptErrors.Report(owner.Engine, "Main", ex);
            throw;
        }
        CheckHotUpdate.Inst().env = env;
    }

    private void CollectAfterSceneChange(Scene scene)
    {
        if (env is { IsDisposed: false }) env.FullGc();
    }

    public void Tick()
    {
        if (env is { IsDisposed: false }) env.Tick();
    }

    /// <summary>Runs Lua text in the global environment; errors become error records, never exceptions.</summary>
    public void DoString(string s)
    {
        if (env is null) return;
        try
        {
            env.DoString(s, "chunk");
        }
        catch (Exception ex)
        {
            Logger.LogError(LuaEnv.ShortName + " exception : {0}\n {1}", ex.Message, ex.StackTrace ?? "");
        }
    }

    /// <summary>Disposes the environment; <see cref="Env"/> keeps referring to it.</summary>
    public void OnDestroy()
    {
        if (env is null || env.IsDisposed) return;
        if (_scenes is not null) _scenes.SceneLoaded -= CollectAfterSceneChange;
        env.Dispose();
    }

    /// <summary>The script <paramref name="filename"/> of the archive "lua" as a text asset (empty when missing).</summary>
    public TextAsset GetTextAsset(string filename)
    {
        var archive = PackageMgr.GetInstance().GetAssetBundle(Const.AB_TYPE_LUA);
        string text = archive?.LoadAsset<TextAsset>(filename + ".lua.txt")?.Text ?? "";
        return new TextAsset(text, filename);
    }

    /// <summary>The loader scripts' <c>require</c> goes through: modules of the script folders are
    /// stored under their last name, all others under their full dotted name.</summary>
    public byte[]? LuaLoader_AB(ref string filename)
    {
        var archive = PackageMgr.GetInstance().GetAssetBundle(Const.AB_TYPE_LUA);
        if (archive is null) return null;
        string module = filename;
        filename = ScriptAssetName(filename);
        var candidates = ScriptModuleNames.Candidates(archive.GetAllAssetNames(), module);
        if (candidates.Count == 0) return null;
        string path = candidates.Count == 1 ? candidates[0] : ScriptModuleNames.Choose(candidates, module);
        if (candidates.Count > 1) Engine.Engine.Current.Services.Get<AmbiguousModuleWarnings>().WarnOnce(module, candidates, path);
        // The chunk is named after the file, folders included, so errors point at it.
        filename = ScriptModuleNames.ChunkNameOf(path);
        return ScriptLoaders.WithoutByteOrderMark(archive.LoadAsset<TextAsset>(path)?.Bytes);
    }

    /// <summary>The name a module is stored under in the archive "lua".</summary>
    public static string ScriptAssetName(string moduleName)
    {
        foreach (var folder in Const.SCRIPT_FOLDER)
        {
            if (!moduleName.Contains(folder, StringComparison.Ordinal)) continue;
            int dot = moduleName.LastIndexOf('.');
            return dot >= 0 ? moduleName[(dot + 1)..] : moduleName;
        }
        return moduleName;
    }

    /// <summary>Alternative loader (not installed): "Resources/Lua/NAME.lua.txt" beside the executable.</summary>
    public byte[]? LuaLoader_Resources(ref string filename) =>
        ScriptLoaders.ReadScript(Path.Combine(AppContext.BaseDirectory, "Resources"), PathTool.Combine("Lua", filename + ".lua.txt"));

    /// <summary>Alternative loader (not installed): the module path with "/" for ".", under "Res/Lua/" of the
    /// application's folder, with ".lua.txt". The name itself is left as it was.</summary>
    public byte[]? LuaLoader_Editor(ref string filename) =>
        ScriptLoaders.ReadScript(AppContext.BaseDirectory, "Res/Lua/" + filename.Replace('.', '/') + ".lua.txt");

    void IDisposable.Dispose() => OnDestroy();

    private sealed class StarterSeam : IScriptStarter
    {
        public void InitLua(Main owner) => GetInstance().InitLua(owner);

        public void Tick() => GetInstance().Tick();
    }
}
