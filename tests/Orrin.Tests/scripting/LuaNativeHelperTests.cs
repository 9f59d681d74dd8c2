/*
 * Exercises the native Lua helper at two levels. The allocator test works on a bare Lua state with
 * a LuaHeap of its own, so it can read the byte count while scripts fill, overrun and release the
 * memory; the setmetatable and load checks run scripts through the shared Env.
 */
using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Tests.Scripting;

/// <summary>The C helper built beside the framework: the capped allocator (and its managed
/// fallback) and setmetatable's usual case in C, which must behave as the prelude's function does.</summary>
public sealed unsafe class LuaNativeHelperTests : ScriptTest
{
    [Fact]
    public void TheHelperIsBuiltAndLoaded()
    {
        // The build compiles it with gcc (scripts/install-deps.sh installs it); without it scripts run slower.
        Assert.True(LuaNativeHelper.Loaded, "liborrin_luahelper was not built or not found beside the assembly");
        Assert.True(LuaHeap.IsNative);
        // Lua reports C for a function implemented in C and Lua for one written in Lua, so this
        // fails if a prelude function still stands in for one of the five.
        Assert.Equal("C C C C C", Env.DoString("""
            local function what(f) return debug.getinfo(f, 'S').what end
            return table.concat({ what(setmetatable), what(string.find), what(string.match), what(string.gmatch), what(string.gsub) }, ' ')
            """)[0]);
    }

    public static TheoryData<bool> Allocators => new() { true, false };

    [Theory]
    [MemberData(nameof(Allocators))]
    public void EitherAllocatorFailsPastTheCapCountsTheBytesAndFreesThem(bool native)
    {
        Assert.True(!native || LuaNativeHelper.Loaded, "liborrin_luahelper was not built"); // a null allocator would crash the process
        var alloc = native ? LuaNativeHelper.Allocator : LuaHeap.ManagedAllocator;
        // The cap is 4 * 1048576 = 4194304 bytes. The heap is handed to the state as allocator
        // data, so it must outlive the state.
        LuaHeap* heap = LuaHeap.Create(4L << 20);
        IntPtr L = lua_newstate(alloc, heap);
        try
        {
            fixed (byte* g = "_G\0"u8) luaL_requiref(L, g, Export("luaopen_base"), 1);
            fixed (byte* s = "string\0"u8) luaL_requiref(L, s, Export("luaopen_string"), 1);
            lua_settop(L, 0);
            Assert.Equal(LUA_OK, Run(L, "kept = string.rep('x', 1 << 20)"));
            long held = heap->Used;
            Assert.InRange(held, 1L << 20, 2L << 20); // the megabyte kept, and the libraries
            // One megabyte is already held, so eight more cannot fit under the cap of four; the
            // allocator must refuse, and Lua reports that as a memory error instead of ending the
            // process.
            Assert.Equal(LUA_ERRMEM, Run(L, "local t = {} for i = 1, 8 do t[i] = string.rep('y', 1 << 20) end"));
            Assert.InRange(heap->Used, 1, 4L << 20);
            Assert.Equal(LUA_OK, Run(L, "kept = nil collectgarbage()"));
            // Half a megabyte of slack is allowed, because the state may hold other new memory by
            // now.
            Assert.True(heap->Used < held - (1L << 20) / 2, $"the freed megabyte is counted back: {heap->Used} of {held}");
        }
        finally
        {
            lua_close(L);
            Assert.Equal(0, heap->Used); // every block freed through the same count
            LuaHeap.Free(heap);
        }
    }

    /// <summary>
    /// The last case needs __gc to be noticed when the metatable is set, or the finalizer would not
    /// run.
    /// </summary>
    [Theory]
    [InlineData("local mt = {} local t = {} return setmetatable(t, mt) == t and getmetatable(t) == mt", true)]
    [InlineData("local t = setmetatable({}, {}) setmetatable(t, nil) return getmetatable(t) == nil", true)]
    [InlineData("local t = setmetatable({}, {}) return setmetatable(t, { x = 1 }) == t and getmetatable(t).x == 1", true)]
    [InlineData("local t = {} return setmetatable(t, {}, 'more') == t", true)]
    [InlineData("local log = {} local mt = { __gc = function(o) log[1] = 'ran' end } setmetatable({}, mt) collectgarbage() collectgarbage() return log[1] == 'ran'", true)]
    public void SetmetatableGivesTheLibrarysResults(string chunk, bool expected) =>
        Assert.Equal(expected, Env.DoString(chunk)[0]);

    [Theory]
    [InlineData("setmetatable({})", "Logic.Meta:2: bad argument #2 to 'setmetatable' (nil or table expected, got no value)")]
    [InlineData("setmetatable(5, {})", "Logic.Meta:2: bad argument #1 to 'setmetatable' (table expected, got number)")]
    [InlineData("setmetatable({}, 'mt')", "Logic.Meta:2: bad argument #2 to 'setmetatable' (nil or table expected, got string)")]
    [InlineData("setmetatable(setmetatable({}, { __metatable = 1 }), {})", "Logic.Meta:2: cannot change a protected metatable")]
    public void SetmetatableErrorsNameTheScriptsLine(string call, string expected)
    {
        var ex = Assert.Throws<LuaScriptException>(() => Env.DoString("local x = 1\n" + call, "@Logic.Meta"));
        Assert.StartsWith(expected, ex.Message);
    }

    /// <summary>
    /// Clearing the stack drops the error message a failed call leaves, so runs can follow one
    /// another on the same state.
    /// </summary>
    private static int Run(IntPtr L, string chunk)
    {
        LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(chunk), "test");
        int status = lua_pcall(L, 0, 0, 0);
        lua_settop(L, 0);
        return status;
    }
}
