/*
 * Builds and caches the Lua tables through which scripts reach native types and their members. A
 * field missing from a namespace table ends up in ResolveName, which answers with a class table, a
 * deeper namespace table or nil. Class tables and object metatables are made on first request and
 * kept by binding id in registry tables that the constructor creates. PushObject and the inline
 * pushers take their metatables from PushMetatable, while ClassTypeAt goes from a class table back
 * to its type. Each push method leaves exactly one value on the stack.
 */
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// The Lua side of the bindings, built lazily per environment: one metatable per bound type for
/// its objects, one class table per type for its static members and constructors, and the
/// namespace tables under the global <c>CS</c>, the scripts' one entry point to native types.
/// </summary>
internal sealed unsafe partial class ObjectBridge
{
    public const string EntryPointName = "CS";

    /// <summary>
    /// Binding id to native type. The registry table can only give ClassTypeAt an integer for a
    /// class table, and this map turns that integer into the Type.
    /// </summary>
    private readonly Dictionary<int, Type> _classTypes = new();

    /// <summary>
    /// Static because it keeps no state: the environment arrives as an argument, so one callable
    /// serves all bridges. A first argument with no string form is looked up as an empty name.
    /// </summary>
    private static readonly LuaCallable ResolveName = new DelegateCallable("CS", static (env, L) =>
    {
        string name = ToStringUtf8(L, 1) ?? "";
        env.Bridge.PushTypeOrNamespace(L, name);
        return 1;
    });

    public void InstallEntryPoint()
    {
        IntPtr L = _env.MainState;
        PushNamespace(L, "");
        SetGlobal(L, EntryPointName);
    }

    private void PushTypeOrNamespace(IntPtr L, string name)
    {
        // The type test comes first, so a name that is both a type and a namespace gives the class
        // table.
        if (ScriptApi.TryGetType(name, out var type)) PushClassTable(L, TypeBinding.For(type));
        else if (ScriptApi.IsNamespace(name)) PushNamespace(L, name);
        else lua_pushnil(L);
    }

    /// <summary>A namespace table whose missing fields resolve to types or deeper namespaces.</summary>
    private void PushNamespace(IntPtr L, string name)
    {
        lua_checkstack(L, 6);
        lua_newtable(L);
        lua_newtable(L);
        _env.PushHelper(L, LuaEnv.Helper.NamespaceIndex);
        _env.PushWrapped(L, ResolveName);
        // The prefix carries its own dot: for "A.B" it is "A.B.", while the root has none, so
        // top-level names do not start with a dot.
        PushString(L, name.Length == 0 ? "" : name + ".");
        lua_callk(L, 2, 1, 0, IntPtr.Zero);
        SetField(L, -2, "__index");
        PushString(L, name.Length == 0 ? EntryPointName : EntryPointName + "." + name);
        SetField(L, -2, "__metatable");
        lua_setmetatable(L, -2);
    }

    /// <summary>The type behind a class table, or null.</summary>
    public Type? ClassTypeAt(IntPtr L, int idx)
    {
        // Made absolute because the next push would shift a relative index: -1 would then mean the
        // registry table instead of the caller's value.
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int isInt;
        long id = lua_tointegerx(L, -1, &isInt);
        lua_pop(L, 2);
        return isInt != 0 && _classTypes.TryGetValue((int)id, out var t) ? t : null;
    }

