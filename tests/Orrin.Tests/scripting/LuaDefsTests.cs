/*
 * Runs the luadefs command in-process and checks the Lua annotation file it writes. Generate
 * produces the file in a temporary folder; the tests then compare it with the types in ScriptApi,
 * compile it as Lua and let LuaAnnotationResolver look for names without a definition. Further
 * tests check the resolver itself on small inputs, the editor settings shipped with the demo
 * scripts, and the command's answer to a missing argument.
 */
using Orrin.Tests.Tools;
using Orrin.DevTools;

namespace Orrin.Tests.Scripting;

public sealed class LuaDefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orrin-luadefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Generate()
    {
        // The defs folder does not exist yet, so a successful run also shows that the command
        // creates the folders it needs.
        string path = Path.Combine(_dir, "defs", "orrin.lua");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "luadefs", path }, output, error));
        Assert.Contains("types", output.ToString());
        // No partial file may be left beside the finished one.
        Assert.False(File.Exists(path + ".part"));
        return File.ReadAllText(path);
    }

    [Fact]
    public void DefinitionsCoverEveryVisibleTypeAndAreValidLua()
    {
        string defs = Generate();
        using var env = new LuaEnv();
        env.Global.Set("defs", defs);
        // load compiles the text without running it. It returns a function and no error for valid
        // Lua, hence true and null; for invalid Lua the second value would show the message in the
        // test output.
        Assert.Equal(new object?[] { true, null }, env.DoString("local f, err = load(defs) return f ~= nil, err"));
        foreach (var (name, type) in ScriptApi.Types)
            Assert.Contains($"---@class CS.{name}", defs.Replace("---@alias " + name, "---@class CS." + name));
        Assert.Contains("---@field Find fun(self: Orrin.Engine.SceneObject, path: string): Orrin.Engine.SceneObject", defs);
        Assert.Contains("---@overload fun(name?: string): Orrin.Engine.SceneObject", defs);
        Assert.Contains("---@field ReceivePkgHandle fun(payload: string)", defs);
        Assert.Contains("---@operator add(System.Numerics.Vector3): System.Numerics.Vector3", defs);
        Assert.Contains("---@type Orrin.Engine.SceneObject\n__Main = nil", defs.Replace("\r\n", "\n"));
        Assert.DoesNotContain("GetType", defs);
        Assert.DoesNotContain("OpenFile", defs);
    }

    [Fact]
    public void EveryTypeNameTheDefinitionsUseIsDefinedAndGenericLookupsGiveTheAskedType()
    {
        string defs = Generate();
        var result = LuaAnnotationResolver.Resolve(defs);
        Assert.Empty(result.Unresolved);
        // An empty list of unresolved names would also result if the resolver had recognised
        // nothing, so a minimum number of checked expressions is required.
        Assert.True(result.TypeExpressions > 1000, $"only {result.TypeExpressions} type expressions were checked");
        foreach (var (name, type) in ScriptApi.Types)
        {
            // Reflection reports a static class as both abstract and sealed. It has no instances,
            // so only its table under CS is expected and no type for objects.
            if (!(type.IsAbstract && type.IsSealed)) Assert.Contains(name, result.Defined); // objects, or the enum's or callback's alias
            Assert.Contains("CS." + name, result.Defined);                                 // and the type's table under CS
        }
        string text = defs.Replace("\r\n", "\n");
        Assert.Contains("---@generic T : Orrin.Engine.SceneComponent\n---@param type T the type's table, e.g. CS.Orrin.Engine.Camera\n---@return T\nfunction Orrin_Engine_SceneObject:GetComponent(type) end", text);
        Assert.Contains("---@class CS.Orrin.Engine.Camera : Orrin.Engine.Camera", text);
        Assert.Contains("---@alias Orrin.Engine.KeyCode integer|'None'|'A'|", text);
    }

    [Fact]
    public void TheShippedEditorSetupFindsTheDefinitionsAndEveryRequireOfTheDemo()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Orrin.slnx"))) root = root.Parent!;
        string lua = Path.Combine(root.FullName, "content", "lua");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(lua, ".luarc.json")));
        var config = json.RootElement;
        Assert.Equal("Lua 5.4", config.GetProperty("runtime.version").GetString());
        string library = config.GetProperty("workspace.library")[0].GetString()!;
        // The configured library path is relative to content/lua; GetFullPath resolves it to an
        // absolute path that can be compared.
        Assert.Equal(Path.Combine(root.FullName, "build", "luadefs"), Path.GetFullPath(Path.Combine(lua, library))); // where the docs generate them
        var patterns = config.GetProperty("runtime.path").EnumerateArray().Select(p => p.GetString()!).ToList();

        // Matches single-quoted requires with or without a parenthesis, such as require 'A.B' and
        // require('A.B'). Names in double quotes or built at run time are not collected.
        var requires = Directory.GetFiles(lua, "*.lua.txt", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), @"require[ (]*'([A-Za-z0-9_.]+)'").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Guards the loop below, which would pass without checking anything if the search found no
        // requires.
        Assert.True(requires.Count >= 5);
        // Dots become slashes and the result replaces the question mark of each pattern, so
        // Framework.Screens is looked up as Framework/Screens. One pattern that leads to an
        // existing file is enough.
        foreach (var module in requires)
            Assert.True(patterns.Any(p => File.Exists(Path.Combine(lua, p.Replace("?", module.Replace('.', '/'))))), $"the editor does not find {module}");
    }

    /// <summary>
    /// Each line holds exactly one undefined name in a different position: field type, function
    /// parameter, alias and table literal. A is defined by the text put in front, so it must not be
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("---@field Missing Orrin.Nowhere", "Orrin.Nowhere")]
    [InlineData("---@field F fun(self: A, type: Gone): A", "Gone")]
    [InlineData("---@alias Handler fun(obj: CS.System.Action_Nothing)", "CS.System.Action_Nothing")]
    [InlineData("---@field Items { Count: integer, [integer]: Lost } read-only", "Lost")]
    public void TheResolverFindsADanglingName(string line, string missing)
    {
        var result = LuaAnnotationResolver.Resolve("---@class A\n---@field x integer read-only\n" + line);
        Assert.Equal(new[] { missing }, result.Unresolved.Select(u => u.Name));
    }

    [Fact]
    public void WithoutAnOutputFileTheCommandExplainsItself()
    {
        var error = new StringWriter();
        // Wrong usage gives exit code 2 and the usage text on the error writer, where a successful
        // run gives 0.
        Assert.Equal(2, Program.Run(new[] { "luadefs" }, new StringWriter(), error));
        Assert.Contains("orrin-tools luadefs OUT", error.ToString());
    }
}
