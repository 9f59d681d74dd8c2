/*
 * Drives the fog of war through a headless engine: the mapping between positions and tiles,
 * recomputing, viewer registration, obstacle probing, drawing and the release of graphics
 * resources. Tests create a FowManager, usually give it an integer grid through InitMap, add
 * viewers and run a frame so that they register. UpdateFog then asks for a recompute later in a
 * frame, while NewFog does it at once. Results are read from the map's blurBuffer, where alpha 0
 * marks a revealed tile. FowManager.instance admits one manager at a time, so creation order
 * matters.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using FogOfWar;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Fog;

public sealed class FogManagerTests : HeadlessEngineTest
{
    private FowManager Manager(Vector3? at = null)
    {
        var obj = new SceneObject("Fog", Engine);
        obj.Transform.Position = at ?? Vector3.Zero;
        return obj.AddComponent<FowManager>();
    }

    /// <summary>
    /// Range and type are set before any frame runs, so they are in place when the viewer starts
    /// and registers with the manager.
    /// </summary>
    private FowViewer Viewer(Vector3 at, float range = 7f, FowViewerType type = FowViewerType.Circle)
    {
        var obj = new SceneObject("Viewer", Engine);
        obj.Transform.Position = at;
        var v = obj.AddComponent<FowViewer>();
        v.viewerRange = range;
        v.fowType = type;
        return v;
    }

    private static int Revealed(FOWMap map) => map.blurBuffer.Count(c => c.A == 0);

    /// <summary>
    /// The rows fit (offset + 25) / 5, truncated toward zero: 24.9 gives 9.98 and so tile 9, and
    /// -31 gives -1.2 and so tile -1. Results are not clamped to the grid, so a caller must expect
    /// indices outside it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5, 5)]
    [InlineData(-25f, -25f, 0, 0)]
    [InlineData(24.9f, 0f, 9, 5)]
    [InlineData(-26f, 0f, 0, 5)] // -0.2 truncates to 0
    [InlineData(-31f, 0f, -1, 5)]
    public void AViewerPositionMapsToItsTile(float x, float z, int tx, int ty)
    {
        var m = Manager(new Vector3(0, 2, 0));
        Assert.Equal(new[] { tx, ty }, m.GetPos(Viewer(new Vector3(x, 0, z))));
    }

    [Fact]
    public void TilePositionsAreInFogUnitsAtTheManagerAndWorldPositionsInvertGetPos()
    {
        var m = Manager(new Vector3(100, 3, -50));
        // Not scaled by FogScale 5: the tile grid of GetV3 spans 10 × 10 units around the manager.
        Assert.Equal(new Vector3(100 - 4.5f, 3, -50 - 4.5f), m.GetV3(new[] { 0, 0 }));
        Assert.Equal(new Vector3(100 + 4.5f, 3, -50 + 4.5f), m.GetV3(new[] { 9, 9 }));
        // The centre of tile 0 lies 4.5 tiles from the middle; with FogScale 5 that is 22.5 units,
        // where GetV3 above gives 4.5.
        Assert.Equal(new Vector3(100 - 22.5f, 3, -50 - 22.5f), m.GetWorldPos(new[] { 0, 0 }));
        var probe = Viewer(Vector3.Zero);
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                // Walks all 100 tiles, since a rounding slip in either conversion could shift just
                // some of them to a neighbour.
                probe.Transform.Position = m.GetWorldPos(new[] { x, y });
                Assert.Equal(new[] { x, y }, m.GetPos(probe));
            }
        }
        // At a scale of 1 the two position methods agree, and then GetV3 can be inverted by GetPos
        // as well.
        m.FogScale = 1f;
        Assert.Equal(m.GetV3(new[] { 3, 7 }), m.GetWorldPos(new[] { 3, 7 }));
        probe.Transform.Position = m.GetV3(new[] { 3, 7 });
        Assert.Equal(new[] { 3, 7 }, m.GetPos(probe));
        // A position needs two indices; a shorter array is rejected with an exception.
        Assert.Throws<ArgumentException>(() => m.GetV3(new[] { 1 }));
        Assert.Throws<ArgumentException>(() => m.GetWorldPos(new[] { 1 }));
    }

    [Fact]
    public void ManyRequestsInAFrameRecomputeOnceInItsLatePhase()
    {
        var m = Manager();
        m.InitMap(new int[10, 10]);
        var viewer = Viewer(Vector3.Zero);
        Engine.RunFrame(); // the viewer starts and registers
        var mask = m.map!.texBuffer!;
        int before = mask.Version;

        m.UpdateFog();
        m.UpdateFog();
        m.UpdateFog();
        // The three requests have done no work yet, as the mask's version is unchanged. The next
        // frame raises it by one in total and clears haveUpdate, and the frame after that leaves
        // it alone.
        Assert.Equal(before, mask.Version);
        Engine.RunFrame();
        Assert.Equal(before + 1, mask.Version);
        Assert.False(m.haveUpdate);
        Engine.RunFrame();
        Assert.Equal(before + 1, mask.Version);
        Assert.Equal(new[] { 5, 5 }, Assert.Single(m.viewerPos));
        // Counts tiles whose squared distance from (5, 5) is at most 7² = 49. Only the corner (0,
        // 0) falls outside, at 25 + 25 = 50, so 99 of the 100 tiles are revealed.
        Assert.Equal(Enumerable.Range(0, 100).Count(i => (i % 10 - 5) * (i % 10 - 5) + (i / 10 - 5) * (i / 10 - 5) <= 49), Revealed(m.map));
    }

    [Fact]
    public void TheRangeIsCountedInTilesOfMapTileSize()
    {
        var m = Manager();
        m.FogSizeX = m.FogSizeY = 20f;
        // A fog of 20 units with tiles of 2 still makes a 10 × 10 grid, matching the array. The
        // default range of 7 units becomes 7 / 2 = 3.5 tiles.
        m.MapTileSize = 2f;
        m.InitMap(new int[10, 10]);
        Viewer(Vector3.Zero);
        Engine.RunFrame();
        // NewFog recomputes right away, so the result can be read without another frame.
        m.NewFog();
        // Range 3.5 tiles: offsets -3..3 with i² + j² ≤ 12.
        Assert.Equal(37, Revealed(m.map!));
    }

    [Fact]
    public void ViewersCountFromTheirFirstFrameWhileEnabledAndRejoinAtTheEnd()
    {
        var m = Manager();
        m.InitMap(new int[10, 10]);
        // The two positions map to tiles (1, 1) and (9, 9). Viewers join the list on their first
        // frame, not on creation, so the list is still empty below.
        var a = Viewer(new Vector3(-20, 0, -20));
        var b = Viewer(new Vector3(20, 0, 20), 3f, (FowViewerType)7);
        Assert.Empty(m.viewerList);
        Engine.RunFrame();
        Assert.Equal(new[] { a, b }, m.viewerList);

        m.NewFog();
        Assert.Equal(2, m.viewerPos.Count);
        Assert.Equal(new[] { 9, 9 }, m.viewerPos[1]); // listed and positioned, reveals nothing
        int withBoth = Revealed(m.map!);

        // Disabling takes the viewer off the list at once, without a frame.
        a.Enabled = false;
        Assert.Equal(new[] { b }, m.viewerList);
        m.NewFog();
        Assert.Equal(0, Revealed(m.map!));
        // Tiles that were revealed and no longer are do not return to their first state: exactly
        // as many now hold alpha 151 as were at 0 before.
        Assert.Equal(withBoth, m.map!.blurBuffer.Count(c => c.A == 151));

        a.Enabled = true;
        // A viewer enabled again goes to the end, so an index into viewerList or viewerPos is not
        // a lasting identity.
        Assert.Equal(new[] { b, a }, m.viewerList);
        EngineObject.Destroy(b.SceneObject);
        Engine.RunFrame();
        Assert.Equal(new[] { a }, m.viewerList);
    }

    [Fact]
    public void ASecondManagerDestroysItsOwnObject()
    {
        var first = Manager();
        var second = Manager();
        Assert.Same(first, FowManager.instance);
        // The later manager gives way as soon as it is added, before any frame, and takes its
        // whole scene object with it.
        Assert.True(second.SceneObject.IsDestroyed);
        Engine.RunFrame();
        Assert.Same(first, FowManager.instance);

        EngineObject.Destroy(first.SceneObject);
        Engine.RunFrame();
        // Destroying the holder clears the static instance once a frame has run; only then can a
        // new manager take its place.
        Assert.Null(FowManager.instance);
        var third = Manager();
        Assert.Same(third, FowManager.instance);
    }

    [Fact]
    public void UpdatesWithoutAMapDoNothingAndAViewerWithoutAManagerSaysSo()
    {
        var m = Manager();
        Viewer(Vector3.Zero);
        Engine.RunFrame();
        // InitMap was not called, so there is no map to compute. The request passes quietly, and
        // viewerPos stays empty even though a viewer is registered.
        m.UpdateFog();
        Engine.RunFrame();
        Assert.Empty(m.viewerPos);

        EngineObject.Destroy(m.SceneObject);
        Engine.RunFrame();
        Viewer(Vector3.Zero);
        Engine.RunFrame();
        Assert.Contains(LogLines(LogKind.Warning), l => l.Contains("there is no FowManager"));
    }

    [Fact]
    public void TheRenderTargetGoesBackWhenTheMapIsReplacedOrTheManagerDestroyed()
    {
        // Comes before InitMap because the map's blur material is expected to carry the
        // AverageBlur shader, which this archive supplies.
        RegisterShaderArchive();
        var pool = Engine.Services.Get<RenderTexturePool>();
        var m = Manager();
        m.InitMap(new int[4, 4]);
        var first = m.map!;
        var firstTarget = first.curTexture!;
        var firstMask = first.texBuffer!;
        Assert.Equal((4, 4, 0), (firstTarget.Width, firstTarget.Height, firstTarget.DepthBits));
        Assert.Equal("AverageBlur", first.blurMat!.Shader.Name);
        Assert.Equal(0.1f, first.blurMat.GetFloat("LerpRate"));
        Assert.Equal(WrapMode.Clamp, firstMask.WrapU);
        Assert.Equal(1, pool.InUseCount);

        m.InitMap(new int[6, 3]);
        // Replacing the map must release what the old one held: its target reference is cleared,
        // its mask destroyed, and the pool still counts one target in use, not two.
        Assert.Null(first.curTexture);
        Assert.True(firstMask.IsDestroyed);
        // The first array dimension is the width and the second the height; a square grid would
        // not show a swap.
        Assert.Equal((6, 3), (m.map!.mapWidth, m.map.mapHeight));
        Assert.Equal(1, pool.InUseCount);

        EngineObject.Destroy(m.SceneObject);
        Engine.RunFrame();
        Assert.Equal(0, pool.InUseCount);
    }

    [Fact]
    public void TheProbeMarksTheTilesOfGetV3ThatAColliderOverlaps()
    {
        BoxCollider Box(string name, Vector3 center, Vector3 size)
        {
            var box = new SceneObject(name, Engine).AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = size;
            return box;
        }
        // Tile 7's probe spans 2.01 to 2.99 (half-size 0.49, unscaled): this block touches only tile (7, 7).
        Box("Block", new Vector3(2.5f, 0.5f, 2.5f), new Vector3(0.9f, 1, 0.9f));
        // A sliver on the line between tiles 3 and 4 falls in the 0.02 gap between their probes.
        Box("Sliver", new Vector3(-1f, 0.5f, 0.5f), new Vector3(0.01f, 1, 0.01f));
        // Where the drawn fog is (50 × 50 with FogScale 5) but the 10 × 10 unit probe is not.
        Box("Far", new Vector3(15, 0.5f, 15), new Vector3(6, 1, 6));
        // A collider on the ignore-ray layer is not an obstacle.
        Box("Ghost", new Vector3(-2.5f, 0, -2.5f), new Vector3(0.9f, 1, 0.9f)).Layer = Physics.IgnoreRaycastLayer;
        var m = Manager();
        var probe = new SceneObject("Probe", Engine).AddComponent<InitMapByPhysics>();
        // Assigned before the first frame, in which the probe builds its grid and hands it to this
        // manager.
        probe.fowManager = m;
        Engine.RunFrame();

        Assert.NotNull(m.map);
        Assert.Same(probe.mapData, m.mapData);
        var blocked = new List<(int, int)>();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (probe.mapData![x, y] == 1) blocked.Add((x, y));
        // The whole list is compared, so a hit from the sliver, the far box or the ghost would
        // fail the test just as a missed block would.
        Assert.Equal(new[] { (7, 7) }, blocked);
        Assert.Equal(1, m.map!.GetTile(7, 7)!.type);
    }

    [Fact]
    public void TheRendererSpansTheRectangleAndBindsTheFogTextureToItsOwnMaterial()
    {
        var m = Manager();
        m.InitMap(new int[10, 10]);
        var shared = new Material(new Shader("FogPlane", "#shader vertex\nvoid main() {}\n#shader fragment\nvoid main() {}"));
        var template = new SceneObject("Plane", Engine);
        // The mesh sits on a child of the template, so the renderer has to look below the root to
        // find the material.
        new SceneObject("Mesh", Engine).Transform.SetParent(template.Transform);
        template.Transform.GetChild(0).SceneObject.AddComponent<MeshDisplay>().SharedMaterial = shared;
        template.SetActive(false);
        var renderer = new SceneObject("FogRenderer", Engine).AddComponent<FowFogRenderer>();
        renderer.fowManager = m;
        renderer.rendererPrefab = template;
        Viewer(Vector3.Zero);
        Engine.RunFrame();
        m.UpdateFog();
        // The first of these frames recomputes the fog in its late phase; the second starts with
        // that texture ready for the renderer to bind.
        Engine.RunFrame();
        Engine.RunFrame();

        // A fog of 10 units at FogScale 5 covers 50 units, and the plane is scaled to half of
        // that, 25.
        Assert.Equal(new Vector3(25, 1, 25), renderer.plane!.Transform.LocalScale);
        Assert.Same(renderer.Transform, renderer.plane.Transform.Parent);
        // The renderer works on its own material. Binding the texture to the shared one would
        // change every other object that uses it.
        Assert.NotSame(shared, renderer.material);
        Assert.Null(shared.MainTexture);
        Assert.Same(m.map!.FogTexture, renderer.material!.MainTexture);
        Assert.Equal(m.map.blurBuffer, Graphics.ReadPixels(m.map.FogTexture!));
        // The buffer is laid out row by row, x + y * width, so index 55 is the viewer's own tile
        // (5, 5).
        Assert.Equal(0, m.map.blurBuffer[5 + 5 * 10].A);
    }

    private static void RegisterShaderArchive()
    {
        var zip = new MemoryStream();
        // A zip's directory is written when the ZipArchive is disposed, so this block must end
        // before the bytes are taken from the stream.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = archive.CreateEntry("AverageBlur.shader").Open();
            s.Write(Encoding.UTF8.GetBytes(File.ReadAllText(BlurShaderPath())));
        }
        var loaded = ContentArchive.LoadFromMemory(zip.ToArray(), "shader");
        Assert.True(PackageMgr.GetInstance().AddAssetBundle("shader", loaded!));
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out. Three
    /// steps up from its folder lead to the root that holds content, so the source tree must be
    /// present when the tests run.
    /// </summary>
    internal static string BlurShaderPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", "shader", "AverageBlur.glsl"));

    public override void Dispose()
    {
        // PackageMgr is a singleton, so the bundle is unloaded while the engine still exists.
        // Tests that did not register one get null here and skip it.
        PackageMgr.GetInstance().GetAssetBundle("shader")?.Unload(true);
        base.Dispose();
    }
}
