/*
 * Checks how zip bytes become assets, scene templates and UI packages, and what comes out when
 * those bytes are wrong. Tests build their archives in memory with the ArchiveFixture helpers,
 * open them through ContentArchive from memory or from a file under the temporary root, then ask
 * for assets by name and type. An archive or asset that cannot be read is expected to give null,
 * whereas a bad template throws InvalidDataException. Asynchronous opens complete only as frames
 * run, so those tests drive the engine loop themselves. Loaded archives and UI packages are
 * reached through static members, which is why some tests check or clear them at the end.
 */
using System.Numerics;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.UI;
using static Orrin.Tests.Archives.ArchiveFixture;

namespace Orrin.Tests.Archives;

public sealed class ContentArchiveTests : EngineTest
{
    private readonly string _dir;

    public ContentArchiveTests()
    {
        _dir = TempRoot;
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// One row of two pixels. The second has an alpha of 70, so the texture test can tell from
    /// GetPixel(1, 0) that column order and transparency both survive decoding.
    /// </summary>
    private static readonly byte[] Png = PngEncoder.Encode(2, 1, new Color32[] { new(10, 20, 30), new(40, 50, 60, 70) });

    private static byte[] Sample() => Zip(
        Text("Login.lua.txt", "\uFEFFreturn 'login'"),
        Text("Logic/Login.lua.txt", "return 'nested'"),
        ("loading_kelvix.png", Png),
        Text("loading_kelvix.txt", "the note beside the picture"),
        Text("AverageBlur.glsl", "void main() {}"),
        ("data.pb", new byte[] { 0, 1, 2, 255 }),
        Text("folder/", ""));

    [Fact]
    public void AssetsAreFoundByPathFileNameOrNameWithoutExtension()
    {
        var a = ContentArchive.LoadFromMemory(Sample(), "sample")!;
        // The full path of the root entry wins over the nested entry with the same file name, and
        // the byte order mark at its start is gone from Text.
        Assert.Equal("return 'login'", a.LoadAsset<TextAsset>("Login.lua.txt")!.Text);
        Assert.Equal("return 'nested'", a.LoadAsset<TextAsset>("Logic/Login.lua.txt")!.Text);
        Assert.IsType<Texture2D>(a.LoadAsset("loading_kelvix"));          // the PNG sorts before the text
        // Asking for a type changes the result: the PNG is passed over because it is no TextAsset,
        // and the search goes on to the text with the same bare name.
        Assert.Equal("the note beside the picture", a.LoadAsset<TextAsset>("loading_kelvix")!.Text);
        Assert.Equal("void main() {}", a.LoadAsset<ShaderSource>("AverageBlur")!.Source);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, a.LoadAsset<TextAsset>("data.pb")!.Bytes);
        // Lookup is case-sensitive, so a lower-case l finds nothing. The next check shows that an
        // exact name with the wrong type also gives null instead of an object of another type.
        Assert.Null(a.LoadAsset("login.lua.txt"));
        Assert.Null(a.LoadAsset<ShaderSource>("Login.lua.txt"));
        Assert.DoesNotContain("folder/", a.GetAllAssetNames());
        // Both spellings reach one entry and give one object, so a loaded asset is shared however
        // it was named.
        Assert.Same(a.LoadAsset("AverageBlur"), a.LoadAsset("AverageBlur.glsl"));
    }

    [Fact]
    public void AnArchiveWhoseDirectoryLiesAboutItsEntryCountFailsToOpenAndNothingThrows()
    {
        // The archive holds two entries but its directory now claims five. The asynchronous case
        // below claims one, so counts that are too high and too low are both covered.
        var lying = WithEntryCount(Zip(Text("a.txt", "a"), Text("b.txt", "b")), 5);
        Assert.Null(ContentArchive.LoadFromMemory(lying, "lying"));
        var request = ContentArchive.LoadFromMemoryAsync(WithEntryCount(lying, 1), "lying");
        while (!request.IsDone) Engine.RunFrame();
        Assert.Null(request.Archive);
        // A failed open must leave no half-opened archive in the static list.
        Assert.Empty(ContentArchive.AllLoaded);
    }

