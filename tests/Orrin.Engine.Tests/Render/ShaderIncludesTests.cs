/*
 * Tests how ShaderIncludes.Resolve expands #include lines into a single source text. Shaders come
 * from a lookup function, usually a dictionary wrapped by Library, so no test needs files on disk.
 * The first two tests fix the output order and the rule that a shader appears once; the others fix
 * what is refused with InvalidDataException: cycles, names that look like paths, unknown names,
 * too much text and too deep a chain.
 */
using Orrin.Engine.Content;

namespace Orrin.Engine.Tests.Render;

public sealed class ShaderIncludesTests : EngineTest
{
    /// <summary>
    /// An unknown name gives null, which is how the resolver learns that a shader is missing.
    /// </summary>
    private static Func<string, ShaderSource?> Library(Dictionary<string, string> shaders) =>
        name => shaders.TryGetValue(name, out var text) ? new ShaderSource(name, text) : null;

    [Fact]
    public void IncludesAreReplacedInPlaceAndAFileIncludedTwiceAppearsOnce()
    {
        var shaders = new Dictionary<string, string>
        {
            ["Main"] = "// main\n#include \"Light\"\n  #include \"Water\"  \nvoid main() {}\n",
            ["Light"] = "#include \"Noise\"\nvec3 light;\n",
            ["Water"] = "#include \"Noise\"\n#include \"Light\"\nvec3 water;\n",
            ["Noise"] = "float noise;\n",
        };
        // Light is expanded first and brings Noise ahead of its own line. Water then includes
        // Noise and Light again, but both are already in, so it adds only "vec3 water;". The
        // spaces around the Water include do not matter.
        ShaderSource resolved = ShaderIncludes.Resolve(Library(shaders)("Main")!, Library(shaders));
        Assert.Equal("Main", resolved.Name);
        Assert.Equal("// main\nfloat noise;\nvec3 light;\nvec3 water;\nvoid main() {}\n", resolved.Source);

        var plain = new ShaderSource("Plain", "void main() {}\n");
        // A shader without includes comes back as the same instance, not as an equal copy.
        Assert.Same(plain, ShaderIncludes.Resolve(plain, Library(shaders)));
    }

    [Fact]
    public void AnIncludeBombCostsEachFileOnce()
    {
        // Ten includes of the next level on each of eight levels: 10^8 copies when expanded naively.
        var shaders = new Dictionary<string, string>();
        for (int level = 0; level < 8; level++)
            shaders["L" + level] = string.Concat(Enumerable.Repeat($"#include \"L{level + 1}\"\n", 10)) + $"// level {level}\n";
        shaders["L8"] = "// bottom\n";
        string text = ShaderIncludes.Resolve(new ShaderSource("L0", shaders["L0"]), Library(shaders)).Source;
        // Nine shaders, L0 to L8, each have one line of their own, and each is expanded once, so
        // nine lines remain.
        Assert.Equal(9, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The first include is followed down to L8 before any level's own line is reached, so the
        // deepest text comes first.
        Assert.StartsWith("// bottom\n// level 7\n", text);
    }

    /// <summary>
    /// Each row holds a label for failure output, a library whose root shader is "A", and a piece
    /// of the message that must appear. The pieces name the shaders involved, so the wording of the
    /// errors is part of what is tested.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string> Refused => new()
    {
        { "self include", new() { ["A"] = "#include \"A\"\n" }, "Shader 'A' includes itself: 'A' includes 'A'" },
        { "cycle", new() { ["A"] = "#include \"B\"\n", ["B"] = "#include \"C\"\n", ["C"] = "#include \"A\"\n" }, "'C' includes 'A' (through A > B > C)" },
        { "system path", new() { ["A"] = "#include \"/etc/passwd\"\n" }, "not '#include \"Name\"'" },
        { "parent path", new() { ["A"] = "#include \"../lua/Main\"\n" }, "not '#include \"Name\"'" },
        { "windows path", new() { ["A"] = "#include \"C:\\\\Windows\\\\win.ini\"\n" }, "not '#include \"Name\"'" },
        { "angle brackets", new() { ["A"] = "#include <stdio.h>\n" }, "not '#include \"Name\"'" },
        { "missing", new() { ["A"] = "#include \"Nowhere\"\n" }, "includes 'Nowhere' (in 'A'), and there is no shader of that name" },
        { "too large", new() { ["A"] = "#include \"Big\"\n", ["Big"] = new string('x', ShaderIncludes.MaxExpandedChars) }, "larger than the 2097152 characters" },
        { "too large in many parts", ManyParts(), "larger than the 2097152 characters" },
    };

    /// <summary>
    /// Thirty parts of 100,000 characters make 3,000,000, over the limit of 2,097,152, though each
    /// part is far below it. The limit must therefore apply to the running total. The parts have
    /// different names, since a repeated one would be expanded only once.
    /// </summary>
    private static Dictionary<string, string> ManyParts()
    {
        var shaders = new Dictionary<string, string>();
        string part = new('x', 100_000);
        shaders["A"] = string.Concat(Enumerable.Range(0, 30).Select(i => $"#include \"P{i}\"\n"));
        for (int i = 0; i < 30; i++) shaders["P" + i] = part;
        return shaders;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostileIncludesAreRefusedNamingTheShader(string why, Dictionary<string, string> shaders, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => ShaderIncludes.Resolve(Library(shaders)("A")!, Library(shaders)));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{why}: {ex.Message}");
    }

    [Fact]
    public void ADeepChainIsRefusedAtTheDepthLimitWithoutTakingTheStack()
    {
        // 20,000 levels, each found on demand: the resolver stops at the limit and asks no further.
        int asked = 0;
        // Builds each level from the number in its name, so "C7" includes "C8", and counts how
        // often the resolver asks.
        ShaderSource? Find(string name)
        {
            asked++;
            int level = int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
            return level < 20_000 ? new ShaderSource(name, $"#include \"C{level + 1}\"\n") : new ShaderSource(name, "");
        }
        var ex = Assert.Throws<InvalidDataException>(() => ShaderIncludes.Resolve(new ShaderSource("C0", "#include \"C1\"\n"), Find));
        Assert.Contains($"Shader 'C0' nests its includes more than {ShaderIncludes.MaxDepth} deep", ex.Message);
        // C0 is handed in directly and counts as the first level, so only C1 to C(MaxDepth - 1)
        // are looked up. With a limit of 4 that would be C1, C2 and C3, and C4 would be refused
        // before being asked for.
        Assert.Equal(ShaderIncludes.MaxDepth - 1, asked);

        // Within the limit the chain resolves.
        var shallow = new Dictionary<string, string> { ["C0"] = "#include \"C1\"\n" };
        // Together with C0 and the last entry this makes exactly MaxDepth shaders, the longest
        // chain that is accepted.
        for (int i = 1; i < ShaderIncludes.MaxDepth - 1; i++) shallow["C" + i] = $"#include \"C{i + 1}\"\n";
        shallow["C" + (ShaderIncludes.MaxDepth - 1)] = "// deepest\n";
        Assert.Equal("// deepest\n", ShaderIncludes.Resolve(Library(shallow)("C0")!, Library(shallow)).Source);
    }
}
