/*
 * Cuts river channels into the land and lays the river surface over them, one sector of a cell at
 * a time. The sector code picks one of three paths: a river that begins or ends in the cell, one
 * that passes through it, or a sector beside the river. Each path first adds land to the terrain
 * mesh, then river quads whose V coordinate grows downstream, so that pieces made by separate
 * calls join. The moved centre points must agree between the paths, or gaps open along the banks.
 * Meshes are cleared before and applied after all cells.
 */
using System.Numerics;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>River channels cut into the land, river surfaces and waterfalls.</summary>
public sealed partial class HexGridChunk
{
    private void TriangulateRiverQuad(Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, float y, float v, bool reversed, Vector3 indices) =>
        TriangulateRiverQuad(v1, v2, v3, v4, y, y, v, reversed, indices);

    /// <summary>
    /// Lays one piece of surface, with v1 and v2 at the inner end and v at that end. With v = 0.6
    /// the V coordinate runs 0.6 to 0.8 outwards; reversed, it runs 0.2 to 0 and U is mirrored, so
    /// the flow points inwards.
    /// </summary>
    private void TriangulateRiverQuad(Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, float y1, float y2, float v, bool reversed, Vector3 indices)
    {
        v1.Y = v2.Y = y1;
        v3.Y = v4.Y = y2;
        rivers.AddQuad(v1, v2, v3, v4);
        if (reversed) rivers.AddQuadUV(1f, 0f, 0.8f - v, 0.6f - v);
        else rivers.AddQuadUV(0f, 1f, v, v + 0.2f);
        rivers.AddQuadCellData(indices, weights1, weights2);
    }

    /// <summary>
    /// Only the middle vertex of the halfway ring drops to the bed height already set in e.v3. The
    /// centre stays at land height, so the channel tapers out there.
    /// </summary>
    private void TriangulateWithRiverBeginOrEnd(HexDirection direction, HexCell cell, Vector3 center, EdgeVertices e)
    {
        var m = new EdgeVertices(center + (e.v1 - center) * 0.5f, center + (e.v5 - center) * 0.5f);
        m.v3.Y = e.v3.Y;
        TriangulateEdgeStrip(m, weights1, cell.Index, e, weights1, cell.Index);
        TriangulateEdgeFan(center, m, cell.Index);
        if (cell.IsUnderwater) return;

        // The river has a single end in this cell, so having an incoming one is enough to know
        // that it flows towards the centre.
        bool reversed = cell.HasIncomingRiver;
        var indices = new Vector3(cell.Index, cell.Index, cell.Index);
        TriangulateRiverQuad(m.v2, m.v4, e.v2, e.v4, cell.RiverSurfaceY, 0.6f, reversed, indices);

        // Done only after the land is built, because the same points are now lifted to the river
        // surface.
        center.Y = m.v2.Y = m.v4.Y = cell.RiverSurfaceY;
        rivers.AddTriangle(center, m.v2, m.v4);
        // The base matches the quad above: V 0.6 when flowing out, 0.8 - 0.6 = 0.2 when flowing
        // in. The tip is 0.4 both ways.
        if (reversed) rivers.AddTriangleUV(new(0.5f, 0.4f), new(1f, 0.2f), new(0f, 0.2f));
        else rivers.AddTriangleUV(new(0.5f, 0.4f), new(0f, 0.6f), new(1f, 0.6f));
        rivers.AddTriangleCellData(indices, weights1);
    }

    /// <summary>
    /// Stretches the centre into a line from centerL to centerR, so the channel keeps its width
    /// through the cell. Where that line lies depends on which other edge the river uses.
    /// </summary>
    private void TriangulateWithRiver(HexDirection direction, HexCell cell, Vector3 center, EdgeVertices e)
    {
        Vector3 centerL, centerR;
        if (cell.HasRiverThroughEdge(direction.Opposite()))
        {
            centerL = center + GetFirstSolidCorner(direction.Previous()) * 0.25f;
            centerR = center + GetSecondSolidCorner(direction.Next()) * 0.25f;
        }
        else if (cell.HasRiverThroughEdge(direction.Next()))
        {
            // Sharp turn: the line reaches towards the corner shared with the next sector, which
            // finds the same point from its own side in the branch below.
            centerL = center;
            centerR = MeshMath.Lerp(center, e.v5, 2f / 3f);
        }
        else if (cell.HasRiverThroughEdge(direction.Previous()))
        {
            centerL = MeshMath.Lerp(center, e.v1, 2f / 3f);
            centerR = center;
        }
        else if (cell.HasRiverThroughEdge(direction.Next2()))
        {
            // Gentle bend: the line reaches towards the edge between the two river edges.
            // TriangulateAdjacentToRiver moves that sector's centre to the same point.
            centerL = center;
            centerR = center + GetSolidEdgeMiddle(direction.Next()) * (0.5f * innerToOuter);
        }
        else
        {
            // Only the edge two steps back is left, as a river that passes through has a second
            // edge.
            centerL = center + GetSolidEdgeMiddle(direction.Previous()) * (0.5f * innerToOuter);
            centerR = center;
        }

        Vector3 centerMiddle = MeshMath.Lerp(centerL, centerR, 0.5f);
        centerMiddle.Y = e.v3.Y;
        // For a straight river the ring is 3/4 of the edge long, midway between 1/2 at the centre
        // and 1 at the edge. Outer steps of 1/6 leave 4/6 of that, again 1/2, for the channel.
        var m = new EdgeVertices(MeshMath.Lerp(centerL, e.v1, 0.5f), MeshMath.Lerp(centerR, e.v5, 0.5f), 1f / 6f);
        m.v3.Y = e.v3.Y;

        TriangulateEdgeStrip(m, weights1, cell.Index, e, weights1, cell.Index);

        terrain.AddTriangle(centerL, m.v1, m.v2);
        terrain.AddQuad(centerL, centerMiddle, m.v2, m.v3);
        terrain.AddQuad(centerMiddle, centerR, m.v3, m.v4);
        terrain.AddTriangle(centerR, m.v4, m.v5);
        var indices = new Vector3(cell.Index, cell.Index, cell.Index);
        terrain.AddTriangleCellData(indices, weights1);
        terrain.AddQuadCellData(indices, weights1);
        terrain.AddQuadCellData(indices, weights1);
        terrain.AddTriangleCellData(indices, weights1);

        if (cell.IsUnderwater) return;
        // The cell has both an incoming and an outgoing river here, so the direction itself must
        // be compared.
        bool reversed = cell.IncomingRiver == direction;
        TriangulateRiverQuad(centerL, centerR, m.v2, m.v4, cell.RiverSurfaceY, 0.4f, reversed, indices);
        TriangulateRiverQuad(m.v2, m.v4, e.v2, e.v4, cell.RiverSurfaceY, 0.6f, reversed, indices);
    }

