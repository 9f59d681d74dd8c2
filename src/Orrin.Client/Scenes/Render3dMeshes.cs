/*
 * Builds the meshes and the checker texture of the 3D scene in code. Each mesh method fills vertex
 * and index lists, hands them to a new Mesh and returns it, with triangles listed clockwise as
 * seen from the visible side. The cube gets its normals explicitly, while the quad and the ground
 * have them computed from their triangles. Height is shared: it shapes the ground here and also
 * helps to place the scene's field of small cubes.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.Client.Scenes;

/// <summary>Shapes of the 3D test scene. Front faces wind clockwise seen from the front.</summary>
public static class Render3dMeshes
{
    /// <summary>A unit cube centred on the origin: 24 vertices, normals and per-face texture coordinates.</summary>
    public static Mesh Cube(string name = "Cube")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Adds one face with four vertices of its own, because neighbouring faces need different
        // normals and texture coordinates at the same corner.
        void Face(Vector3 normal, Vector3 up)
        {
            // For normal -Z and up +Y this gives +X, which is to the right when looking at that
            // face along +Z. Swapping the operands would mirror the face and reverse its winding.
            var right = Vector3.Cross(normal, up);
            var c = normal * 0.5f;
            // Taken before the vertices are added, so it is the index of this face's first corner:
            // 0, 4, 8 and so on up to 20.
            int i = v.Count;
            v.Add(c - right * 0.5f - up * 0.5f); uv.Add(new Vector2(0, 0));
            v.Add(c - right * 0.5f + up * 0.5f); uv.Add(new Vector2(0, 1));
            v.Add(c + right * 0.5f + up * 0.5f); uv.Add(new Vector2(1, 1));
            v.Add(c + right * 0.5f - up * 0.5f); uv.Add(new Vector2(1, 0));
            for (int k = 0; k < 4; k++) n.Add(normal);
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        // The top and bottom faces need an up vector along Z, since a cross product with a
        // parallel Y would be zero and collapse the face.
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(t);
        return mesh;
    }

    /// <summary>An upright quad of the given size facing −Z (towards a camera behind it), uv 0..1 from bottom-left.</summary>
    public static Mesh Quad(float width, float height)
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices(new[] { new Vector3(-width / 2, -height / 2, 0), new Vector3(-width / 2, height / 2, 0), new Vector3(width / 2, height / 2, 0), new Vector3(width / 2, -height / 2, 0) });
        mesh.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        // Comes after the vertices and triangles, from which the normals are worked out.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Rolling ground of cells × cells squares over size × size units around the origin, coloured from green (near) to ochre (far).</summary>
    public static Mesh Ground(int cells, float size)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        // Must not be given zero cells, as the count divides here and in the colour blend. With 32
        // cells over 24 units a step is 0.75.
        float step = size / cells;
        // The bounds are inclusive because a row of squares needs one more vertex than it has
        // squares: 32 cells make 33 × 33 = 1089 vertices.
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -size / 2 + x * step, pz = -size / 2 + z * step;
                v.Add(new Vector3(px, Height(px, pz), pz));
                float f = z / (float)cells;
                c.Add(Color.Lerp(new Color(0.2f, 0.65f, 0.25f), new Color(0.8f, 0.6f, 0.3f), f));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices lie row by row along X, so the next row starts cells + 1 later. With 32
                // cells, the square at x 0, z 1 has corners 33, 34, 66 and 67.
                int i00 = z * (cells + 1) + x, i10 = i00 + 1, i01 = i00 + cells + 1, i11 = i01 + 1;
                t.AddRange(new[] { i00, i01, i11, i00, i11, i10 });
            }
        var mesh = new Mesh("Ground");
        mesh.SetVertices(v);
        mesh.SetColors(c);
        mesh.SetTriangles(t);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Stays within -0.25 and 0.25, as it scales a product of sine and cosine.
    /// </summary>
    public static float Height(float x, float z) => 0.25f * MathF.Sin(x * 0.6f) * MathF.Cos(z * 0.5f);

    public static Texture2D Checker(int cells, Color32 a, Color32 b)
    {
        // One pixel per square; point filtering keeps the edges hard when the texture is enlarged.
        var tex = new Texture2D(cells, cells, "checker") { Filter = FilterMode.Point };
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
                tex.SetPixel(x, y, (x + y) % 2 == 0 ? a : b);
        tex.Apply();
        return tex;
    }
}
