using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// Plain templates for a map whose scene configures none: a cell, a label (a text with a light rim whose first
/// child is the highlight image, a hexagon outline), a chunk with its meshes, feature manager and label canvas, and a unit
/// figure with an animation controller. They live under one inactive object, so they never run themselves.
/// </summary>
public static class DefaultHexTemplates
{
    /// <summary>One engine's templates, built on first use under one inactive object kept across scenes.</summary>
    private sealed class Set
    {
        public SceneObject? Holder;
        public HexCell? Cell;
        public UIText? Label;
        public HexGridChunk? Chunk;
        public HexUnit? Unit;
    }

    public static HexCell Cell => Ensure(s => ref s.Cell, BuildCell);
    public static UIText Label => Ensure(s => ref s.Label, BuildLabel);
    public static HexGridChunk Chunk => Ensure(s => ref s.Chunk, BuildChunk);
    public static HexUnit Unit => Ensure(s => ref s.Unit, BuildUnit);

    /// <summary>The state table of the default unit: one state per action.</summary>
    public static AnimationStateTable UnitStates { get; } = BuildUnitStates();

    /// <summary>
    /// Returns a reference to a field of the set, not its value, so that Ensure can both test the
    /// field and store the new template in it.
    /// </summary>
    private delegate ref T? Slot<T>(Set set) where T : class;

    private static T Ensure<T>(Slot<T> slot, Func<Transform, T> build) where T : SceneComponent
    {
        // The set belongs to whichever engine is current at this moment, so the same property can
        // give different templates under different engines.
        Set set = Orrin.Engine.Engine.Current.Services.Get<Set>();
        ref T? template = ref slot(set);
        if (template == null) template = build(Holder(set).Transform);
        return template!;
    }

    private static SceneObject Holder(Set set)
    {
        if (set.Holder == null)
        {
            set.Holder = new SceneObject("Hex Map Templates");
            // Switched off before the holder is returned, so no template is ever parented to an
            // active object.
            set.Holder.SetActive(false);
            set.Holder.KeepAcrossScenes();
        }
        return set.Holder!;
    }

    private static HexCell BuildCell(Transform parent)
    {
        var obj = new SceneObject("Hex Cell");
        // Parented before the component is added: the object is then already under the inactive
        // holder when HexCell arrives. The other build methods keep the same order.
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<HexCell>();
    }

    private static UIText BuildLabel(Transform parent)
    {
        var obj = new SceneObject("Hex Cell Label");
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UIRect>();
        float side = HexMetrics.innerDiameter * HexGridChunk.CanvasUnitsPerMapUnit;
        rect.SizeDelta = new System.Numerics.Vector2(side, side);
        // The rim first: an object's graphics draw in the order they were added.
        obj.AddComponent<HexLabelHalo>().Color = new Color(1f, 1f, 1f, 0.9f);
        var text = obj.AddComponent<UIText>();
        text.FontSize = (int)(8 * HexGridChunk.CanvasUnitsPerMapUnit);
        text.Color = new Color(0.08f, 0.06f, 0.05f);

        var highlight = obj.CreateChild("Highlight");
        var highlightRect = highlight.AddComponent<UIRect>();
        highlightRect.AnchorMin = System.Numerics.Vector2.Zero;
        highlightRect.AnchorMax = System.Numerics.Vector2.One;
        highlightRect.SizeDelta = System.Numerics.Vector2.Zero;
        var image = highlight.AddComponent<UIImage>();
        // An outline with a clear middle: drawn after the label's text, it never covers it.
        image.Sprite = HexHighlightRing.Create();
        image.RaycastTarget = false;
        image.Enabled = false;
        return text;
    }

    private static HexGridChunk BuildChunk(Transform parent)
    {
        var obj = new SceneObject("Hex Grid Chunk");
        obj.Transform.SetParent(parent, false);
        var canvas = obj.CreateChild("Hex Grid Canvas");
        HexGridChunk.ConfigureCanvas(canvas.AddComponent<Canvas>());
        canvas.AddComponent<UIRect>();
        var chunkComponent = obj.AddComponent<HexGridChunk>();
        // The same call TriangulateGeometry falls back on when a part is missing, so both routes
        // give a chunk the same kind of parts.
        HexChunkParts.AddTo(chunkComponent);
        return chunkComponent;
    }

    private static HexUnit BuildUnit(Transform parent)
    {
        var obj = new SceneObject("Hex Unit");
        obj.Transform.SetParent(parent, false);
        var unitComponent = obj.AddComponent<HexUnit>();
        obj.AddComponent<AnimationController>().States = UnitStates;
        var figure = obj.CreateChild("Figure").AddComponent<MeshDisplay>();
        // Only the figure is scaled, which leaves the unit's own transform at its normal size.
        figure.Transform.LocalScale = new System.Numerics.Vector3(2f);
        figure.Mesh = HexFeatureModels.Unit();
        figure.SharedMaterial = HexMapMaterials.Of(obj.Engine).NewFeatureMaterial("Unit");
        return unitComponent;
    }

    private static AnimationStateTable BuildUnitStates()
    {
        var table = new AnimationStateTable()
            .AddState("Idle", 1f)
            .AddState("Walk", 1f)
            .AddState("Run", 0.6f)
            .AddState("Attack1", 0.8f, loop: false)
            .AddState("Attack2", 0.8f, loop: false)
            .AddState("Hurt", 0.5f, loop: false)
            .AddState("Die", 1.2f, loop: false);
        foreach (HexRoleState.ActionType action in Enum.GetValues<HexRoleState.ActionType>())
        {
            // Apart from None, which maps to "Idle", an action's enum name is used as its state
            // name. Renaming or adding an action therefore needs a state of exactly that name
            // above.
            string state = action == HexRoleState.ActionType.None ? "Idle" : action.ToString();
            table.When(HexRoleState.ACTION_STATE, (int)action, state);
        }
        return table;
    }
}
