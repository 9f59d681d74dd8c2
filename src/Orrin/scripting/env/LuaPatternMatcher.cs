using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// Lua's pattern matching, rule for rule as its string library does it, for the searches that
/// library's own C matcher could spend unbounded time on: backtracking makes that work grow as a
/// power of the subject's length, and the budget hook cannot interrupt C code. This matcher asks
/// every few thousand steps whether the call was stopped and then ends with the call's error.
/// Works on the bytes of Lua strings in place (they end with a NUL, which the rules rely on as
/// the library does). One per environment, main thread only.
/// </summary>
internal sealed unsafe class LuaPatternMatcher
{
    public const int FlagFind = 1, FlagPlain = 2, FlagAnchor = 4;

    private const int MaxCaptures = 32, MaxDepth = 200;
    private const long CapUnfinished = -1, CapPosition = -2;
    private const int StepsPerCheck = 4096;
    private const byte Esc = (byte)'%';

    /// <summary>Work (single-character tests) the C matcher may be handed at most: a few milliseconds.</summary>
    public const double FastWork = 4e6;

    private readonly LuaEnv _env;
    private readonly byte*[] _capInit = new byte*[MaxCaptures];
    private readonly long[] _capLen = new long[MaxCaptures];
    private byte* _src, _srcEnd, _pEnd;
    private int _level, _depth, _steps;

    public LuaPatternMatcher(LuaEnv env) => _env = env;

    /// <summary>The longest subject the library's C matcher may search with <paramref name="p"/>
    /// (an unanchored search: every start, times every way each repeat can expand); as -(n + 1)
    /// for a pattern whose search may raise an error (captures, sets, %b, %f, back references,
    /// a trailing %, deep recursion).</summary>
    public static long FastSubjectLimit(ReadOnlySpan<byte> p)
    {
        int repeats = 0, optionals = 0, recursions = 0;
        bool mayRaise = false;
        for (int i = 0; i < p.Length; i++)
        {
            byte c = p[i];
            if (c == Esc)
            {
                if (i + 1 == p.Length) { mayRaise = true; break; }
                byte n = p[++i];
                if (n == (byte)'b' || (n >= (byte)'0' && n <= (byte)'9')) repeats++; // a scan or a compare the length of the subject
                if (n == (byte)'b' || n == (byte)'f' || (n >= (byte)'0' && n <= (byte)'9')) mayRaise = true;
            }
            else if (c is (byte)'*' or (byte)'+' or (byte)'-') { repeats++; recursions++; }
            else if (c == (byte)'?') { optionals++; recursions++; }
            else if (c is (byte)'(' or (byte)')' or (byte)'[') { mayRaise = true; recursions++; }
        }
        if (recursions > MaxDepth / 2) mayRaise = true;
        double perSubject = FastWork / ((p.Length + 1.0) * Math.Pow(2, Math.Min(optionals, 60)));
        long limit = perSubject < 1 ? 0 : (long)Math.Min(Math.Pow(perSubject, 1.0 / (repeats + 1)) - 1, int.MaxValue);
        limit = Math.Max(limit, 0);
        return mayRaise ? -(limit + 1) : limit;
    }

