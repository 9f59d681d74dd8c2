namespace Orrin.Engine;

/// <summary>
/// Cuts a mesh into parts whose indices fit a smaller index type: each part takes whole
/// triangles in order and renumbers the vertices they use from zero.
/// </summary>
public static class MeshSplitter
{
    /// <summary>
    /// The parts: for each, the source vertex of every part vertex (null when the whole mesh fits
    /// as it is) and the part's triangle list in part numbering.
    /// </summary>
    public static List<(int[]? Vertices, int[] Indices)> Split(Mesh mesh, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A part needs room for at least one triangle.");
        var tris = mesh.Triangles;
        var parts = new List<(int[]?, int[])>();
        if (mesh.VertexCount <= maxVertices)
        {
            parts.Add((null, tris.ToArray()));
            return parts;
        }
        var local = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        int part = 1;
        var vertices = new List<int>();
        var indices = new List<int>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (stamp[tris[t + k]] != part) fresh++;
            if (vertices.Count + fresh > maxVertices)
            {
                parts.Add((vertices.ToArray(), indices.ToArray()));
                vertices.Clear();
                indices.Clear();
                part++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (stamp[v] != part)
                {
                    stamp[v] = part;
                    local[v] = vertices.Count;
                    vertices.Add(v);
                }
                indices.Add(local[v]);
            }
        }
        if (indices.Count > 0) parts.Add((vertices.ToArray(), indices.ToArray()));
        return parts;
    }
}
