using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Merges the meshes of this object and its active descendants into one new root object,
/// "CombinedMesh", with one sub-mesh in world space drawn with the first material found; the
/// source objects are deactivated.
/// </summary>
public sealed class CombineMesh : SceneComponent
{
    public const string CombinedName = "CombinedMesh";

    /// <summary>The object made by the last <see cref="Combine"/>.</summary>
    public SceneObject? combined;

    public void Combine()
    {
        var displays = new List<MeshDisplay>();
        Collect(SceneObject, displays);
        var parts = new List<CombineInstance>(displays.Count);
        Material? first = null;
        foreach (var display in displays)
        {
            first ??= display.SharedMaterial;
            if (display.Mesh is { } mesh) parts.Add(new CombineInstance(mesh, display.Transform.LocalToWorld));
        }
        // Deactivated only after every matrix is read: a source may sit below another one.
        foreach (var display in displays) display.SceneObject.SetActive(false);
        var mesh2 = new Mesh(CombinedName);
        mesh2.CombineMeshes(parts);
        combined = new SceneObject(CombinedName, Engine);
        var output = combined.AddComponent<MeshDisplay>();
        output.Mesh = mesh2;
        output.SharedMaterial = first;
    }

    private static void Collect(SceneObject obj, List<MeshDisplay> into)
    {
        foreach (var c in obj.Components)
            if (c is MeshDisplay d && !d.IsDestroyed) into.Add(d);
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed) Collect(child.SceneObject, into);
    }
}