    public void PushClassTable(IntPtr L, TypeBinding b)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTablesRef);
        // On a hit the cache table is removed from under the result; on a miss both slots are
        // popped, so building starts from the caller's stack.
        if (lua_rawgeti(L, -1, b.Id) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 2);
        lua_checkstack(L, 8);

        lua_newtable(L); // the class table
        int cls = lua_gettop(L);
        // Fields are filled in before the metatable is set, so no __newindex can intercept them.
        // For equal names the later loop wins: nested types over enum values over methods.
        foreach (var (name, m) in b.StaticMethods)
        {
            _env.PushWrapped(L, m);
            SetField(L, cls, name);
        }
        foreach (var (name, value) in b.EnumValues)
        {
            lua_pushinteger(L, value);
            SetField(L, cls, name);
        }
        foreach (var nested in ScriptApi.NestedTypes(b.ScriptName))
        {
            // Recurses before this type's own table is cached, so nesting must not lead back to
            // the type itself.
            PushClassTable(L, TypeBinding.For(nested));
            SetField(L, cls, nested.Name);
        }

        lua_newtable(L); // its metatable
        _env.PushHelper(L, LuaEnv.Helper.ClassIndex);
        PushCallableTable(L, b.StaticGetters.Select(kv => (kv.Key, (LuaCallable)kv.Value)), wrapped: false);
        PushString(L, b.ScriptName);
        lua_callk(L, 2, 1, 0, IntPtr.Zero);
        SetField(L, -2, "__index");
        _env.PushHelper(L, LuaEnv.Helper.ClassNewIndex);
        PushCallableTable(L, b.StaticSetters.Select(kv => (kv.Key, (LuaCallable)kv.Value)), wrapped: false);
        PushString(L, b.ScriptName);
        lua_callk(L, 2, 1, 0, IntPtr.Zero);
        SetField(L, -2, "__newindex");
        // Without a constructor there is no __call, and Lua itself raises the error when a script
        // calls the class table.
        if (b.Constructor is not null)
        {
            _env.PushWrapped(L, ScriptListBudget.Wrap(b.Type, ".new", b.Constructor));
            SetField(L, -2, "__call");
        }
        PushString(L, b.ScriptName);
        SetField(L, -2, "__name");
        // With __metatable set, a script's getmetatable returns this text and its setmetatable
        // fails, so the accessors cannot be swapped from Lua that way.
        PushString(L, "type " + b.ScriptName);
        SetField(L, -2, "__metatable");
        lua_setmetatable(L, cls);

        // Raw access with the table itself as key. The keys are weak, but the strong entry made
        // below in the class table cache keeps this one alive.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, cls);
        lua_pushinteger(L, b.Id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        _classTypes[b.Id] = b.Type;

        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTablesRef);
        lua_pushvalue(L, cls);
        lua_rawseti(L, -2, b.Id);
        lua_pop(L, 1);
    }

    /// <summary>Pushes the metatable objects of this binding share.</summary>
    private void PushMetatable(IntPtr L, TypeBinding b)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metatablesRef);
        if (lua_rawgeti(L, -1, b.Id) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 2);
        lua_checkstack(L, 10);

        lua_newtable(L);
        // An absolute index, so the SetField calls below stay right whatever lies above the table.
        int mt = lua_gettop(L);

        _env.PushHelper(L, LuaEnv.Helper.InstanceIndex);
        PushCallableTable(L, b.Methods.Select(kv => (kv.Key, ScriptListBudget.Wrap(b.Type, kv.Key, kv.Value))));
        PushCallableTable(L, b.Getters.Select(kv => (kv.Key, (LuaCallable)kv.Value)), wrapped: false);
        // A type without an indexer still passes nil here, because the helper takes its arguments
        // by position and the call counts four.
        PushRawOrNil(L, b.IndexGet);
        PushString(L, b.ScriptName);
        lua_callk(L, 4, 1, 0, IntPtr.Zero);
        SetField(L, mt, "__index");

        _env.PushHelper(L, LuaEnv.Helper.InstanceNewIndex);
        PushCallableTable(L, b.Setters.Select(kv => (kv.Key, ScriptListBudget.Wrap(b.Type, kv.Key, kv.Value))), wrapped: false);
        PushRawOrNil(L, b.IndexSet);
        PushString(L, b.ScriptName);
        lua_callk(L, 3, 1, 0, IntPtr.Zero);
        SetField(L, mt, "__newindex");

        // Objects and boxed structs hold an id in _objects until Release frees it. Lua marks a
        // userdata for finalisation only if __gc is present when the metatable is set, so it has
        // to be added before this table is handed out.
        if (!b.Type.IsValueType || InlineValue.For(b.Type) is null) // an inline value holds nothing to release
        {
            ObjectCallables.Collect.PushRaw(L);
            SetField(L, mt, "__gc");
        }
        _env.PushWrapped(L, ObjectCallables.ToText);
        SetField(L, mt, "__tostring");
        _env.PushWrapped(L, ObjectCallables.Equal);
        SetField(L, mt, "__eq");
        // Runs after the defaults, so an operator stored under "__eq" replaces the identity of
        // that entry set above.
        foreach (var (meta, op) in b.Operators)
        {
            _env.PushWrapped(L, op);
            SetField(L, mt, meta);
        }
        if (b.CallMeta is not null)
        {
            _env.PushWrapped(L, b.CallMeta);
            SetField(L, mt, "__call");
        }
        PushString(L, b.ScriptName);
        SetField(L, mt, "__name");
        PushString(L, b.ScriptName);
        SetField(L, mt, "__metatable");

        // Cached only once complete. The table has strong values, so objects of this binding made
        // later get the same metatable even if none is alive in between.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metatablesRef);
        lua_pushvalue(L, mt);
        lua_rawseti(L, -2, b.Id);
        lua_pop(L, 1);
    }

    /// <summary>A table of callables by name; raw ones (not wrapped) are for the prelude's
    /// accessors, which check their results themselves.</summary>
    private void PushCallableTable(IntPtr L, IEnumerable<(string Name, LuaCallable Callable)> members, bool wrapped = true)
    {
        lua_newtable(L);
        // The callers' Select queries run here, so the wrapping of each member happens once per
        // built table, not on each access.
        foreach (var (name, c) in members)
        {
            if (wrapped) _env.PushWrapped(L, c);
            else c.PushRaw(L);
            SetField(L, -2, name);
        }
    }

    /// <summary>
    /// Pushes exactly one slot in either case, which keeps the argument counts of the helper calls
    /// fixed.
    /// </summary>
    private static void PushRawOrNil(IntPtr L, LuaCallable? c)
    {
        if (c is null) lua_pushnil(L);
        else c.PushRaw(L);
    }
}
