using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Live reload in development: when scripts of the <see cref="DevScriptFolder"/> change, re-runs
/// every loaded module they hold and the main script. A module's table is updated in place (its
/// functions replaced, new fields added, values it already holds kept, and the new functions
/// pointed at the kept table), so references scripts keep see the new code working on the old
/// state; the main script runs again and the main host binds its functions anew;
/// then the main script's <c>onreload(names)</c> is called with the reloaded module names. A
/// reload that fails is reported (the overlay shows it) and the old code keeps running; one that
/// succeeds takes the errors of that script off the overlay.
/// One per engine; main thread only.
/// </summary>
public sealed class ScriptReloader : IEngineSystem
{
    /// <summary>Frames without a new change before reloading: editors write a file in several steps.</summary>
    public const int SettleFrames = 3;

    // Runs a module's new text and merges its result into the table package.loaded keeps: the new
    // module's tables are paired with the kept ones (the module itself, then tables under the same
    // key in both), the kept ones take the new functions and the fields they lack, and every new
    // function that closes over a new table is pointed at its kept pair, so the new code works
    // on the state the old code built. `__reload = 'reset'` takes the new values as well.
    private const string ReloadSource = """
        local getupvalue, setupvalue = ...
        local function pair(new, old, map, loaded)
          if map[new] ~= nil then return end
          map[new] = old
          for k, v in pairs(new) do
            local o = rawget(old, k)
            if type(v) == 'table' and type(o) == 'table' and o ~= v and not loaded[v] then pair(v, o, map, loaded) end
          end
        end
        local function merge(map, reset)
          for new, old in pairs(map) do
            if reset then
              for k in pairs(old) do if rawget(new, k) == nil then rawset(old, k, nil) end end
            end
            for k, v in pairs(new) do
              local o = rawget(old, k)
              if not (type(o) == 'table' and map[v] == o) and (reset or type(v) == 'function' or o == nil) then rawset(old, k, v) end
            end
            local mt = getmetatable(new)
            if mt ~= nil and getmetatable(old) == nil then setmetatable(old, mt) end
          end
        end
        -- Native tables (CS namespaces and types: their __index is a function) and other modules
        -- hold nothing of this module's.
        local function own(t, loaded)
          if loaded[t] then return false end
          local mt = getmetatable(t)
          return mt == nil or (type(mt) == 'table' and type(rawget(mt, '__index')) ~= 'function')
        end
        local walk
        -- Closures of one chunk share their upvalues: setting one sets it for every function that
        -- sees that local, reached or not.
        local function retarget(f, map, seen, loaded)
          if seen[f] then return end
          seen[f] = true
          for i = 1, 255 do
            local name, v = getupvalue(f, i)
            if name == nil then return end
            if map[v] ~= nil then setupvalue(f, i, map[v])
            elseif type(v) == 'function' then retarget(v, map, seen, loaded)
            elseif type(v) == 'table' then walk(v, map, seen, loaded) end
          end
        end
        walk = function(t, map, seen, loaded)
          if seen[t] or not own(t, loaded) then return end
          seen[t] = true
          for _, v in pairs(t) do
            if type(v) == 'function' then retarget(v, map, seen, loaded)
            elseif type(v) == 'table' then walk(v, map, seen, loaded) end
          end
        end
        return function(module, text, chunkName, path)
          local f, err = load(text, '@' .. chunkName, 't')
          if f == nil then return false, err end
          local new = f(module, path)
          local old = package.loaded[module]
          if type(old) == 'table' and type(new) == 'table' and old ~= new then
            -- Other modules are shared, not the module's own state.
            local loaded = {}
            for _, m in pairs(package.loaded) do if type(m) == 'table' then loaded[m] = true end end
            loaded[old] = nil
            local map = {}
            pair(new, old, map, loaded)
            local seen = {}
            for t in pairs(map) do walk(t, map, seen, loaded) end
            merge(map, rawget(new, '__reload') == 'reset')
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

    /// <summary>Reloads tried so far, failed ones included.</summary>
    public int Attempts { get; private set; }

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
            string source = "reload " + module;
            if (Guarded(engine, source, () => ReloadModule(module, path))) ScriptErrors.ClearScript(engine, ScriptModuleNames.ChunkNameOf(path), source);
            else ok = false;
            names.Add(module);
        }
        string mainPath = "Main" + ScriptModuleNames.Extension;
        if (changedPaths.Contains(mainPath))
        {
            const string source = "reload " + LuaExtern.MainChunkName;
            if (Guarded(engine, source, () =>
            {
                _env.DoString(_folder.MainScript(), "@" + LuaExtern.MainChunkName);
                _mainObject.GetComponent<LuaExtern>()?.RebindMain();
            })) ScriptErrors.ClearScript(engine, LuaExtern.MainChunkName, source);
            else ok = false;
            names.Add(LuaExtern.MainChunkName);
        }
        if (names.Count == 0) return ok;
        Attempts++;
        if (ok) Reloads++;
        EngineLog.Log($"Reloaded {string.Join(", ", names)}{(ok ? "" : " (with errors; the old code of those keeps running)")}");
        Guarded(engine, "onreload", () =>
        {
            using var onReload = _env.Global.GetFunction("onreload");
            if (onReload is null) return;
            _pack ??= (LuaFunction)_env.DoString("return function(...) return { ... } end", LuaTracebackText.HelperChunkPrefix + "reload")[0]!;
            onReload.Call(_pack.Call(names.ToArray<object?>())[0]);
        });
        return ok;
    }

    private void ReloadModule(string module, string path)
    {
        byte[] bytes = _folder.Read(path) ?? throw new FileNotFoundException($"{path} cannot be read from {_folder.Root}.");
        _reload ??= LuaHelperChunks.Load(_env, ReloadSource, "reload", LuaHelperChunks.GetUpvalue, LuaHelperChunks.SetUpvalue);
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
