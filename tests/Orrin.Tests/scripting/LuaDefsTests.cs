/*
 * Checks the Lua annotation file that the luadefs command writes for script editors. Generate runs
 * the command in process into a temporary folder and returns the text, which the tests compile as
 * Lua, search for exact annotation lines and resolve name by name with LuaAnnotationResolver.
 * Further tests cover the shipped .luarc.json, the ids that link XML documentation to members, the
 * resolver itself and the command's usage message. Many expected strings repeat API signatures and
 * summaries word for word, so a change to those has to be made here as well.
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
        // The defs folder does not exist yet, so the command has to create it; having it separate
        // also lets the listing below show exactly what the command left behind.
        string path = Path.Combine(_dir, "defs", "orrin.lua");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "luadefs", path }, output, error));
        Assert.Contains("types", output.ToString());
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left
        return File.ReadAllText(path);
    }

    [Fact]
    public void DefinitionsCoverEveryVisibleTypeAndAreValidLua()
    {
        string defs = Generate();
        using var env = new LuaEnv();
        env.Global.Set("defs", defs);
        // Lua's load compiles without running and returns nil plus a message on a syntax error.
        // Asking for both values puts that message into the failure output.
        Assert.Equal(new object?[] { true, null }, env.DoString("local f, err = load(defs) return f ~= nil, err"));
        // Some types are written as an alias instead of a class. The Replace turns such an alias
        // line into the class form, so that one search serves both kinds.
        foreach (var (name, type) in ScriptApi.Types)
            Assert.Contains($"---@class CS.{name}", defs.Replace("---@alias " + name, "---@class CS." + name));
        Assert.Contains("---@field Find fun(self: Orrin.Engine.SceneObject, path: string): Orrin.Engine.SceneObject", defs);
        Assert.Contains("---@overload fun(name?: string): Orrin.Engine.SceneObject", defs);
        Assert.Contains("---@field ReceivePkgHandle fun(payload: string)", defs);
        Assert.Contains("---@operator add(System.Numerics.Vector3): System.Numerics.Vector3", defs);
        // The expected text spans two lines, so line endings are brought to a bare newline first.
        Assert.Contains("---@type Orrin.Engine.SceneObject\n__Main = nil", defs.Replace("\r\n", "\n"));
        // These names must be absent from the whole text, descriptions included, so mentioning one
        // in a summary that is exported would also fail here.
        Assert.DoesNotContain("GetType", defs);
        Assert.DoesNotContain("OpenFile", defs);
    }

    [Fact]
    public void EveryTypeNameTheDefinitionsUseIsDefinedAndGenericLookupsGiveTheAskedType()
    {
        string defs = Generate();
        var result = LuaAnnotationResolver.Resolve(defs);
        Assert.Empty(result.Unresolved);
        // Guards the check above: a resolver that recognised next to nothing would report no
        // unresolved names either.
        Assert.True(result.TypeExpressions > 1000, $"only {result.TypeExpressions} type expressions were checked");
        foreach (var (name, type) in ScriptApi.Types)
        {
            // Reflection shows a static class as both abstract and sealed. It has no instances, so
            // it needs no object type and just its table under CS is required.
            if (!(type.IsAbstract && type.IsSealed)) Assert.Contains(name, result.Defined); // objects, or the enum's or callback's alias
            Assert.Contains("CS." + name, result.Defined);                                 // and the type's table under CS
        }
        string text = defs.Replace("\r\n", "\n");
        // The generic parameter ties the result to the table passed in: asking with
        // CS.Orrin.Engine.Camera gives a Camera or nil, because the CS class is declared as
        // derived from the object's class, as checked further down.
        Assert.Contains("---@generic T : Orrin.Engine.SceneComponent\n---@param type T the type's table, e.g. CS.Orrin.Engine.Camera\n---@return T?\nfunction Orrin_Engine_SceneObject:GetComponent(type) end", text);
        // Static look-ups by type are generic too, and a list of them is a list of the asked type.
        Assert.Contains("---@return T?\nfunction CS_Orrin_Scenes.FindObjectOfType(type) end", text);
        Assert.Contains("---@return { Count: integer, [integer]: T }\nfunction Orrin_Engine_Scene:FindObjectsOfType(type) end", text);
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
        // The configured library path is relative to the lua folder, so it is joined to that
        // folder and normalised before the comparison.
        Assert.Equal(Path.Combine(root.FullName, "build", "luadefs"), Path.GetFullPath(Path.Combine(lua, library))); // where the docs generate them
        var patterns = config.GetProperty("runtime.path").EnumerateArray().Select(p => p.GetString()!).ToList();

        // Collects module names written as single-quoted literals, with or without parentheses:
        // both require 'A.B' and require('A.B') give A.B. Names in double quotes or built at run
        // time are not matched.
        var requires = Directory.GetFiles(lua, "*.lua.txt", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), @"require[ (]*'([A-Za-z0-9_.]+)'").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Without a minimum, a regex that stopped matching would leave the loop below empty and
        // the test would pass.
        Assert.True(requires.Count >= 5);
        // Applies the editor's search rule by hand: dots become slashes and the result replaces
        // the question mark, so a pattern ?.lua.txt would turn A.B into A/B.lua.txt. One pattern
        // that leads to an existing file is enough.
        foreach (var module in requires)
            Assert.True(patterns.Any(p => File.Exists(Path.Combine(lua, p.Replace("?", module.Replace('.', '/'))))), $"the editor does not find {module}");
    }

    [Fact]
    public void TheDocCommentsDescribeTypesAndMembersAndNilIsSaidWhereItCanCome()
    {
        string text = Generate().Replace("\r\n", "\n");
        // The class's summary above both of its classes.
        Assert.Contains("---One hex map: its cells grouped into chunks and chunk columns", text);
        // The pattern lets the summary fill one line and then demands the class line, so nothing
        // may stand between the two.
        Assert.Matches(@"---One hex map: [^\n]*\n---@class Orrin\.HexGrid : ", text);
        Assert.Matches(@"---One hex map: [^\n]*\n---@class CS\.Orrin\.HexGrid : Orrin\.HexGrid", text);
        // Members end with theirs; references read as short names, parameters by name.
        Assert.Contains("---@field GetUnit fun(self: Orrin.HexGrid, index: integer): Orrin.HexUnit? The unit at index of the list, or none for an index outside it.", text);
        Assert.Contains("---@field CurrentPathFrom Orrin.HexCell? read-only. Start of the shown path, or none.", text);
        Assert.Contains("---@field add_PathChanged fun(self: Orrin.HexGrid, value: fun(obj: Orrin.HexGrid)) The shown path changed", text);
        Assert.Contains("---@field CreateGrid fun(cellCountX?: integer, cellCountZ?: integer, wrapping?: boolean, seed?: integer): Orrin.HexGrid A map of the given size", text);
        // A cell by offset is never nil (a wrong offset raises); one by coordinates may be.
        Assert.Contains("fun(self: Orrin.HexGrid, xOffset: integer, zOffset: integer): Orrin.HexCell |", text);
        Assert.Contains("fun(self: Orrin.HexGrid, coordinates: Orrin.HexCoordinates): Orrin.HexCell? |", text);
        Assert.Contains("---@field IsCellOfThisMap fun(self: Orrin.HexGrid, cell: Orrin.HexCell?): boolean", text);
    }

    /// <summary>
    /// Compares two sources of ids: those DocComments derives by reflection and those the C#
    /// compiler wrote to the XML files. An id formed differently would silently lose its
    /// description in the definitions.
    /// </summary>
    [Fact]
    public void EveryDocCommentOfAVisibleTypeIsFoundUnderTheIdItsMemberGets()
    {
        var types = new HashSet<Type>();
        // Non-public nested types are gathered too, because the compiler writes documentation
        // entries whatever the accessibility. The set's Add ends the recursion for a type already
        // visited.
        void Add(Type t)
        {
            if (!types.Add(t)) return;
            foreach (var nested in t.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)) Add(nested);
        }
        foreach (var t in ScriptApi.Types.Values.Where(t => t.Assembly == typeof(HexGrid).Assembly || t.Assembly == typeof(Orrin.Engine.SceneObject).Assembly)) Add(t);
        // DeclaredOnly matters because an inherited member is documented under the type that
        // declares it, not under the derived one.
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            ids.Add(Orrin.DevTools.LuaDefs.DocComments.IdOf(t)!);
            // IdOf may give null for a member, and such members are left out.
            foreach (var m in t.GetMembers(all))
                if (Orrin.DevTools.LuaDefs.DocComments.IdOf(m) is { } id) ids.Add(id);
        }
        var typeNames = ids.Where(i => i.StartsWith("T:", StringComparison.Ordinal)).Select(i => i[2..]).ToHashSet(StringComparer.Ordinal);

        int checkedIds = 0;
        var missing = new List<string>();
        foreach (var assembly in new[] { typeof(HexGrid).Assembly, typeof(Orrin.Engine.SceneObject).Assembly })
        {
            // Expects the XML documentation file beside the assembly under the same base name, so
            // both projects must be built with documentation output.
            var doc = System.Xml.Linq.XDocument.Load(Path.ChangeExtension(assembly.Location, ".xml"));
            foreach (var name in doc.Descendants("member").Select(m => m.Attribute("name")!.Value))
            {
                // A type's entry is its own owner, while a member belongs to the type named before
                // its last dot. Entries of types outside the collected set are skipped and not
                // counted.
                string owner = name.StartsWith("T:", StringComparison.Ordinal) ? name[2..] : OwnerOf(name[2..]);
                if (!typeNames.Contains(owner)) continue;
                checkedIds++;
                if (!ids.Contains(name)) missing.Add(name);
            }
        }
        Assert.Empty(missing);
        // Shows that the loop really compared entries, as an empty XML file would also leave
        // nothing missing.
        Assert.True(checkedIds > 500, $"only {checkedIds} documented members were checked");

        static string OwnerOf(string member)
        {
            // The parameter list is cut off first, since its type names contain dots too:
            // A.B.Run(System.Int32) becomes A.B.Run and then A.B.
            int paren = member.IndexOf('(');
            string head = paren >= 0 ? member[..paren] : member;
            return head[..head.LastIndexOf('.')];
        }
    }

    /// <summary>
    /// Tests the checker that the definitions test relies on, with the dangling name placed as a
    /// field type, a parameter type, a callback parameter inside an alias and an indexer's value
    /// type.
    /// </summary>
    [Theory]
    [InlineData("---@field Missing Orrin.Nowhere", "Orrin.Nowhere")]
    [InlineData("---@field F fun(self: A, type: Gone): A", "Gone")]
    [InlineData("---@alias Handler fun(obj: CS.System.Action_Nothing)", "CS.System.Action_Nothing")]
    [InlineData("---@field Items { Count: integer, [integer]: Lost } read-only", "Lost")]
    public void TheResolverFindsADanglingName(string line, string missing)
    {
        // Class A and its integer field resolve, so the one name reported must come from the added
        // line. In the second case the parameter called type must not be reported as a type.
        var result = LuaAnnotationResolver.Resolve("---@class A\n---@field x integer read-only\n" + line);
        Assert.Equal(new[] { missing }, result.Unresolved.Select(u => u.Name));
    }

    [Fact]
    public void WithoutAnOutputFileTheCommandExplainsItself()
    {
        var error = new StringWriter();
        // A missing argument gives exit code 2, and the usage text goes to the error writer
        // instead of the output.
        Assert.Equal(2, Program.Run(new[] { "luadefs" }, new StringWriter(), error));
        Assert.Contains("orrin-tools luadefs OUT", error.ToString());
    }
}