    /// <summary>scan(s, p, from, flags, last): the first match at or after the 0-based offset
    /// <paramref name="from"/> whose end is not <paramref name="last"/> (gmatch and gsub skip an
    /// empty match where the previous one ended). Pushes its 1-based start and end and its
    /// captures; nothing when there is none.</summary>
    public int Scan(IntPtr L, byte* s, long ls, byte* p, long lp, long from, int flags, long last)
    {
        _steps = 0;
        if ((flags & FlagPlain) != 0 || ((flags & FlagFind) != 0 && NoSpecials(p, lp)))
        {
            long at = PlainFind(s + from, ls - from, p, lp);
            if (at < 0) return 0;
            lua_pushinteger(L, from + at + 1);
            lua_pushinteger(L, from + at + lp);
            return 2;
        }
        bool anchor = (flags & FlagAnchor) != 0 && lp > 0 && *p == (byte)'^';
        if (anchor) { p++; lp--; }
        _src = s;
        _srcEnd = s + ls;
        _pEnd = p + lp;
        byte* s1 = s + from;
        byte* lastMatch = last < 0 ? null : s + last;
        do
        {
            _level = 0;
            _depth = MaxDepth;
            byte* e = Match(s1, p);
            if (e != null && e != lastMatch)
            {
                // Pushing a string may run a collection, and with it a finalizer that searches
                // again with this matcher: the captures are taken out first.
                int level = _level;
                byte** init = stackalloc byte*[MaxCaptures];
                long* len = stackalloc long[MaxCaptures];
                for (int i = 0; i < level; i++)
                {
                    if (_capLen[i] == CapUnfinished) throw new ScriptBindingException("unfinished capture");
                    init[i] = _capInit[i];
                    len[i] = _capLen[i];
                }
                lua_checkstack(L, level + 2);
                lua_pushinteger(L, s1 - s + 1);
                lua_pushinteger(L, e - s);
                for (int i = 0; i < level; i++)
                {
                    if (len[i] == CapPosition) lua_pushinteger(L, init[i] - s + 1);
                    else lua_pushlstring(L, init[i], (nuint)len[i]);
                }
                return 2 + level;
            }
        } while (s1++ < _srcEnd && !anchor);
        return 0;
    }

    private void Step()
    {
        if (++_steps < StepsPerCheck) return;
        _steps = 0;
        if (_env.StopMessage() is { } stop) throw new ScriptBindingException(stop);
    }

    private static bool NoSpecials(byte* p, long lp)
    {
        for (long i = 0; i < lp; i++)
            if (p[i] is (byte)'^' or (byte)'$' or (byte)'*' or (byte)'+' or (byte)'?' or (byte)'.' or (byte)'(' or (byte)'[' or (byte)'%' or (byte)'-') return false;
        return true;
    }

    // A plain search in slices, so that a long needle over a long subject still stops with the call.
    private long PlainFind(byte* s, long ls, byte* p, long lp)
    {
        if (lp == 0) return 0;
        if (lp > ls) return -1;
        var needle = new ReadOnlySpan<byte>(p, (int)Math.Min(lp, int.MaxValue));
        long slice = Math.Max(1 << 16, (long)(FastWork * 16 / lp));
        for (long start = 0; start <= ls - lp; start += slice)
        {
            long span = Math.Min(slice + lp - 1, ls - start);
            int at = new ReadOnlySpan<byte>(s + start, (int)span).IndexOf(needle);
            if (at >= 0) return start + at;
            if (_env.StopMessage() is { } stop) throw new ScriptBindingException(stop);
        }
        return -1;
    }

