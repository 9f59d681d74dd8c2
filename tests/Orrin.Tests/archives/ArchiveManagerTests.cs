/*
 * These tests take archives from files on disk to assets in the registry. A typical test stores
 * small ZIP files in the persistent folder, writes a local manifest that names them, runs a loader
 * and then checks the registry, the reported counts, the loading text and the log. The files and
 * the manifest must exist before the loader reads its list. Other tests skip the manifest and open
 * archives by name through ABMgr, from C# or from Lua, including names and folders that must be
 * refused.
 */
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Tests.ContentDelivery;
using static Orrin.Tests.Archives.ArchiveFixture;

namespace Orrin.Tests.Archives;

public sealed class ArchiveManagerTests : ContentTest
{
    /// <summary>
    /// The stored name is the name on disk, which includes the hash if the manifest gives one: ui
    /// with hash 9f3c is stored as ui_9f3c.
    /// </summary>
    private void Store(string storedName, byte[] bytes) => File.WriteAllBytes(Path.Combine(Persistent, storedName), bytes);

    private void StoreText(string storedName, string entry, string text) => Store(storedName, Zip(Text(entry, text)));

    /// <summary>
    /// Enciphers the finished ZIP as a whole, not its entries.
    /// </summary>
    private void StoreEnciphered(string storedName, string entry, string text) => Store(storedName, AssetBundleEncryption.Encrypt(Zip(Text(entry, text))));

    /// <summary>
    /// Only name and hash vary, as the stored name is built from them; the checksum and length are
    /// the same in each record.
    /// </summary>
    private void WriteLocalManifest(params (string File, string Hash)[] records) =>
        File.WriteAllText(Path.Combine(Persistent, Const.BUNDLE_NAME), new FileMD5
        {
            version = "1.0.0",
            files = records.Select(r => new MD5Message { file = r.File, hash = r.Hash, md5 = "x", fileLength = "1" }).ToList(),
        }.ToJson());

    /// <summary>
    /// Four records give three archives, because ui.manifest is left out of the list. The list
    /// holds stored names, while the registry is keyed by the name without its hash, so ui finds
    /// the archive and ui_9f3c finds none.
    /// </summary>
    [Fact]
    public void StartUpLoadingCountsEveryArchiveAndDeciphersLua()
    {
        StoreEnciphered("lua", "Main.lua.txt", "main");
        StoreText("ui_9f3c", "a.txt", "ui");
        StoreText("loading", "b.txt", "bg");
        WriteLocalManifest(("lua", ""), ("ui", "9f3c"), ("ui.manifest", ""), ("loading", ""));

        var (n, count) = LoadAllArchives();

        Assert.Equal(new[] { "lua", "ui_9f3c", "loading" }, InitMgr.GetInstance().abList);
        Assert.Equal((3, 3), (n, count));
        var registry = PackageMgr.GetInstance();
        Assert.Equal("main", registry.GetAssetBundle("lua")!.LoadAsset<TextAsset>("Main.lua.txt")!.Text);
        Assert.Equal("ui", registry.GetAssetBundle("ui")!.LoadAsset<TextAsset>("a")!.Text);
        Assert.Null(registry.GetAssetBundle("ui_9f3c"));
        Assert.Equal("加载资源100%", LoadingTexts.LastText);
        Assert.Equal(1f, LoadingTexts.LastLevel);
    }

    /// <summary>
    /// The manifest names b but no such file exists. Only opened archives count, so the last report
    /// is 2 of 3; the level is 2/3 and the text cuts 66.67 down to 66%.
    /// </summary>
    [Fact]
    public void AFailedArchiveIsNamedAndTheCountStopsShort()
    {
        StoreText("a", "a.txt", "a");
        StoreText("c", "c.txt", "c");
        WriteLocalManifest(("a", ""), ("b", ""), ("c", ""));

        var (n, count) = LoadAllArchives();

        Assert.Equal((2, 3), (n, count));
        Assert.EndsWith("\n加载失败文件:b", LoadingTexts.LastText);
        Assert.Equal(2f / 3f, LoadingTexts.LastLevel!.Value, 5);
        Assert.Equal("加载资源66%\n加载失败文件:b", LoadingTexts.LastText);
        Assert.True(Logged("b 没有资源"));
    }

