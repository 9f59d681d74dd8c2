using System.Numerics;
using Orrin.Engine.Raylib;
using Orrin.Engine.Content;

namespace Orrin.Window.Tests;

/// <summary>
/// Small hand-built maps in a real window, in edit mode (everything shown): the pixels where each
/// part of the map must show, and picking through the terrain colliders.
/// </summary>
public class HexMapDrawingTests
{
    private const int W = 960, H = 720;
    private static readonly int[] TypeCells = { 2, 3, 4, 5, 6 };

    private sealed class MapView : IDisposable
    {
        public readonly TestWindow Window;
        public readonly HexGrid Grid;
        public readonly Camera Camera;

        public MapView(int x, int z, Action<HexGrid> build, Action? beforeGrid = null)
        {
            Window = TestWindow.Open(W, H);
            EngineObject.Destroy(Window.Canvas.SceneObject);
            beforeGrid?.Invoke();
            var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
            sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

            var gridObject = new SceneObject("Hex Grid");
            gridObject.SetActive(false);
            Grid = gridObject.AddComponent<HexGrid>();
            Grid.cellCountX = x;
            Grid.cellCountZ = z;
            gridObject.SetActive(true);
            for (int i = 0; i < Grid.CellCount; i++)
            {
                HexCell cell = Grid.GetCell(i);
                cell.WaterLevel = 1;
                cell.Elevation = 1;
                cell.TerrainTypeIndex = 1;
            }
            build(Grid);
            ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);

            var centre = new Vector3((x - 1) * 0.5f * HexMetrics.innerDiameter, 0f, (z - 1) * 0.75f * HexMetrics.outerRadius);
            Camera = new SceneObject("Camera").AddComponent<Camera>();
            Camera.IsMain = true;
            Camera.Background = new Color(0f, 0f, 0f);
            Camera.FieldOfView = 60f;
            Camera.NearClip = 1f;
            Camera.FarClip = 1000f;
            Camera.Transform.Position = centre + new Vector3(0f, 170f, -110f);
            Camera.Transform.LookAt(centre);
        }

        public Vector2 Screen(Vector3 world)
        {
            Vector3 s = Camera.WorldToScreenPoint(world, W, H);
            Assert.True(s.Z > 0 && s.X >= 0 && s.X < W && s.Y >= 0 && s.Y < H, $"{world} is off screen at {s}");
            return new Vector2(s.X, s.Y);
        }

        public Ray RayAt(Vector2 screen)
        {
            var (origin, direction) = Camera.ScreenPointToRay(screen, W, H);
            return new Ray(origin, direction);
        }

        public HexCell C(int x, int z) => Grid.GetCell(x, z);

