using System.Runtime.CompilerServices;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// The typed half of the bridge, which the compiled fast paths call: each reader takes the
/// common case of its type without boxing and hands everything else to the reflective
/// conversion, so values, errors and their texts stay those of the reflective path.
/// </summary>
internal sealed unsafe partial class ObjectBridge
{
    private OverloadMemo?[] _memos = new OverloadMemo?[256];

    /// <summary>The overload memo of the method group with this callable id, in this environment.</summary>
    public OverloadMemo MemoFor(int callableId)
    {
        if (callableId >= _memos.Length) Array.Resize(ref _memos, Math.Max(callableId + 1, _memos.Length * 2));
        return _memos[callableId] ??= new OverloadMemo();
    }

    // ---- self ------------------------------------------------------------------------------

    /// <summary>Checks self of an instance member at argument 1 and returns it; an inline value
    /// stays in its userdata (null is returned; read it with <see cref="ReadInline{T}"/>).</summary>
    /// <param name="fits">A runtime type seen to fit before, kept by the member: asks no reflection
    /// for self of a derived type or of an interface member.</param>
    public object? SelfAt(IntPtr L, Type declaring, string member, ref Type? fits)
    {
        int id = LiveId(L, 1);
        if (id > 0)
        {
            object o = _objects[id]!;
            Type type = o.GetType();
            if (type == declaring || ReferenceEquals(type, fits)) return o;
            if (declaring.IsInstanceOfType(o))
            {
                fits = type; // a benign race between engines: any type written here fits
                return o;
            }
        }
        else if (InlineAt(L, 1, out _) is { } iv && (iv.Type == declaring || declaring.IsAssignableFrom(iv.Type))) return null;
        return ToSelf(L, declaring, member); // throws the error that fits
    }

    /// <summary>Self for the reflective path: the object, or a boxed copy of an inline value.</summary>
    public object ReflectiveSelf(IntPtr L, object? checkedSelf) =>
        checkedSelf ?? (InlineAt(L, 1, out void* data) is { } iv ? iv.Box(data) : throw new InvalidOperationException("self is gone"));

    /// <summary>After a reflective call on a copy of an inline self: the copy goes back into the userdata.</summary>
    public static void WriteBackSelf(IntPtr L, object? checkedSelf, object self)
    {
        if (checkedSelf is null && InlineAt(L, 1, out void* data) is { } iv) iv.Store(self, data);
    }

    // ---- inline values ---------------------------------------------------------------------

    /// <summary>The inline value at idx and a pointer to its bytes, or null for anything else.</summary>
    public static InlineValue? InlineAt(IntPtr L, int idx, out void* data)
    {
        data = null;
        int* p = (int*)lua_touserdata(L, idx);
        if (p is null) return null;
        ulong length = lua_rawlen(L, idx);
        if (length <= (ulong)InlineValue.HeaderSize || p[0] != InlineValue.Magic
            || InlineValue.ForBinding(p[1]) is not { } iv || length != (ulong)(InlineValue.HeaderSize + iv.Size)) return null;
        data = (byte*)p + InlineValue.HeaderSize;
        return iv;
    }

    /// <summary>The bytes of the inline value of binding <paramref name="bindingId"/> at idx, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* InlineDataAt(IntPtr L, int idx, int bindingId, int size)
    {
        int* p = (int*)lua_touserdata(L, idx);
        if (p is null || lua_rawlen(L, idx) != (ulong)(InlineValue.HeaderSize + size)) return null;
        return p[0] == InlineValue.Magic && p[1] == bindingId ? (byte*)p + InlineValue.HeaderSize : null;
    }

    /// <summary>Self of a struct member (checked already) read out of its userdata.</summary>
    public static T ReadInline<T>(IntPtr L) => Unsafe.Read<T>((byte*)lua_touserdata(L, 1) + InlineValue.HeaderSize);

    /// <summary>Self of a struct member written back after a member that may change it.</summary>
    public static void WriteInline<T>(IntPtr L, T value) => Unsafe.Write((byte*)lua_touserdata(L, 1) + InlineValue.HeaderSize, value);

    public void PushInline<T>(IntPtr L, T value)
    {
        var iv = InlineOf<T>.Value!;
        byte* p = NewInline(L, iv);
        Unsafe.Write(p, value);
        PushMetatable(L, iv.Binding);
        lua_setmetatable(L, -2);
    }

    private void PushInlineBoxed(IntPtr L, object box, InlineValue iv)
    {
        iv.Store(box, NewInline(L, iv));
        PushMetatable(L, iv.Binding);
        lua_setmetatable(L, -2);
    }