    /// <summary>
    /// The end record of b claims 7 entries where the archive has 2, so opening it fails. It is
    /// treated like a missing file, and c, which comes later in the list, is still opened.
    /// </summary>
    [Fact]
    public void AnArchiveWithALyingDirectoryIsARecordedFailureAndStartUpGoesOn()
    {
        StoreText("a", "a.txt", "a");
        Store("b", WithEntryCount(Zip(Text("b.txt", "b"), Text("b2.txt", "b")), 7));
        StoreText("c", "c.txt", "c");
        WriteLocalManifest(("a", ""), ("b", ""), ("c", ""));

        var (n, count) = LoadAllArchives();

        Assert.Equal((2, 3), (n, count));
        Assert.Equal("加载资源66%\n加载失败文件:b", LoadingTexts.LastText);
        Assert.NotNull(PackageMgr.GetInstance().GetAssetBundle("c"));
    }

    /// <summary>
    /// Only the exact stored name lua is deciphered. Under lua_1a2b the cipher bytes are opened as
    /// a ZIP and fail, as junk does, which leaves ok as the single success.
    /// </summary>
    [Fact]
    public void TwoFailuresAreJoinedAndAHashedLuaIsOpenedAsAPlainFile()
    {
        StoreEnciphered("lua_1a2b", "Main.lua.txt", "main");
        StoreText("ok", "a.txt", "a");
        File.WriteAllText(Path.Combine(Persistent, "junk"), "not an archive");
        WriteLocalManifest(("lua", "1a2b"), ("ok", ""), ("junk", ""));

        var (n, _) = LoadAllArchives();

        Assert.Equal(1, n);
        var failed = InitMgr.GetInstance().ErrorFileNames;
        Assert.StartsWith("\n加载失败文件:", failed);
        // The prefix is cut off and the names are sorted, so the test does not depend on the order
        // in which the failures were recorded.
        Assert.Equal(new[] { "junk", "lua_1a2b" }, failed["\n加载失败文件:".Length..].Split('|').Order());
        Assert.Null(PackageMgr.GetInstance().GetAssetBundle("lua"));
    }

    /// <summary>
    /// The archive registered beforehand counts as done without being opened again, and the plain
    /// lua fails to decipher: 1 of 2.
    /// </summary>
    [Fact]
    public void AnUndecipherableLuaIsReportedAndAnArchiveLoadedEarlierIsNotOpenedAgain()
    {
        StoreText("lua", "Main.lua.txt", "plain, not enciphered");
        StoreText("loading", "b.txt", "bg");
        WriteLocalManifest(("loading", ""), ("lua", ""));
        var early = ContentArchive.LoadFromFile(Path.Combine(Persistent, "loading"))!;
        PackageMgr.GetInstance().AddAssetBundle("loading", early);

        var (n, count) = LoadAllArchives();

        Assert.Equal((1, 2), (n, count));
        Assert.True(Logged("已经加载过loading"));
        Assert.True(Logged("lua 无法解密读取"));
        Assert.Same(early, PackageMgr.GetInstance().GetAssetBundle("loading"));
        // A single loaded archive shows that no second copy of loading was opened and nothing was
        // left behind by lua.
        Assert.Single(ContentArchive.AllLoaded);
    }

