using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The error overlay of development runs: a canvas above everything that shows the newest script
/// error (its text, script and line, traceback, and how often it repeated) until dismissed. It
/// lives across scene changes and is rebuilt if something destroyed it. One per engine; only
/// <see cref="ScriptErrors"/> opens it, and only with the development setting.
/// </summary>
public sealed class ScriptErrorOverlay
{
    public const string CanvasName = "ScriptErrorOverlay";
    /// <summary>Above the game's canvases, the loading screen and the console.</summary>
    public const int SortOrder = 32000;

    private static readonly Color PanelColor = new(0.22f, 0.04f, 0.05f, 0.94f);
    private static readonly Color TitleColor = new(1f, 0.55f, 0.5f);
    private static readonly Color TextColor = new(1f, 0.95f, 0.92f);
    private static readonly Color TraceColor = new(0.92f, 0.82f, 0.8f);

    private readonly Engine.Engine _engine;
    private readonly List<ScriptError> _errors = new();
    private Canvas? _canvas;
    private UIText? _title, _location, _message, _traceback, _count;

    public ScriptErrorOverlay(Engine.Engine engine) => _engine = engine;

    /// <summary>Errors shown since the last dismissal, oldest first.</summary>
    public IReadOnlyList<ScriptError> Errors => _errors;

    public bool IsShown => _canvas is { IsDestroyed: false } c && c.SceneObject.ActiveSelf;

    /// <summary>The overlay's root object while it exists (tests and the screenshot look at it).</summary>
    public SceneObject? Root => _canvas is { IsDestroyed: false } c ? c.SceneObject : null;

    /// <summary>Shows the error, or counts it when the same one is already listed.</summary>
    public void Show(ScriptError error)
    {
        var same = _errors.Find(e => e.Key == error.Key);
        if (same is not null)
        {
            same.Count++;
            _errors.Remove(same);
            _errors.Add(same);
        }
        else _errors.Add(error);
        Build();
        Refresh();
        _canvas!.SceneObject.SetActive(true);
    }

    /// <summary>Hides the overlay and forgets the errors.</summary>
    public void Dismiss()
    {
        _errors.Clear();
        if (_canvas is { IsDestroyed: false }) _canvas.SceneObject.SetActive(false);
    }

    /// <summary>Takes the errors that match off the overlay (their script ran again after a fix);
    /// with none left it hides.</summary>
    public void Clear(Predicate<ScriptError> which)
    {
        if (_errors.RemoveAll(which) == 0) return;
        if (_errors.Count == 0) Dismiss();
        else if (_canvas is { IsDestroyed: false }) Refresh();
    }

    private void Refresh()
    {
        var e = _errors[^1];
        _title!.Text = _errors.Count == 1 ? "Script error" : $"Script error (1 of {_errors.Count}, newest)";
        _location!.Text = (e.Location.Length > 0 ? e.Location : "(no line)") + "    in " + e.Source;
        _message!.Text = e.Message;
        _traceback!.Text = e.Traceback;
        _count!.Text = e.Count > 1 ? $"repeated {e.Count} times" : "";
    }

    private void Build()
    {
        if (_canvas is { IsDestroyed: false }) return;
        if (Engine.Engine.TryCurrent != _engine) _engine.MakeCurrent();
        _canvas = UiFactory.Canvas(CanvasName, SortOrder);
        var root = _canvas.SceneObject;
        root.KeepAcrossScenes();
        // The pointer goes through to the game, all but the Dismiss button: the game stays playable
        // under an error, and what failed can be tried again after a fix.
        var panel = UiFactory.Image(root, "Panel", PanelColor, false);
        // The top half of the screen (956 units high); the console takes the bottom half.
        panel.Rect.SetStretch(24, 24, 24, 940);
        var p = panel.SceneObject;
        _title = Label(p, "Title", 44, TitleColor, 24, 16, 24, 870);
        _location = Label(p, "Location", 32, TextColor, 24, 84, 24, 810);
        _message = Label(p, "Message", 34, TextColor, 24, 140, 24, 640);
        _traceback = Label(p, "Traceback", 24, TraceColor, 24, 330, 24, 110);
        _count = Label(p, "Count", 30, TitleColor, 24, 870, 420, 20);
        var dismiss = UiFactory.Button(p, "Dismiss", "Dismiss", 32);
        dismiss.Rect.SetPlacement(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -16), new Vector2(260, 76));
        dismiss.Clicked += Dismiss;
    }

    private static UIText Label(SceneObject parent, string name, int size, Color color, float left, float top, float right, float bottom)
    {
        var text = UiFactory.Text(parent, name, "", size, TextAlignment.UpperLeft, color);
        text.Rect.SetStretch(left, top, right, bottom);
        return text;
    }
}
