/*
 * One table holds the references each project may have, and two tests compare reality with it: one
 * parses the project files as XML, the other reads the metadata of the built assemblies. A third
 * test demands a table row for each project found, because the others look rows up by project
 * name. All paths start at the solution folder, found by climbing from the test's output folder. A
 * new project needs a row in Allowed, and one in BuiltAssemblies if its assembly is to be checked
 * too.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Orrin.Tests;

/// <summary>
/// The layers reference only what they may: the engine host nothing of ours, the window library
/// only the window backend and the executable, the framework never the backend. Checked twice:
/// in the project files (what a maintainer adds) and in the built assemblies (what the code uses).
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly string Root = FindRoot();
    /// <summary>
    /// From a base folder ending in bin/Release/net10.0/ this takes "Release", so the assemblies
    /// checked come from the same configuration as the running test.
    /// </summary>
    private static readonly string Configuration = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory))!);

    private const string Engine = "Orrin.Engine", Backend = "Orrin.Engine.Raylib", Framework = "Orrin",
        Client = "Orrin.Client", Tools = "Orrin.Tools", WindowLibrary = "Raylib-cs";

    /// <summary>What each project may reference, of our projects and the window library; tests and benchmarks
    /// may use the framework and the tools but not the window library directly.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        [Engine] = Array.Empty<string>(),
        [Backend] = new[] { Engine, WindowLibrary },
        [Framework] = new[] { Engine },
        [Client] = new[] { Framework, Engine, Backend, WindowLibrary },
        [Tools] = new[] { Framework, Engine },
        ["Orrin.Bench"] = new[] { Framework, Engine, Tools, Backend }, // drawing benchmarks run in a window
        ["Orrin.TestSupport"] = new[] { Engine },
        ["Orrin.Engine.Tests"] = new[] { Engine, "Orrin.TestSupport" },
        ["Orrin.Tests"] = new[] { Framework, Engine, Tools, "Orrin.TestSupport" },
        ["Orrin.HexMap.Tests"] = new[] { Framework, Engine, Tools, "Orrin.TestSupport" },
        ["Orrin.Net.Tests"] = new[] { Framework, Engine, Tools, "Orrin.TestSupport" },
        ["Orrin.Window.Tests"] = new[] { Framework, Engine, Backend, Client, "Orrin.TestSupport" },
    };

    /// <summary>
    /// Climbs one parent at a time; above the disk's root Parent is null, which ends the loop and
    /// leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The solution folder is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration searches the disk again; a missing top folder throws
    /// instead of counting as empty.
    /// </summary>
    private static IEnumerable<string> ProjectFiles() =>
        new[] { "src", "tools", "tests", "bench" }.SelectMany(d => Directory.GetFiles(Path.Combine(Root, d), "*.csproj", SearchOption.AllDirectories));

    [Fact]
    public void EveryProjectHasARule()
    {
        var names = ProjectFiles().Select(Path.GetFileNameWithoutExtension).ToList();
        // Works in one direction: a project without a rule fails, a rule without a project does
        // not.
        Assert.Empty(names.Except(Allowed.Keys));
    }

    [Fact]
    public void ProjectFilesReferenceOnlyWhatTheirLayerMay()
    {
        var ours = ProjectFiles().Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var violations = new List<string>();
        foreach (var file in ProjectFiles())
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var doc = XDocument.Load(file);
            // Outside Windows a backslash is an ordinary character in a path, so without the
            // replacement "..\Orrin.Engine\Orrin.Engine.csproj" would not be cut down to
            // "Orrin.Engine". Of the packages only the window library is kept.
            var references = doc.Descendants("ProjectReference").Select(e => Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value.Replace('\\', '/')))
                .Concat(doc.Descendants("PackageReference").Select(e => e.Attribute("Include")!.Value).Where(p => p == WindowLibrary));
            foreach (var r in references)
                if ((ours.Contains(r) || r == WindowLibrary) && !Allowed[name].Contains(r)) violations.Add($"{name} → {r}");
        }
        Assert.Empty(violations);
    }

    /// <summary>
    /// Assembly name and folder are given separately because they can differ: tools/Orrin.Tools
    /// builds orrin-tools. The folder's last part is the key into Allowed.
    /// </summary>
    public static TheoryData<string, string> BuiltAssemblies() => new()
    {
        { Engine, "src/Orrin.Engine" },
        { Backend, "src/Orrin.Engine.Raylib" },
        { Framework, "src/Orrin" },
        { Client, "src/Orrin.Client" },
        { "orrin-tools", "tools/Orrin.Tools" },
        // Tests and benchmarks too: a window test reaches the window through the backend.
        { "Orrin.TestSupport", "tests/Orrin.TestSupport" },
        { "Orrin.Engine.Tests", "tests/Orrin.Engine.Tests" },
        { "Orrin.Tests", "tests/Orrin.Tests" },
        { "Orrin.HexMap.Tests", "tests/Orrin.HexMap.Tests" },
        { "Orrin.Net.Tests", "tests/Orrin.Net.Tests" },
        { "Orrin.Window.Tests", "tests/Orrin.Window.Tests" },
        { "Orrin.Bench", "bench/Orrin.Bench" },
    };

    [Theory]
    [MemberData(nameof(BuiltAssemblies))]
    public void BuiltAssembliesUseOnlyWhatTheirLayerMay(string assembly, string projectDir)
    {
        string path = Path.Combine(Root, projectDir, "bin", Configuration, "net10.0", assembly + ".dll");
        // An assembly that was not built fails the test, so a partial build cannot pass unnoticed.
        Assert.True(File.Exists(path), "not built: " + path);
        string project = Path.GetFileName(projectDir);
        // The tools assembly gets its project name back before the filter, since the
        // case-sensitive prefix "Orrin" would drop "orrin-tools". Platform and other packages fall
        // out here.
        var used = ReferencedAssemblies(path)
            .Select(r => r == "orrin-tools" ? Tools : r)
            .Where(r => r.StartsWith("Orrin", StringComparison.Ordinal) || r.StartsWith("Raylib", StringComparison.Ordinal));
        var forbidden = used.Where(r => !Allowed[project].Contains(r)).ToList();
        Assert.True(forbidden.Count == 0, $"{assembly} uses {string.Join(", ", forbidden)}");
    }

    /// <summary>
    /// Reads the reference table from the file without loading the assembly into the process.
    /// ToList is needed: a lazy query would run after the reader and stream are disposed.
    /// </summary>
    private static List<string> ReferencedAssemblies(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
    }
}
