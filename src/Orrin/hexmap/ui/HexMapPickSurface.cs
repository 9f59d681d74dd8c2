using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// A flat collider under the whole map at height 0, kept the size of the grid, so pointer rays
/// find a cell where no terrain collider is hit (a map whose chunks carry no colliders, the gaps
/// between chunk meshes). On a wrapping map it spans three map widths, as the columns move.
/// </summary>
public sealed class HexMapPickSurface : SceneComponent
{
    public HexGrid? grid;
    private BoxCollider? box;
    private int sizedX = -1, sizedZ = -1;
    private bool sizedWrapping;

    protected override void OnCreated()
    {
        box = AddComponent<BoxCollider>();
        Resize();
    }

    protected override void LateUpdate() => Resize();

    private void Resize()
    {
        if (grid is null || box is null) return;
        if (grid.cellCountX == sizedX && grid.cellCountZ == sizedZ && grid.wrapping == sizedWrapping) return;
        sizedX = grid.cellCountX;
        sizedZ = grid.cellCountZ;
        sizedWrapping = grid.wrapping;
        float width = sizedX * HexMetrics.innerDiameter;
        float depth = sizedZ * HexMetrics.outerRadius * 1.5f;
        float spanX = sizedWrapping ? width * 3f : width + HexMetrics.innerDiameter;
        box.Size = new Vector3(spanX, 0.01f, depth + HexMetrics.outerRadius);
        box.Center = new Vector3(width * 0.5f - HexMetrics.innerRadius, -0.005f, depth * 0.5f - HexMetrics.outerRadius * 0.75f);
    }
}
