using System.Runtime.CompilerServices;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// Native objects as Lua sees them, for one environment. A reference object crosses as one full
/// userdata (the same userdata each time while Lua holds it) carrying an id into the object
/// table and the id's generation, so a userdata that outlives its id (resurrected by a script's
/// finaliser) reads as a destroyed object instead of whichever object took the id next. A listed
/// struct without references crosses as a fresh userdata carrying its bytes (<see cref="InlineValue"/>),
/// other value types as a fresh boxed copy; numbers, bools, strings and byte arrays (as Lua strings,
/// binary safe) cross as Lua values.
/// </summary>
internal sealed unsafe partial class ObjectBridge
{
    private readonly LuaEnv _env;
    private readonly List<object?> _objects = new() { null };
    private readonly List<int> _generations = new() { 0 };
    private readonly Stack<int> _free = new();
    private readonly Dictionary<Identity, int> _ids = new();
    private readonly ScriptStringCache _strings = new();

    /// <summary>Registry tables: id → userdata (weak values), binding id → metatable,
    /// class table → type (weak keys), binding id → class table.</summary>
    private readonly int _userdataRef, _metatablesRef, _classTypesRef, _classTablesRef;

    public ObjectBridge(LuaEnv env)
    {
        _env = env;
        IntPtr L = env.MainState;
        _userdataRef = NewRegistryTable(L, "v");
        _metatablesRef = NewRegistryTable(L, null);
        _classTypesRef = NewRegistryTable(L, "k");
        _classTablesRef = NewRegistryTable(L, null);
    }

    /// <summary>Objects Lua holds right now (for diagnostics and tests).</summary>
    public int LiveObjectCount => _objects.Count - 1 - _free.Count;

