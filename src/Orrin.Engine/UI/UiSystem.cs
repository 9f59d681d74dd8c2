namespace Orrin.Engine.UI;

/// <summary>
/// The UI of one engine. Each frame after input it lays out every canvas, hit-tests the pointer
/// against raycast-target graphics top-most first (canvas sort order, then hierarchy order: later
/// siblings and children are on top), sets <see cref="InputSystem.PointerOverUI"/> and routes
/// presses, drags, clicks and keyboard input. Before drawing it lays out again so that the
/// backend paints what components changed this frame. Headless runs do exactly the same except paint.
/// </summary>
public sealed partial class UiSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly SlotRegistry<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<IUiPaintable> _drawList = new();
    private readonly List<UIGraphic> _hitList = new();

    private UiSystem(Engine engine) => _engine = engine;

    /// <summary>The engine's UI system, created and registered on first use.</summary>
    public static UiSystem For(Engine engine)
    {
        var existing = engine.GetSystem<UiSystem>();
        if (existing is not null) return existing;
        var ui = new UiSystem(engine);
        engine.AddSystem(ui);
        return ui;
    }

    /// <summary>Same as <see cref="For"/>; reads better at start-up.</summary>
    public static UiSystem Attach(Engine engine) => For(engine);

    /// <summary>Metrics used for layout outside painting; the window backend installs its font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The widget holding keyboard focus, or null.</summary>
    public UISelectable? Focused => Alive(_focused);

    /// <summary>The widget under the pointer, or null.</summary>
    public UISelectable? Hovered => Alive(_hovered);

    /// <summary>The graphic hit by the pointer this frame, or null.</summary>
    public UIGraphic? PointerTarget { get; private set; }

    internal void AddCanvas(Canvas c) => _canvases.Add(c);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    void IEngineSystem.AfterInput(Engine engine)
    {
        Layout();
        NotifyResize(engine.Backend);
        RoutePointer(engine.Input);
        RouteKeyboard(engine.Input);
    }

    void IEngineSystem.BeforeRender(Engine engine) => Layout();

    /// <summary>Paints every canvas, lowest sort order first. Window backends call this while drawing.</summary>
    public void Paint(IUiPainter painter)
    {
        for (int i = 0; i < _drawList.Count; i++) _drawList[i].PrepareGlyphs(painter);
        painter.FlushGlyphRequests();
        for (int i = 0; i < _drawList.Count; i++)
        {
            try { _drawList[i].Paint(painter); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Moves keyboard focus (null clears it).</summary>
    public void SetFocus(UISelectable? target)
    {
        var current = Alive(_focused);
        if (ReferenceEquals(current, target)) return;
        _focused = null;
        if (current is not null) Guarded(current, static s => s.SetFocused(false));
        if (target is not null && target.IsActiveAndEnabled && target.Interactable)
        {
            _focused = target;
            Guarded(target, static s => s.SetFocused(true));
        }
        _engine.Input.KeyboardCaptured = Alive(_focused) is not null;
    }

    private static T? Alive<T>(T? s) where T : SceneComponent => s is not null && s.IsActiveAndEnabled ? s : null;

    private static void Guarded(UISelectable s, Action<UISelectable> call)
    {
        try { call(s); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
