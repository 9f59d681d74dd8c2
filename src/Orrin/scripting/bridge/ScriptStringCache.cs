using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// Short Lua strings decoded once: a script passing the same text again (a name, a key) gets the
/// same native string back without allocating. Lua interns short strings, so a hit is found by
/// the string's address and confirmed by its bytes (an address may be reused by another text).
/// </summary>
internal sealed unsafe class ScriptStringCache
{
    private const int Slots = 256;
    private const int MaxBytes = 40; // Lua's own limit for interned strings

    private readonly IntPtr[] _address = new IntPtr[Slots];
    private readonly byte[]?[] _bytes = new byte[]?[Slots];
    private readonly string?[] _text = new string?[Slots];

    /// <summary>The Lua string at idx (a string, checked by the caller) as a native string.</summary>
    public string Get(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringbytes(L, idx, &len);
        var span = new ReadOnlySpan<byte>(p, (int)len);
        if (len > MaxBytes) return System.Text.Encoding.UTF8.GetString(span);
        int slot = (int)((ulong)(nint)p * 0x9E3779B97F4A7C15UL >> 56);
        if (_address[slot] == (IntPtr)p && _bytes[slot] is { } known && span.SequenceEqual(known)) return _text[slot]!;
        string text = System.Text.Encoding.UTF8.GetString(span);
        _address[slot] = (IntPtr)p;
        _bytes[slot] = span.ToArray();
        _text[slot] = text;
        return text;
    }
}
