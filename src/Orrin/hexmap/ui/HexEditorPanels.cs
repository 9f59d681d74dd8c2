/*
 * Builds the map editor's controls in code and keeps them placed as the window changes size.
 * Create makes the canvas and calls the Build methods once; they store each control in a field and
 * wire its callback to the editor, the grid, the game UI or a dialog's menu. After that, Update
 * compares the window size each frame and ArrangeForScreen picks the wide or narrow layout.
 * Arrange then does the placing, from the remembered size, IsNarrow and OpenTab, and ToggleTab
 * calls it directly when a tab is clicked. Sections, tabs and TabNames share one index from 0 to
 * 3, so a change of order must be made in all of them.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;
using W = Orrin.HexEditorWidgets;

namespace Orrin;

/// <summary>
/// The editor's screen: the brush in two panels (terrain, rivers and roads) on the left, features
/// and the display and file controls on the right, undo and redo below the map's middle, an overview
/// of the map, and the new-map and save/load dialogs (hidden until opened; open, they cover the map so it
/// is neither painted nor moved). Where the window is too narrow for both columns beside the map
/// (portrait, square) the panels become tabs along the bottom, one open at a time over the map.
/// The top middle of the screen stays free for the game's own controls. Built over any scene that has a grid, an editor and a game UI.
/// </summary>
public sealed class HexEditorPanels : SceneComponent
{
    /// <summary>
    /// Choice 0 means that the brush leaves the terrain alone; the real types follow, so the type
    /// index is the place in this array less one.
    /// </summary>
    public static readonly string[] TerrainNames = { "Ignore", "Sand", "Grass", "Mud", "Stone", "Snow" };
    public static readonly string[] ModeNames = { "Ignore", "Yes", "No" };
    /// <summary>
    /// The order is tied to the index each Build method passes to Section, and to Arrange, where 0
    /// and 1 belong to the left column and 2 and 3 to the right.
    /// </summary>
    public static readonly string[] TabNames = { "Terrain", "Rivers", "Features", "Map" };

    /// <summary>
    /// These are canvas units, not pixels: multiply by the canvas scale before comparing them with
    /// the window's width.
    /// </summary>
    public const float ColumnWidth = 460f, Margin = 10f, TabBarHeight = 64f, DrawerMaxWidth = 760f;
    /// <summary>Both columns together may take at most this share of the window's width.</summary>
    public const float WideColumnsShare = 0.46f;
    /// <summary>
    /// Canvas units across the top middle of the screen, 100 high, that the panels leave free for
    /// the game's own controls (a way back to the game, say).
    /// </summary>
    public const float TopMiddleFreeWidth = 320f, TopMiddleFreeHeight = 100f;

    /// <summary>
    /// The controls from here on are empty or null until Create has built them. Toggles in an array
    /// stand in the order of the names they were made from, so Terrain[2] is the one labelled
    /// "Grass".
    /// </summary>
    public UIToggle[] Terrain = Array.Empty<UIToggle>();
    public UIToggle[] RiverModes = Array.Empty<UIToggle>(), RoadModes = Array.Empty<UIToggle>(), WallModes = Array.Empty<UIToggle>();
    public UIToggle? ApplyElevation, ApplyWater, ApplyUrban, ApplyFarm, ApplyPlant, ApplySpecial;
    public UISlider? Elevation, Water, Urban, Farm, Plant, Special, Brush;
    public UIToggle? Grid, Labels, EditMode, PlaceUnits;
    public UIButton? NewMap, Save, Load, Undo, Redo;
    public UIButton[] Tabs = Array.Empty<UIButton>();
    public HexMapOverview? Overview;
    public NewMapMenu? NewMapMenu;
    public UIToggle? Generate, Wrap;
    public UIButton? Small, Medium, Large, NewMapCancel;
    public SaveLoadMenu? SaveLoadMenu;
    public UIButton? Action, Delete, SaveLoadCancel;

    private Canvas? canvas;
    private HexMapEditor? editor;
    private UIVerticalList? leftColumn, rightColumn;
    /// <summary>
    /// Filled by Section and indexed like TabNames; Arrange shows all four in the wide layout and
    /// at most one in the narrow one.
    /// </summary>
    private readonly SceneObject[] sections = new SceneObject[4];
    private SceneObject? tabBar, toolbar;
    /// <summary>
    /// The window size last laid out, in pixels. No window is −1 wide, so the first
    /// ArrangeForScreen gets past its size check.
    /// </summary>
    private int seenWidth = -1, seenHeight = -1;

    /// <summary>Whether the panels are tabs (the window is too narrow for both columns).</summary>
    public bool IsNarrow { get; private set; }

    /// <summary>The tab shown in the narrow layout (an index into <see cref="TabNames"/>), −1 when all are closed.</summary>
    public int OpenTab { get; private set; }

    /// <summary>Builds the panels on a canvas of their own and wires them to the components.</summary>
    public static HexEditorPanels Create(HexGrid grid, HexMapEditor editor, HexGameUI gameUI, HexMapGenerator? generator)
    {
        var canvas = UiFactory.Canvas("Hex Editor UI", sortOrder: 10, matchWidthOrHeight: 1f);
        canvas.ReferenceResolution = new Vector2(2080, 1300);
        var panels = canvas.AddComponent<HexEditorPanels>();
        // Must be set before the first ArrangeForScreen, which uses the canvas without a null
        // check.
        panels.canvas = canvas;
        panels.editor = editor;
        var root = canvas.SceneObject;
        panels.leftColumn = Column(root, "Left Column");
        panels.rightColumn = Column(root, "Right Column");
        panels.BuildTerrainPanel(panels.leftColumn.SceneObject, editor);
        panels.BuildRiverPanel(panels.leftColumn.SceneObject, editor);
        panels.BuildFeaturePanel(panels.rightColumn.SceneObject, editor);
        panels.BuildMapPanel(panels.rightColumn.SceneObject, grid, editor, gameUI);
        panels.BuildToolbar(root, editor);
        panels.Overview = HexMapOverview.Create(root, grid, Vector2.Zero, Vector2.Zero, new Vector2(ColumnWidth, 330f));
        panels.BuildTabBar(root);
        panels.BuildNewMapMenu(root, grid, generator);
        panels.BuildSaveLoadMenu(root, grid);
        // Comes last because Arrange returns early while the columns, toolbar, overview or tab bar
        // are missing. The size would already be noted as seen by then, so later frames would not
        // retry until the window changed size.
        panels.ArrangeForScreen();
        return panels;
    }

    /// <summary>Opens a tab of the narrow layout; the open tab again closes it.</summary>
    public void ToggleTab(int index)
    {
        // −1 matches no section, so closing the open tab hides all four: with tab 2 open,
        // ToggleTab(2) gives −1 and a second ToggleTab(2) gives 2 again.
        OpenTab = OpenTab == index ? -1 : index;
        Arrange();
    }

    protected override void Update()
    {
        ArrangeForScreen();
        if (editor is not null)
        {
            // Read from the history each frame, so the buttons also follow strokes, keyboard undo
            // and a cleared history without any event from the editor.
            if (Undo is not null) Undo.Interactable = editor.History.UndoCount > 0;
            if (Redo is not null) Redo.Interactable = editor.History.RedoCount > 0;
        }
    }

    private void ArrangeForScreen()
    {
        int w = Engine.Backend.ScreenWidth, h = Engine.Backend.ScreenHeight;
        // The layout is redone only when the size differs from the last one seen; on other frames
        // the call ends here.
        if (w == seenWidth && h == seenHeight) return;
        seenWidth = w;
        seenHeight = h;
        float scale = canvas!.ComputeScale(w, h, Engine.Backend.ContentScale);
        // Both sides are in pixels. At scale 1 the columns with their margins take 2 × (460 + 10)
        // = 940, so a window under about 2044 pixels wide is narrow; at scale 0.5 the limit falls
        // to about 1022.
        bool narrow = 2f * (ColumnWidth + Margin) * scale > WideColumnsShare * w;
        // Crossing between the layouts opens the first tab again; a resize within the narrow
        // layout keeps the user's tab, or keeps all tabs closed.
        if (narrow != IsNarrow) OpenTab = 0;
        IsNarrow = narrow;
        Arrange();
    }

    private void Arrange()
    {
        if (canvas is null || leftColumn is null || rightColumn is null || tabBar is null || toolbar is null || Overview is null) return;
        float scale = canvas.ComputeScale(seenWidth, seenHeight, Engine.Backend.ContentScale);
        // The window's width in canvas units, such as 1600 pixels at scale 0.8 giving 2000. A
        // scale of 0 would divide by zero, so three column widths stand in.
        float widthUnits = scale > 0 ? seenWidth / scale : ColumnWidth * 3;
        var left = UiFactory.RectOf(leftColumn);
        var right = UiFactory.RectOf(rightColumn);
        var tools = toolbar.GetComponent<UIRect>()!;
        if (!IsNarrow)
        {
            // The narrow layout leaves at most one section and one column active, so everything is
            // switched on again here.
            for (int i = 0; i < sections.Length; i++) sections[i].SetActive(true);
            leftColumn.SceneObject.SetActive(true);
            rightColumn.SceneObject.SetActive(true);
            tabBar.SetActive(false);
            // Anchors run from 0 at the top to 1 at the bottom, so a positive y offset moves down
            // from the top edge and a negative one moves up from the bottom. The height of 0 is
            // only a start, as the column fits its height to its content.
            left.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(ColumnWidth, 0));
            right.SetPlacement(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin), new Vector2(ColumnWidth, 0));
            tools.SetPlacement(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(2 * ToolbarButtonWidth + Margin, ToolbarHeight));
            LayOutToolbar(ToolbarButtonWidth);
            Overview.MaxSize = new Vector2(ColumnWidth, 330f);
            Overview.Rect.SetPlacement(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin, -Margin), Overview.MaxSize);
            return;
        }

        // Narrow: tabs along the bottom, the open one above them, undo and redo top-left, the overview top-right.
        float drawer = MathF.Min(widthUnits - 2 * Margin, DrawerMaxWidth);
        tabBar.SetActive(true);
        tabBar.GetComponent<UIRect>()!.SetPlacement(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(drawer, TabBarHeight));
        for (int i = 0; i < sections.Length; i++) sections[i].SetActive(OpenTab == i);
        for (int i = 0; i < Tabs.Length; i++)
            Tabs[i].SceneObject.GetComponent<UIImage>()!.Color = OpenTab == i ? UiFactory.AccentColor : UiFactory.ButtonColor;
        // A section shows only if its column is active too. Both columns are placed on the same
        // spot below, which works because no tab activates both.
        leftColumn.SceneObject.SetActive(OpenTab is 0 or 1);
        rightColumn.SceneObject.SetActive(OpenTab is 2 or 3);
        // Lifts the open panel clear of the tab bar: 10 + 64 + 8 = 82 units above the bottom edge.
        var drawerPosition = new Vector2(0, -(Margin + TabBarHeight + 8f));
        left.SetPlacement(new Vector2(0.5f, 1), new Vector2(0.5f, 1), drawerPosition, new Vector2(drawer, 0));
        right.SetPlacement(new Vector2(0.5f, 1), new Vector2(0.5f, 1), drawerPosition, new Vector2(drawer, 0));
        // Beside the top middle, which stays free.
        float side = widthUnits * 0.5f - TopMiddleFreeWidth * 0.5f - 2 * Margin;
        // Two buttons and the gap between them share the side space. At 800 units wide, side is
        // 400 − 160 − 20 = 220 and each button gets 105; at 1000, side is 320 and the 155 that
        // results is cut to 150.
        float button = Math.Clamp((side - Margin) * 0.5f, 60f, ToolbarButtonWidth);
        tools.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(2 * button + Margin, ToolbarHeight));
        LayOutToolbar(button);
        float overviewWidth = Math.Clamp(side, 120f, 400f);
        Overview.MaxSize = new Vector2(overviewWidth, 330f);
        Overview.Rect.SetPlacement(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin), Overview.MaxSize);
    }

    // A column of panels whose height follows what it holds.
    private static UIVerticalList Column(SceneObject root, string name)
    {
        var column = UiFactory.VerticalList(root, name, spacing: Margin, padding: 0);
        column.FitHeightToContent = true;
        return column;
    }

    private SceneObject Section(SceneObject column, int index, string name)
    {
        var panel = W.Panel(column, name);
        panel.FitHeightToContent = true;
        // Stacked in a column from its top edge.
        UiFactory.RectOf(panel).Pivot = new Vector2(0.5f, 0f);
        return sections[index] = panel.SceneObject;
    }

    private void BuildTerrainPanel(SceneObject column, HexMapEditor editor)
    {
        var p = Section(column, 0, "Terrain Panel");
        // The −1 turns the choice into a terrain type: "Ignore" gives −1, "Sand" 0 and "Snow" 4.
        Terrain = W.Choices(p, "Terrain", TerrainNames, 0, i => editor.SetTerrainTypeIndex(i - 1));
        (ApplyElevation, Elevation) = W.ToggleSlider(p, "Elevation", 6, false, 0, editor.SetApplyElevation, editor.SetElevation);
        (ApplyWater, Water) = W.ToggleSlider(p, "Water", 6, false, 0, editor.SetApplyWaterLevel, editor.SetWaterLevel);
        Brush = W.LabelledSlider(p, "Brush size", 4, 0, editor.SetBrushSize);
    }

    private void BuildRiverPanel(SceneObject column, HexMapEditor editor)
    {
        var p = Section(column, 1, "River Panel");
        // The chosen index goes to the editor unchanged, here and for roads and walls, so the
        // order of ModeNames must match the mode numbers its setters take.
        RiverModes = W.Choices(p, "River", ModeNames, 0, editor.SetRiverMode);
        RoadModes = W.Choices(p, "Road", ModeNames, 0, editor.SetRoadMode);
        WallModes = W.Choices(p, "Wall", ModeNames, 0, editor.SetWalledMode);
    }

    private void BuildFeaturePanel(SceneObject column, HexMapEditor editor)
    {
        var p = Section(column, 2, "Feature Panel");
        W.Heading(p, "Features");
        (ApplyUrban, Urban) = W.ToggleSlider(p, "Urban", 3, false, 0, editor.SetApplyUrbanLevel, editor.SetUrbanLevel);
        (ApplyFarm, Farm) = W.ToggleSlider(p, "Farm", 3, false, 0, editor.SetApplyFarmLevel, editor.SetFarmLevel);
        (ApplyPlant, Plant) = W.ToggleSlider(p, "Plant", 3, false, 0, editor.SetApplyPlantLevel, editor.SetPlantLevel);
        (ApplySpecial, Special) = W.ToggleSlider(p, "Special", 3, false, 0, editor.SetApplySpecialIndex, editor.SetSpecialIndex);
    }

    private void BuildMapPanel(SceneObject column, HexGrid grid, HexMapEditor editor, HexGameUI gameUI)
    {
        var p = Section(column, 3, "Map Panel");
        W.Heading(p, "Display");
        Grid = W.Toggle(p, "Grid", true, editor.ShowGrid);
        Labels = W.Toggle(p, "Labels", false, grid.ShowUI);
        EditMode = W.Toggle(p, "Edit mode", true, on =>
        {
            // The editor and the game UI must switch together, since each keeps its own edit mode.
            editor.SetEditMode(on);
            gameUI.SetEditMode(on);
            // Moves only the tick: the toggle's own handler, grid.ShowUI, is not run from here.
            Labels?.SetIsOnWithoutNotify(!on); // play mode shows the labels
        });
        PlaceUnits = W.Toggle(p, "Place units", false, on => editor.PlaceUnits = on);
        W.Hint(p, "Or Shift+click to add, Shift+right-click to remove. Ctrl+Z undo, Ctrl+Y redo.");
        W.Heading(p, "Map");
        // The dialogs are built after this panel, so the handler looks up the field at the click
        // rather than now, when it is still null.
        NewMap = W.Button(p, "New Map", () => NewMapMenu?.Open());
        Save = W.Button(p, "Save", () => SaveLoadMenu?.Open(true));
        Load = W.Button(p, "Load", () => SaveLoadMenu?.Open(false));
    }

    private const float ToolbarButtonWidth = 150f, ToolbarHeight = 56f;

    private void BuildToolbar(SceneObject root, HexMapEditor editor)
    {
        toolbar = root.CreateChild("Edit Toolbar");
        toolbar.AddComponent<UIRect>();
        Undo = ToolbarButton(toolbar, "Undo", () => editor.Undo());
        Redo = ToolbarButton(toolbar, "Redo", () => editor.Redo());
    }

    private void LayOutToolbar(float buttonWidth)
    {
        UiFactory.RectOf(Undo!).SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(buttonWidth, ToolbarHeight));
        // Redo starts one button and one margin in, at 160 for a width of 150, and ends at 310,
        // the toolbar width that Arrange sets.
        UiFactory.RectOf(Redo!).SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(buttonWidth + Margin, 0), new Vector2(buttonWidth, ToolbarHeight));
    }

    private static UIButton ToolbarButton(SceneObject bar, string label, Action clicked)
    {
        var button = UiFactory.Button(bar, label, label, W.FontSize);
        button.Clicked += clicked;
        return button;
    }

    private void BuildTabBar(SceneObject root)
    {
        tabBar = root.CreateChild("Tab Bar");
        tabBar.AddComponent<UIRect>();
        tabBar.AddComponent<UIImage>().Color = UiFactory.PanelColor;
        Tabs = new UIButton[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tab = Tabs[i] = UiFactory.Button(tabBar, TabNames[i] + " Tab", TabNames[i], W.FontSize - 2);
            // Each tab takes an equal share of the bar, whatever its width: tab 1 of 4 spans 0.25
            // to 0.5. Without the cast, integer division would give 0.
            float from = i / (float)TabNames.Length, to = (i + 1) / (float)TabNames.Length;
            UiFactory.RectOf(tab).SetAnchoredOffsets(new Vector2(from, 0), new Vector2(to, 1), 4, 6, 4, 6);
            // The handler captures a variable, not its value; with i itself, every tab would call
            // ToggleTab with 4 once the loop had ended.
            int index = i;
            tab.Clicked += () => ToggleTab(index);
        }
    }

    // A dialog: a backdrop over the whole screen (it takes the pointer) with a panel in the middle.
    private static SceneObject Dialog(SceneObject root, string name, float height)
    {
        var backdrop = UiFactory.Image(root, name, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
        backdrop.Rect.SetStretch();
        var panel = W.Panel(backdrop.SceneObject, "Panel");
        UiFactory.RectOf(panel).SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, height));
        backdrop.SceneObject.SetActive(false);
        // Callers receive the panel to fill with rows, and reach the backdrop as its parent.
        return panel.SceneObject;
    }

    private void BuildNewMapMenu(SceneObject root, HexGrid grid, HexMapGenerator? generator)
    {
        var p = Dialog(root, "New Map Menu", 560);
        // The menu component goes on the backdrop, not the panel, so switching its object on or
        // off takes the dim background and the panel together.
        var menuObject = p.Transform.Parent!.SceneObject;
        var menu = NewMapMenu = menuObject.AddComponent<NewMapMenu>();
        menu.hexGrid = grid;
        menu.mapGenerator = generator;
        W.Heading(p, "Create New Map");
        // The toggles start from the menu's own values, so the ticks agree with what the size
        // buttons will use.
        Generate = W.Toggle(p, "Generate", menu.GenerateMaps, menu.ToggleMapGeneration);
        Wrap = W.Toggle(p, "Wrapping", menu.Wrapping, menu.ToggleWrapping);
        Small = W.Button(p, "Small", menu.CreateSmallMap);
        Medium = W.Button(p, "Medium", menu.CreateMediumMap);
        Large = W.Button(p, "Large", menu.CreateLargeMap);
        NewMapCancel = W.Button(p, "Cancel", menu.Close);
    }

    private void BuildSaveLoadMenu(SceneObject root, HexGrid grid)
    {
        // The height is given by hand, and Dialog does not turn on FitHeightToContent as Section
        // does, so added rows may need a larger number.
        var p = Dialog(root, "Save Load Menu", 760);
        var menuObject = p.Transform.Parent!.SceneObject;
        var menu = SaveLoadMenu = menuObject.AddComponent<SaveLoadMenu>();
        menu.hexGrid = grid;
        menu.menuLabel = W.Heading(p, "Save Map");

        var list = UiFactory.VerticalList(W.Row(p, "List Frame", 360), "List Content", spacing: 4, padding: 6);
        list.SceneObject.AddComponent<UIImage>().Color = UiFactory.TrackColor;
        UiFactory.RectOf(list).SetStretch();
        menu.listContent = list.Transform;

        // The entry template: a button whose first child is its label; kept inactive, never shown.
        var templates = menuObject.CreateChild("Templates");
        // Children of an inactive object are inactive in the scene, so the template stays hidden
        // whatever its own state.
        templates.SetActive(false);
        var item = UiFactory.Button(templates, "Item", "", W.FontSize);
        item.Rect.SizeDelta = new Vector2(0, 44);
        menu.itemPrefab = item.AddComponent<SaveLoadItem>();

        var name = UiFactory.InputField(W.Row(p, "Name"), "Name Input", "map name", W.FontSize);
        name.Rect.SetStretch(0, 4, 0, 4);
        menu.nameInput = name;
        var message = UiFactory.Text(W.Row(p, "Message", 60), "Message", "", 22, TextAlignment.MiddleLeft, new Color(1f, 0.55f, 0.45f));
        message.Rect.SetStretch();
        menu.messageLabel = message;
        Action = W.Button(p, "Save", menu.ActionFromButton);
        // Relies on the button's label being its first child, as the entry template does; the menu
        // needs it to reword the button between saving and loading.
        menu.actionButtonLabel = Action.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIText>();
        Delete = W.Button(p, "Delete", menu.DeleteFromButton);
        SaveLoadCancel = W.Button(p, "Cancel", menu.Close);
    }
}
