/*
 * Binds the Lua library in two ways that share one loaded module: frequent calls go through
 * function pointers resolved once when the class initialises, the rest through plain imports. Thin
 * inlined wrappers give the pointers their C names, so callers need not know which way a call
 * takes. Above them sit the macros of lua.h and helpers that move strings, bytes and table fields
 * across the Lua stack. Constants and the debug record must agree with the headers the library was
 * built from, since nothing checks them at run time.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security;

namespace Orrin;

/// <summary>
/// The Lua 5.4 C API, called directly: strings cross as UTF-8 bytes that we encode and decode
/// ourselves, and C functions are unmanaged function pointers, so hot calls allocate nothing.
/// Calls marked with SuppressGCTransition neither allocate in Lua nor call back into managed code.
/// </summary>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Must stay above the pointers below: static initialisers run in textual order, and GetExport
    /// would otherwise get a zero handle. A missing library or export throws here and makes the
    /// whole class unusable.
    /// </summary>
    private static readonly IntPtr s_library = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);

    // The calls of every script call go through function pointers: cheaper than import stubs.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> p_gettop =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(s_library, "lua_gettop");
    /// <summary>
    /// lua_settop runs script code only for slots marked to-be-closed, and no import here marks
    /// one; that is what allows the suppressed transition.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_settop =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(s_library, "lua_settop");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> p_rawgeti =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)NativeLibrary.GetExport(s_library, "lua_rawgeti");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> p_pushnumber =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)NativeLibrary.GetExport(s_library, "lua_pushnumber");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> p_pushinteger =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)NativeLibrary.GetExport(s_library, "lua_pushinteger");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_pushboolean =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(s_library, "lua_pushboolean");
    /// <summary>
    /// Needs the full GC transition: the call runs scripts, which may take long and call back into
    /// managed code.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, nint, IntPtr, int> p_pcallk =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, nint, IntPtr, int>)NativeLibrary.GetExport(s_library, "lua_pcallk");

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_pushvalue =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(s_library, "lua_pushvalue");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> p_rotate =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibrary.GetExport(s_library, "lua_rotate");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_type =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(s_library, "lua_type");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> p_tonumberx =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)NativeLibrary.GetExport(s_library, "lua_tonumberx");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> p_tointegerx =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)NativeLibrary.GetExport(s_library, "lua_tointegerx");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_toboolean =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(s_library, "lua_toboolean");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_isinteger =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(s_library, "lua_isinteger");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> p_rawlen =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)NativeLibrary.GetExport(s_library, "lua_rawlen");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> p_touserdata =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)NativeLibrary.GetExport(s_library, "lua_touserdata");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> p_pushnil =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)NativeLibrary.GetExport(s_library, "lua_pushnil");
    // lua_tolstring for a value that is a string already: nothing converted, nothing allocated.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> p_tostringbytes =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)NativeLibrary.GetExport(s_library, "lua_tolstring");

    /// <summary>
    /// lua_pcall gives LUA_OK or an error code; LUA_YIELD comes from lua_resume and lua_status.
    /// LUA_ERRERR means that the message handler itself failed.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// LUA_TNONE marks an index beyond the top of the stack, which is different from a slot holding
    /// nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    /// <summary>
    /// Keeps every result, so the caller has to work out the count from lua_gettop, as
    /// LuaEnv.DoString does.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// A pseudo-index derived from Lua's stack limit of 1,000,000, giving -1001000; a library built
    /// with another limit would not recognise it.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const long LUA_RIDX_MAINTHREAD = 1, LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes: 2500 bytes in use
    /// read as 2 and 452.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for nil and stores nothing; luaL_unref ignores both negative
    /// values, so they can be released without effect.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;
    /// <summary>Stack slots a C function may use without asking for more.</summary>
    public const int LUA_MINSTACK = 20;

    /// <summary>
    /// Upvalues count from 1 and lie below the registry index: the first is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// Uses the library's own allocator, so such a state is not counted or capped by LuaHeap;
    /// LuaEnv goes through lua_newstate instead.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Returns zero when the allocator cannot supply the first block. Lua passes ud to every
    /// allocator call, so it has to outlive lua_close.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    /// <summary>
    /// Runs the finalizers still pending, so script code and callbacks can run during the close.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged[Cdecl]<IntPtr, int> openf, int glb);
    /// <summary>Address of an exported C function of the Lua library (the luaopen_* openers).</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Export(string name) =>
        (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(s_library, name);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_gettop(IntPtr L) => p_gettop(L);
    /// <summary>
    /// A negative index counts from the top: -1 changes nothing and -2 drops one value, which is
    /// what lua_pop builds on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_settop(IntPtr L, int idx) => p_settop(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushvalue(IntPtr L, int idx) => p_pushvalue(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rotate(IntPtr L, int idx, int n) => p_rotate(L, idx, n);
    /// <summary>
    /// Pseudo-indices such as the registry come back unchanged.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow, instead of raising an error.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Pops n values from one thread and pushes them on another; both must belong to the same
    /// state.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_type(IntPtr L, int idx) => p_type(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double lua_tonumberx(IntPtr L, int idx, int* isnum) => p_tonumberx(L, idx, isnum);
    /// <summary>
    /// Takes integers, floats with an exact integer value and strings that convert: 3.0 and "3"
    /// give 3. For 3.5 it returns 0 with *isnum set to 0, so only isnum tells a failure from a real
    /// zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static long lua_tointegerx(IntPtr L, int idx, int* isnum) => p_tointegerx(L, idx, isnum);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_toboolean(IntPtr L, int idx) => p_toboolean(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_isinteger(IntPtr L, int idx) => p_isinteger(L, idx);
    /// <summary>
    /// Changes a number in its slot into a string, which confuses lua_next when the slot holds the
    /// key. The pointer holds only while the string is reachable from Lua.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// Only for a slot known to hold a string: a number would be converted, which allocates, and
    /// this call skips the GC transition.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static byte* lua_tostringbytes(IntPtr L, int idx, nuint* len) => p_tostringbytes(L, idx, len);
    /// <summary>
    /// Ignores __len: the byte count of a string, a border of a table, the block size of a
    /// userdata, otherwise 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static ulong lua_rawlen(IntPtr L, int idx) => p_rawlen(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_touserdata(IntPtr L, int idx) => p_touserdata(L, idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnil(IntPtr L) => p_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnumber(IntPtr L, double n) => p_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushinteger(IntPtr L, long n) => p_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushboolean(IntPtr L, int b) => p_pushboolean(L, b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    /// <summary>
    /// Lua makes its own copy, so the caller's buffer may be reused or unpinned on return.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and keeps them as the closure's upvalues, reached through UpvalueIndex.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    /// <summary>
    /// Replaces the key on top with the value found. No metamethod runs and nothing is allocated,
    /// unlike lua_rawset below, which may have to grow the table.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_rawgeti(IntPtr L, int idx, long n) => p_rawgeti(L, idx, n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Leave the key in place for the next step and pop only the value.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Unprotected: an error goes to the nearest enclosing protected call, or to the panic function
    /// when there is none.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_callk(IntPtr L, int nargs, int nresults, nint ctx, IntPtr k);
    /// <summary>
    /// Pops the value only on success; a null result leaves it on the stack. For a freshly loaded
    /// chunk, upvalue 1 is its global environment.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
    /// <summary>
    /// errfunc is the stack slot of the message handler, or 0 for none. Function and arguments are
    /// popped either way, and an error leaves just its message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, nint ctx, IntPtr k) => p_pcallk(L, nargs, nresults, errfunc, ctx, k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Returns LUA_YIELD when the coroutine paused and LUA_OK when it finished; *nres tells how
    /// many values it left on its own stack.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    /// <summary>
    /// A collection or a step frees objects through the allocator and may run finalizers, so it
    /// needs the full transition.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int arg);
    /// <summary>
    /// Pops the value and returns its key in table t.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Puts the key back for reuse by a later luaL_ref. Releasing one twice would let two later
    /// references share a slot.
    /// </summary>
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// The hook runs after every count instructions.
    /// </summary>
    public const int LUA_MASKCOUNT = 1 << 3;
    /// <summary>The one call that may come from another thread: it only stores the hook and flags the running frames.</summary>
    [DllImport(Lib)] public static extern void lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> f, int mask, int count);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookmask(IntPtr L);

    /// <summary>lua_Debug of lua.h (5.4), the fields this side reads.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LuaDebug
    {
        /// <summary>
        /// Order and types follow the C struct exactly, because Lua writes through the pointer: a
        /// missing or narrower field would shift the later ones or let Lua write past the end.
        /// </summary>
        public int Event;
        public byte* Name, NameWhat, What, Source;
        /// <summary>
        /// Source may contain zero bytes, so its length is given separately.
        /// </summary>
        public nuint SourceLength;
        /// <summary>
        /// CurrentLine is -1 where there is no line information, as in a C function.
        /// </summary>
        public int CurrentLine, LineDefined, LastLineDefined;
        public byte Upvalues, Parameters, IsVararg, IsTailCall;
        public ushort FirstTransferred, Transferred;
        /// <summary>
        /// Includes the terminating zero; the size must equal the library's LUA_IDSIZE.
        /// </summary>
        public fixed byte ShortSource[60];
        /// <summary>
        /// Belongs to Lua: it ties the record to a running call and is what lua_getinfo starts
        /// from.
        /// </summary>
        public IntPtr CallInfo;
    }

    /// <summary>
    /// Fills only the fields that the letters in what select. With a leading '&gt;' it pops a
    /// function from the stack and describes that one instead of a running call.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);

    // Macros of lua.h, spelled out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Moves the top value down to idx: with a, b, c and idx 1 the stack becomes c, a, b. An idx of
    /// -2 swaps the top two.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        // Carries the value to the top and shifts those above it down: a, b, c with idx 1 becomes
        // b, c, a, and the pop drops a.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Passes no continuation, so a script cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, 0, IntPtr.Zero);

    /// <summary>The LUA_EXTRASPACE bytes in front of every state; new threads copy the main one's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint* ExtraSpace(IntPtr L) => (nint*)((byte*)L - sizeof(nint));

    /// <summary>Pushes a UTF-8 copy of <paramref name="s"/>; short texts are encoded on the stack.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        // Null becomes nil, not an empty string.
        if (s is null) { lua_pushnil(L); return; }
        // The bound is (length + 1) * 3: 169 characters give 510 and stay on the stack, 170 give
        // 513 and take a rented array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // The rented array may be longer than asked for, so n and not its length is what Lua
            // gets.
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public static int lua_getglobal(IntPtr L, string name)
    {
        // Always on the stack, at about three bytes a character, so this is meant for short names.
        // Lua reads the name up to its first NUL.
        Span<byte> z = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, z);
        z[n] = 0;
        fixed (byte* p = z) return lua_getglobal(L, p);
    }

    /// <summary>Pops the top value into the global <paramref name="name"/>.</summary>
    public static void SetGlobal(IntPtr L, string name)
    {
        Span<byte> z = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, z);
        z[n] = 0;
        // The assignment honours a __newindex on the global table, unlike SetField, which is raw.
        fixed (byte* p = z) lua_setglobal(L, p);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, which Lua accepts with length 0 as the empty
        // string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Lua string (or number) at idx decoded as UTF-8; null for other types.</summary>
    public static string? ToStringUtf8(IntPtr L, int idx)
    {
        // Checked first, so that values of other types give null. A number passes and is turned
        // into a string in its slot by the call below.
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Bytes that are not valid UTF-8 decode to replacement characters; use ToBytes where they
        // matter.
        return p is null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of the Lua string at idx (binary safe).</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // Numbers give null here, unlike in ToStringUtf8, so the slot is never converted.
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static void SetField(IntPtr L, int tableIdx, string key)
    {
        // Made absolute before the key is pushed, which would shift a relative index. With the
        // table at -2 and the value on top, the key goes on last, is moved below the value, and
        // lua_rawset pops both.
        tableIdx = lua_absindex(L, tableIdx);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, tableIdx);
    }

    public static int GetField(IntPtr L, int tableIdx, string key)
    {
        // An index of -1 would name the key itself after the push. The read is raw: a missing
        // field pushes nil and returns LUA_TNIL, and the caller has one value to pop either way.
        tableIdx = lua_absindex(L, tableIdx);
        PushString(L, key);
        return lua_rawget(L, tableIdx);
    }
}
