/*
 * Paints the camera's view outline and the unit markers over the overview picture. Each Paint
 * pushes a clip, draws the units, then has ViewFootprint cast the four screen corners onto the
 * ground and joins them with Line. Grid-local points reach the screen through the overview's
 * ScreenPointOf, so marks and picture share one mapping. Without an overview, a grid or a rect of
 * positive size nothing is drawn; without a rig or camera only the outline is missing.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>What the overview draws over its picture each frame: the units and the outline of the camera's view.</summary>
public sealed class HexMapOverviewMarks : UIGraphic
{
    public static readonly Color OutlineColor = new(1f, 1f, 1f, 1f);

    public HexMapOverview? Overview;

    /// <summary>
    /// Scratch buffer refilled by ViewFootprint and read straight afterwards in Paint; its contents
    /// mean nothing when that call returns false.
    /// </summary>
    private readonly Vector3[] footprint = new Vector3[4];

    public HexMapOverviewMarks() => RaycastTarget = false;

    /// <summary>
    /// The ground (grid-local, y = 0) under the four corners of the screen as the rig's camera sees
    /// it, near corners first; a corner above the horizon lands at the camera's far distance.
    /// False without a camera.
    /// </summary>
    public static bool ViewFootprint(HexMapCamera rig, HexGrid grid, int screenWidth, int screenHeight, Vector3[] corners)
    {
        Camera? camera = rig.Stick is { ChildCount: > 0 } stick ? stick.GetChild(0).SceneObject.GetComponent<Camera>() : null;
        camera ??= Camera.Main;
        if (camera is null || screenWidth <= 0 || screenHeight <= 0) return false;
        // The corners go round the screen in order, since Paint joins each to the next and the
        // last to the first.
        Corner(camera, grid, new Vector2(0, screenHeight), screenWidth, screenHeight, out corners[0]);
        Corner(camera, grid, new Vector2(screenWidth, screenHeight), screenWidth, screenHeight, out corners[1]);
        Corner(camera, grid, new Vector2(screenWidth, 0), screenWidth, screenHeight, out corners[2]);
        Corner(camera, grid, Vector2.Zero, screenWidth, screenHeight, out corners[3]);
        return true;
    }

    private static void Corner(Camera camera, HexGrid grid, Vector2 screen, int w, int h, out Vector3 ground)
    {
        var (origin, direction) = camera.ScreenPointToRay(screen, w, h);
        // A second point on the ray is transformed rather than the direction, so the difference of
        // the two local points leaves out the grid's position.
        Vector3 along = grid.Transform.InverseTransformPoint(origin + direction);
        origin = grid.Transform.InverseTransformPoint(origin);
        direction = along - origin;
        float far = camera.FarClip;
        // From height 50 with direction.Y -0.5 the ground is reached at t = 100, or capped at 80
        // if that is the far distance. Level or rising rays never reach it and take the far
        // distance.
        float t = direction.Y < -1e-4f ? MathF.Min(-origin.Y / direction.Y, far) : far;
        ground = origin + direction * t;
        ground.Y = 0f;
    }

    protected override void Paint(IUiPainter painter, ScreenRect rect, Color color)
    {
        var overview = Overview;
        var grid = overview?.grid;
        if (overview is null || grid == null || rect.Width <= 0 || rect.Height <= 0) return;
        painter.PushClip(rect);
        try
        {
            PaintUnits(painter, overview, grid, rect);
            var rig = overview.Rig;
            if (rig != null && ViewFootprint(rig, grid, Engine.Backend.ScreenWidth, Engine.Backend.ScreenHeight, footprint))
            {
                float thickness = MathF.Max(2f, MathF.Round(rect.Width / 160f));
                float mapWidth = grid.cellCountX * HexMetrics.innerDiameter;
                // On a wrapping map the view may reach across the seam: drawn again a map's width either way.
                int copies = grid.wrapping ? 1 : 0;
                for (int k = -copies; k <= copies; k++)
                {
                    var shift = new Vector3(k * mapWidth, 0f, 0f);
                    for (int i = 0; i < 4; i++)
                        Line(painter, rect, overview.ScreenPointOf(footprint[i] + shift), overview.ScreenPointOf(footprint[(i + 1) % 4] + shift), thickness, OutlineColor);
                }
            }
        }
        finally { painter.PopClip(); }
    }

    private static void PaintUnits(IUiPainter painter, HexMapOverview overview, HexGrid grid, ScreenRect rect)
    {
        bool hide = HexMapOverview.HidesUnexplored;
        float size = MathF.Max(3f, rect.Width / (grid.cellCountX + 1.5f) * 0.6f);
        var units = grid.GetUnitList();
        for (int i = 0; i < units.Count; i++)
        {
            // Hiding goes by current visibility here, so a unit in an explored but unseen cell
            // stays undrawn.
            if (units[i].Location is not { } cell || (hide && !cell.IsVisible)) continue;
            Vector2 at = overview.ScreenPointOf(HexMapPicture.CenterOf(grid, cell.Index));
            painter.FillRect(new ScreenRect(at.X - size * 0.5f, at.Y - size * 0.5f, size, size), HexMapTopDown.UnitColor);
        }
    }

    // A line of squares half a thickness apart (the painter fills only upright rectangles), cut to the rectangle first.
    private static void Line(IUiPainter painter, ScreenRect clip, Vector2 a, Vector2 b, float thickness, Color color)
    {
        // Clipping first keeps the step count tied to the visible part, however far off the
        // footprint's corners lie.
        if (!ClipSegment(clip, ref a, ref b)) return;
        float length = Vector2.Distance(a, b);
        // A length of 100 at thickness 2 gives 100 steps. At least one step keeps the division
        // below from being 0/0 when both ends coincide.
        int steps = Math.Clamp((int)MathF.Ceiling(length / (thickness * 0.5f)), 1, 4096);
        float half = thickness * 0.5f;
        for (int s = 0; s <= steps; s++)
        {
            Vector2 p = Vector2.Lerp(a, b, s / (float)steps);
            painter.FillRect(new ScreenRect(p.X - half, p.Y - half, thickness, thickness), color);
        }
    }

    // Liang–Barsky: the part of a–b inside the rectangle; false when none is.
    private static bool ClipSegment(ScreenRect r, ref Vector2 a, ref Vector2 b)
    {
        // NaN would slip through the comparisons in Clip, so it is refused here.
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return false;
        Vector2 d = b - a;
        float t0 = 0f, t1 = 1f;
        if (!Clip(-d.X, a.X - r.X, ref t0, ref t1) || !Clip(d.X, r.XMax - a.X, ref t0, ref t1)
            || !Clip(-d.Y, a.Y - r.Y, ref t0, ref t1) || !Clip(d.Y, r.YMax - a.Y, ref t0, ref t1)) return false;
        Vector2 start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }

    /// <summary>
    /// Narrows t0–t1 against one edge: negative p enters, positive p leaves. From X -10 to 30 with
    /// the left edge at 0, p = -40 and q = -10 raise t0 to 0.25. With p zero the segment runs
    /// parallel and passes only if on the inner side.
    /// </summary>
    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }
}
