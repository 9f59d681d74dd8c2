/*
 * Joins a cell's edge to the facing edge of its neighbour and fills the triangle where three cells
 * meet. TriangulateConnection builds the strip, terraced on a slope and plain otherwise, offers
 * the same edge to the walls, then passes on the corner with its lowest cell first.
 * TriangulateCorner picks a shape from the edge types between the three cells; the cliff shapes
 * gather their terraces in one boundary point on the cliff edge. Corner points travel with their
 * cells and are only rotated, never swapped, so winding holds and blend weights stay with their
 * cell indices.
 */
using System.Numerics;
using Orrin.Engine;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>Bridges between neighbouring cells, slopes, and the corners where three cells meet.</summary>
public sealed partial class HexGridChunk
{
    private void TriangulateConnection(HexDirection direction, HexCell cell, EdgeVertices e1)
    {
        HexCell? neighbor = cell.GetNeighbor(direction);
        if (neighbor is null) return;

        Vector3 bridge = GetBridge(direction);
        // A height difference, because it is added to points of e1: with the cell at Y 2 and the
        // neighbour at Y 5 the bridge rises by 3. This relies on the ends of e1 lying at the
        // cell's own height.
        bridge.Y = neighbor.Position.Y - cell.Position.Y;
        // Only the end points are carried across. The middle is computed afresh, so a river dip in
        // e1.v3 does not show up on the neighbour's side unless the neighbour records the river
        // too.
        var e2 = new EdgeVertices(e1.v1 + bridge, e1.v5 + bridge);

        // Each side dips its own edge middle for the rivers it records, so the strip always meets
        // both sectors; a river recorded on one side only gets no surface across the bridge.
        bool riverHere = cell.HasRiverThroughEdge(direction);
        bool riverThere = neighbor.HasRiverThroughEdge(direction.Opposite());
        bool hasRiver = riverHere || riverThere;
        HexEdgeType edgeType = cell.GetEdgeType(direction);
        // A road over a river or down a cliff (possible only in a file) is left out on the bridge.
        bool hasRoad = cell.HasDrawnRoadThroughEdge(direction) && !hasRiver && edgeType != HexEdgeType.Cliff;

        if (riverThere) e2.v3.Y = neighbor.StreamBedY;
        if (riverHere && riverThere) TriangulateRiverConnection(direction, cell, neighbor, e1, e2);

        if (edgeType == HexEdgeType.Slope) TriangulateEdgeTerraces(e1, cell, e2, neighbor, hasRoad);
        else TriangulateEdgeStrip(e1, weights1, cell.Index, e2, weights2, neighbor.Index, hasRoad);

        features.AddWall(e1, cell, e2, neighbor, hasRiver, hasRoad);

        // Three cells share a corner, so the later directions stop after their strip; otherwise
        // the same corner would be built more than once.
        if (direction > HexDirection.E) return;
        HexCell? nextNeighbor = cell.GetNeighbor(direction.Next());
        if (nextNeighbor is null) return;
        Vector3 v5 = e1.v5 + GetBridge(direction.Next());
        v5.Y = nextNeighbor.Position.Y;

        // Finds the lowest of the three cells and rotates the corner to start there. Elevations 2,
        // 1, 0 for cell, neighbour and next neighbour reach the last branch, which passes next
        // neighbour, cell, neighbour: the same turning order, so the triangles still face the same
        // way. On a tie either cell can serve as the bottom.
        if (cell.Elevation <= neighbor.Elevation)
        {
            if (cell.Elevation <= nextNeighbor.Elevation)
                TriangulateCorner(e1.v5, cell, e2.v5, neighbor, v5, nextNeighbor);
            else
                TriangulateCorner(v5, nextNeighbor, e1.v5, cell, e2.v5, neighbor);
        }
        else if (neighbor.Elevation <= nextNeighbor.Elevation)
        {
            TriangulateCorner(e2.v5, neighbor, v5, nextNeighbor, e1.v5, cell);
        }
        else
        {
            TriangulateCorner(v5, nextNeighbor, e1.v5, cell, e2.v5, neighbor);
        }
    }

