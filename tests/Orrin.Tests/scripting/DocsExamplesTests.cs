/*
 * Takes the Lua blocks out of the scripting guide and runs each as a test case of its own.
 * Examples and RepositoryRoot are static because the cases are collected before an instance
 * exists. For each case the constructor then gives the engine a temporary data folder and hands
 * the base class's environment to the script components, and the test fails if the block throws or
 * an exception is logged.
 */
using System.Text.RegularExpressions;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>Every block marked "lua" in docs/scripting.md runs as it stands.</summary>
public sealed class DocsExamplesTests : ScriptTest
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("orrin-docs").FullName;

    public DocsExamplesTests()
    {
        Settings.Current = Settings.Current.With(Settings.DataDirDef, _dataDir);
        UiSystem.Attach(Engine);
        LuaExtern.SetLuaEnv(Env);
        LuaBehaviour.SetLuaEnv(Env);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dataDir, true);
    }

    public static IEnumerable<object[]> Examples()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "scripting.md"));
        int n = 0;
        // The lazy group ends at the first closing fence, and Singleline lets the dot cross line
        // breaks. The lua tag must be followed directly by a line feed.
        foreach (Match m in Regex.Matches(doc, "```lua\n(.*?)```", RegexOptions.Singleline))
            yield return new object[] { ++n, m.Groups[1].Value };
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Orrin.slnx) was not found above the test folder.");
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void ExampleRuns(int number, string chunk)
    {
        Env.DoString(chunk, "@example" + number);
        // Two frames let callbacks that the example registered run too, so their errors reach the
        // log before it is checked.
        Engine.RunFrames(2);
        Assert.Empty(Lines(LogKind.Exception));
    }
}