    [Fact]
    public void EntriesAreReadWithinTheirDeclaredSizeAndTheLimits()
    {
        var limits = new ArchiveLimits(MaxEntryBytes: 1 << 20, MaxArchiveBytes: 4 << 20);
        var honest = Zip(("small.txt", new byte[200]));
        // A 200-byte entry that claims 2 GB is refused before anything is allocated for it.
        var claimsHuge = ContentArchive.LoadFromMemory(WithDeclaredSize(honest, 2_000_000_000), "claims", new ArchiveLimits(4L << 30, 8L << 30))!;
        // The baseline is taken after the archive is open, so only the load is measured, and the
        // counter covers this thread alone. The limits given above allow 4 GiB an entry, so the
        // claimed 2,000,000,000 bytes are not refused for passing the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(claimsHuge.LoadAsset("small.txt"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the declared size was allocated");
        // A bomb: 2 MiB of zeros behind a small compressed entry, past the entry limit.
        var bomb = ContentArchive.LoadFromMemory(Zip(("bomb.txt", new byte[2 << 20])), "bomb", limits)!;
        // The entry inflates to 2,097,152 bytes against a limit of 1,048,576. The archive itself
        // still opens, because the total stays below 4 MiB; only the load fails.
        Assert.Null(bomb.LoadAsset("bomb.txt"));
        // An entry that inflates past what it declares is never read past its declared size.
        var inflates = ContentArchive.LoadFromMemory(WithDeclaredSize(Zip(("grows.txt", new byte[100_000])), 10), "grows", limits)!;
        // The pattern accepts two outcomes, null or an asset of at most 10 bytes. It fails only if
        // more than the declared 10 bytes come back.
        Assert.True(inflates.LoadAsset<TextAsset>("grows.txt") is not { Bytes.Length: > 10 });
        // Entries that together declare more than the archive may hold refuse the archive.
        Assert.Null(ContentArchive.LoadFromMemory(Zip(("a", new byte[3 << 20]), ("b", new byte[3 << 20])), "many", new ArchiveLimits(4 << 20, 4 << 20)));
        // Control case: the untouched 200-byte archive loads in full under the same limits, so the
        // refusals above come from the altered sizes and not from limits that refuse everything.
        Assert.Equal(200, ContentArchive.LoadFromMemory(honest, "honest", limits)!.LoadAsset<TextAsset>("small.txt")!.Bytes.Length);
    }

    [Fact]
    public void AFailedEntryIsNotReadAgain()
    {
        var warnings = new List<string>();
        // Kept in a local because the same delegate has to be removed in the finally block; the
        // event is static and would otherwise go on calling this handler in later tests.
        LogMessageHandler collect = (m, _, k) => { if (k == LogKind.Warning) lock (warnings) warnings.Add(m); };
        EngineLog.MessageReceived += collect;
        try
        {
            var bomb = ContentArchive.LoadFromMemory(Zip(("bomb.txt", new byte[2 << 20])), "bomb", new ArchiveLimits(1 << 20, 1 << 30))!;
            Assert.Null(bomb.LoadAsset("bomb.txt"));
            Assert.Null(bomb.LoadAsset("bomb"));
        }
        finally { EngineLog.MessageReceived -= collect; }
        // Two lookups under different names fail, yet one warning names the entry. The failure is
        // therefore remembered for the entry, not for the name used to ask for it.
        Assert.Single(warnings, w => w.Contains("bomb.txt"));
    }

    [Fact]
    public void APngLoadsAsATextureOrAsASpriteOverIt()
    {
        var a = ContentArchive.LoadFromMemory(Sample())!;
        var texture = a.LoadAsset<Texture2D>("loading_kelvix")!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(new Color32(40, 50, 60, 70), texture.GetPixel(1, 0));
        var sprite = a.LoadAsset<Sprite>("loading_kelvix.png")!;
        // The sprite is built over the texture already loaded from that entry, not over a second
        // decoded copy.
        Assert.Same(texture, sprite.Texture);
    }

