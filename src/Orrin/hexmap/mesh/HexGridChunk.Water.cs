/*
 * Builds the water surface of underwater cells, one direction sector at a time. TriangulateWater
 * sets the height and chooses: a dry neighbour gets a shore, an underwater or missing one gets
 * open water. A shore crossed by a river passes its band to TriangulateEstuary. Joins between
 * underwater cells are built from one side only, while a shore comes wholly from its underwater
 * cell, because Triangulate calls in here for no other.
 */
using System.Numerics;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>Open water, the shore band where water meets land, and river mouths.</summary>
public sealed partial class HexGridChunk
{
    private void TriangulateWater(HexDirection direction, HexCell cell, Vector3 center)
    {
        center.Y = cell.WaterSurfaceY;
        HexCell? neighbor = cell.GetNeighbor(direction);
        if (neighbor is not null && !neighbor.IsUnderwater) TriangulateWaterShore(direction, cell, neighbor, center);
        else TriangulateOpenWater(direction, cell, neighbor, center);
    }

    private void TriangulateOpenWater(HexDirection direction, HexCell cell, HexCell? neighbor, Vector3 center)
    {
        Vector3 c1 = center + GetFirstWaterCorner(direction);
        Vector3 c2 = center + GetSecondWaterCorner(direction);
        water.AddTriangle(center, c1, c2);
        water.AddTriangleCellData(new Vector3(cell.Index, cell.Index, cell.Index), weights1);

        // The first three directions lay the bridge and the neighbour covers the rest. At the map
        // border the sector ends with its triangle.
        if (direction > HexDirection.SE || neighbor is null) return;
        Vector3 bridge = GetWaterBridge(direction);
        water.AddQuad(c1, c2, c1 + bridge, c2 + bridge);
        water.AddQuadCellData(new Vector3(cell.Index, neighbor.Index, cell.Index), weights1, weights2);

        // Three cells share a corner, and building it only from NE and E fills it once. If the
        // next neighbour is dry, a shore sector closes the corner instead.
        if (direction > HexDirection.E) return;
        HexCell? nextNeighbor = cell.GetNeighbor(direction.Next());
        if (nextNeighbor is null || !nextNeighbor.IsUnderwater) return;
        water.AddTriangle(c2, c2 + bridge, c2 + GetWaterBridge(direction.Next()));
        water.AddTriangleCellData(new Vector3(cell.Index, neighbor.Index, nextNeighbor.Index), weights1, weights2, weights3);
    }

    private void TriangulateWaterShore(HexDirection direction, HexCell cell, HexCell neighbor, Vector3 center)
    {
        var e1 = new EdgeVertices(center + GetFirstWaterCorner(direction), center + GetSecondWaterCorner(direction));
        // Split in four because the shore band meets this edge at v1 to v5 and AddTriangle
        // perturbs each vertex; one long edge would miss the displaced points between.
        water.AddTriangle(center, e1.v1, e1.v2);
        water.AddTriangle(center, e1.v2, e1.v3);
        water.AddTriangle(center, e1.v3, e1.v4);
        water.AddTriangle(center, e1.v4, e1.v5);
        var indices = new Vector3(cell.Index, neighbor.Index, cell.Index);
        water.AddTriangleCellData(indices, weights1);
        water.AddTriangleCellData(indices, weights1);
        water.AddTriangleCellData(indices, weights1);
        water.AddTriangleCellData(indices, weights1);

        Vector3 center2 = WrappedPosition(neighbor, cell);
        center2.Y = center.Y;
        // The outer edge lies on the neighbour's own solid corners. Seen from the opposite
        // direction they run the other way, so the second comes first to keep e2.v1 across from
        // e1.v1.
        var e2 = new EdgeVertices(
            center2 + GetSecondSolidCorner(direction.Opposite()),
            center2 + GetFirstSolidCorner(direction.Opposite()));

        if (cell.HasRiverThroughEdge(direction))
        {
            TriangulateEstuary(e1, e2, cell.HasIncomingRiver && cell.IncomingRiver == direction, indices);
        }
        else
        {
            waterShore.AddQuad(e1.v1, e1.v2, e2.v1, e2.v2);
            waterShore.AddQuad(e1.v2, e1.v3, e2.v2, e2.v3);
            waterShore.AddQuad(e1.v3, e1.v4, e2.v3, e2.v4);
            waterShore.AddQuad(e1.v4, e1.v5, e2.v4, e2.v5);
            waterShore.AddQuadUV(0f, 0f, 0f, 1f);
            waterShore.AddQuadUV(0f, 0f, 0f, 1f);
            waterShore.AddQuadUV(0f, 0f, 0f, 1f);
            waterShore.AddQuadUV(0f, 0f, 0f, 1f);
            waterShore.AddQuadCellData(indices, weights1, weights2);
            waterShore.AddQuadCellData(indices, weights1, weights2);
            waterShore.AddQuadCellData(indices, weights1, weights2);
            waterShore.AddQuadCellData(indices, weights1, weights2);
        }

        // No direction limit is needed: around a corner, only one underwater cell has a dry
        // neighbour at direction and the third cell at direction.Next().
        HexCell? nextNeighbor = cell.GetNeighbor(direction.Next());
        if (nextNeighbor is null) return;
        Vector3 center3 = WrappedPosition(nextNeighbor, cell);
        // The next neighbour sees the current one at direction.Previous(), whose first corner
        // faces the gap. V follows the choice: 0 at a water corner, 1 at a solid one.
        Vector3 v3 = center3 + (nextNeighbor.IsUnderwater
            ? GetFirstWaterCorner(direction.Previous())
            : GetFirstSolidCorner(direction.Previous()));
        v3.Y = center.Y;
        waterShore.AddTriangle(e1.v5, e2.v5, v3);
        waterShore.AddTriangleUV(new(0f, 0f), new(0f, 1f), new(0f, nextNeighbor.IsUnderwater ? 0f : 1f));
        waterShore.AddTriangleCellData(new Vector3(cell.Index, neighbor.Index, nextNeighbor.Index), weights1, weights2, weights3);
    }

