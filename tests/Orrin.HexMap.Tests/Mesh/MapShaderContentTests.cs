/*
 * Builds shader archives in memory and checks which source each map material ends up with.
 * LoadShaderArchive starts from the embedded built-in texts, swaps, adds or drops entries, and
 * loads the zip under the name the materials look for. That has to happen before
 * HexMapMaterials.Of is called, which is why both tests begin with it. One test uses a working
 * archive, the other puts many unusable shaders into a single archive and checks the log message
 * and replacement for each.
 */
using System.IO.Compression;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>The map's shaders taken from a "shader" archive that may be broken or hostile.</summary>
public class MapShaderContentTests : HexMapTest
{
    /// <summary>
    /// HexShared is here because other shaders include it, and includes are resolved inside the
    /// archive.
    /// </summary>
    private static readonly string[] MapShaders = { "HexTerrain", "HexRiver", "HexRoad", "HexWater", "HexWaterShore", "HexEstuary", "HexWall", "HexFeature", "HexShared", "HexWaterShared" };

    private static string BuiltInText(string name)
    {
        using Stream stream = typeof(HexGrid).Assembly.GetManifestResourceStream($"Orrin.Shaders.{name}.glsl")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>A "shader" archive holding the built-in shaders with some replaced (null removes one).</summary>
    private static void LoadShaderArchive(Dictionary<string, string?> replaced)
    {
        var ms = new MemoryStream();
        // The zip is closed before the bytes are taken, since its central directory is written on
        // disposal; leaveOpen keeps the memory stream usable.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Union also brings in names that are not map shaders, such as the Chain and Bomb
            // helpers.
            foreach (string name in MapShaders.Union(replaced.Keys))
            {
                // TryGetValue tells a key mapped to null, which drops the entry, from a missing
                // key, which keeps the built-in text.
                string? text = replaced.TryGetValue(name, out var r) ? r : BuiltInText(name);
                if (text is null) continue;
                // Disposed at the end of each pass, because a zip being created allows one open
                // entry at a time.
                using var w = new StreamWriter(zip.CreateEntry(name + ".glsl", CompressionLevel.Fastest).Open(), new UTF8Encoding(false));
                w.Write(text);
            }
        }
        Assert.NotNull(ContentArchive.LoadFromMemory(ms.ToArray(), HexMapMaterials.ArchiveName));
    }

    [Fact]
    public void ContentShadersResolveTheirIncludesInTheArchiveAndKeepTheBuiltInCopyAsFallback()
    {
        string marker = "// from the archive";
        // The marker sits only in the archive's HexShared, so finding it in the terrain source
        // shows where the include came from.
        LoadShaderArchive(new() { ["HexShared"] = marker + "\n" + BuiltInText("HexShared") });
        HexMapMaterials materials = HexMapMaterials.Of(Engine);

        Assert.True(materials.FromArchive);
        Assert.Contains(marker, materials.Terrain.Shader.Source);
        Assert.DoesNotContain("#include", materials.Terrain.Shader.Source);
        Assert.Equal("HexTerrain (built-in)", materials.Terrain.Shader.Fallback!.Name);
        Assert.DoesNotContain(marker, materials.Terrain.Shader.Fallback.Source);
        Assert.DoesNotContain(Log, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void AContentShaderThatCannotBeUsedIsNamedOnTheConsoleAndTheMapDrawsWithTheBuiltInCopy()
    {
        // Each entry fails in its own way, except HexEstuary, which is valid but expands heavily.
        // The HexRoad text is ASCII, so its length in characters is its size in bytes, one over
        // the limit.
        var chain = new Dictionary<string, string?>
        {
            ["HexTerrain"] = "#include \"HexTerrain\"\n",
            ["HexRiver"] = "#include \"/etc/passwd\"\n",
            ["HexRoad"] = new string('/', ShaderSource.MaxBytes + 1),
            ["HexWater"] = "#include \"Chain1\"\n",
            ["HexWall"] = null,
            ["HexWaterShore"] = "void main() {}\n",
            ["HexEstuary"] = "#include \"Bomb0\"\n#shader vertex\nvoid main() {}\n#shader fragment\nvoid main() {}\n",
        };
        // Every link exists and the last is empty, so depth is the only thing wrong with the
        // chain.
        for (int i = 1; i < 100; i++) chain["Chain" + i] = $"#include \"Chain{i + 1}\"\n";
        chain["Chain100"] = "";
        // Each level includes the next ten times. Pasting every include would reach Bomb8 10^8
        // times, so the test depends on repeated includes being skipped.
        for (int level = 0; level < 8; level++)
            chain["Bomb" + level] = string.Concat(Enumerable.Repeat($"#include \"Bomb{level + 1}\"\n", 10)) + $"float level{level};\n";
        chain["Bomb8"] = "";
        LoadShaderArchive(chain);

        HexMapMaterials materials = HexMapMaterials.Of(Engine);
        HexGrid grid = CreateGrid(10, 5);
        grid.GetCell(3, 2).Walled = true;
        Settle();

        // False although the estuary shader still comes from the archive, as its float lines show
        // below.
        Assert.False(materials.FromArchive);
        // Estuary is left out because its archive version is usable. The wall is exempt from the
        // common message, since a missing entry is reported in other words, checked further down.
        foreach (var (material, name) in new[] { (materials.Terrain, "HexTerrain"), (materials.River, "HexRiver"), (materials.Road, "HexRoad"), (materials.Water, "HexWater"), (materials.WaterShore, "HexWaterShore"), (materials.Wall, "HexWall") })
        {
            Assert.Equal(name, material.Shader.Name);
            Assert.Null(material.Shader.Fallback);
            Assert.Contains("uniform sampler2D _HexCellData;", material.Shader.Source);
            if (name != "HexWall")
                Assert.Contains(Log, l => l.Kind == LogKind.Error && l.Message.StartsWith($"Map shader '{name}' of the \"shader\" archive cannot", StringComparison.Ordinal) && l.Message.Contains("built-in shader"));
        }
        Assert.Contains(Log, l => l.Message.Contains("'HexTerrain' includes itself"));
        Assert.Contains(Log, l => l.Message.Contains("'HexRiver' has an include that is not"));
        Assert.Contains(Log, l => l.Message.Contains("nests its includes more than"));
        Assert.Contains(Log, l => l.Message.Contains("more than the 1048576 a shader may have"));
        Assert.Contains(Log, l => l.Message.Contains("Shader 'HexWaterShore' cannot be read"));
        Assert.Contains(Log, l => l.Message.Contains("has no 'HexWall'"));

        // The bomb resolves to each level once, and the shader stands.
        Assert.Equal(8, materials.Estuary.Shader.Source.Split('\n').Count(l => l.StartsWith("float level", StringComparison.Ordinal)));
        // The chunk must draw with the very material instance checked above, not a copy.
        Assert.Same(materials.Terrain, grid.Chunks[0].terrain.GetComponent<MeshDisplay>()!.SharedMaterial);
        Assert.True(grid.Chunks[0].terrain.Mesh.VertexCount > 0);
    }
}
