/*
 * Lays the road surface inside cells and across the strips between them. Sectors of cells without
 * a river call TriangulateRoad directly; sectors beside a river go through
 * TriangulateRoadAdjacentToRiver, which first moves the road's centre off the channel and may add
 * a bridge. A sector whose own edge carries the river gets no road. Callers check that the cell
 * has drawn roads, and neighbouring sectors must choose matching points on their common side for
 * the surface to close.
 */
using System.Numerics;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>Roads from cell centres to the edges they cross, bending around rivers.</summary>
public sealed partial class HexGridChunk
{
    /// <summary>
    /// Texture coordinates, not positions: U is 1 along the middle of the road and 0 at its rim.
    /// </summary>
    private static readonly Vector2 roadCenter = new(1f, 0f), roadSide = new(0f, 0f);

    /// <summary>How far towards e.v1 (X) and e.v5 (Y) the road's centre part reaches in this sector.</summary>
    private static Vector2 GetRoadInterpolators(HexDirection direction, HexCell cell)
    {
        if (cell.HasDrawnRoadThroughEdge(direction)) return new Vector2(0.5f, 0.5f);
        // Each side depends on the sector it borders, so both sectors get the same value there. If
        // only the next edge has a road, this gives (0.25, 0.5), and the next sector's X is 0.5
        // too.
        return new Vector2(
            cell.HasDrawnRoadThroughEdge(direction.Previous()) ? 0.5f : 0.25f,
            cell.HasDrawnRoadThroughEdge(direction.Next()) ? 0.5f : 0.25f);
    }

    private void TriangulateRoad(Vector3 center, Vector3 mL, Vector3 mR, EdgeVertices e, bool hasRoadThroughCellEdge, float index)
    {
        var indices = new Vector3(index, index, index);
        if (hasRoadThroughCellEdge)
        {
            Vector3 mC = MeshMath.Lerp(mL, mR, 0.5f);
            // Both rows lie in one cell, so both take weights1.
            TriangulateRoadSegment(mL, mC, mR, e.v2, e.v3, e.v4, weights1, weights1, indices);
            roads.AddTriangle(center, mL, mC);
            roads.AddTriangle(center, mC, mR);
            // mL and mR lie on the rim, while the centre and mC lie on the middle line.
            roads.AddTriangleUV(roadCenter, roadSide, roadCenter);
            roads.AddTriangleUV(roadCenter, roadCenter, roadSide);
            roads.AddTriangleCellData(indices, weights1);
            roads.AddTriangleCellData(indices, weights1);
        }
        else
        {
            TriangulateRoadEdge(center, mL, mR, index);
        }
    }

    /// <summary>Rounds the road's centre off towards an edge the road does not cross.</summary>
    private void TriangulateRoadEdge(Vector3 center, Vector3 mL, Vector3 mR, float index)
    {
        roads.AddTriangle(center, mL, mR);
        roads.AddTriangleUV(roadCenter, roadSide, roadSide);
        roads.AddTriangleCellData(new Vector3(index, index, index), weights1);
    }

    /// <summary>
    /// Two quads side by side, with v1 to v3 as the near row and v4 to v6 as the far one. U runs 0,
    /// 1, 0 across them. TriangulateEdgeStrip uses this too, with a weight for each end.
    /// </summary>
    private void TriangulateRoadSegment(Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, Vector3 v5, Vector3 v6,
        Engine.Color w1, Engine.Color w2, Vector3 indices)
    {
        roads.AddQuad(v1, v2, v4, v5);
        roads.AddQuad(v2, v3, v5, v6);
        roads.AddQuadUV(0f, 1f, 0f, 0f);
        roads.AddQuadUV(1f, 0f, 0f, 0f);
        roads.AddQuadCellData(indices, w1, w2);
        roads.AddQuadCellData(indices, w1, w2);
    }