        public void Dispose() => Window.Dispose();
    }

    private static void ShowcaseParts(HexGrid g)
    {
        HexCell C(int x, int z) => g.GetCell(x, z);
        for (int i = 0; i < TypeCells.Length; i++) C(TypeCells[i], 2).TerrainTypeIndex = i;
        // A lake, fed by a river from a hill that falls into it and passes under a road's bridge.
        foreach (var (x, z) in new[] { (9, 2), (10, 2), (11, 2), (10, 3), (11, 3), (12, 3) }) C(x, z).Elevation = 0;
        C(12, 6).Elevation = 3;
        foreach (var (x, z) in new[] { (11, 5), (11, 4), (10, 5), (12, 5) }) C(x, z).Elevation = 2;
        C(12, 6).SetOutgoingRiver(HexDirection.SW);
        C(11, 5).SetOutgoingRiver(HexDirection.SW);
        C(11, 4).SetOutgoingRiver(HexDirection.SW);
        C(11, 5).AddRoad(HexDirection.W);
        C(11, 5).AddRoad(HexDirection.E);
        // A one-level slope and a three-level cliff.
        C(7, 6).Elevation = 2;
        C(5, 8).Elevation = 4;
        // A walled pair of cells.
        C(2, 6).Walled = true;
        C(2, 7).Walled = true;
    }

    [Fact]
    public void EachPartOfASmallMapShowsWhereItsCellsSay()
    {
        using var view = new MapView(15, 10, ShowcaseParts);
        view.Window.Engine.RunFrames(2);
        ScreenCapture shot = view.Window.Draw();
        Color32 At(Vector3 world) { Vector2 p = view.Screen(world); return shot.GetPixel((int)p.X, (int)p.Y); }
        Vector3 Centre(HexCell cell) => cell.Position;

        // Five ground types, each its own colour: sand, grass, mud, stone, snow.
        Color32[] ground = TypeCells.Select(x => At(Centre(view.C(x, 2)))).ToArray();
        Color32 sand = ground[0], grass = ground[1], mud = ground[2], stone = ground[3], snow = ground[4];
        Assert.True(sand.R > sand.B + 40 && sand.G > sand.B + 20 && sand.R > 120, $"sand {sand}");
        Assert.True(grass.G > grass.R + 20 && grass.G > grass.B + 20, $"grass {grass}");
        Assert.True(mud.R > mud.B + 15 && mud.R < sand.R - 30, $"mud {mud} (sand {sand})");
        Assert.True(Math.Abs(stone.R - stone.B) < 25 && Math.Abs(stone.G - stone.B) < 25 && stone.R < snow.R - 40, $"stone {stone} (snow {snow})");
        Assert.True(snow.R > 180 && snow.G > 180 && snow.B > 180, $"snow {snow}");

        // Open water over the lake, shore water between it and the land: both blue.
        Color32 lake = At(new Vector3(Centre(view.C(10, 2)).X, view.C(10, 2).WaterSurfaceY, Centre(view.C(10, 2)).Z));
        Assert.True(lake.B > lake.R + 40 && lake.B > grass.B + 40, $"lake {lake}");
        // Walking from the lake's centre towards the land: water, then foam along the shore, then land.
        var walk = Enumerable.Range(0, 31).Select(i => At(Vector3.Lerp(Centre(view.C(10, 3)), Centre(view.C(10, 4)), i / 30f) with { Y = view.C(10, 3).WaterSurfaceY })).ToArray();
        int landAt = Array.FindIndex(walk, p => p.G > p.B + 30);
        Assert.True(landAt > 5, $"no water before the land along the shore: {string.Join(" ", walk)}");
        Assert.True(walk.Take(landAt).All(p => p.B > p.R + 20), $"water along the shore: {string.Join(" ", walk.Take(landAt))}");
        Color32 foam = walk.Take(landAt).MaxBy(p => p.R + p.G + p.B);
        Assert.True(foam.R + foam.G + foam.B > lake.R + lake.G + lake.B + 40, $"no foam along the shore: brightest {foam}, open water {lake}");

        // The river: blue in its bed on the hill side of the bridge cell...
        HexCell riverCell = view.C(11, 4);
        // (The mesh's points are perturbed as they are added: the river's centre line runs through the perturbed centre.)
        Color32 river = At(HexMetrics.Perturb(Centre(riverCell)) with { Y = riverCell.RiverSurfaceY });
        Assert.True(river.B > river.R + 30, $"river {river}");
        // ... and where it falls into the lake: the waterfall face between the river cell and the lake.
        HexCell lakeCell = view.C(10, 3);
        Vector3 fall = Vector3.Lerp(HexMetrics.Perturb(Centre(riverCell)), HexMetrics.Perturb(Centre(lakeCell)), 0.5f) with { Y = (riverCell.RiverSurfaceY + lakeCell.WaterSurfaceY) * 0.5f };
        Color32 waterfall = At(fall);
        Assert.True(waterfall.B > waterfall.R + 30, $"waterfall {waterfall}");

        // The bridge over the river in the road's cell is not water, and the road beside it is no grass.
        HexCell bridgeCell = view.C(11, 5);
        Color32 bridge = At(HexMetrics.Perturb(Centre(bridgeCell)));
        Assert.True(bridge.R > bridge.B + 10, $"bridge {bridge}");
        Vector3 roadPoint = Vector3.Lerp(HexMetrics.Perturb(Centre(view.C(10, 5))), HexMetrics.Perturb(Centre(bridgeCell)), 0.3f);
        Color32 road = At(roadPoint);
        Assert.True(road.R > road.G - 5 && road.R > road.B + 20, $"road {road}");

        // The wall between the walled cells and their neighbours: stone-coloured pixels along it.
        HexCell walled = view.C(2, 6), outside = view.C(1, 6);
        Vector3 wallTop = Vector3.Lerp(Centre(walled), Centre(outside), 0.5f) with { Y = walled.Position.Y + HexMetrics.wallHeight };
        Assert.True(CountNear(shot, view.Screen(wallTop), 10, p => Math.Abs(p.R - p.G) < 25 && Math.Abs(p.G - p.B) < 30 && p.R > 70) > 3,
            "no wall-coloured pixels where the wall stands");

        // The slope rises between its two cells; the cliff's face stands upright under its pointer.
        HexCell low = view.C(6, 6), high = view.C(7, 6);
        Assert.True(Physics.Raycast(view.RayAt(view.Screen(Vector3.Lerp(Centre(low), Centre(high), 0.5f))), out RaycastHit slopeHit));
        Assert.InRange(slopeHit.Point.Y, low.Position.Y - 0.5f, high.Position.Y + 0.5f);
        HexCell top = view.C(5, 8), foot = view.C(5, 7);
        Vector3 face = Vector3.Lerp(Centre(top), Centre(foot), 0.5f) with { Y = (top.Position.Y + foot.Position.Y) * 0.5f };
        Assert.True(Physics.Raycast(view.RayAt(view.Screen(face)), out RaycastHit cliffHit));
        Assert.True(MathF.Abs(cliffHit.Normal.Y) < 0.5f, $"cliff face normal {cliffHit.Normal}");
        Color32 cliff = At(face);
        Assert.True(cliff.R + cliff.G + cliff.B > 60, $"cliff face {cliff} is not drawn");

        // Every map shader compiled (a failed one would have drawn magenta).
        Assert.Empty(view.Window.Backend.ShaderVariants.Errors);
    }

    [Fact]
    public void AMapShaderFromTheArchiveThatDoesNotCompileIsDrawnWithItsBuiltInCopy()
    {
        static string BuiltIn(string name)
        {
            using Stream stream = typeof(HexGrid).Assembly.GetManifestResourceStream($"Orrin.Shaders.{name}.glsl")!;
            return new StreamReader(stream).ReadToEnd();
        }
        void LoadBrokenTerrain()
        {
            var ms = new MemoryStream();
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, text) in new[] { ("HexShared", BuiltIn("HexShared")), ("HexTerrain", BuiltIn("HexTerrain").Replace("#shader fragment\n", "#shader fragment\nfloat broken = ;\n")) })
                {
                    using var w = new StreamWriter(zip.CreateEntry(name + ".glsl").Open());
                    w.Write(text);
                }
            }
            Assert.NotNull(ContentArchive.LoadFromMemory(ms.ToArray(), HexMapMaterials.ArchiveName));
        }
        using var view = new MapView(10, 5, _ => { }, LoadBrokenTerrain);
        view.Window.Engine.RunFrames(2);
        ScreenCapture shot = view.Window.Draw();

        Assert.Contains(view.Window.Backend.ShaderVariants.Errors, e => e.ShaderName == "HexTerrain");
        Assert.Equal("HexTerrain (built-in)", HexMapMaterials.Of(view.Window.Engine).Terrain.Shader.Fallback!.Name);
        static bool Magenta(Color32 p) => p.R > 200 && p.B > 200 && p.G < 60;
        Vector2 centre = view.Screen(view.C(4, 2).Position);
        Assert.Equal(0, CountNear(shot, centre, 40, Magenta));
        Color32 grass = shot.GetPixel((int)centre.X, (int)centre.Y);
        Assert.True(grass.G > grass.R + 20 && grass.G > grass.B + 20, $"grass {grass}");
    }

    [Fact]
    public void TheCellUnderAScreenPointIsTheCellGetCellReturnsForItsRay()
    {
        // Neighbours differ in ground (sand, grass, snow: three hues, a proper colouring of the hex
        // grid) and in height, so a wrong cell shows in the colour and a flat-plane answer misses.
        int[] grounds = { 0, 1, 4 };
        var rng = new System.Random(7);
        using var view = new MapView(10, 10, g =>
        {
            for (int i = 0; i < g.CellCount; i++)
            {
                HexCell cell = g.GetCell(i);
                cell.TerrainTypeIndex = grounds[((cell.coordinates.X - cell.coordinates.Z) % 3 + 3) % 3];
                cell.Elevation = 1 + rng.Next(3);
            }
        });
        view.Window.Engine.RunFrames(2);
        ScreenCapture shot = view.Window.Draw();

        int checkedPoints = 0;
        for (int i = 0; i < view.Grid.CellCount; i++)
        {
            HexCell cell = view.Grid.GetCell(i);
            foreach (Vector3 offset in new[] { Vector3.Zero, new Vector3(1.5f, 0f, 1f), new Vector3(-1.2f, 0f, -1.5f) })
            {
                Vector3 s = view.Camera.WorldToScreenPoint(cell.Position + offset, W, H);
                if (s.X < 0 || s.X >= W || s.Y < 0 || s.Y >= H) continue;
                var point = new Vector2(s.X, s.Y);
                HexCell? picked = view.Grid.GetCell(view.RayAt(point));
                Assert.NotNull(picked);
                // What the pointer sees must be the picked cell's ground.
                Color32 seen = shot.GetPixel((int)point.X, (int)point.Y);
                int ground = GroundOf(seen);
                Assert.True(ground == picked!.TerrainTypeIndex,
                    $"at {point} the pointer sees ground {ground} ({seen}) but GetCell(ray) gave {picked.coordinates} of ground {picked.TerrainTypeIndex}");
                checkedPoints++;
            }
        }
        Assert.True(checkedPoints > 150, $"only {checkedPoints} points on screen");
        Assert.Null(view.Grid.GetCell(new Ray(new Vector3(0f, 50f, 0f), Vector3.UnitY)));
    }

    [Fact]
    public void LabelsAndPathMarksLieOverTheirCellsOnTheChunkCanvases()
    {
        using var view = new MapView(10, 10, g => g.GetCell(6, 7).Elevation = 3);
        HexCell marked = view.C(3, 3), labelled = view.C(6, 7), plain = view.C(7, 3);
        view.Grid.ShowUI(true);
        // A path step: an outline in the highlight's colour with the turn number inside it.
        marked.EnableHighlight(new Color(1f, 0f, 0f));
        marked.SetLabel("2");
        labelled.SetLabel("88");
        view.Window.Engine.RunFrames(2);
        ScreenCapture shot = view.Window.Draw();

        static bool Red(Color32 p) => p.R > 200 && p.G < 60 && p.B < 60;
        static bool Ink(Color32 p) => p.R < 40 && p.G < 40 && p.B < 40;
        static bool Rim(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;
        Vector2 at = view.Screen(marked.Position);
        Assert.True(CountNear(shot, at, 30, Red) > 60, "the highlight's outline is not around its cell");
        // The outline leaves the middle clear: the label's text shows there, dark on its light rim.
        Assert.True(CountNear(shot, at, 4, Red) < 4, "the highlight covers the middle of its cell");
        Assert.True(CountNear(shot, at, 8, Ink) > 3, $"the highlighted cell's label is not readable: darkest {Darkest(shot, at, 8)}");
        Assert.True(CountNear(shot, at, 10, Rim) > 3, "the label's text has no light rim");
        Assert.Equal(0, CountNear(shot, view.Screen(plain.Position), 30, Red));
        // The label of a raised cell still shows over it (the canvas draws over the terrain).
        Assert.True(CountNear(shot, view.Screen(labelled.Position with { Y = 0f }), 12, Ink) > 3, $"the label's text is not over its cell: darkest {Darkest(shot, view.Screen(labelled.Position with { Y = 0f }), 12)}");
        Assert.Equal(0, CountNear(shot, view.Screen(plain.Position), 12, Ink));

        view.Grid.ShowUI(false);
        shot = view.Window.Draw();
        Assert.Equal(0, CountNear(shot, at, 30, Red));
    }

    [Fact]
    public void VisibilityShadesTheCellsAndTheGridOutlinesThem()
    {
        using var view = new MapView(10, 10, _ => { });
        HexCell seen = view.C(3, 3), remembered = view.C(7, 7), unknown = view.C(7, 3);
        // Building the map changed heights: the first frame resets all sight, so look after it.
        view.Window.Engine.RunFrame();
        view.Grid.ShaderData.ImmediateMode = true;
        remembered.IsExplored = true;
        view.Grid.ShaderData.RefreshVisibility(remembered);
        view.Grid.IncreaseVisibility(seen, 1);
        ShaderGlobals.DisableKeyword(HexMapMaterials.EditModeKeyword);
        view.Window.Engine.RunFrames(2);
        ScreenCapture shot = view.Window.Draw();
        int Brightness(ScreenCapture s, HexCell c) { Vector2 p = view.Screen(c.Position); Color32 x = s.GetPixel((int)p.X, (int)p.Y); return x.R + x.G + x.B; }

        int visible = Brightness(shot, seen), dimmed = Brightness(shot, remembered), dark = Brightness(shot, unknown);
        Assert.True(dark < 15, $"an unexplored cell is not dark: {dark}");
        Assert.True(dimmed > 60 && dimmed < visible * 0.7f, $"explored out of sight {dimmed}, in sight {visible}");

        // Edit mode shows every cell as if in sight.
        ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        shot = view.Window.Draw();
        Assert.True(Math.Abs(Brightness(shot, unknown) - visible) < 60 && Math.Abs(Brightness(shot, remembered) - visible) < 60, "edit mode does not show every cell");

        // The grid darkens the edge between two flat cells, not their centres.
        HexCell a = view.C(4, 5), b = view.C(5, 5);
        Vector2 edge = view.Screen(Vector3.Lerp(a.Position, b.Position, 0.5f));
        int Around(ScreenCapture s) => CountNear(s, edge, 3, p => p.R + p.G + p.B < 110);
        int before = Around(shot), centreBefore = Brightness(shot, a);
        HexMapMaterials.Of(view.Window.Engine).ShowGrid(true);
        shot = view.Window.Draw();
        Assert.True(Around(shot) > before + 5, $"no outline on the edge: {before} dark pixels before, {Around(shot)} after");
        Assert.True(Math.Abs(Brightness(shot, a) - centreBefore) < 30, "the grid darkens the cell centre");
    }

    /// <summary>Sand, grass or snow by hue: grey-white is snow, green is grass, the rest sand.</summary>
    private static int GroundOf(Color32 c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        if (max - min < 35) return 4;
        return c.G > c.R + 10 ? 1 : 0;
    }

    private static Color32 Darkest(ScreenCapture shot, Vector2 centre, int radius)
    {
        Color32 best = new(255, 255, 255);
        for (int dy = -radius; dy <= radius; dy++)
        for (int dx = -radius; dx <= radius; dx++)
        {
            Color32 p = shot.GetPixel((int)centre.X + dx, (int)centre.Y + dy);
            if (p.R + p.G + p.B < best.R + best.G + best.B) best = p;
        }
        return best;
    }

    private static int CountNear(ScreenCapture shot, Vector2 centre, int radius, Func<Color32, bool> match)
    {
        int count = 0;
        for (int dy = -radius; dy <= radius; dy++)
        for (int dx = -radius; dx <= radius; dx++)
        {
            int x = (int)centre.X + dx, y = (int)centre.Y + dy;
            if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot.GetPixel(x, y))) count++;
        }
        return count;
    }

    [Fact]
    public void AMapSeenCloseUpDrawsTheSamePixelsWithTheChunksOutOfViewLeftOut()
    {
        using var view = new MapView(20, 15, ShowcaseParts);
        // Close over the middle: most of the map lies to the sides, behind or past the far plane.
        var centre = new Vector3(9.5f * HexMetrics.innerDiameter, 0f, 7f * 0.75f * HexMetrics.outerRadius * 2f);
        view.Camera.FarClip = 160f;
        view.Camera.Transform.Position = centre + new Vector3(0f, 45f, -35f);
        view.Camera.Transform.LookAt(centre);
        view.Window.Engine.RunFrames(2);
        WorldRenderStats stats = view.Window.Backend.WorldStats;

        ScreenCapture culled = view.Window.Draw();
        int left = stats.Culled, objects = stats.Objects, draws = stats.DrawCalls;
        long triangles = stats.Triangles;
        view.Window.Backend.CullOutsideView = false;
        ScreenCapture all = view.Window.Draw();
        Assert.Equal(0, stats.Culled);
        Assert.Equal(objects, stats.Objects);
        Assert.True(stats.DrawCalls > draws && stats.Triangles > triangles, $"{stats.DrawCalls} vs {draws} draws, {stats.Triangles} vs {triangles} triangles");
        Assert.True(culled.Rgba.AsSpan().SequenceEqual(all.Rgba), $"{Differing(culled, all)} pixels differ with the chunks out of view left out");
        // Something of the map is on screen, so the comparison compares a drawn map.
        int lit = 0;
        for (int i = 0; i < all.Rgba.Length; i += 4) if (all.Rgba[i] + all.Rgba[i + 1] + all.Rgba[i + 2] > 30) lit++;
        Assert.True(lit > W * H / 2, $"{lit} pixels show the map");

        // The count left out: every display whose bounds' eight corners all lie beyond one side of the view.
        Matrix4x4 viewProjection = view.Camera.ViewProjectionMatrix(W / (float)H);
        int expected = 0;
        var displays = RenderWorld.For(view.Window.Engine).Displays;
        foreach (MeshDisplay d in displays)
        {
            if (d.Mesh is not { TriangleCount: > 0 } || d.SharedMaterial is null || !d.IsActiveAndEnabled) continue;
            if (AllBeyondOneSide(d.WorldBounds, viewProjection)) expected++;
        }
        Assert.True(left > objects / 3 && left < objects, $"{left} of {objects} culled");
        Assert.Equal(expected, left);
        // The map's south-west corner chunk is off to the left; the one under the camera's aim is drawn.
        HexGridChunk far = view.Grid.Chunks[0], middle = view.C(10, 7).chunk!;
        Assert.True(AllBeyondOneSide(far.terrain.SceneObject.GetComponent<MeshDisplay>()!.WorldBounds, viewProjection));
        Assert.False(AllBeyondOneSide(middle.terrain.SceneObject.GetComponent<MeshDisplay>()!.WorldBounds, viewProjection));
        // The status line's figures are the engine's, for any backend.
        view.Window.Backend.CullOutsideView = true;
        view.Window.Engine.RunFrame();
        Assert.Equal(left, RenderWorld.For(view.Window.Engine).LastFrame.Culled);
        Assert.Equal(triangles, RenderWorld.For(view.Window.Engine).LastFrame.Triangles);
    }

    private static bool AllBeyondOneSide(Bounds b, Matrix4x4 viewProjection)
    {
        var corners = new Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var p = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            corners[i] = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        }
        return corners.All(c => c.X < -c.W) || corners.All(c => c.X > c.W) || corners.All(c => c.Y < -c.W) || corners.All(c => c.Y > c.W)
            || corners.All(c => c.Z < -c.W) || corners.All(c => c.Z > c.W);
    }

    private static int Differing(ScreenCapture a, ScreenCapture b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) n++;
        return n;
    }
}
