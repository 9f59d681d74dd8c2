using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Live reload in development: when scripts of the <see cref="DevScriptFolder"/> change, re-runs
/// every loaded module they hold and the main script. A module's table is updated in place (its
/// functions replaced, new fields added, values it already holds kept), so references scripts
/// keep see the new code; the main script runs again and the main host binds its functions anew;
/// then the main script's <c>onreload(names)</c> is called with the reloaded module names. A
/// reload that fails is reported (the overlay shows it) and the old code keeps running.
/// One per engine; main thread only.
/// </summary>
public sealed class ScriptReloader : IEngineSystem
{
    /// <summary>Frames without a new change before reloading: editors write a file in several steps.</summary>
    public const int SettleFrames = 3;

    // Runs a module's new text and merges its result into the table package.loaded keeps.
    private const string ReloadSource = """
        return function(module, text, chunkName, path)
          local f, err = load(text, '@' .. chunkName, 't')
          if f == nil then return false, err end
          local new = f(module, path)
          local old = package.loaded[module]
          if type(old) == 'table' and type(new) == 'table' then
            for k, v in pairs(new) do
              if type(v) == 'function' or old[k] == nil then old[k] = v end
            end
            local mt = getmetatable(new)
            if mt ~= nil and getmetatable(old) == nil then setmetatable(old, mt) end
          elseif new ~= nil then
            package.loaded[module] = new
          end
          return true
        end
        """;

    private readonly DevScriptFolder _folder;
    private readonly LuaEnv _env;
    private readonly SceneObject _mainObject;
    private readonly List<string> _pending = new();
    private int _quietFrames;
    private LuaFunction? _reload, _pack;

    public ScriptReloader(DevScriptFolder folder, LuaEnv env, SceneObject mainObject)
    {
        _folder = folder;
        _env = env;
        _mainObject = mainObject;
    }

    /// <summary>Reloads made so far (successful ones).</summary>
    public int Reloads { get; private set; }

    void IEngineSystem.AfterInput(Engine.Engine engine)
    {
        if (_folder.TakeChanged(_pending))
        {
            _quietFrames = 0;
            return;
        }
        if (_pending.Count == 0 || ++_quietFrames < SettleFrames) return;
        var changed = _pending.ToList();
        _pending.Clear();
        Reload(engine, changed);
    }

    void IEngineSystem.BeforeRender(Engine.Engine engine) { }

    /// <summary>Reloads what the changed paths hold; false when something failed (the rest still ran).</summary>
    public bool Reload(Engine.Engine engine, IReadOnlyCollection<string> changedPaths)
    {
        if (_env.IsDisposed) return false;
        var names = new List<string>();
        bool ok = true;
        foreach (var (module, path) in _folder.LoadedModules.ToList())
        {
            if (!changedPaths.Contains(path)) continue;
            ok &= Guarded(engine, "reload " + module, () => ReloadModule(module, path));
            names.Add(module);
        }
        string mainPath = "Main" + ScriptModuleNames.Extension;
        if (changedPaths.Contains(mainPath))
        {
            ok &= Guarded(engine, "reload Main", () =>
            {
                _env.DoString(_folder.MainScript(), "@" + LuaExtern.MainChunkName);
                _mainObject.GetComponent<LuaExtern>()?.RebindMain();
            });
            names.Add(LuaExtern.MainChunkName);
        }
        if (names.Count == 0) return ok;
        if (ok) Reloads++;
        EngineLog.Log($"Reloaded {string.Join(", ", names)}{(ok ? "" : " (with errors; the old code of those keeps running)")}");
        Guarded(engine, "onreload", () =>
        {
            using var onReload = _env.Global.GetFunction("onreload");
            if (onReload is null) return;
            _pack ??= (LuaFunction)_env.DoString("return function(...) return { ... } end", "=reload")[0]!;
            onReload.Call(_pack.Call(names.ToArray<object?>())[0]);
        });
        return ok;
    }

    private void ReloadModule(string module, string path)
    {
        byte[] bytes = _folder.Read(path) ?? throw new FileNotFoundException($"{path} cannot be read from {_folder.Root}.");
        _reload ??= (LuaFunction)_env.DoString(ReloadSource, "=reload")[0]!;
        var r = _reload.Call(module, System.Text.Encoding.UTF8.GetString(bytes), ScriptModuleNames.ChunkNameOf(path), path);
        // A syntax error has no traceback worth showing: only the message.
        if (r is [false, string syntax, ..]) throw new LuaScriptException(syntax);
    }

    private static bool Guarded(Engine.Engine engine, string source, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex) when (ex is LuaScriptException or ScriptBindingException or IOException)
        {
            ScriptErrors.Report(engine, source, ex);
            return false;
        }
    }
}
