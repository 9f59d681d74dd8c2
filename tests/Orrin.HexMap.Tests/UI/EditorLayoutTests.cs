/*
 * Builds the editor at several window sizes, runs frames so that the layout settles, and measures
 * the resulting screen rectangles. A wide window shows its columns beside the map, while a narrow
 * one shows a tab bar and at most one open tab. LayoutAudit reports general layout problems, and
 * the tests add limits on the free top middle and on the area covered. The last class clicks the
 * on-screen buttons and checks their effect on cells and units.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.HexMap.Tests.UI;

/// <summary>The editor's screen at the window shapes players use: nothing cut off or overlapping, the map keeps most of it.</summary>
public class EditorLayoutTests
{
    /// <summary>
    /// The window size is a constructor argument of the base class, so a test that varies it
    /// creates its own instance and disposes it when done.
    /// </summary>
    private sealed class EditorAt : HexMapTest
    {
        public readonly HexEditorScene Scene;

        public EditorAt(int width, int height) : base(width: width, height: height)
        {
            Scene = HexEditorSetup.Build();
            Engine.RunFrame();
        }

        public List<string> Problems() => LayoutAudit.Check(Engine);

        public void Resize(int width, int height)
        {
            // Width and height both change before a frame runs, so the layout never sees a mix of
            // old and new. Two frames then pass before a test measures anything.
            Backend.ScreenWidth = width;
            Backend.ScreenHeight = height;
            Engine.RunFrame();
            Engine.RunFrame();
        }

        /// <summary>
        /// This toggles, so calling it for the tab that is already open closes that tab.
        /// </summary>
        public void Open(int tab)
        {
            Scene.Panels.ToggleTab(tab);
            Engine.RunFrame();
        }
    }

    private static ScreenRect RectOf(SceneObject obj) => obj.GetComponent<UIRect>()!.ScreenRect;

    private static SceneObject Find(HexEditorScene scene, string name) => scene.Panels.SceneObject.Find(name)!;

    /// <summary>
    /// The square 1000 by 1000 window counts as narrow, so tabs are not limited to portrait shapes.
    /// </summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1000, 1000, true)]
    [InlineData(1600, 900, false)]
    [InlineData(3840, 2160, false)]
    public void EveryPanelFitsBesideOrOverTheMapWithoutOverlaps(int width, int height, bool narrow)
    {
        using var test = new EditorAt(width, height);
        var panels = test.Scene.Panels;
        Assert.Equal(narrow, panels.IsNarrow);
        Assert.Empty(test.Problems());
        // The top middle stays free for the game's own controls.
        float scale = panels.GetComponent<Canvas>()!.CurrentScale;
        // The panel constants are in canvas units, so they are multiplied by the current scale to
        // compare with pixel rectangles. In a window 1600 pixels wide the area is centred on x =
        // 800 and starts at the top edge.
        var free = new ScreenRect(width / 2f - HexEditorPanels.TopMiddleFreeWidth * scale / 2, 0,
            HexEditorPanels.TopMiddleFreeWidth * scale, HexEditorPanels.TopMiddleFreeHeight * scale);
        foreach (SceneComponent part in new SceneComponent[] { panels.Overview!, panels.Undo!, panels.Redo!, panels.Terrain[0], panels.Grid! })
        {
            var r = UiFactory.RectOf(part).ScreenRect;
            // Parts inside a closed tab are hidden and cannot cover anything, so their rectangles
            // are ignored.
            if (!part.SceneObject.ActiveInHierarchy) continue;
            var overlap = r.Intersect(free);
            // Rectangles that only touch have an overlap of zero width or height, which is
            // allowed.
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{part.SceneObject.Name} {r} lies in the top middle {free}");
        }
        ScreenRect left = RectOf(Find(test.Scene, "Left Column")), right = RectOf(Find(test.Scene, "Right Column"));
        if (!narrow)
        {
            Assert.True(left.Width + right.Width <= HexEditorPanels.WideColumnsShare * width, $"{left} {right}");
            Assert.False(Find(test.Scene, "Tab Bar").ActiveSelf);
            Assert.True(left.Intersect(RectOf(panels.Overview!.SceneObject)).Width <= 0, "the overview lies under the left column");
            return;
        }

        // One tab open at a time over the map, each fitting; the open tab again closes it.
        for (int tab = 0; tab < HexEditorPanels.TabNames.Length; tab++)
        {
            // A tab that is already open is left alone, since toggling it would close it.
            if (panels.OpenTab != tab) test.Open(tab);
            Assert.Equal(tab, panels.OpenTab);
            Assert.Empty(test.Problems());
            // Tabs 0 and 1 open in the left column and the later ones in the right.
            ScreenRect drawer = tab < 2 ? RectOf(Find(test.Scene, "Left Column")) : RectOf(Find(test.Scene, "Right Column"));
            ScreenRect tabs = RectOf(Find(test.Scene, "Tab Bar"));
            // The two areas can simply be added because the drawer lies above the tab bar. At 540
            // by 960 the screen has 518,400 pixels, so together they must stay under 259,200.
            float covered = drawer.Width * drawer.Height + tabs.Width * tabs.Height;
            Assert.True(covered < 0.5f * width * height, $"tab {tab} covers {covered / (width * height):P0} of the screen");
            // Y grows downwards, so the drawer's lower edge must not pass the bar's upper edge.
            // Half a pixel is allowed for rounding.
            Assert.True(drawer.YMax <= tabs.Y + 0.5f, "the open tab sits above the tab bar");
        }
        // The loop leaves the last tab open, so toggling tab 3 closes it and OpenTab becomes -1,
        // meaning none. This relies on there being exactly four tabs.
        test.Open(3);
        Assert.Equal(-1, panels.OpenTab);
        Assert.False(Find(test.Scene, "Left Column").ActiveInHierarchy || Find(test.Scene, "Right Column").ActiveInHierarchy);
        Assert.Empty(test.Problems());
    }

    /// <summary>
    /// The same scene is resized while running, which shows that the mode follows the window and is
    /// not fixed when the scene is built.
    /// </summary>
    [Fact]
    public void AWindowTurnedToPortraitSwitchesToTabsAndBack()
    {
        using var test = new EditorAt(1600, 900);
        Assert.False(test.Scene.Panels.IsNarrow);
        test.Resize(540, 960);
        Assert.True(test.Scene.Panels.IsNarrow);
        Assert.Empty(test.Problems());
        test.Resize(1600, 900);
        Assert.False(test.Scene.Panels.IsNarrow);
        Assert.Empty(test.Problems());
    }
}

/// <summary>The on-screen forms of the editor's keys: undo and redo buttons and the unit switch.</summary>
public class EditorButtonTests : EditorTest
{
    [Fact]
    public void TheUndoAndRedoButtonsTakeBackAStrokeAndAreOffWhenThereIsNothingToTakeBack()
    {
        Assert.False(Panels.Undo!.Interactable);
        HexCell cell = Grid.GetCell(10, 7);
        // The button's position is one above the terrain type it selects, so button 5 paints type
        // 4.
        Click(Panels.Terrain[5]);
        Drag(cell);
        Assert.Equal(4, cell.TerrainTypeIndex);
        // A further frame runs after the stroke before the state of the undo button is read.
        Engine.RunFrame();
        Assert.True(Panels.Undo.Interactable);
        Click(Panels.Undo);
        Assert.Equal(0, cell.TerrainTypeIndex);
        Assert.True(Panels.Redo!.Interactable);
        Click(Panels.Redo);
        Assert.Equal(4, cell.TerrainTypeIndex);
        Assert.False(Panels.Redo.Interactable);
    }

    [Fact]
    public void WithThePlaceUnitsSwitchAClickAddsAUnitAndASecondTakesItAwayWithoutPainting()
    {
        // A terrain is chosen on purpose: the cell staying at type 0 shows that the switch takes
        // the click away from the brush.
        Click(Panels.Terrain[5]);
        Click(Panels.PlaceUnits!);
        Assert.True(Editor.PlaceUnits);
        HexCell cell = Grid.GetCell(10, 7);
        ClickCell(cell);
        Assert.NotNull(cell.Unit);
        Assert.Equal(0, cell.TerrainTypeIndex);
        ClickCell(cell);
        Assert.Null(cell.Unit);

        // With the switch off again, the same click paints type 4 and adds no unit.
        Click(Panels.PlaceUnits!);
        ClickCell(cell);
        Assert.Null(cell.Unit);
        Assert.Equal(4, cell.TerrainTypeIndex);
    }
}
