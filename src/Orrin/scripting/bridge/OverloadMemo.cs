using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// The overloads a method group chose lately, by what the arguments were: their Lua types, whether
/// a number is an integer, whether a string is short, the native type of a userdata. Those decide
/// every weighing of an argument against a parameter (tables, which may be type arguments, are
/// never remembered), so the same kinds of arguments get the same overload without weighing them
/// again. One per group and environment: only its main thread uses it.
/// </summary>
internal sealed unsafe class OverloadMemo
{
    public const int MaxArgs = 4;
    private const int Slots = 2;

    private readonly int[] _count = new int[Slots];
    private readonly int[] _features = new int[Slots];
    private readonly Type?[] _types = new Type?[Slots * MaxArgs];
    private readonly Overload?[] _chosen = new Overload?[Slots];
    private int _next;

    /// <summary>What the arguments are, packed; false when they cannot be remembered.</summary>
    public static bool Describe(ObjectBridge bridge, IntPtr L, int first, int count, Span<Type?> types, out int features)
    {
        features = 0;
        if (count > MaxArgs) return false;
        for (int i = 0; i < count; i++)
        {
            int idx = first + i, code;
            switch (lua_type(L, idx))
            {
                case LUA_TNIL: code = 1; break;
                case LUA_TBOOLEAN: code = 2; break;
                case LUA_TNUMBER:
                    if (lua_isinteger(L, idx) != 0) code = 3;
                    else
                    {
                        int isInt;
                        lua_tointegerx(L, idx, &isInt);
                        code = isInt != 0 ? 4 : 5;
                    }
                    break;
                case LUA_TSTRING: code = lua_rawlen(L, idx) <= 4 ? 6 : 7; break;
                case LUA_TUSERDATA:
                    types[i] = bridge.RuntimeTypeAt(L, idx);
                    code = types[i] is not null ? 8 : bridge.IsStaleHandle(L, idx) ? 9 : 10;
                    break;
                case LUA_TFUNCTION: code = 11; break;
                case LUA_TTHREAD: code = 12; break;
                case LUA_TLIGHTUSERDATA: code = 13; break;
                default: return false; // tables
            }
            features |= code << (4 * i);
        }
        return true;
    }

    public Overload? Find(int count, int features, ReadOnlySpan<Type?> types)
    {
        for (int s = 0; s < Slots; s++)
        {
            if (_chosen[s] is null || _count[s] != count || _features[s] != features) continue;
            bool same = true;
            for (int i = 0; i < count && same; i++) same = ReferenceEquals(_types[s * MaxArgs + i], types[i]);
            if (same) return _chosen[s];
        }
        return null;
    }

    public void Remember(int count, int features, ReadOnlySpan<Type?> types, Overload chosen)
    {
        int s = _next;
        _next = (_next + 1) % Slots;
        _count[s] = count;
        _features[s] = features;
        for (int i = 0; i < MaxArgs; i++) _types[s * MaxArgs + i] = i < count ? types[i] : null;
        _chosen[s] = chosen;
    }
}
