/*
 * Rebuilds the chunk's meshes from its cells and builds the land itself. TriangulateGeometry
 * clears every mesh, walks the cells and their six sectors, then applies the results; the river,
 * road and water code only adds to the same meshes in between. Each sector gets its inner edge
 * first and then goes to the path with, beside or without a river. Land vertices carry cell
 * indices along with weights that say which of those cells they belong to.
 */
using System.Numerics;
using Orrin.Engine;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>The land of a chunk: cell sectors, edge fans and strips.</summary>
public sealed partial class HexGridChunk
{
    // Wired on the chunk template to its children.
    public HexMesh terrain = null!, rivers = null!, roads = null!, water = null!, waterShore = null!, estuaries = null!;
    public HexFeatureManager features = null!;

    /// <summary>
    /// Each weight picks one of a vertex's three cell indices: weights1 the first, weights2 the
    /// second, weights3 the third. Values in between blend cells.
    /// </summary>
    internal static readonly Color weights1 = new(1f, 0f, 0f, 1f);
    internal static readonly Color weights2 = new(0f, 1f, 0f, 1f);
    internal static readonly Color weights3 = new(0f, 0f, 1f, 1f);

    private bool HasAllParts =>
        IsAlive(terrain) && IsAlive(rivers) && IsAlive(roads) && IsAlive(water) && IsAlive(waterShore) &&
        IsAlive(estuaries) && IsAlive(features);

    partial void TriangulateGeometry()
    {
        // A chunk template configured without its meshes gets the plain ones.
        if (!HasAllParts) HexChunkParts.AddTo(this);

        // Everything is cleared before the first cell, because one cell may write to several
        // meshes; otherwise old geometry would remain beside the new.
        terrain.Clear();
        rivers.Clear();
        roads.Clear();
        water.Clear();
        waterShore.Clear();
        estuaries.Clear();
        features.Clear();
        for (int i = 0; i < cells.Length; i++)
        {
            HexCell? cell = cells[i];
            // Slots stay null until AddCell fills them.
            if (cell is not null) Triangulate(cell);
        }
        terrain.Apply();
        rivers.Apply();
        roads.Apply();
        water.Apply();
        waterShore.Apply();
        estuaries.Apply();
        features.Apply();
    }

    private void Triangulate(HexCell cell)
    {
        // Relies on the enum running from NE to NW without gaps.
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++) Triangulate(d, cell);
        if (cell.IsUnderwater) return;
        // The middle of the cell is free for a feature only when no river or road passes there.
        if (!cell.HasRiver && !cell.HasDrawnRoads) features.AddFeature(cell, cell.Position);
        if (cell.IsSpecial) features.AddSpecialFeature(cell, cell.Position);
    }

    private void Triangulate(HexDirection direction, HexCell cell)
    {
        Vector3 center = cell.Position;
        var e = new EdgeVertices(center + GetFirstSolidCorner(direction), center + GetSecondSolidCorner(direction));

        if (cell.HasRiver)
        {
            if (cell.HasRiverThroughEdge(direction))
            {
                // Lowered before any use of e, as the river paths and TriangulateConnection all
                // take the bed height from its middle vertex.
                e.v3.Y = cell.StreamBedY;
                if (cell.HasRiverBeginOrEnd) TriangulateWithRiverBeginOrEnd(direction, cell, center, e);
                else TriangulateWithRiver(direction, cell, center, e);
            }
            else
            {
                TriangulateAdjacentToRiver(direction, cell, center, e);
            }
        }
        else
        {
            TriangulateWithoutRiver(direction, cell, center, e);
        }

        // Only the directions up to SE build a connection; the neighbour builds the others from
        // its side, so no bridge is made twice.
        if (direction <= HexDirection.SE) TriangulateConnection(direction, cell, e);
        if (cell.IsUnderwater) TriangulateWater(direction, cell, center);
    }

    /// <summary>
    /// With no channel to cut, a single fan from the centre covers the sector. The road goes on
    /// top, and a feature takes the sector's centroid if the land is dry and no road crosses this
    /// edge.
    /// </summary>
    private void TriangulateWithoutRiver(HexDirection direction, HexCell cell, Vector3 center, EdgeVertices e)
    {
        TriangulateEdgeFan(center, e, cell.Index);
        if (cell.HasDrawnRoads)
        {
            Vector2 interpolators = GetRoadInterpolators(direction, cell);
            TriangulateRoad(center, MeshMath.Lerp(center, e.v1, interpolators.X), MeshMath.Lerp(center, e.v5, interpolators.Y),
                e, cell.HasDrawnRoadThroughEdge(direction), cell.Index);
        }
        if (!cell.IsUnderwater && !cell.HasDrawnRoadThroughEdge(direction))
            features.AddFeature(cell, (center + e.v1 + e.v5) * (1f / 3f));
    }

    /// <summary>
    /// Four triangles, all of one cell, so the same index fills all three slots.
    /// </summary>
    private void TriangulateEdgeFan(Vector3 center, EdgeVertices edge, float index)
    {
        terrain.AddTriangle(center, edge.v1, edge.v2);
        terrain.AddTriangle(center, edge.v2, edge.v3);
        terrain.AddTriangle(center, edge.v3, edge.v4);
        terrain.AddTriangle(center, edge.v4, edge.v5);
        var indices = new Vector3(index, index, index);
        terrain.AddTriangleCellData(indices, weights1);
        terrain.AddTriangleCellData(indices, weights1);
        terrain.AddTriangleCellData(indices, weights1);
        terrain.AddTriangleCellData(indices, weights1);
    }

    /// <summary>
    /// Joins two edges with four quads, w1 and index1 belonging to e1 and w2 and index2 to e2.
    /// Between cells 7 and 8 the indices are (7, 8, 7): weights1 gives 7 and weights2 gives 8, with
    /// the third slot only a filler. Inside one cell both ends use weights1.
    /// </summary>
    private void TriangulateEdgeStrip(
        EdgeVertices e1, Color w1, float index1, EdgeVertices e2, Color w2, float index2, bool hasRoad = false)
    {
        terrain.AddQuad(e1.v1, e1.v2, e2.v1, e2.v2);
        terrain.AddQuad(e1.v2, e1.v3, e2.v2, e2.v3);
        terrain.AddQuad(e1.v3, e1.v4, e2.v3, e2.v4);
        terrain.AddQuad(e1.v4, e1.v5, e2.v4, e2.v5);
        var indices = new Vector3(index1, index2, index1);
        terrain.AddQuadCellData(indices, w1, w2);
        terrain.AddQuadCellData(indices, w1, w2);
        terrain.AddQuadCellData(indices, w1, w2);
        terrain.AddQuadCellData(indices, w1, w2);
        // The road covers only the two middle quads, from v2 to v4.
        if (hasRoad) TriangulateRoadSegment(e1.v2, e1.v3, e1.v4, e2.v2, e2.v3, e2.v4, w1, w2, indices);
    }
}