    private static byte* NewInline(IntPtr L, InlineValue iv)
    {
        int* p = (int*)lua_newuserdatauv(L, (nuint)(InlineValue.HeaderSize + iv.Size), 0);
        p[0] = InlineValue.Magic;
        p[1] = iv.Binding.Id;
        return (byte*)p + InlineValue.HeaderSize;
    }

    /// <summary>The runtime type of the native value at idx without boxing it, or null.</summary>
    public Type? RuntimeTypeAt(IntPtr L, int idx)
    {
        int id = LiveId(L, idx);
        if (id > 0) return _objects[id]!.GetType();
        return InlineAt(L, idx, out _)?.Type;
    }

    // ---- arguments -------------------------------------------------------------------------

    /// <summary>Any argument the typed readers do not take: the reflective conversion (and its errors).</summary>
    public T ArgSlow<T>(IntPtr L, int idx, int argNo, string member) => (T)ConvertArgument(L, idx, typeof(T), argNo, member)!;

    /// <summary>The native object of the userdata at idx (no inline values), or null.</summary>
    public object? UserdataObject(IntPtr L, int idx)
    {
        int id = LiveId(L, idx);
        return id > 0 ? _objects[id] : null;
    }

    public double ArgDouble(IntPtr L, int idx, int argNo, string member) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumberx(L, idx, null) : ArgSlow<double>(L, idx, argNo, member);

    public float ArgFloat(IntPtr L, int idx, int argNo, string member) =>
        lua_type(L, idx) == LUA_TNUMBER ? (float)lua_tonumberx(L, idx, null) : ArgSlow<float>(L, idx, argNo, member);

    public bool ArgBool(IntPtr L, int idx, int argNo, string member) =>
        lua_type(L, idx) == LUA_TBOOLEAN ? lua_toboolean(L, idx) != 0 : ArgSlow<bool>(L, idx, argNo, member);

    public int ArgInt(IntPtr L, int idx, int argNo, string member) =>
        IntegerAt(L, idx, out long n) && n == (int)n ? (int)n : ArgSlow<int>(L, idx, argNo, member);

    public long ArgLong(IntPtr L, int idx, int argNo, string member) =>
        IntegerAt(L, idx, out long n) ? n : ArgSlow<long>(L, idx, argNo, member);

    /// <summary>A number with an integer value (a float like 3.0 included), as the reflective conversion takes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IntegerAt(IntPtr L, int idx, out long n)
    {
        int isInt = 0;
        n = lua_type(L, idx) == LUA_TNUMBER ? lua_tointegerx(L, idx, &isInt) : 0;
        return isInt != 0;
    }

    /// <summary>An enum from an integer (truncated to the enum's size, as Enum.ToObject does); names go the reflective way.</summary>
    public T ArgEnum<T>(IntPtr L, int idx, int argNo, string member) where T : unmanaged, Enum
    {
        if (!IntegerAt(L, idx, out long n)) return ArgSlow<T>(L, idx, argNo, member);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)n),
            2 => Unsafe.BitCast<short, T>((short)n),
            4 => Unsafe.BitCast<int, T>((int)n),
            _ => Unsafe.BitCast<long, T>(n),
        };
    }

    public string? ArgString(IntPtr L, int idx, int argNo, string member)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return _strings.Get(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return ArgSlow<string?>(L, idx, argNo, member);
    }

    public T ArgInline<T>(IntPtr L, int idx, int argNo, string member)
    {
        var iv = InlineOf<T>.Value!;
        byte* p = InlineDataAt(L, idx, iv.Binding.Id, iv.Size);
        return p is not null ? Unsafe.Read<T>(p) : ArgSlow<T>(L, idx, argNo, member);
    }

    // ---- results ---------------------------------------------------------------------------

    /// <summary>A call's result, an object of a sealed type that crosses as a userdata (none as nil).
    /// The lookup table may stay below it: a call's results are taken from the top of the stack.</summary>
    public void PushResultReference(IntPtr L, object? o, Type declared)
    {
        if (o is null)
        {
            lua_pushnil(L);
            return;
        }
        if (_ids.TryGetValue(new Identity(o), out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
            if (lua_rawgeti(L, -1, known) == LUA_TUSERDATA) return;
            lua_pop(L, 2);
        }
        PushObject(L, o, declared);
    }
}

/// <summary>The inline form of T, looked up once per type (a reflection cache, process-wide by nature).</summary>
internal static class InlineOf<T>
{
    public static readonly InlineValue? Value = typeof(T).IsValueType ? InlineValue.For(typeof(T)) : null;
}
