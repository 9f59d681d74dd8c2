using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// An animated arrow bent into a circular arc from <see cref="start"/> to <see cref="end"/>: a chain
/// of segment clones spaced evenly along the arc, scrolling toward the end, fading in at the start
/// and out <see cref="fadeDistance"/> before the end, with an arrow head at the end. Surplus
/// segments stay, inactive, for reuse. The geometry is <see cref="ArrowArc"/>; segments fade
/// through the colour of the <see cref="MeshDisplay"/> their template carries (its material
/// should be transparent for the fade to show).
/// </summary>
public sealed class ArrowRenderer : SceneComponent
{
    public float height = 0.5f;
    public float segmentLength = 0.5f;
    public float fadeDistance = 0.35f;
    /// <summary>Segment spacings per second.</summary>
    public float speed = 1f;
    public SceneObject? arrowPrefab;
    public SceneObject? segmentPrefab;
    public Vector3 start;
    public Vector3 end;
    public Vector3 upwards = Vector3.UnitY;
    public Transform? arrow;
    public List<Transform> segments = new();
    public List<MeshDisplay?> renderers = new();

    private bool _warnedTemplate;

    public void SetPositions(Vector3 start0, Vector3 end0)
    {
        start = start0;
        end = end0;
        UpdateSegments();
    }

    public void SetStart(Vector3 start0) => start = start0;

    public void SetEnd(Vector3 end0)
    {
        end = end0;
        UpdateSegments();
    }

    protected override void Update() => UpdateSegments();

    /// <summary>clamp01(clamp01(d0 / max) + clamp01(d1 / max) − 1): 0 within a unit of either end.</summary>
    public static float GetAlpha(float distance0, float distance1, float distanceMax) =>
        Clamp01(Clamp01(distance0 / distanceMax) + Clamp01(distance1 / distanceMax) - 1f);

    // NaN (0 / 0) counts as 0.
    private static float Clamp01(float v) => v >= 1f ? 1f : v > 0f ? v : 0f;

    public void UpdateSegments()
    {
        // An unset or broken end point would put NaN into every transform below.
        if (!IsFinite(start) || !IsFinite(end)) return;
        float d = Vector3.Distance(start, end);
        var arc = ArrowArc.Compute(d, height, segmentLength);
        CheckSegments(arc.Count);
        float phi = arc.ScrollOffset(Engine.Time.Time, speed);
        int count = Math.Min(arc.Count, segments.Count);
        for (int i = 0; i < count; i++)
        {
            var segment = segments[i];
            if (segment.SceneObject.IsDestroyed) continue;
            var p = arc.SegmentPosition(i, phi);
            segment.LocalPosition = p;
            segment.LocalRotation = arc.SegmentRotation(i, phi);
            var renderer = i < renderers.Count ? renderers[i] : null;
            if (renderer is not null)
            {
                var color = renderer.Color;
                color.A = GetAlpha(p.Z, d - fadeDistance - p.Z, arc.FadeUnit);
                renderer.Color = color;
            }
        }
        if ((arrow is null || arrow.SceneObject.IsDestroyed) && arrowPrefab != null)
        {
            arrow = ObjectCloner.Instantiate(arrowPrefab!, Transform).Transform;
            // A template kept inactive in the scene gives an active head.
            if (!arrow.SceneObject.ActiveSelf) arrow.SceneObject.SetActive(true);
        }
        if (arrow is not null && !arrow.SceneObject.IsDestroyed)
        {
            arrow.LocalPosition = arc.HeadPosition;
            arrow.LocalRotation = arc.HeadRotation;
        }
        Transform.Position = start;
        // With the ends together there is no direction to look along: the arrow keeps its turn.
        if (d >= ArrowArc.MinDistance)
        {
            var up = IsFinite(upwards) && upwards.LengthSquared() > 1e-12f ? upwards : Vector3.UnitY;
            Transform.Rotation = MathUtil.LookRotation(end - start, up);
        }
    }

    /// <summary>Makes at least <paramref name="segmentsCount"/> segments exist; exactly the first
    /// <paramref name="segmentsCount"/> are active.</summary>
    public void CheckSegments(int segmentsCount)
    {
        while (segments.Count < segmentsCount)
        {
            if (segmentPrefab == null)
            {
                if (!_warnedTemplate) EngineLog.Warning($"ArrowRenderer \"{Name}\": no segment template is set; the arc is not drawn.");
                _warnedTemplate = true;
                break;
            }
            var clone = ObjectCloner.Instantiate(segmentPrefab!, Transform);
            segments.Add(clone.Transform);
            renderers.Add(clone.GetComponentInChildren<MeshDisplay>());
        }
        for (int i = 0; i < segments.Count; i++)
        {
            var obj = segments[i].SceneObject;
            bool active = i < segmentsCount;
            if (!obj.IsDestroyed && obj.ActiveSelf != active) obj.SetActive(active);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