    /// <summary>
    /// Keeps two points apart: roadCenter3, where the road's arms meet, and center, the point on
    /// the bank where the land of this sector starts. It returns early when this sector's bank has
    /// no road, so no stray piece is left there.
    /// </summary>
    private void TriangulateRoadAdjacentToRiver(HexDirection direction, HexCell cell, Vector3 center, EdgeVertices e)
    {
        bool hasRoadThroughEdge = cell.HasDrawnRoadThroughEdge(direction);
        bool previousHasRiver = cell.HasRiverThroughEdge(direction.Previous());
        bool nextHasRiver = cell.HasRiverThroughEdge(direction.Next());
        Vector2 interpolators = GetRoadInterpolators(direction, cell);
        Vector3 roadCenter3 = center;

        if (cell.HasRiverBeginOrEnd)
        {
            roadCenter3 += GetSolidEdgeMiddle(cell.RiverBeginOrEndDirection.Opposite()) * (1f / 3f);
        }
        else if (cell.IncomingRiver == cell.OutgoingRiver.Opposite())
        {
            Vector3 corner;
            if (previousHasRiver)
            {
                // A straight river leaves two sectors on each bank; here they are this one and the
                // next, and the corner between them gives the way to move.
                if (!hasRoadThroughEdge && !cell.HasDrawnRoadThroughEdge(direction.Next())) return;
                corner = GetSecondSolidCorner(direction);
            }
            else
            {
                if (!hasRoadThroughEdge && !cell.HasDrawnRoadThroughEdge(direction.Previous())) return;
                corner = GetFirstSolidCorner(direction);
            }
            roadCenter3 += corner * 0.5f;
            // One bridge per straight river: the sector whose next edge brings the river in places it.
            if (cell.IncomingRiver == direction.Next() &&
                (cell.HasDrawnRoadThroughEdge(direction.Next2()) || cell.HasDrawnRoadThroughEdge(direction.Opposite())))
                features.AddBridge(roadCenter3, center - corner * 0.5f);
            // Must follow the bridge, whose far end is measured from the unmoved centre. The
            // quarter equals the shift of the land in TriangulateAdjacentToRiver.
            center += corner * 0.25f;
        }
        else if (cell.IncomingRiver == cell.OutgoingRiver.Previous())
        {
            // Sharp turn: the road moves away from the corner that both river edges share. The
            // land's centre stays, as it does in the terrain.
            roadCenter3 -= GetSecondCorner(cell.IncomingRiver) * 0.2f;
        }
        else if (cell.IncomingRiver == cell.OutgoingRiver.Next())
        {
            roadCenter3 -= GetFirstCorner(cell.IncomingRiver) * 0.2f;
        }
        else if (previousHasRiver && nextHasRiver)
        {
            // Inside of a gentle bend, this sector is alone on its bank, so only its own road
            // counts.
            if (!hasRoadThroughEdge) return;
            Vector3 offset = GetSolidEdgeMiddle(direction) * innerToOuter;
            roadCenter3 += offset * 0.7f;
            center += offset * 0.5f;
        }
        else
        {
            // Outside of a gentle bend, three sectors share the bank, and all of them work from
            // the middle one to agree on one road centre.
            HexDirection middle = previousHasRiver ? direction.Next() : nextHasRiver ? direction.Previous() : direction;
            if (!cell.HasDrawnRoadThroughEdge(middle) && !cell.HasDrawnRoadThroughEdge(middle.Previous()) &&
                !cell.HasDrawnRoadThroughEdge(middle.Next()))
                return;
            Vector3 offset = GetSolidEdgeMiddle(middle);
            roadCenter3 += offset * 0.25f;
            // Only the middle sector places the bridge, so there is one per cell. The far end lies
            // at the 0.7 used for the road on the inside of the bend.
            if (direction == middle && cell.HasDrawnRoadThroughEdge(direction.Opposite()))
                features.AddBridge(roadCenter3, center - offset * (innerToOuter * 0.7f));
        }

        Vector3 mL = MeshMath.Lerp(roadCenter3, e.v1, interpolators.X);
        Vector3 mR = MeshMath.Lerp(roadCenter3, e.v5, interpolators.Y);
        TriangulateRoad(roadCenter3, mL, mR, e, hasRoadThroughEdge, cell.Index);
        // The neighbouring river sector draws no road, so this triangle closes the gap between the
        // road's centre and the bank.
        if (previousHasRiver) TriangulateRoadEdge(roadCenter3, center, mL, cell.Index);
        if (nextHasRiver) TriangulateRoadEdge(roadCenter3, mR, center, cell.Index);
    }
}