    [Fact]
    public void UnloadingMakesTheHandleNoneAndKeepsLoadedAssetsUnlessAsked()
    {
        string path = Path.Combine(_dir, "a.zip");
        File.WriteAllBytes(path, Sample());
        var kept = ContentArchive.LoadFromFile(path)!;
        var text = kept.LoadAsset<TextAsset>("Login.lua.txt")!;
        kept.Unload(false);
        // The reference itself is not null, as the call on it below shows. The comparison reports
        // an unloaded archive as null, while the text loaded from it stays alive after
        // Unload(false).
        Assert.True(kept == null);
        Assert.True(text != null);
        // An unloaded handle answers lookups with null and does not throw.
        Assert.Null(kept!.LoadAsset("Login.lua.txt"));
        Assert.DoesNotContain(kept, ContentArchive.AllLoaded);

        var dropped = ContentArchive.LoadFromFile(path)!;
        var texture = dropped.LoadAsset<Texture2D>("loading_kelvix")!;
        dropped.Unload(true);
        // Unload(true) also destroys what was loaded from the archive, so the texture now compares
        // equal to null.
        Assert.True(texture == null);

        var one = ContentArchive.LoadFromFile(path)!;
        var two = ContentArchive.LoadFromMemory(Sample())!;
        ContentArchive.UnloadAllArchives(false);
        Assert.True(one == null && two == null);
        // The file is closed: it can be replaced.
        File.Delete(path);
    }

    [Fact]
    public void WhatIsNotAnArchiveOpensAsNone()
    {
        File.WriteAllText(Path.Combine(_dir, "plain.txt"), "not a zip");
        Assert.Null(ContentArchive.LoadFromFile(Path.Combine(_dir, "plain.txt")));
        Assert.Null(ContentArchive.LoadFromFile(Path.Combine(_dir, "missing")));
        Assert.Null(ContentArchive.LoadFromMemory(Encoding.UTF8.GetBytes("nope")));
        // The container is a valid zip, so the open succeeds. The failure belongs to the one entry
        // and shows only when it is loaded.
        var broken = ContentArchive.LoadFromMemory(Zip(Text("bad.png", "not a png")))!;
        Assert.Null(broken.LoadAsset("bad"));
    }

    [Fact]
    public void AnAsynchronousOpenCompletesOnALaterFrame()
    {
        string path = Path.Combine(_dir, "a.zip");
        File.WriteAllBytes(path, Sample());
        var request = ContentArchive.LoadFromFileAsync(path);
        var bytesRequest = ContentArchive.LoadFromMemoryAsync(Sample(), "mem");
        var missing = ContentArchive.LoadFromFileAsync(Path.Combine(_dir, "missing"));
        // Gives the background work time to finish. IsDone must still be false, since completion
        // is delivered by a frame and none has run yet.
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        Assert.Null(request.Archive);
        RunFramesUntil(() => request.IsDone && bytesRequest.IsDone && missing.IsDone, "the three opens to complete");
        Assert.Equal("return 'login'", request.Archive!.LoadAsset<TextAsset>("Login.lua.txt")!.Text);
        Assert.Same(request.Archive, request.Archive);
        Assert.Equal("mem", bytesRequest.Archive!.Name);
        // A missing file completes the request too, with a null Archive, so a caller waiting on
        // IsDone does not hang.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Archive);
    }

    [TemplateComponent]
    private sealed class Probe : SceneComponent
    {
        public string Label = "";
        public int Count = 0;
        public Vector3 Offset = default;
        public Color Tint = default;
        public List<int> Numbers = new();
        public string SeenAtCreation = "";

        /// <summary>
        /// Records the fields as they stand when the component is created. Had the template set
        /// them afterwards, this would hold "/0" instead of "hi/3".
        /// </summary>
        protected override void OnCreated() => SeenAtCreation = Label + "/" + Count;
    }

    /// <summary>
    /// The nested Probe type is named in its runtime form with a plus sign, while the UI types use
    /// their short names. The Tint ends in hexadecimal 80, which is 128, hence the expected alpha
    /// of 128 / 255.
    /// </summary>
    private const string PanelTemplate = """
        { "name": "Panel", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Orrin.Tests.Archives.ContentArchiveTests+Probe",
              "fields": { "Label": "hi", "Count": 3, "Offset": [1, 0, 0], "Tint": "#FF000080", "Numbers": [4, 5] } },
            { "type": "UIText", "enabled": false, "fields": { "Text": "字", "Alignment": "UpperLeft" } } ],
          "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "UIRect" } ] },
                        { "name": "Shown" } ] }
        """;

