using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Builds the small flat-shaded models of the map's features from boxes and pyramids, each face
/// with its own vertices and one colour. Faces are wound to look away from the shape's centre.
/// </summary>
internal sealed class FeatureMeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    /// <summary>A box standing on <paramref name="baseCentre"/>.</summary>
    public FeatureMeshBuilder Box(Vector3 baseCentre, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        Vector3 c = baseCentre + new Vector3(0f, h.Y, 0f);
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Face(c, color, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
        Face(c, color, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        Face(c, color, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1));
        Face(c, color, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Face(c, color, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Face(c, color, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1));
        return this;
    }

    /// <summary>A four-sided pyramid (a roof, a tree crown) on a square base.</summary>
    public FeatureMeshBuilder Pyramid(Vector3 baseCentre, float halfWidth, float height, Color color)
    {
        Vector3 apex = baseCentre + new Vector3(0f, height, 0f);
        Vector3 inside = baseCentre + new Vector3(0f, height * 0.25f, 0f);
        Vector3 a = baseCentre + new Vector3(-halfWidth, 0f, -halfWidth), b = baseCentre + new Vector3(halfWidth, 0f, -halfWidth);
        Vector3 c = baseCentre + new Vector3(halfWidth, 0f, halfWidth), d = baseCentre + new Vector3(-halfWidth, 0f, halfWidth);
        Triangle(inside, color, a, b, apex);
        Triangle(inside, color, b, c, apex);
        Triangle(inside, color, c, d, apex);
        Triangle(inside, color, d, a, apex);
        Face(inside, color, a, b, c, d);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        return mesh;
    }

    private void Face(Vector3 inside, Color color, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(inside, color, a, b, c);
        Triangle(inside, color, a, c, d);
    }

    private void Triangle(Vector3 inside, Color color, Vector3 a, Vector3 b, Vector3 c)
    {
        // The front (cross(b − a, c − a)) must face away from the inside point.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - inside) < 0f) (b, c) = (c, b);
        int i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
        triangles.Add(i);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
    }
}
