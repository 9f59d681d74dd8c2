/*
 * Runs short Lua chunks in a fresh LuaEnv per test and checks what comes back to C#. Some chunks
 * ask for things a script must not have and expect nil or an error; one asks for ordinary library
 * functions and expects them to be there. Results arrive as an array with one slot per Lua return
 * value, where nil reads as null. xUnit builds a new instance for each case and disposes it
 * afterwards, so no case sees globals left by another.
 */
namespace Orrin.Tests.Scripting;

/// <summary>What a script must not reach: files, processes, the environment, native libraries,
/// bytecode, the registry and the reflective CLR bridge.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("io")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.sethook")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getupvalue")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("require('os').execute")]
    [InlineData("require('debug').getregistry")]
    [InlineData("package.loaded.io")]
    public void EscapeIsAbsent(string expression)
    {
        // A dotted expression such as os.execute yields nil only if os itself is still a table;
        // without the table, indexing raises an error and the case fails.
        Assert.Null(_env.DoString("return " + expression)[0]);
    }

    [Fact]
    public void WhatGameScriptsUseStays()
    {
        var r = _env.DoString("return type(os.time()), type(os.clock()), type(debug.traceback), type(string.format), " +
                              "type(coroutine.wrap), type(utf8.char), type(math.floor), type(table.concat), type(collectgarbage)");
        // The first two values are types of results, "number", and are mapped to "function" so one
        // assertion covers the whole array.
        Assert.All(r, v => Assert.Equal("function", v is "number" ? "function" : v));
    }

    [Fact]
    public void BinaryChunksAreRefused()
    {
        // string.dump produces a binary chunk, and load reports refusal by returning nil and a
        // message instead of raising.
        var r = _env.DoString("local f, err = load(string.dump(function() return 1 end)) return f, err");
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!);
    }

    [Fact]
    public void AMissingModuleProbesNoFiles()
    {
        string dir = Directory.CreateTempSubdirectory("orrin-lua").FullName;
        string cwd = Environment.CurrentDirectory;
        try
        {
            // The module lies in the working directory, where Lua's usual ./?.lua pattern would
            // find it.
            File.WriteAllText(Path.Combine(dir, "Sneaky.lua"), "return 'from disk'");
            Environment.CurrentDirectory = dir;
            var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("require 'Sneaky'"));
            Assert.Contains("module 'Sneaky' not found", ex.Message);
            Assert.Equal(new object?[] { "", "", 1L }, _env.DoString("return package.path, package.cpath, #package.searchers - 1"));
        }
        finally
        {
            // The working directory belongs to the whole process, so it goes back before the
            // temporary one is deleted.
            Environment.CurrentDirectory = cwd;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void NativeObjectMetatablesAreLocked()
    {
        // A __metatable field makes getmetatable return that field's value and setmetatable raise,
        // hence a name in slot 0 and pcall's false in slot 1.
        var r = _env.DoString("local v = CS.System.Numerics.Vector3(1, 2, 3) return getmetatable(v), pcall(setmetatable, CS.Orrin.Engine.MathUtil, {})");
        Assert.Equal("System.Numerics.Vector3", r[0]);
        Assert.Equal(false, r[1]);
    }
}