    /// <summary>A neighbour's position moved across the east–west seam to the side of <paramref name="cell"/>.</summary>
    private static Vector3 WrappedPosition(HexCell neighbor, HexCell cell)
    {
        // A gap of more than one column means the seam lies between. With the cell in column 4 and
        // the neighbour in column 0, 0 < 3 holds and X grows by wrapSize cell widths.
        Vector3 position = neighbor.Position;
        if (neighbor.ColumnIndex < cell.ColumnIndex - 1) position.X += wrapSize * innerDiameter;
        else if (neighbor.ColumnIndex > cell.ColumnIndex + 1) position.X -= wrapSize * innerDiameter;
        return position;
    }

    private void TriangulateEstuary(EdgeVertices e1, EdgeVertices e2, bool incomingRiver, Vector3 indices)
    {
        waterShore.AddTriangle(e2.v1, e1.v2, e1.v1);
        waterShore.AddTriangle(e2.v5, e1.v5, e1.v4);
        waterShore.AddTriangleUV(new(0f, 1f), new(0f, 0f), new(0f, 0f));
        waterShore.AddTriangleUV(new(0f, 1f), new(0f, 0f), new(0f, 0f));
        waterShore.AddTriangleCellData(indices, weights2, weights1, weights1);
        waterShore.AddTriangleCellData(indices, weights2, weights1, weights1);

        // The mouth spans e2.v2 to e2.v4, so e2.v3 is skipped. Starting the first quad at e2.v1
        // makes its diagonal, e1.v2 to e2.v2, mirror e1.v4 to e2.v4 in the last quad.
        estuaries.AddQuad(e2.v1, e1.v2, e2.v2, e1.v3);
        estuaries.AddTriangle(e1.v3, e2.v2, e2.v4);
        estuaries.AddQuad(e1.v3, e1.v4, e2.v4, e2.v5);

        // V is 1 on the land side and 0 on the water side, as along the shore; U is 1 only at
        // e2.v2 and e2.v4.
        estuaries.AddQuadUV(new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0f));
        estuaries.AddTriangleUV(new(0f, 0f), new(1f, 1f), new(1f, 1f));
        estuaries.AddQuadUV(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f));

        estuaries.AddQuadCellData(indices, weights2, weights1, weights2, weights1);
        estuaries.AddTriangleCellData(indices, weights1, weights2, weights2);
        estuaries.AddQuadCellData(indices, weights1, weights2);

        if (incomingRiver)
        {
            // V grows with the flow: from 0.8 at e2.v2 to 1.1 at e1.v3 here, and from -0.3 at
            // e1.v3 to 0 at e2.v2 when the river leaves. The outgoing set is this one turned round
            // as (1 - U, 0.8 - V), so (1.5, 1) becomes (-0.5, -0.2).
            estuaries.AddQuadUV2(new Vector2(1.5f, 1f), new Vector2(0.7f, 1.15f), new Vector2(1f, 0.8f), new Vector2(0.5f, 1.1f));
            estuaries.AddTriangleUV2(new(0.5f, 1.1f), new(1f, 0.8f), new(0f, 0.8f));
            estuaries.AddQuadUV2(new Vector2(0.5f, 1.1f), new Vector2(0.3f, 1.15f), new Vector2(0f, 0.8f), new Vector2(-0.5f, 1f));
        }
        else
        {
            estuaries.AddQuadUV2(new Vector2(-0.5f, -0.2f), new Vector2(0.3f, -0.35f), new Vector2(0f, 0f), new Vector2(0.5f, -0.3f));
            estuaries.AddTriangleUV2(new(0.5f, -0.3f), new(0f, 0f), new(1f, 0f));
            estuaries.AddQuadUV2(new Vector2(0.5f, -0.3f), new Vector2(0.7f, -0.35f), new Vector2(1f, 0f), new Vector2(1.5f, -0.2f));
        }
    }
}
