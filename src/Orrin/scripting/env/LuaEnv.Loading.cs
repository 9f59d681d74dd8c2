/*
 * Brings a new Lua state to the point where scripts can run, then serves `require`. The
 * constructor calls OpenLibraries, RunPrelude and InstallSearcher in that order: the searcher is
 * pushed through a wrapper that exists only once the prelude has returned its helpers. Those
 * helpers are kept as registry references in _helpers, indexed by Helper, so later code fetches
 * one by number. LoadChunk compiles the prelude and the modules alike and only leaves a function
 * on the stack; running it is the caller's part.
 */
using System.Text;
using static Orrin.LuaNative;

namespace Orrin;

// Opening the state: the trimmed libraries, the prelude and its helpers, chunks, wrapped native functions and the module searcher.
public sealed unsafe partial class LuaEnv
{
    internal void PushHelper(IntPtr L, Helper h) => lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)h]);

    /// <summary>Loads bytes as a text chunk; a syntax error throws. No chunk but the prelude is
    /// named as the prelude (the budget lets the prelude's frames run on); Lua cuts a name at a NUL.</summary>
    internal static void LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool prelude = false)
    {
        // The cut comes before the comparison: the prelude's name followed by a NUL and more text
        // would otherwise differ here, yet reach Lua as the prelude's name.
        int nul = chunkName.IndexOf('\0');
        if (nul >= 0) chunkName = chunkName[..nul];
        if (!prelude && chunkName == LuaPrelude.ChunkName) chunkName = "=?";
        // An upper bound plus the terminator: UTF-8 counts (length + 1) * 3, so 169 characters
        // need 511 bytes and stay on the stack, while 170 go to the heap.
        int nameMax = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = nameMax <= 512 ? stackalloc byte[nameMax] : new byte[nameMax];
        int n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        // Mode "t" makes Lua refuse precompiled chunks, whose bytecode it does not verify before
        // running.
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        int status;
        // An empty chunk pins to a null pointer with length 0, which Lua compiles to a function
        // that does nothing.
        fixed (byte* src = chunk)
        fixed (byte* pname = name)
            status = luaL_loadbufferx(L, src, (nuint)chunk.Length, pname, mode);
        if (status != LUA_OK)
        {
            // The message is read before the pop; a failed load leaves the stack as high as it
            // was.
            var ex = ErrorFromTop(L, status);
            lua_pop(L, 1);
            throw ex;
        }
    }

    /// <summary>
    /// The io library is not opened. No protected call surrounds these openers, so an error in one
    /// reaches the panic function.
    /// </summary>
    private void OpenLibraries()
    {
        Require("_G"u8, Export("luaopen_base"));
        Require("package"u8, Export("luaopen_package"));
        Require("coroutine"u8, Export("luaopen_coroutine"));
        Require("table"u8, Export("luaopen_table"));
        Require("string"u8, Export("luaopen_string"));
        Require("math"u8, Export("luaopen_math"));
        Require("utf8"u8, Export("luaopen_utf8"));
        Require("os"u8, Export("luaopen_os"));
        Require("debug"u8, Export("luaopen_debug"));
    }

    /// <summary>
    /// luaL_requiref wants a zero-terminated name, which a span does not promise, hence the copy.
    /// The last argument, 1, also sets the global; the module left on the stack is popped.
    /// </summary>
    private void Require(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> open)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[name.Length] = 0;
        fixed (byte* p = z) luaL_requiref(MainState, p, open, 1);
        lua_pop(MainState, 1);
    }

    private void RunPrelude()
    {
        IntPtr L = MainState;
        LoadChunk(L, Encoding.UTF8.GetBytes(LuaPrelude.Source), LuaPrelude.ChunkName, prelude: true);
        // Ten arguments follow, matched by position in the prelude: a change here needs the count
        // below and the prelude changed too. The callables go in raw because the wrappers come out
        // of this run.
        lua_pushlightuserdata(L, LuaCallable.ErrorSentinel);
        EnvCallables.Print.PushRaw(L);
        EnvCallables.Budget.PushRaw(L);
        EnvCallables.Enter.PushRaw(L);
        EnvCallables.Leave.PushRaw(L);
        EnvCallables.Scan.PushRaw(L);
        EnvCallables.PatternLimit.PushRaw(L);
        EnvCallables.Deferred.PushRaw(L);
        EnvCallables.FinalizerStopped.PushRaw(L);
        lua_pushboolean(L, LuaNativeHelper.Loaded ? 1 : 0);
        // No message handler and no ProtectedCall: both need Helper.Handler, which is read only
        // afterwards.
        if (lua_pcall(L, 10, 1, 0) != LUA_OK) throw ErrorFromTop(L, LUA_ERRRUN);
        ReadHelper(L, "handler", Helper.Handler);
        ReadHelper(L, "wrap", Helper.Wrap);
        ReadHelper(L, "wrap0", Helper.Wrap0);
        ReadHelper(L, "wrap1", Helper.Wrap1);
        ReadHelper(L, "pget", Helper.Get);
        ReadHelper(L, "pset", Helper.Set);
        ReadHelper(L, "instanceIndex", Helper.InstanceIndex);
        ReadHelper(L, "instanceNewIndex", Helper.InstanceNewIndex);
        ReadHelper(L, "classIndex", Helper.ClassIndex);
        ReadHelper(L, "classNewIndex", Helper.ClassNewIndex);
        ReadHelper(L, "namespaceIndex", Helper.NamespaceIndex);
        ReadHelper(L, "tighten", Helper.Tighten);
        ReadHelper(L, "runDeferred", Helper.RunDeferred);
        ReadHelper(L, "nativeMatcherOnly", Helper.NativeMatcherOnly);
        LuaNativeHelper.InstallFronts(L, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// luaL_ref pops the field, so the helper table is on top again for the next read. Close takes
    /// a non-zero RunDeferred entry as the sign that the prelude ran.
    /// </summary>
    private void ReadHelper(IntPtr L, string key, Helper h)
    {
        GetField(L, -1, key);
        _helpers[(int)h] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a callable wrapped by the prelude's check, ready for scripts.</summary>
    internal void PushWrapped(IntPtr L, LuaCallable callable)
    {
        // A callable with neither 0 nor 1 results takes the general wrapper.
        var wrap = callable.ResultCount switch { 0 => Helper.Wrap0, 1 => Helper.Wrap1, _ => Helper.Wrap };
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)wrap]);
        callable.PushRaw(L);
        lua_callk(L, 1, 1, 0, IntPtr.Zero);
    }

    private void InstallSearcher()
    {
        IntPtr L = MainState;
        lua_getglobal(L, "package");
        GetField(L, -1, "searchers");
        // Length + 1 appends, so searchers already present are asked first.
        long slot = (long)lua_rawlen(L, -1) + 1;
        PushWrapped(L, EnvCallables.Searcher);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 2);
    }

    /// <summary>The module search behind <c>require</c>: asks each custom loader in turn.</summary>
    internal int Search(IntPtr L)
    {
        string original = ToStringUtf8(L, 1) ?? throw new ScriptBindingException("require expects a module name.");
        foreach (var loader in _loaders)
        {
            // A fresh copy per loader: one that rewrites the name and then returns null must not
            // affect the next.
            string name = original;
            byte[]? bytes = loader(ref name);
            if (bytes is null) continue;
            try
            {
                LoadChunk(L, bytes, "@" + name);
            }
            catch (LuaScriptException ex)
            {
                // A module that is found but does not compile ends the search; later loaders are
                // not asked.
                throw new ScriptBindingException($"error loading module '{original}' ({name}):\n\t{ex.Message}");
            }
            // Two results mean found: the compiled function and the name that `require` passes to
            // it.
            PushString(L, name);
            return 2;
        }
        // A single string means not found; `require` adds it to its error message.
        string hint = MissingModuleHint?.Invoke(original) ?? "";
        PushString(L, $"\n\tno script '{original}' in the script loaders" + (hint.Length > 0 ? ": " + hint : ""));
        return 1;
    }
}
