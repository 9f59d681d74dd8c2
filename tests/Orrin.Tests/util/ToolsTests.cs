/*
 * Covers the small static tools for finding transforms, loading assets and querying animators, and
 * the Rotate component. The transform, animator and rotation tests build their objects through
 * Node, while the loading tests use the shared PackageMgr instance, filled from an in-memory zip
 * made by Archive. Archives are tracked in a static list, so a test that loads one must also
 * unload it.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Tests.Startup;
using AssetTools = Orrin.Tools;

namespace Orrin.Tests.Util;

public sealed class ToolsTests : HeadlessEngineTest
{
    private SceneObject Node(string name, SceneObject? parent = null) =>
        parent is null ? new SceneObject(name, Engine) : parent.CreateChild(name);

    [Fact]
    public void FindChecksALevelBeforeDescendingAndDescendsChildByChild()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", root);
        // The tree is root/a/a1/a2/target and root/b/target, with mid/leaf also under b.
        var deepUnderA = Node("target", Node("a2", Node("a1", a)));
        var shallowUnderB = Node("target", b);
        var path = Node("leaf", Node("mid", b));

        // Both hits lie below the children; a's is found first although b's is shallower.
        Assert.Same(deepUnderA.Transform, TransformTool.Find(root.Transform, "target"));
        Assert.Same(shallowUnderB.Transform, TransformTool.Find(b.Transform, "target"));
        // This node is added only now because, as a direct child of the root, it hides both deeper
        // targets from the search.
        var direct = Node("target", root);
        Assert.Same(direct.Transform, TransformTool.Find(root.Transform, "target"));
        Assert.Same(path.Transform, TransformTool.Find(root.Transform, "mid/leaf"));
        Assert.Null(TransformTool.Find(root.Transform, "nothing"));
    }

    [Fact]
    public void LoadFileAnswersNoneForAnArchiveThatIsNotLoadedWithoutOpeningOne()
    {
        int before = ContentArchive.AllLoaded.Count;
        Assert.Null(AssetTools.LoadFile<TextAsset>("ui", "Login", "txt"));
        Assert.Null(AssetTools.LoadFileWithSprite("icons", "coin", "png"));
        Assert.Equal(before, ContentArchive.AllLoaded.Count);
        Assert.Null(PackageMgr.GetInstance().GetAssetBundle("ui"));
    }

    [Fact]
    public void LoadFileFindsTheAssetByNameAndExtensionInALoadedArchive()
    {
        var archive = Archive(("texts/Hello.txt", "hi"), ("Other.txt", "no"));
        try
        {
            Assert.True(PackageMgr.GetInstance().AddAssetBundle("texts", archive));
            // The asset is found by its bare name although its entry lies in a folder. A wrong
            // extension or a wrong asset type gives null, not an exception.
            Assert.Equal("hi", AssetTools.LoadFile<TextAsset>("texts", "Hello", "txt")!.Text);
            Assert.Null(AssetTools.LoadFile<TextAsset>("texts", "Hello", "json"));
            Assert.Null(AssetTools.LoadFile<Texture2D>("texts", "Hello", "txt"));
        }
        finally { archive.Unload(true); }
    }

    [Fact]
    public void TheAnimatorQueriesReadLayerZero()
    {
        var table = new AnimationStateTable().AddState("idle", 1f).AddState("walk", 2f).When("move", 1, "walk");
        var animator = Node("unit").AddComponent<AnimationController>();
        animator.States = table;
        Assert.True(AssetTools.IsAnimatorStateName(animator, "idle"));
        animator.SetInteger("move", 1);
        animator.Advance(3f);
        Assert.True(AssetTools.IsAnimatorStateName(animator, "walk"));
        Assert.False(AssetTools.IsAnimatorStateName(animator, "idle"));
        // The change to walk happens before the time is counted, so all 3 seconds fall into its
        // 2-second length: 3 / 2 = 1.5. The value is not wrapped at 1.
        Assert.Equal(1.5f, AssetTools.GetAnimatorNormalizedTime(animator), 4);
        Assert.Throws<ArgumentNullException>(() => AssetTools.IsAnimatorStateName(null!, "idle"));
    }

    [Fact]
    public void RotateSpinsAboutTheVerticalAt100DegreesASecondFromItsStartPose()
    {
        var spinner = Node("spinner");
        spinner.Transform.EulerAngles = new Vector3(10, 20, 0);
        var rotate = spinner.AddComponent<Rotate>();
        Engine.RunFrame();
        // One frame is a sixtieth of a second, so the first adds 100 / 60, about 1.67 degrees.
        Assert.Equal(20f + 100f / 60f, rotate.angle.Y, 3);
        Assert.Equal(10f, spinner.Transform.EulerAngles.X, 2);
        for (int i = 0; i < 239; i++) Engine.RunFrame(); // four seconds: 400 degrees
        // With the first frame this makes 240. 20 + 400 = 420 degrees, which the component keeps
        // as 60.
        Assert.Equal(60f, rotate.angle.Y, 2);
        Assert.Equal(60f, spinner.Transform.EulerAngles.Y, 2);
    }

    private static ContentArchive Archive(params (string Path, string Text)[] entries)
    {
        var zip = new MemoryStream();
        // The zip's directory is written when the ZipArchive is disposed, so the bytes may be read
        // only after this block; leaveOpen keeps the stream usable until then.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, text) in entries)
            {
                // In create mode only one entry can be open at a time, so each stream closes
                // before the next entry is made.
                using var s = archive.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ContentArchive.LoadFromMemory(zip.ToArray(), "test")!;
    }
}