    /// <summary>
    /// Fills a sector without a river of its own in a cell that has one. The centre moves to the
    /// bank where the river sectors put theirs; in the cases not listed it stays.
    /// </summary>
    private void TriangulateAdjacentToRiver(HexDirection direction, HexCell cell, Vector3 center, EdgeVertices e)
    {
        if (cell.HasDrawnRoads) TriangulateRoadAdjacentToRiver(direction, cell, center, e);

        if (cell.HasRiverThroughEdge(direction.Next()))
        {
            if (cell.HasRiverThroughEdge(direction.Previous()))
                center += GetSolidEdgeMiddle(direction) * (innerToOuter * 0.5f);
            else if (cell.HasRiverThroughEdge(direction.Previous2()))
                center += GetFirstSolidCorner(direction) * 0.25f;
        }
        else if (cell.HasRiverThroughEdge(direction.Previous()) && cell.HasRiverThroughEdge(direction.Next2()))
        {
            // Straight river on the other side: this is the mirror of the first-corner case, with
            // the same quarter as in TriangulateWithRiver.
            center += GetSecondSolidCorner(direction) * 0.25f;
        }

        var m = new EdgeVertices(MeshMath.Lerp(center, e.v1, 0.5f), MeshMath.Lerp(center, e.v5, 0.5f));
        TriangulateEdgeStrip(m, weights1, cell.Index, e, weights1, cell.Index);
        TriangulateEdgeFan(center, m, cell.Index);

        if (!cell.IsUnderwater && !cell.HasDrawnRoadThroughEdge(direction))
            features.AddFeature(cell, (center + e.v1 + e.v5) * (1f / 3f));
    }

    /// <summary>The river over the bridge to the neighbour, or its fall into a lake on either side.</summary>
    private void TriangulateRiverConnection(HexDirection direction, HexCell cell, HexCell neighbor, EdgeVertices e1, EdgeVertices e2)
    {
        // weights1 selects the cell and weights2 the neighbour; the third slot repeats the cell.
        var indices = new Vector3(cell.Index, neighbor.Index, cell.Index);
        if (!cell.IsUnderwater)
        {
            if (!neighbor.IsUnderwater)
            {
                TriangulateRiverQuad(e1.v2, e1.v4, e2.v2, e2.v4, cell.RiverSurfaceY, neighbor.RiverSurfaceY, 0.8f,
                    cell.HasIncomingRiver && cell.IncomingRiver == direction, indices);
            }
            else if (cell.Elevation > neighbor.WaterLevel)
            {
                TriangulateWaterfallInWater(e1.v2, e1.v4, e2.v2, e2.v4,
                    cell.RiverSurfaceY, neighbor.RiverSurfaceY, neighbor.WaterSurfaceY, indices);
            }
        }
        else if (!neighbor.IsUnderwater && neighbor.Elevation > cell.WaterLevel)
        {
            // Seen from the neighbour, left and right swap, so the corners are passed crosswise
            // with the high end first.
            TriangulateWaterfallInWater(e2.v4, e2.v2, e1.v4, e1.v2,
                neighbor.RiverSurfaceY, cell.RiverSurfaceY, cell.WaterSurfaceY, indices);
        }
    }

    /// <summary>
    /// Expects y1 above y2. The corners are perturbed before the foot is cut, since perturbing the
    /// shortened fall would shift its foot differently; hence the unperturbed quad.
    /// </summary>
    private void TriangulateWaterfallInWater(Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, float y1, float y2, float waterY, Vector3 indices)
    {
        v1.Y = v2.Y = y1;
        v3.Y = v4.Y = y2;
        v1 = Perturb(v1);
        v2 = Perturb(v2);
        v3 = Perturb(v3);
        v4 = Perturb(v4);
        // Cut the foot at the lake surface, along the already perturbed fall.
        float t = (waterY - y2) / (y1 - y2);
        // With y1 = 5, y2 = 1 and waterY = 2, t is 0.25 and the foot rises from 1 to 2.
        v3 = MeshMath.Lerp(v3, v1, t);
        v4 = MeshMath.Lerp(v4, v2, t);
        rivers.AddQuadUnperturbed(v1, v2, v3, v4);
        rivers.AddQuadUV(0f, 1f, 0.8f, 1f);
        rivers.AddQuadCellData(indices, weights1, weights2);
    }
}
