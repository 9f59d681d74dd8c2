/*
 * Builds the editor's widgets in one pass and binds them to the components that do the work.
 * Create makes the canvas and runs four builders, which fill the public widget fields; until then
 * these are null or empty. After that a widget's event goes straight to a setter of the editor,
 * grid or game UI, or to a method of one of the two menus. Widgets take their starting values
 * without raising events, so the components should already agree with them: HexEditorSetup turns
 * edit mode on and labels off before it calls Create.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;
using W = Orrin.HexEditorWidgets;

namespace Orrin;

/// <summary>
/// The editor's screen: the brush panel on the left, features, display and file buttons on the
/// right, and the new-map and save/load dialogs (hidden until opened; open, they cover the map so
/// it is neither painted nor moved). Built over any scene that has a grid, an editor and a game UI.
/// </summary>
public sealed class HexEditorPanels : SceneComponent
{
    /// <summary>
    /// The order is part of the contract with BuildBrushPanel, which turns a position into a
    /// terrain type index by subtracting 1; a new terrain therefore has to stand at its index plus
    /// 1.
    /// </summary>
    public static readonly string[] TerrainNames = { "Ignore", "Sand", "Grass", "Mud", "Stone", "Snow" };
    /// <summary>
    /// Positions go to the river, road and wall setters unshifted: 0 for Ignore, 1 for Yes, 2 for
    /// No.
    /// </summary>
    public static readonly string[] ModeNames = { "Ignore", "Yes", "No" };

    public UIToggle[] Terrain = Array.Empty<UIToggle>();
    public UIToggle[] RiverModes = Array.Empty<UIToggle>(), RoadModes = Array.Empty<UIToggle>(), WallModes = Array.Empty<UIToggle>();
    public UIToggle? ApplyElevation, ApplyWater, ApplyUrban, ApplyFarm, ApplyPlant, ApplySpecial;
    public UISlider? Elevation, Water, Urban, Farm, Plant, Special, Brush;
    public UIToggle? Grid, Labels, EditMode;
    public UIButton? NewMap, Save, Load;
    public NewMapMenu? NewMapMenu;
    public UIToggle? Generate, Wrap;
    public UIButton? Small, Medium, Large, NewMapCancel;
    public SaveLoadMenu? SaveLoadMenu;
    public UIButton? Action, Delete, SaveLoadCancel;

    /// <summary>Builds the panels on a canvas of their own and wires them to the components.</summary>
    public static HexEditorPanels Create(HexGrid grid, HexMapEditor editor, HexGameUI gameUI, HexMapGenerator? generator)
    {
        var canvas = UiFactory.Canvas("Hex Editor UI", sortOrder: 10, matchWidthOrHeight: 1f);
        // Offsets in the builders are in units of this reference size. At 2080 wide, two side
        // panels that each reach 440 in from their edge leave 1200 for the map between them.
        canvas.ReferenceResolution = new Vector2(2080, 1300);
        var panels = canvas.AddComponent<HexEditorPanels>();
        panels.BuildBrushPanel(canvas.SceneObject, editor);
        panels.BuildRightPanel(canvas.SceneObject, grid, editor, gameUI);
        panels.BuildNewMapMenu(canvas.SceneObject, grid, generator);
        panels.BuildSaveLoadMenu(canvas.SceneObject, grid);
        return panels;
    }

    private void BuildBrushPanel(SceneObject root, HexMapEditor editor)
    {
        var panel = W.Panel(root, "Brush Panel");
        // Both anchors lie on the left edge, so the last offsets act as insets from that edge: 10
        // on the left and -440 on the right give a panel 430 wide, 10 short of top and bottom.
        UiFactory.RectOf(panel).SetAnchoredOffsets(Vector2.Zero, new Vector2(0, 1), 10, 10, -440, 10);
        var p = panel.SceneObject;
        // Ignore, at position 0, becomes -1; Sand becomes 0 and Snow, at position 5, becomes 4.
        Terrain = W.Choices(p, "Terrain", TerrainNames, 0, i => editor.SetTerrainTypeIndex(i - 1));
        (ApplyElevation, Elevation) = W.ToggleSlider(p, "Elevation", 6, false, 0, editor.SetApplyElevation, editor.SetElevation);
        (ApplyWater, Water) = W.ToggleSlider(p, "Water", 6, false, 0, editor.SetApplyWaterLevel, editor.SetWaterLevel);
        RiverModes = W.Choices(p, "River", ModeNames, 0, editor.SetRiverMode);
        RoadModes = W.Choices(p, "Road", ModeNames, 0, editor.SetRoadMode);
        WallModes = W.Choices(p, "Wall", ModeNames, 0, editor.SetWalledMode);
        Brush = W.LabelledSlider(p, "Brush size", 4, 0, editor.SetBrushSize);
    }

    private void BuildRightPanel(SceneObject root, HexGrid grid, HexMapEditor editor, HexGameUI gameUI)
    {
        var panel = W.Panel(root, "Feature Panel");
        // Mirror of the brush panel: anchored to the right edge, it runs from 440 to 10 units
        // inside it.
        UiFactory.RectOf(panel).SetAnchoredOffsets(new Vector2(1, 0), Vector2.One, -440, 10, 10, 10);
        var p = panel.SceneObject;
        W.Heading(p, "Features");
        (ApplyUrban, Urban) = W.ToggleSlider(p, "Urban", 3, false, 0, editor.SetApplyUrbanLevel, editor.SetUrbanLevel);
        (ApplyFarm, Farm) = W.ToggleSlider(p, "Farm", 3, false, 0, editor.SetApplyFarmLevel, editor.SetFarmLevel);
        (ApplyPlant, Plant) = W.ToggleSlider(p, "Plant", 3, false, 0, editor.SetApplyPlantLevel, editor.SetPlantLevel);
        (ApplySpecial, Special) = W.ToggleSlider(p, "Special", 3, false, 0, editor.SetApplySpecialIndex, editor.SetSpecialIndex);
        W.Heading(p, "Display");
        Grid = W.Toggle(p, "Grid", true, editor.ShowGrid);
        Labels = W.Toggle(p, "Labels", false, grid.ShowUI);
        // The game UI's SetEditMode already shows or hides the grid's labels, so the Labels toggle
        // is only brought into line, without its event; raising it would call ShowUI a second
        // time.
        EditMode = W.Toggle(p, "Edit mode", true, on =>
        {
            editor.SetEditMode(on);
            gameUI.SetEditMode(on);
            Labels?.SetIsOnWithoutNotify(!on); // play mode shows the labels
        });
        W.Heading(p, "Map");
        // The menu field is read at the click, not now: the dialogs are built after this panel, so
        // NewMapMenu and SaveLoadMenu are still null at this point.
        NewMap = W.Button(p, "New Map", () => NewMapMenu?.Open());
        Save = W.Button(p, "Save", () => SaveLoadMenu?.Open(true));
        Load = W.Button(p, "Load", () => SaveLoadMenu?.Open(false));
    }

    // A dialog: a backdrop over the whole screen (it takes the pointer) with a panel in the middle.
    private static SceneObject Dialog(SceneObject root, string name, float height)
    {
        var backdrop = UiFactory.Image(root, name, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
        backdrop.Rect.SetStretch();
        var panel = W.Panel(backdrop.SceneObject, "Panel");
        UiFactory.RectOf(panel).SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, height));
        // Hidden through the backdrop, so panel and backdrop appear and vanish together. The
        // caller gets the inner panel to add rows to and reaches the backdrop as its parent.
        backdrop.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private void BuildNewMapMenu(SceneObject root, HexGrid grid, HexMapGenerator? generator)
    {
        var p = Dialog(root, "New Map Menu", 560);
        // The menu component sits on the backdrop, the object that is switched on and off, and
        // gets its grid and generator while that is still inactive.
        var menuObject = p.Transform.Parent!.SceneObject;
        var menu = NewMapMenu = menuObject.AddComponent<NewMapMenu>();
        menu.hexGrid = grid;
        menu.mapGenerator = generator;
        W.Heading(p, "Create New Map");
        // Both toggles start from the menu's own values, so what is shown agrees with what the
        // menu will use.
        Generate = W.Toggle(p, "Generate", menu.GenerateMaps, menu.ToggleMapGeneration);
        Wrap = W.Toggle(p, "Wrapping", menu.Wrapping, menu.ToggleWrapping);
        Small = W.Button(p, "Small", menu.CreateSmallMap);
        Medium = W.Button(p, "Medium", menu.CreateMediumMap);
        Large = W.Button(p, "Large", menu.CreateLargeMap);
        NewMapCancel = W.Button(p, "Cancel", menu.Close);
    }

    private void BuildSaveLoadMenu(SceneObject root, HexGrid grid)
    {
        var p = Dialog(root, "Save Load Menu", 760);
        var menuObject = p.Transform.Parent!.SceneObject;
        // One dialog serves saving and loading, told apart by the flag the Save and Load buttons
        // pass to Open. The texts set below are starting values, and the menu is handed the labels
        // themselves.
        var menu = SaveLoadMenu = menuObject.AddComponent<SaveLoadMenu>();
        menu.hexGrid = grid;
        menu.menuLabel = W.Heading(p, "Save Map");

        var list = UiFactory.VerticalList(W.Row(p, "List Frame", 360), "List Content", spacing: 4, padding: 6);
        list.SceneObject.AddComponent<UIImage>().Color = UiFactory.TrackColor;
        UiFactory.RectOf(list).SetStretch();
        menu.listContent = list.Transform;

        // The entry template: a button whose first child is its label; kept inactive, never shown.
        var templates = menuObject.CreateChild("Templates");
        // The holder is a child of the backdrop, not of the panel, so it takes up no row in the
        // panel's vertical list.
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
        // Relies on the button's label being its first child; a child put before it would make
        // this lookup miss the text.
        menu.actionButtonLabel = Action.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIText>();
        Delete = W.Button(p, "Delete", menu.DeleteFromButton);
        SaveLoadCancel = W.Button(p, "Cancel", menu.Close);
    }
}