    private static int NewRegistryTable(IntPtr L, string? mode)
    {
        lua_newtable(L);
        if (mode is not null)
        {
            lua_newtable(L);
            PushString(L, mode);
            SetField(L, -2, "__mode");
            lua_setmetatable(L, -2);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- native → Lua ---------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushValue<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else if (typeof(T) == typeof(byte[])) PushBytesOrNil(L, Unsafe.As<T, byte[]?>(ref value));
        else if (!typeof(T).IsValueType && value is LuaRef r) r.PushFrom(L, _env); // tables handed to hosts' functions
        else if (typeof(T).IsValueType && InlineOf<T>.Value is not null) PushInline(L, value);
        else Push(L, value);
    }

    private static void PushBytesOrNil(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else PushBytes(L, bytes);
    }

    /// <summary>Pushes a member's value; <paramref name="declared"/> is the type the member declares.</summary>
    public void Push(IntPtr L, object? o, Type declared)
    {
        if (o is System.Collections.IList and not Array and not byte[] && !ScriptApi.IsVisible(o.GetType())) PushObject(L, o, declared);
        else Push(L, o);
    }

    public void Push(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case string s: PushString(L, s); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(o)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case char c: PushString(L, c.ToString()); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, EnumToInteger(e)); return;
            case LuaRef r: r.PushFrom(L, _env); return;
            case Delegate { Target: LuaDelegateTarget t }: t.Function.PushFrom(L, _env); return;
            case Type t when ScriptApi.IsVisible(t): PushClassTable(L, TypeBinding.For(t)); return;
        }
        PushObject(L, o, null);
    }

    private static long EnumToInteger(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e);

    /// <summary>Pushes the items of a ValueTuple as separate results.</summary>
    public int PushTuple(IntPtr L, object tuple)
    {
        var fields = tuple.GetType().GetFields();
        lua_checkstack(L, fields.Length);
        foreach (var f in fields) Push(L, f.GetValue(tuple));
        return fields.Length;
    }

    private void PushObject(IntPtr L, object o, Type? declared)
    {
        bool byReference = !o.GetType().IsValueType;
        if (!byReference && InlineValue.For(o.GetType()) is { } inline)
        {
            PushInlineBoxed(L, o, inline);
            return;
        }
        if (byReference && _ids.TryGetValue(new Identity(o), out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
            if (lua_rawgeti(L, -1, known) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2); // collected, its __gc still pending: a new userdata takes over
        }
        int id = Allocate(o);
        if (byReference) _ids[new Identity(o)] = id;
        var handle = (Handle*)lua_newuserdatauv(L, (nuint)sizeof(Handle), 0);
        handle->Id = id;
        handle->Generation = _generations[id];
        PushMetatable(L, TypeBinding.ForRuntimeType(o.GetType(), declared));
        lua_setmetatable(L, -2);
        if (byReference)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_pop(L, 1);
        }
    }

    /// <summary>An object as a key by its identity; a struct key, so the table's look-ups make no interface calls.</summary>
    private readonly struct Identity : IEquatable<Identity>
    {
        public readonly object Value;
        public Identity(object value) => Value = value;
        public bool Equals(Identity other) => ReferenceEquals(Value, other.Value);
        public override bool Equals(object? obj) => obj is Identity other && Equals(other);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Value);
    }

    /// <summary>What a native object's userdata holds.</summary>
    private struct Handle
    {
        public int Id;
        public int Generation;
    }

    private int Allocate(object o)
    {
        if (_free.TryPop(out int id))
        {
            _objects[id] = o;
            _generations[id]++;
            return id;
        }
        _objects.Add(o);
        _generations.Add(1);
        return _objects.Count - 1;
    }

    /// <summary>Called by __gc: frees the id of the userdata at idx, unless it was freed already.</summary>
    public void Release(IntPtr L, int idx)
    {
        int id = LiveId(L, idx);
        if (id <= 0) return;
        var o = _objects[id];
        _objects[id] = null;
        _free.Push(id);
        if (o is not null && _ids.TryGetValue(new Identity(o), out int mapped) && mapped == id) _ids.Remove(new Identity(o));
    }

    /// <summary>The id of the native userdata at idx while its id still belongs to it; 0 otherwise.</summary>
    private int LiveId(IntPtr L, int idx)
    {
        // No pointer for anything but userdata; a light one has no length.
        var handle = (Handle*)lua_touserdata(L, idx);
        if (handle is null || lua_rawlen(L, idx) != (ulong)sizeof(Handle)) return 0;
        int id = handle->Id;
        return id > 0 && id < _objects.Count && _generations[id] == handle->Generation && _objects[id] is not null ? id : 0;
    }

    /// <summary>A native object's userdata whose id has gone: its object reads as destroyed (none).</summary>
    public bool IsStaleHandle(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == (ulong)sizeof(Handle) && LiveId(L, idx) == 0;

    /// <summary>The native object behind the userdata at idx (a boxed copy of an inline value), or
    /// null for anything else (a stale userdata included).</summary>
    public object? ObjectAt(IntPtr L, int idx)
    {
        int id = LiveId(L, idx);
        if (id > 0) return _objects[id];
        return InlineAt(L, idx, out void* data) is { } inline ? inline.Box(data) : null;
    }

    /// <summary>Self of an instance member at argument 1, checked against the declaring type.</summary>
    public object ToSelf(IntPtr L, Type declaring, string member)
    {
        object? self = ObjectAt(L, 1);
        if (self is null)
            throw new ScriptBindingException($"{member} needs an object as self, got {LuaTypeText(L, 1)} (call it with ':')");
        if (!declaring.IsInstanceOfType(self))
            throw new ScriptBindingException($"{member} needs self of type {Overload.ScriptTypeText(declaring)}, got {Overload.ScriptTypeText(self.GetType())}");
        return self;
    }

    public void Tick() => PruneDelegates();

    /// <summary>"number", "string", or the native type's script name, for messages.</summary>
    public string LuaTypeText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA && ObjectAt(L, idx) is { } o) return Overload.ScriptTypeText(o.GetType());
        if (IsStaleHandle(L, idx)) return "a destroyed object";
        if (t == LUA_TTABLE && ClassTypeAt(L, idx) is { } ct) return "type " + Overload.ScriptTypeText(ct);
        return t switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "light userdata",
            LUA_TNUMBER => lua_isinteger(L, idx) != 0 ? "integer" : "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TTHREAD => "thread",
            _ => "userdata",
        };
    }
}