    private void TriangulateEdgeTerraces(EdgeVertices begin, HexCell beginCell, EdgeVertices end, HexCell endCell, bool hasRoad)
    {
        EdgeVertices e2 = EdgeVertices.TerraceLerp(begin, end, 1);
        Color w2 = TerraceLerp(weights1, weights2, 1);
        // Both strips carry the same two indices; only the weights move from the first cell to the
        // second, so the terrain blend runs on without a seam at e2.
        float i1 = beginCell.Index, i2 = endCell.Index;
        TriangulateEdgeStrip(begin, weights1, i1, e2, w2, i2, hasRoad);
        // With one terrace step this strip has no width; it is kept so every step count builds the same way.
        TriangulateEdgeStrip(e2, w2, i1, end, weights2, i2, hasRoad);
    }

    /// <summary>
    /// Expects the bottom cell to be no higher than the other two; left and right follow in the
    /// caller's turning order. Each branch rotates the corner so that the chosen shape begins at
    /// the cell it needs.
    /// </summary>
    private void TriangulateCorner(Vector3 bottom, HexCell bottomCell, Vector3 left, HexCell leftCell, Vector3 right, HexCell rightCell)
    {
        HexEdgeType leftType = bottomCell.GetEdgeType(leftCell);
        HexEdgeType rightType = bottomCell.GetEdgeType(rightCell);

        if (leftType == HexEdgeType.Slope)
        {
            if (rightType == HexEdgeType.Slope)
                TriangulateCornerTerraces(bottom, bottomCell, left, leftCell, right, rightCell);
            else if (rightType == HexEdgeType.Flat)
                TriangulateCornerTerraces(left, leftCell, right, rightCell, bottom, bottomCell);
            else
                TriangulateCornerTerracesCliff(bottom, bottomCell, left, leftCell, right, rightCell);
        }
        else if (rightType == HexEdgeType.Slope)
        {
            if (leftType == HexEdgeType.Flat)
                TriangulateCornerTerraces(right, rightCell, bottom, bottomCell, left, leftCell);
            else
                TriangulateCornerCliffTerraces(bottom, bottomCell, left, leftCell, right, rightCell);
        }
        else if (leftCell.GetEdgeType(rightCell) == HexEdgeType.Slope)
        {
            // Neither edge from the bottom is a slope but the two upper cells form one, so the
            // bottom lies a cliff below the higher of them. The shape begins at that higher cell,
            // which puts the boundary point on its cliff down to the bottom and the terraces
            // between the upper two.
            if (leftCell.Elevation < rightCell.Elevation)
                TriangulateCornerCliffTerraces(right, rightCell, bottom, bottomCell, left, leftCell);
            else
                TriangulateCornerTerracesCliff(left, leftCell, right, rightCell, bottom, bottomCell);
        }
        else
        {
            terrain.AddTriangle(bottom, left, right);
            terrain.AddTriangleCellData(new Vector3(bottomCell.Index, leftCell.Index, rightCell.Index), weights1, weights2, weights3);
        }

        features.AddWall(bottom, bottomCell, left, leftCell, right, rightCell);
    }

    /// <summary>
    /// Terraces fan out from begin towards left and right, so both of those edges must be slopes.
    /// </summary>
    private void TriangulateCornerTerraces(Vector3 begin, HexCell beginCell, Vector3 left, HexCell leftCell, Vector3 right, HexCell rightCell)
    {
        Vector3 v3 = TerraceLerp(begin, left, 1);
        Vector3 v4 = TerraceLerp(begin, right, 1);
        Color w3 = TerraceLerp(weights1, weights2, 1);
        Color w4 = TerraceLerp(weights1, weights3, 1);
        var indices = new Vector3(beginCell.Index, leftCell.Index, rightCell.Index);

        terrain.AddTriangle(begin, v3, v4);
        terrain.AddTriangleCellData(indices, weights1, w3, w4);
        terrain.AddQuad(v3, v4, left, right);
        terrain.AddQuadCellData(indices, w3, w4, weights2, weights3);
    }

