/*
 * Checks that PackageMgr keeps archives and UI packages in separate name tables, where the first
 * registration of a name stays and unknown names quietly give null. UIPackage holds a static
 * registry of its own that PackageMgr does not clear, so tests must remove their packages there
 * themselves.
 */
using Orrin.Engine;
using Orrin.Engine.Content;
using static Orrin.Tests.Archives.ArchiveFixture;

namespace Orrin.Tests.Archives;

public sealed class PackageMgrTests : EngineTest
{
    private static ContentArchive NewArchive(string name) => ContentArchive.LoadFromMemory(Zip(Text("a.txt", name)), name)!;

    [Fact]
    public void TheFirstRegistrationOfANameWins()
    {
        var registry = PackageMgr.GetInstance();
        var first = NewArchive("first");
        Assert.True(registry.AddAssetBundle("ui", first));
        Assert.False(registry.AddAssetBundle("ui", NewArchive("second")));
        Assert.Same(first, registry.GetAssetBundle("ui"));
        // Names are case-sensitive, so "UI" does not find "ui".
        Assert.Null(registry.GetAssetBundle("UI"));

        var package = UIPackage.AddPackage(first, "pkg-test")!;
        Assert.True(registry.AddPackage("p", package));
        Assert.False(registry.AddPackage("p", package));
        Assert.True(registry.RemovePackage("p"));
        Assert.False(registry.RemovePackage("p"));
        // Removing the name from PackageMgr only drops its entry; the package stays registered
        // with UIPackage.
        Assert.Same(package, UIPackage.GetByName("pkg-test"));
        UIPackage.RemovePackage("pkg-test");
    }

    [Fact]
    public void OnDestroyForgetsPackagesButNotArchives()
    {
        var registry = PackageMgr.GetInstance();
        var archive = NewArchive("a");
        registry.AddAssetBundle("a", archive);
        registry.AddPackage("a", UIPackage.AddPackage(archive, "pkg-a")!);
        // Clears the package table alone; the archive is still found afterwards.
        registry.OnDestroy();
        Assert.Null(registry.GetPackage("a"));
        Assert.Same(archive, registry.GetAssetBundle("a"));
        UIPackage.RemovePackage("pkg-a");
    }

    [Fact]
    public void LookingUpAnUnknownNameIsQuiet()
    {
        int lines = 0;
        // Counts messages of every kind, so even a plain information line would fail the test.
        void Count(string m, string s, LogKind k) => lines++;
        EngineLog.MessageReceived += Count;
        try
        {
            Assert.Null(PackageMgr.GetInstance().GetAssetBundle("never"));
            Assert.Null(PackageMgr.GetInstance().GetPackage("never"));
        }
        finally
        {
            EngineLog.MessageReceived -= Count;
        }
        Assert.Equal(0, lines);
        Assert.Equal("Assets/Res/UIPackage/login", PackageMgr.GetInstance().GetUIPackagePathWhenEditor("login"));
    }
}
