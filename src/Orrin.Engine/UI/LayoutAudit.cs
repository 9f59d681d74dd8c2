namespace Orrin.Engine.UI;

/// <summary>
/// Checks the last layout as a player would see it: every shown rectangle of a canvas lies inside
/// the screen, no text needs more lines than its rectangle holds or has a line wider than it, and
/// no two interactive widgets cover the same pixels (a click would reach only one).
/// </summary>
public static class LayoutAudit
{
    // Layout works in floats: a rect that ends a hair past the edge is not cut off.
    private const float Tolerance = 0.5f;

    /// <summary>The problems found on the engine's active canvases, one line each; empty when the screen is sound.</summary>
    public static List<string> Check(Engine engine)
    {
        var ui = UiSystem.For(engine);
        ui.Layout();
        var screen = new ScreenRect(0, 0, engine.Backend.ScreenWidth, engine.Backend.ScreenHeight);
        var problems = new List<string>();
        var interactive = new List<(UISelectable Widget, string Path)>();
        foreach (var canvas in ui.Canvases)
        {
            // A world-space canvas lies in the scene, in its own units: the screen's bounds say nothing about it.
            if (!canvas.IsActiveAndEnabled || canvas.IsWorldSpace) continue;
            Visit(canvas.SceneObject, canvas.SceneObject.Name, screen, ui.TextMeasurer, problems, interactive);
        }
        for (int i = 0; i < interactive.Count; i++)
            for (int j = i + 1; j < interactive.Count; j++)
            {
                var a = Rect(interactive[i].Widget).Intersect(Rect(interactive[j].Widget));
                if (a.Width > Tolerance && a.Height > Tolerance)
                    problems.Add($"{interactive[i].Path} {Rect(interactive[i].Widget)} overlaps {interactive[j].Path} {Rect(interactive[j].Widget)}");
            }
        return problems;
    }

    private static ScreenRect Rect(UISelectable s) => UiFactory.RectOf(s).ScreenRect;

    private static void Visit(SceneObject obj, string path, ScreenRect screen, ITextMeasurer measurer, List<string> problems, List<(UISelectable, string)> interactive)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.GetComponent<UIRect>();
        if (rect is { Enabled: true } && obj.GetComponent<Canvas>() is null && Shows(obj))
        {
            var r = rect.ScreenRect;
            if (r.X < -Tolerance || r.Y < -Tolerance || r.XMax > screen.XMax + Tolerance || r.YMax > screen.YMax + Tolerance)
                problems.Add($"{path} {r} is not inside the screen {screen.Width}×{screen.Height}");
            if (obj.GetComponent<UIText>() is { Enabled: true } text) CheckText(text, path, measurer, problems);
            var widget = obj.GetComponent<UISelectable>();
            if (widget is { Enabled: true }) interactive.Add((widget, path));
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            Visit(child, path + "/" + child.Name, screen, measurer, problems, interactive);
        }
    }

    private static void CheckText(UIText text, string path, ITextMeasurer measurer, List<string> problems)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var r = text.Rect.ScreenRect;
        var lines = text.LayOut(measurer);
        float height = lines.Count * measurer.LineHeight(text.PixelFontSize);
        float widest = 0;
        for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width);
        if (height > r.Height + Tolerance)
            problems.Add($"{path}: \"{text.Text}\" needs {lines.Count} lines ({height:0} px) in {r.Height:0} px");
        else if (text.Wrap && widest > r.Width + Tolerance)
            problems.Add($"{path}: \"{text.Text}\" is {widest:0} px wide in {r.Width:0} px");
    }

    // Only what draws or takes the pointer counts; an empty grouping rect may reach past the screen.
    private static bool Shows(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is UIGraphic { Enabled: true } or UISelectable { Enabled: true } or IUiPaintable) return true;
        return false;
    }
}