    private byte* Match(byte* s, byte* p)
    {
        if (_depth-- == 0) throw new ScriptBindingException("pattern too complex");
        byte* result;
        while (true)
        {
            Step();
            if (p == _pEnd) { result = s; break; }
            byte c = *p;
            if (c == (byte)'(')
            {
                result = p[1] == (byte)')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                break;
            }
            if (c == (byte)')') { result = EndCapture(s, p + 1); break; }
            if (c == (byte)'$' && p + 1 == _pEnd) { result = s == _srcEnd ? s : null; break; }
            if (c == Esc && p[1] == (byte)'b')
            {
                s = MatchBalance(s, p + 2);
                if (s != null) { p += 4; continue; }
                result = null;
                break;
            }
            if (c == Esc && p[1] == (byte)'f')
            {
                p += 2;
                if (*p != (byte)'[') throw new ScriptBindingException("missing '[' after '%f' in pattern");
                byte* ep = ClassEnd(p);
                int previous = s == _src ? 0 : s[-1];
                int current = *s;
                if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(current, p, ep - 1)) { p = ep; continue; }
                result = null;
                break;
            }
            if (c == Esc && p[1] >= (byte)'0' && p[1] <= (byte)'9')
            {
                s = MatchCapture(s, p[1]);
                if (s != null) { p += 2; continue; }
                result = null;
                break;
            }
            byte* end = ClassEnd(p);
            if (!SingleMatch(s, p, end))
            {
                if (*end == (byte)'*' || *end == (byte)'?' || *end == (byte)'-') { p = end + 1; continue; }
                result = null;
                break;
            }
            byte q = *end;
            if (q == (byte)'?')
            {
                byte* r = Match(s + 1, end + 1);
                if (r != null) { result = r; break; }
                p = end + 1;
                continue;
            }
            if (q == (byte)'+') { result = MaxExpand(s + 1, p, end); break; }
            if (q == (byte)'*') { result = MaxExpand(s, p, end); break; }
            if (q == (byte)'-') { result = MinExpand(s, p, end); break; }
            s++;
            p = end;
        }
        _depth++;
        return result;
    }

    private byte* MaxExpand(byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(s + i, p, ep)) { i++; Step(); }
        while (i >= 0)
        {
            byte* r = Match(s + i, ep + 1);
            if (r != null) return r;
            i--;
        }
        return null;
    }

    private byte* MinExpand(byte* s, byte* p, byte* ep)
    {
        while (true)
        {
            byte* r = Match(s, ep + 1);
            if (r != null) return r;
            if (SingleMatch(s, p, ep)) s++;
            else return null;
        }
    }

    private byte* StartCapture(byte* s, byte* p, long what)
    {
        int level = _level;
        if (level >= MaxCaptures) throw new ScriptBindingException("too many captures");
        _capInit[level] = s;
        _capLen[level] = what;
        _level = level + 1;
        byte* r = Match(s, p);
        if (r == null) _level--;
        return r;
    }

    private byte* EndCapture(byte* s, byte* p)
    {
        int l = CaptureToClose();
        _capLen[l] = s - _capInit[l];
        byte* r = Match(s, p);
        if (r == null) _capLen[l] = CapUnfinished;
        return r;
    }

    private int CaptureToClose()
    {
        for (int level = _level - 1; level >= 0; level--)
            if (_capLen[level] == CapUnfinished) return level;
        throw new ScriptBindingException("invalid pattern capture");
    }

    private byte* MatchCapture(byte* s, byte digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= _level || _capLen[l] == CapUnfinished) throw new ScriptBindingException($"invalid capture index %{l + 1}");
        ulong len = (ulong)_capLen[l];
        if ((ulong)(_srcEnd - s) >= len && new ReadOnlySpan<byte>(_capInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len)))
            return s + len;
        return null;
    }

    private byte* MatchBalance(byte* s, byte* p)
    {
        if (p >= _pEnd - 1) throw new ScriptBindingException("malformed pattern (missing arguments to '%b')");
        if (*s != *p) return null;
        byte b = p[0], e = p[1];
        int cont = 1;
        while (++s < _srcEnd)
        {
            Step();
            if (*s == e) { if (--cont == 0) return s + 1; }
            else if (*s == b) cont++;
        }
        return null;
    }

    private byte* ClassEnd(byte* p)
    {
        byte c = *p++;
        if (c == Esc)
        {
            if (p == _pEnd) throw new ScriptBindingException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == (byte)'[')
        {
            if (*p == (byte)'^') p++;
            do
            {
                if (p == _pEnd) throw new ScriptBindingException("malformed pattern (missing ']')");
                if (*(p++) == Esc && p < _pEnd) p++;
            } while (*p != (byte)']');
            return p + 1;
        }
        return p;
    }

    private bool SingleMatch(byte* s, byte* p, byte* ep)
    {
        if (s >= _srcEnd) return false;
        int c = *s;
        return *p switch
        {
            (byte)'.' => true,
            Esc => MatchClass(c, p[1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => *p == c,
        };
    }

    private static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (p[1] == (byte)'^') { sig = false; p++; }
        while (++p < ec)
        {
            if (*p == Esc)
            {
                p++;
                if (MatchClass(c, *p)) return sig;
            }
            else if (p[1] == (byte)'-' && p + 2 < ec)
            {
                p += 2;
                if (p[-2] <= c && c <= *p) return sig;
            }
            else if (*p == c) return sig;
        }
        return !sig;
    }

    // The C locale's character classes, which Lua's own matcher uses.
    private static bool MatchClass(int c, int cl)
    {
        bool res;
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c == ' ' || c is >= 9 and <= 13; break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            default: return cl == c;
        }
        if (cl is >= 'A' and <= 'Z') res = !res;
        return res;
    }

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
