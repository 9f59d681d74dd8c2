/*
 * Tests the overview picture of the map and the camera jumps made by pressing on it. The picture
 * tests change cells of a small grid, let the overview redraw and compare single texels with the
 * colours the top-down drawing code gives. The jump tests inject pointer input into an editor
 * scene, run frames so that it is handled, and then read the camera rig's position. The wrapping
 * test repeats a jump at the edge of a map that joins up east to west.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.UI;

/// <summary>The overview's picture: what each cell shows, hidden where unexplored, redrawn after edits.</summary>
public class OverviewPictureTests : HexMapTest
{
    private readonly HexGrid grid;
    private readonly HexMapOverview overview;

    public OverviewPictureTests()
    {
        grid = HexMapFactory.CreateMap(10, 5);
        overview = HexMapFactory.CreateOverview(grid);
        // With the edit-mode keyword on, cells show without having been explored. The play-mode
        // test turns it off for itself.
        ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
        Engine.RunFrame();
    }

    /// <summary>
    /// Finds the texel under a point of the map. The scale is texture pixels per unit of world
    /// width, and the fractions of the picture position are cut off.
    /// </summary>
    private Color32 TexelAt(Vector3 mapPoint)
    {
        var texture = overview.Texture!;
        float scale = texture.Width / HexMapTopDown.WorldWidth(grid.cellCountX);
        Vector2 p = HexMapTopDown.ToPicture(mapPoint, grid.cellCountZ, scale);
        // Picture y counts down from the top while texture rows count the other way, so picture
        // row 0 is read from texture row Height - 1.
        return texture.GetPixel((int)p.X, texture.Height - 1 - (int)p.Y);
    }

    /// <summary>
    /// Cells are numbered row by row: on this grid of 10 columns, cell (4, 2) has index 4 + 2 * 10
    /// = 24.
    /// </summary>
    private Vector3 Center(int x, int z) => HexMapPicture.CenterOf(grid, x + z * grid.cellCountX);

    [Fact]
    public void EachCellShowsItsTerrainWaterRiverAndRoadWhereItLies()
    {
        HexCell grass = grid.GetCell(2, 2), lake = grid.GetCell(5, 2), riverCell = grid.GetCell(7, 2), roadCell = grid.GetCell(3, 3);
        grass.TerrainTypeIndex = 1;
        grass.Elevation = 2;
        lake.WaterLevel = 2;
        riverCell.SetOutgoingRiver(HexDirection.E);
        roadCell.AddRoad(HexDirection.E);
        // Redraws at once, so the texels can be read without running frames.
        overview.Redraw();

        Assert.Equal(HexMapTopDown.CellColor(grass), TexelAt(Center(2, 2)));
        Assert.Equal(HexMapTopDown.CellColor(lake), TexelAt(Center(5, 2)));
        // Water must change the colour, or the lake check above would also pass on a picture that
        // ignores water.
        Assert.NotEqual(HexMapTopDown.CellColor(grid.GetCell(1, 1)), HexMapTopDown.CellColor(lake));
        Assert.Equal(HexMapTopDown.CellColor(grid.GetCell(1, 1)), TexelAt(Center(1, 1)));
        // Half-way from the centre to the east edge: the river, and the road on its own cell; not north of them.
        var east = new Vector3(HexMetrics.innerRadius * 0.5f, 0f, 0f);
        Assert.Equal(HexMapTopDown.RiverColor, TexelAt(Center(7, 2) + east));
        Assert.Equal(HexMapTopDown.RoadColor, TexelAt(Center(3, 3) + east));
        // Sampled 0.6 of the inner radius north of the centre: still inside the cell, but off the
        // road that runs east.
        Assert.Equal(HexMapTopDown.CellColor(roadCell), TexelAt(Center(3, 3) + new Vector3(0f, 0f, HexMetrics.innerRadius * 0.6f)));
        // Outside the cells, the frame.
        Assert.Equal(HexMapTopDown.BackgroundColor, overview.Texture!.GetPixel(0, 0));
    }

    [Fact]
    public void InPlayModeOnlyExploredCellsShowAndTheyAppearOnceExplored()
    {
        HexCell cell = grid.GetCell(4, 2);
        cell.TerrainTypeIndex = 3;
        ShaderGlobals.DisableKeyword(HexMapMaterials.EditModeKeyword);
        RunFramesUntil(() => TexelAt(Center(4, 2)) == HexMapTopDown.UnexploredColor, "the unexplored cell hidden");

        // Only this cell gains visibility, so its neighbour at (5, 2) must still be hidden at the
        // end.
        cell.IncreaseVisibility(); // a unit sees it
        RunFramesUntil(() => TexelAt(Center(4, 2)) == HexMapTopDown.CellColor(cell), "the explored cell shown");
        Assert.Equal(HexMapTopDown.UnexploredColor, TexelAt(Center(5, 2)));
    }

    [Fact]
    public void AnEditIsRedrawnWithinAFewFramesAndAQuietMapIsNotRedrawn()
    {
        // Lets the redraws caused by creating the map finish, so the count taken next is a settled
        // one.
        Engine.RunFrames(30);
        int draws = overview.DrawCount;
        Assert.True(draws > 0, $"drawn {draws} times");
        Engine.RunFrames(30);
        // Thirty frames without an edit must not add a single draw.
        Assert.Equal(draws, overview.DrawCount);

        HexCell cell = grid.GetCell(6, 3);
        cell.TerrainTypeIndex = 4;
        RunFramesUntil(() => TexelAt(Center(6, 3)) == HexMapTopDown.CellColor(cell), "the edited cell redrawn");

        // A new map of another size: a picture of its shape.
        grid.CreateMap(20, 10, false);
        RunFramesUntil(() => overview.Texture!.Width > overview.Texture.Height * 1.6f, "the picture of the new map");
    }
}

/// <summary>The overview in the editor: pressing on it moves the camera, its outline is what the camera sees.</summary>
public class OverviewJumpTests : EditorTest
{
    private HexMapOverview Overview => Panels.Overview!;

    [Theory]
    [InlineData(3, 11)]
    [InlineData(16, 2)]
    [InlineData(10, 7)]
    public void PressingAPointOfTheOverviewPutsTheCameraOverThatPlaceOfTheMap(int x, int z)
    {
        // The target is the cell's centre in map space. ScreenPointOf turns it into the screen
        // point to click, so the test checks that the overview maps there and back consistently.
        Vector3 target = HexMapPicture.CenterOf(Grid, x + z * Grid.cellCountX);
        Inject.Click(Overview.ScreenPointOf(target));
        Engine.RunFrame();
        Engine.RunFrame();
        Vector3 at = Scene.CameraRig.Transform.LocalPosition;
        // Within a pixel or two of the picture.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(target.X, target.Z)) < 2.5f, $"{at} for {target}");
        Assert.Null(Grid.GetCell(x, z).Unit); // the press went to the overview, not the map
        // An empty undo history shows that the click did not begin an edit on the map beneath.
        Assert.Equal(0, Editor.History.UndoCount);
    }

    [Fact]
    public void ADragAcrossTheOverviewFollowsThePointerAndItsCornerClampsToTheMap()
    {
        var r = Overview.PictureRect;
        Inject.MovePointer(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        Inject.PressButton(0);
        Engine.RunFrame();
        // Screen y grows downwards here, so YMax is the south edge. Staying one pixel inside keeps
        // the pointer on the picture, and the button is still held from the earlier frame, which
        // makes this a drag.
        Inject.MovePointer(new Vector2(r.X + 1f, r.YMax - 1f));
        Engine.RunFrame();
        Inject.ReleaseButton(0);
        Engine.RunFrame();
        // The south-west corner of the picture is past the map: the rig stops at its edge.
        Assert.Equal(Vector3.Zero with { Y = Scene.CameraRig.Transform.LocalPosition.Y }, Scene.CameraRig.Transform.LocalPosition);
    }

    [Fact]
    public void ALockedCameraIsNotMovedByTheOverview()
    {
        Vector3 before = Scene.CameraRig.Transform.LocalPosition;
        // The lock is static rather than part of one rig, so it has to be released again before
        // the second click.
        HexMapCamera.Locked = true;
        var r = Overview.PictureRect;
        Inject.Click(new Vector2(r.X + 2f, r.Y + 2f));
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.Equal(before, Scene.CameraRig.Transform.LocalPosition);
        HexMapCamera.Locked = false;
        // The same click, now unlocked, must move the camera. This proves that the point does lead
        // somewhere else and that the lock alone held the camera still.
        Inject.Click(new Vector2(r.X + 2f, r.Y + 2f));
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.NotEqual(before, Scene.CameraRig.Transform.LocalPosition);
    }

    [Fact]
    public void LookingStraightDownTheOutlineIsARectangleOfTheScreensShapeAroundTheCamera()
    {
        var corners = new Vector3[4];
        // The footprint depends on the screen size passed in, here 16:9. The call fills the
        // caller's array of four corners and returns whether it could.
        Assert.True(HexMapOverviewMarks.ViewFootprint(Scene.CameraRig, Grid, 1920, 1080, corners));
        // The mean of a rectangle's four corners is its middle, which must lie under the rig when
        // the camera looks straight down.
        Vector3 center = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        Vector3 rig = Scene.CameraRig.Transform.LocalPosition;
        Assert.True(Vector2.Distance(new Vector2(center.X, center.Z), new Vector2(rig.X, rig.Z)) < 0.01f, $"{center} for {rig}");
        // Corner 1 lies east of corner 0 and corner 3 north of it, so these differences are the
        // two sides. Their ratio should be 1920 / 1080, about 1.778.
        float width = corners[1].X - corners[0].X, depth = corners[3].Z - corners[0].Z;
        Assert.Equal(1920f / 1080f, width / depth, 3);
        Assert.Equal(corners[0].X, corners[3].X, 3); // near corners first, the far ones north of them
    }
}

/// <summary>A wrapping map: the jump lands inside the map's width.</summary>
public class OverviewWrappingTests : EditorTest
{
    public OverviewWrappingTests() : base(20, 15, wrapping: true) { }

    [Fact]
    public void AJumpOnAWrappingMapLandsInsideItsWidth()
    {
        var r = Panels.Overview!.PictureRect;
        // One pixel inside the right edge of the picture, half-way down: the place where a jump
        // could most easily overshoot the map's width.
        Inject.Click(new Vector2(r.XMax - 1f, r.Y + r.Height * 0.5f));
        Engine.RunFrame();
        Engine.RunFrame();
        float x = Scene.CameraRig.Transform.LocalPosition.X;
        // The width is the column count times the inner diameter, and the rig's x must lie between
        // zero and that.
        Assert.InRange(x, 0f, Grid.cellCountX * HexMetrics.innerDiameter);
    }
}
