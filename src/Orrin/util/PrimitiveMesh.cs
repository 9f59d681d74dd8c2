using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>Simple meshes scripts build demo scenes from (unit cube, flat plane), with normals.</summary>
public static class PrimitiveMesh
{
    /// <summary>A cube of edge 1 centred on the origin.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>(24);
        var triangles = new List<int>(36);
        Face(vertices, triangles, Vector3.UnitX, Vector3.UnitY);
        Face(vertices, triangles, -Vector3.UnitX, Vector3.UnitY);
        Face(vertices, triangles, Vector3.UnitY, Vector3.UnitZ);
        Face(vertices, triangles, -Vector3.UnitY, Vector3.UnitZ);
        Face(vertices, triangles, Vector3.UnitZ, Vector3.UnitY);
        Face(vertices, triangles, -Vector3.UnitZ, Vector3.UnitY);
        return Build("Cube", vertices, triangles);
    }

    /// <summary>A plane in X–Z facing up, 2 × 2 units (−1..1) at scale 1, with UVs 0..1.</summary>
    public static Mesh Plane()
    {
        var vertices = new List<Vector3>(4);
        var triangles = new List<int>(6);
        Face(vertices, triangles, Vector3.UnitY, Vector3.UnitZ, centre: Vector3.Zero, half: 1f);
        var mesh = Build("Plane", vertices, triangles);
        mesh.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        return mesh;
    }

    // A square facing n, wound clockwise seen from the front: with v up, u = n × v is right.
    private static void Face(List<Vector3> vertices, List<int> triangles, Vector3 n, Vector3 v, Vector3? centre = null, float half = 0.5f)
    {
        var u = Vector3.Cross(n, v);
        var c = centre ?? n * 0.5f;
        int b = vertices.Count;
        vertices.Add(c + (-u - v) * half);
        vertices.Add(c + (-u + v) * half);
        vertices.Add(c + (u + v) * half);
        vertices.Add(c + (u - v) * half);
        triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<int> triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        return mesh;
    }
}