    /// <summary>
    /// A missing manifest keeps the list, while a manifest without records empties it. With an
    /// empty list the callback is not called at all, so code must not wait for a final report then.
    /// </summary>
    [Fact]
    public void NoManifestLeavesTheListAsItWasAndAnEmptyListNeverReports()
    {
        var loader = InitMgr.GetInstance();
        loader.abList.Add("kept");
        loader.LoadAbList();
        Assert.Equal(new[] { "kept" }, loader.abList);

        WriteLocalManifest();
        loader.LoadAbList();
        int calls = 0;
        loader.LoadABAsync((_, _) => calls++);
        // A few frames give a report that should not come the time to show up.
        RunFrames(5);
        Assert.Empty(loader.abList);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Here the count means names handled, not archives opened: missing has no file, yet the
    /// reports run (1, 2), (2, 2). The asynchronous load leaves failures out of its count.
    /// </summary>
    [Fact]
    public void TheSynchronousLoadCountsEveryNameOpenedOrNot()
    {
        StoreText("a", "a.txt", "a");
        WriteLocalManifest(("a", ""), ("missing", ""));
        var loader = InitMgr.GetInstance();
        loader.LoadAbList();
        var seen = new List<(int, int)>();
        loader.LoadAB((n, c) => seen.Add((n, c)));
        Assert.Equal(new[] { (1, 2), (2, 2) }, seen);
        Assert.NotNull(PackageMgr.GetInstance().GetAssetBundle("a"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../outside")]
    [InlineData("a\\b")]
    public void ArchiveNamesThatLeaveTheContentFolderAreRefused(string name)
    {
        // A real archive lies one level above the content folder, where "../outside" and
        // "sub/../../outside" both lead. The refusal therefore has to come from the name check and
        // not from a missing file.
        var outside = Path.Combine(Path.GetDirectoryName(Persistent.TrimEnd('/'))!, "outside");
        File.WriteAllBytes(outside, Zip(Text("x.txt", "x")));
        // The same name goes through the synchronous and the asynchronous entry, hence the two
        // errors and two warnings expected below.
        ABMgr.GetInstance().LoadAB(name);
        bool? succeed = null;
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var task = host.StartTask(ABMgr.GetInstance().LoadABAsync(name, (ok, _) => succeed = ok));
        RunUntil(() => task.IsDone, "the refused load");
        // Assert.False also fails on null, so this proves that the callback ran.
        Assert.False(succeed);
        Assert.Null(PackageMgr.GetInstance().GetAssetBundle(name));
        Assert.Null(PackageMgr.GetInstance().GetAssetBundle("outside"));
        Assert.Equal(2, NewErrors.Count(e => e.Contains("Archive name refused")));
        // Whoever wrote the script sees it on the console too.
        Assert.Equal(2, LogLines(LogKind.Warning).Count(l => l == "Archive name refused, it leaves the content folder: " + name));
    }

    /// <summary>
    /// Both loads use the overload that takes a folder, and both archives exist. Only the folder
    /// differs, so the second load shows that passing a folder is allowed as long as it is a
    /// content folder.
    /// </summary>
    [Fact]
    public void AScriptCannotOpenAnArchiveOutsideTheContentFoldersByItsFolder()
    {
        string outsideDir = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(outsideDir);
        File.WriteAllBytes(Path.Combine(outsideDir, "x"), Zip(Text("x.txt", "x")));
        StoreText("inside", "i.txt", "i");
        using var env = new LuaEnv();
        env.Global.Set("host", new SceneObject("host").AddComponent<TaskHost>());
        env.DoString($$"""
            local mgr = CS.Orrin.ABMgr.GetInstance()
            host:StartTask(mgr:LoadABAsync('{{outsideDir}}', 'x', function(ok) outside = ok end))
            host:StartTask(mgr:LoadABAsync('{{Persistent}}', 'inside', function(ok) inside = ok end))
            """);
        // Each global stays nil until its callback runs; a false result is still a non-null
        // object, so a refused load ends the wait too.
        RunUntil(() => env.Global.Get<object>("outside") is not null && env.Global.Get<object>("inside") is not null, "both loads");
        Assert.Equal(false, env.Global.Get<object>("outside"));
        Assert.Equal(true, env.Global.Get<object>("inside"));
        Assert.Null(PackageMgr.GetInstance().GetAssetBundle("x"));
        Assert.True(ErrorRecorded("Archive path refused, it is outside the content folders: "));
        Assert.Contains(LogLines(LogKind.Warning), l => l.StartsWith("Archive path refused, it is outside the content folders: " + outsideDir, StringComparison.Ordinal));
    }

    private const string Template = """{ "name": "Panel", "components": [ { "type": "UIText", "fields": { "Text": "t" } } ] }""";

    /// <summary>
    /// No load comes first, so LoadRes itself has to open ui. With the last argument true a
    /// template gives a new object on each call, while a text asset comes back as it is; with false
    /// the template itself is returned.
    /// </summary>
    [Fact]
    public void LoadResOpensTheArchiveOnDemandAndClonesOnlyTemplates()
    {
        Store("ui", Zip(Text("Panel.template", Template), Text("a.txt", "text")));
        var ab = ABMgr.GetInstance();

        var template = ab.LoadRes("ui", "Panel", false);
        Assert.IsType<SceneTemplate>(template);
        var clone = ab.LoadRes("ui", "Panel", true);
        Assert.IsType<SceneObject>(clone);
        Assert.NotSame(clone, ab.LoadRes("ui", "Panel", true));
        Assert.IsType<TextAsset>(ab.LoadRes("ui", "a.txt", true));
        Assert.Equal("Panel", ab.LoadRes<SceneObject>("ui", "Panel", true)!.Name);
        // Without cloning the result is a SceneTemplate, which is not the requested type, so the
        // typed call gives null.
        Assert.Null(ab.LoadRes<SceneObject>("ui", "Panel", false));
        Assert.Null(ab.LoadRes("ui", "nothing", true));
        Assert.Null(ab.LoadRes("absent", "Panel", true));
    }

    [Fact]
    public void ClearABUnloadsArchivesKeepsLoadedAssetsAndEmptiesThePackages()
    {
        Store("ui", Zip(Text("Panel.template", Template), Text("a.txt", "text")));
        var ab = ABMgr.GetInstance();
        ab.LoadAB("ui");
        var registry = PackageMgr.GetInstance();
        var text = registry.GetAssetBundle("ui")!.LoadAsset<TextAsset>("a.txt")!;
        var loader = InitMgr.GetInstance();
        loader.uiPackageList.Add("ui");
        loader.uiPackageList.Add("absent");
        var reported = new List<(int, int)>();
        loader.LoadUIPackage((n, c) => reported.Add((n, c)));
        // One report comes at the end: the absent package is part of the total but not of the
        // count.
        Assert.Equal(new[] { (1, 2) }, reported);
        Assert.True(Logged("AddUIPackage GetAssetBundle null: absent"));
        Assert.Equal("Panel", registry.GetPackage("ui")!.CreateObject("Panel")!.Name);

        ab.ClearAB();

        Assert.Null(registry.GetAssetBundle("ui"));
        // The key stays in the map without a usable archive, so test for a loaded archive with
        // GetAssetBundle and not with ContainsKey.
        Assert.True(registry.assetBundleMap.ContainsKey("ui"));
        Assert.Null(registry.GetPackage("ui"));
        // The asset was loaded before the unload and keeps its text.
        Assert.Equal("text", text.Text);
        // An unloaded entry does not block opening the archive again.
        ab.LoadAB("ui");
        Assert.NotNull(registry.GetAssetBundle("ui"));
        UIPackage.RemovePackage("ui");
    }

    /// <summary>
    /// Name and extension are joined to find the entry Level.lua.txt. The caller gets a new asset,
    /// separate from the archive's own, and a missing entry or archive gives empty text, so the
    /// result needs no null check.
    /// </summary>
    [Fact]
    public void GetTextAssetCopiesTheTextOfALoadedArchiveOrGivesEmptyText()
    {
        Store("cfg", Zip(Text("Level.lua.txt", "level = 3")));
        ABMgr.GetInstance().LoadAB("cfg");
        var found = FileTool.GetTextAsset("ignored", "Level", ".lua.txt", "cfg");
        Assert.Equal("level = 3", found.Text);
        Assert.NotSame(PackageMgr.GetInstance().GetAssetBundle("cfg")!.LoadAsset<TextAsset>("Level.lua.txt"), found);
        Assert.Equal("", FileTool.GetTextAsset("", "Missing", ".lua.txt", "cfg").Text);
        Assert.Equal("", FileTool.GetTextAsset("", "Level", ".lua.txt", "absent").Text);
        // The file hash is the MD5 of the stored bytes in lowercase hex; a missing file gives
        // null.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(Persistent, "cfg")))),
            ResourcesUpdator.GetInstance().GetMD5HashFromFile(Path.Combine(Persistent, "cfg")));
        Assert.Null(ResourcesUpdator.GetInstance().GetMD5HashFromFile(Path.Combine(Persistent, "none")));
    }

    /// <summary>
    /// One source is asked twice: first with no file, then with the archive in place. The failed
    /// attempt must not block the later one.
    /// </summary>
    [Fact]
    public void TheLoadingBackgroundComesFromTheLoadingArchiveWhenItHasOne()
    {
        var source = new ArchiveBackgroundSource();
        var screen = new SceneObject("Screen").AddComponent<TaskHost>();
        bool? opened = null;

        var task = screen.StartTask(source.LoadABAsync("loading", (succeed, _) => opened = succeed));
        RunUntil(() => task.IsDone, "the missing background");
        Assert.False(opened);
        Assert.Null(source.LoadTexture("loading", "loading_kelvix"));

        // A single pixel of a known colour is enough to recognise the image, which is then asked
        // for without its .png ending.
        Store("loading", Zip(("loading_kelvix.png", PngEncoder.Encode(1, 1, new[] { new Color32(1, 2, 3) }))));
        task = screen.StartTask(source.LoadABAsync("loading", (succeed, _) => opened = succeed));
        RunUntil(() => task.IsDone, "the background");
        Assert.True(opened);
        Assert.Equal(new Color32(1, 2, 3), source.LoadTexture("loading", "loading_kelvix")!.GetPixel(0, 0));
    }
}