    [Fact]
    public void ATemplateClonesIntoATreeWithFieldsSetBeforeCreation()
    {
        var a = ContentArchive.LoadFromMemory(Zip(Text("ui/Panel.template", PanelTemplate)))!;
        var template = a.LoadAsset<SceneTemplate>("Panel")!;
        var parent = new SceneObject("Parent");
        var obj = template.Instantiate(parent.Transform);

        Assert.Equal("Panel", obj.Name);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        var probe = obj.GetComponent<Probe>()!;
        Assert.Equal("hi/3", probe.SeenAtCreation);
        Assert.Equal(new Vector3(1, 0, 0), probe.Offset);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal(new[] { 4, 5 }, probe.Numbers);
        var text = obj.GetComponent<UIText>()!;
        Assert.Equal(("字", TextAlignment.UpperLeft, false), (text.Text, text.Alignment, text.Enabled));
        Assert.False(obj.Find("Hidden")!.ActiveSelf);
        Assert.NotNull(obj.Find("Hidden")!.GetComponent<UIRect>());
        Assert.True(obj.Find("Shown")!.ActiveInHierarchy);
        // Each call builds a new tree, and the parent may be left out.
        Assert.NotSame(obj, template.Instantiate());
    }

    [Theory]
    [InlineData("Orrin.Main")]
    [InlineData("ResourcesUpdator")]
    public void ATemplateNamingAComponentNotMeantForTemplatesIsRefusedWithTemplateAndType(string type)
    {
        // Parsing succeeds; the refusal comes on instantiation. The permitted UIText stands first
        // so that a partly built object would show up in the count of live objects below.
        var template = SceneTemplate.Parse($$"""{ "name": "X", "components": [ { "type": "UIText" }, { "type": "{{type}}" } ] }""", "ui/Evil");
        int before = Engine.Objects.Count(o => !o.IsDestroyed);
        var ex = Assert.Throws<InvalidDataException>(() => template.Instantiate());
        Assert.Contains("\"ui/Evil\"", ex.Message);
        Assert.Contains(type, ex.Message);
        Assert.Equal(before, Engine.Objects.Count(o => !o.IsDestroyed));
        Assert.DoesNotContain(Engine.Objects, o => !o.IsDestroyed && o.GetComponent<Main>() is not null);
    }

    /// <summary>
    /// Three ways to name something wrong: an unknown component, an unknown field, and a known
    /// field given a value of the wrong kind. The message must mention the culprit, and the live
    /// object count must not change.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""", "NoSuchComponent")]
    [InlineData("""{ "name": "X", "components": [ { "type": "UIText", "fields": { "Missing": 1 } } ] }""", "Missing")]
    [InlineData("""{ "name": "X", "components": [ { "type": "UIText", "fields": { "FontSize": "big" } } ] }""", "FontSize")]
    public void ATemplateNamingWhatDoesNotExistFailsClearlyAndLeavesNothing(string json, string mentioned)
    {
        var template = SceneTemplate.Parse(json, "X");
        int before = Engine.Objects.Count(o => !o.IsDestroyed);
        var ex = Assert.Throws<InvalidDataException>(() => template.Instantiate());
        Assert.Contains(mentioned, ex.Message);
        Assert.Equal(before, Engine.Objects.Count(o => !o.IsDestroyed));
    }

    /// <summary>
    /// In order: no name, an unknown key, a root that is not an object, and text that breaks off.
    /// These fail in Parse, before any instantiation.
    /// </summary>
    [Theory]
    [InlineData("{ \"components\": [] }")]
    [InlineData("{ \"name\": \"X\", \"colour\": 1 }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"name\": ")]
    public void MalformedTemplateTextIsRefusedWhenParsed(string json) =>
        Assert.Throws<InvalidDataException>(() => SceneTemplate.Parse(json));

    [Fact]
    public void AUiPackageIsAnArchiveOfUiTemplates()
    {
        var archive = ContentArchive.LoadFromMemory(Zip(Text("Panel.template", PanelTemplate), Text("notes.txt", "x")), "ui")!;
        var package = UIPackage.AddPackage(archive)!;
        try
        {
            // Adding the same archive again returns the existing package instead of registering a
            // second one.
            Assert.Same(package, UIPackage.AddPackage(archive));
            Assert.Same(package, UIPackage.GetByName("ui"));
            // The list holds only the template, without its extension; notes.txt is left out.
            Assert.Equal(new[] { "Panel" }, package.TemplateNames);
            Assert.Equal("Panel", package.CreateObject("Panel")!.Name);
            Assert.Null(package.CreateObject("Nope"));
            archive.Unload(false);
            Assert.Null(UIPackage.AddPackage(archive, "other"));
        }
        finally
        {
            // Packages are registered statically, so "ui" is removed even when a check fails, or
            // GetByName could still find it in a later test.
            UIPackage.RemovePackage("ui");
        }
    }
}