    private void TriangulateCornerTerracesCliff(Vector3 begin, HexCell beginCell, Vector3 left, HexCell leftCell, Vector3 right, HexCell rightCell)
    {
        float b = CliffBoundaryFraction(rightCell.Elevation - beginCell.Elevation);
        // Interpolated between perturbed ends, so the point lies exactly on the straight cliff
        // edge. Perturbing it again would pull it off that edge and open a crack, hence the
        // unperturbed triangles that use it.
        Vector3 boundary = MeshMath.Lerp(Perturb(begin), Perturb(right), b);
        Color boundaryWeights = MeshMath.Lerp(weights1, weights3, b);
        var indices = new Vector3(beginCell.Index, leftCell.Index, rightCell.Index);

        TriangulateBoundaryTriangle(begin, weights1, left, weights2, boundary, boundaryWeights, indices);
        CloseCliffCorner(left, leftCell, right, rightCell, boundary, boundaryWeights, indices);
    }

    /// <summary>
    /// Mirror of TriangulateCornerTerracesCliff: the cliff runs from begin to left and the slope
    /// from begin to right. The boundary triangle therefore starts at right and ends at begin,
    /// which keeps the winding.
    /// </summary>
    private void TriangulateCornerCliffTerraces(Vector3 begin, HexCell beginCell, Vector3 left, HexCell leftCell, Vector3 right, HexCell rightCell)
    {
        float b = CliffBoundaryFraction(leftCell.Elevation - beginCell.Elevation);
        Vector3 boundary = MeshMath.Lerp(Perturb(begin), Perturb(left), b);
        Color boundaryWeights = MeshMath.Lerp(weights1, weights2, b);
        var indices = new Vector3(beginCell.Index, leftCell.Index, rightCell.Index);

        TriangulateBoundaryTriangle(right, weights3, begin, weights1, boundary, boundaryWeights, indices);
        CloseCliffCorner(left, leftCell, right, rightCell, boundary, boundaryWeights, indices);
    }

    /// <summary>The boundary point sits one level up the cliff: 1 / |elevation difference| of the way.</summary>
    private static float CliffBoundaryFraction(int elevationDifference)
    {
        // From elevation 1 to 4 this gives 1/3; from 4 down to 1 it gives -1/3, turned positive
        // below, since a corner may begin at its higher cell. Equal elevations would give
        // infinity, so the edge must be a cliff.
        float b = 1f / elevationDifference;
        return b < 0f ? -b : b;
    }

    /// <summary>
    /// Fills the rest of the corner, between the left-right edge and the boundary point: terraced
    /// if that edge is a slope, otherwise a single triangle.
    /// </summary>
    private void CloseCliffCorner(Vector3 left, HexCell leftCell, Vector3 right, HexCell rightCell,
        Vector3 boundary, Color boundaryWeights, Vector3 indices)
    {
        if (leftCell.GetEdgeType(rightCell) == HexEdgeType.Slope)
        {
            TriangulateBoundaryTriangle(left, weights2, right, weights3, boundary, boundaryWeights, indices);
        }
        else
        {
            terrain.AddTriangleUnperturbed(Perturb(left), Perturb(right), boundary);
            terrain.AddTriangleCellData(indices, weights2, weights3, boundaryWeights);
        }
    }

    private void TriangulateBoundaryTriangle(Vector3 begin, Color beginWeights, Vector3 left, Color leftWeights,
        Vector3 boundary, Color boundaryWeights, Vector3 indices)
    {
        // Perturbed once and used in both triangles, so they share exactly the same point.
        Vector3 v2 = Perturb(TerraceLerp(begin, left, 1));
        Color w2 = TerraceLerp(beginWeights, leftWeights, 1);
        terrain.AddTriangleUnperturbed(Perturb(begin), v2, boundary);
        terrain.AddTriangleCellData(indices, beginWeights, w2, boundaryWeights);
        terrain.AddTriangleUnperturbed(v2, Perturb(left), boundary);
        terrain.AddTriangleCellData(indices, w2, leftWeights, boundaryWeights);
    }
}
