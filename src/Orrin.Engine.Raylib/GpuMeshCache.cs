/*
 * Keeps uploaded copies of meshes, keyed by object identity, and refreshes one only when it is
 * requested and its version has changed. Get is the way in: it creates the entry, hooks the mesh's
 * Released event and passes a stale mesh to Upload, which refills the existing buffers or frees
 * them and builds new parts through Allocate and Fill. Release and Dispose unhook the event and
 * free the parts. Uploading and freeing need the live graphics context, so Dispose must run before
 * the window closes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Orrin.Engine.Mesh;

namespace Orrin.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes. A mesh goes up as one raylib mesh when its vertices fit 16-bit
/// indices, else split into parts of at most 65,535 vertices. Streams: positions, uv0 → texcoord,
/// uv1 → texcoord2, normals, colours (RGBA8), uv2 → tangent (xyz). A rebuild of the same size
/// updates the buffers in place.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxVerticesPerPart = 65535;

    private sealed class Entry
    {
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        /// <summary>
        /// Starting at -1 makes a new entry stale for a mesh whose version is zero or more.
        /// </summary>
        public int Version = -1;
        public int Mask;
        public required Action<EngineMesh> OnReleased;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>
    /// Request the span again for each use: a later rebuild or release unloads the meshes it points
    /// to.
    /// </summary>
    public ReadOnlySpan<Raylib_cs.Mesh> Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { OnReleased = Release };
            _entries.Add(mesh, e);
            mesh.Released += e.OnReleased;
        }
        if (e.Version != mesh.Version)
        {
            mesh.Validate();
            Upload(mesh, e);
            // Stored only after Upload returns, so a throw from Validate or Upload leaves the
            // entry stale and the next Get tries again.
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    /// <summary>
    /// Normals plus UV0 gives 1 | 4 = 5. These bits are not raylib's buffer numbers: UV0 is bit 4
    /// here but buffer 1 in Upload.
    /// </summary>
    private static int MaskOf(EngineMesh m) =>
        (m.HasStream(MeshStream.Normals) ? 1 : 0) | (m.HasStream(MeshStream.Colors) ? 2 : 0) | (m.HasStream(MeshStream.UV0) ? 4 : 0)
        | (m.HasStream(MeshStream.UV1) ? 8 : 0) | (m.HasStream(MeshStream.UV2) ? 16 : 0);

    private static void Upload(EngineMesh mesh, Entry e)
    {
        int mask = MaskOf(mesh);
        // An equal mask means the part already has an array for each stream Fill will read. Adding
        // normals to a mesh of unchanged size changes the mask and forces a rebuild.
        if (mesh.VertexCount <= MaxVerticesPerPart && e.Parts.Length == 1 && e.Mask == mask
            && e.Parts[0].VertexCount == mesh.VertexCount && e.Parts[0].TriangleCount == mesh.TriangleCount && mesh.TriangleCount > 0)
        {
            // Same size and streams: refill the buffers in place.
            ref var part = ref e.Parts[0];
            Fill(ref part, mesh, null, mesh.Triangles);
            int n = mesh.VertexCount;
            // Sizes are in bytes: three floats take 12, so 100 vertices send 1,200 bytes of
            // positions.
            RL.UpdateMeshBuffer(part, 0, part.Vertices, n * 12, 0);
            if ((mask & 4) != 0) RL.UpdateMeshBuffer(part, 1, part.TexCoords, n * 8, 0);
            if ((mask & 1) != 0) RL.UpdateMeshBuffer(part, 2, part.Normals, n * 12, 0);
            if ((mask & 2) != 0) RL.UpdateMeshBuffer(part, 3, part.Colors, n * 4, 0);
            if ((mask & 16) != 0) RL.UpdateMeshBuffer(part, 4, part.Tangents, n * 16, 0);
            if ((mask & 8) != 0) RL.UpdateMeshBuffer(part, 5, part.TexCoords2, n * 8, 0);
            RL.UpdateMeshBuffer(part, 6, part.Indices, mesh.IndexCount * 2, 0);
            return;
        }
        // Free empties the part list, so if the rebuild throws, the entry holds no unloaded
        // meshes.
        Free(e);
        e.Mask = mask;
        if (mesh.TriangleCount == 0) { e.Parts = Array.Empty<Raylib_cs.Mesh>(); return; }
        var parts = new List<Raylib_cs.Mesh>();
        foreach (var (vertices, indices) in MeshSplitter.Split(mesh, MaxVerticesPerPart))
        {
            var part = Allocate(vertices?.Length ?? mesh.VertexCount, indices.Length, mask);
            Fill(ref part, mesh, vertices, indices);
            // The upload writes the buffer ids into this struct, so it must precede the copy into
            // the list. Passing true requests dynamic buffers, which suit the in-place updates
            // above.
            RL.UploadMesh(ref part, true);
            parts.Add(part);
        }
        e.Parts = parts.ToArray();
    }

    private static Raylib_cs.Mesh Allocate(int vertices, int indices, int mask)
    {
        var m = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        // raylib's allocator is used because UnloadMesh later frees these arrays. Streams missing
        // from the mask keep null pointers, which Fill tests.
        m.Vertices = (float*)RL.MemAlloc((uint)(vertices * 12));
        if ((mask & 1) != 0) m.Normals = (float*)RL.MemAlloc((uint)(vertices * 12));
        if ((mask & 2) != 0) m.Colors = (byte*)RL.MemAlloc((uint)(vertices * 4));
        if ((mask & 4) != 0) m.TexCoords = (float*)RL.MemAlloc((uint)(vertices * 8));
        if ((mask & 8) != 0) m.TexCoords2 = (float*)RL.MemAlloc((uint)(vertices * 8));
        if ((mask & 16) != 0) m.Tangents = (float*)RL.MemAlloc((uint)(vertices * 16));
        m.Indices = (ushort*)RL.MemAlloc((uint)(indices * 2));
        return m;
    }

    /// <summary>Copies the streams into the part's arrays; <paramref name="map"/> lists the source vertex of each part vertex (null: all, in order).</summary>
    private static void Fill(ref Raylib_cs.Mesh part, EngineMesh mesh, int[]? map, ReadOnlySpan<int> indices)
    {
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var col = mesh.Colors;
        var t0 = mesh.GetUVs(0);
        var t1 = mesh.GetUVs(1);
        var t2 = mesh.GetUVs3();
        int n = part.VertexCount;
        for (int i = 0; i < n; i++)
        {
            int s = map is null ? i : map[i];
            var p = pos[s];
            part.Vertices[i * 3] = p.X; part.Vertices[i * 3 + 1] = p.Y; part.Vertices[i * 3 + 2] = p.Z;
            if (part.Normals != null) { var v = nor[s]; part.Normals[i * 3] = v.X; part.Normals[i * 3 + 1] = v.Y; part.Normals[i * 3 + 2] = v.Z; }
            if (part.Colors != null)
            {
                Color32 c = col[s];
                part.Colors[i * 4] = c.R; part.Colors[i * 4 + 1] = c.G; part.Colors[i * 4 + 2] = c.B; part.Colors[i * 4 + 3] = c.A;
            }
            if (part.TexCoords != null) { part.TexCoords[i * 2] = t0[s].X; part.TexCoords[i * 2 + 1] = t0[s].Y; }
            if (part.TexCoords2 != null) { part.TexCoords2[i * 2] = t1[s].X; part.TexCoords2[i * 2 + 1] = t1[s].Y; }
            if (part.Tangents != null) { var v = t2[s]; part.Tangents[i * 4] = v.X; part.Tangents[i * 4 + 1] = v.Y; part.Tangents[i * 4 + 2] = v.Z; part.Tangents[i * 4 + 3] = 0f; }
        }
        // The cast loses nothing while indices are local to the part: 65,535 vertices give a
        // highest index of 65,534.
        for (int i = 0; i < indices.Length; i++) part.Indices[i] = (ushort)indices[i];
    }

    /// <summary>
    /// UnloadMesh releases both the GPU buffers and the CPU arrays. Emptying the list makes a
    /// second call do nothing.
    /// </summary>
    private static void Free(Entry e)
    {
        foreach (var p in e.Parts) RL.UnloadMesh(p);
        e.Parts = Array.Empty<Raylib_cs.Mesh>();
    }

    private void Release(EngineMesh mesh)
    {
        if (!_entries.Remove(mesh, out var e)) return;
        mesh.Released -= e.OnReleased;
        Free(e);
    }

    public void Dispose()
    {
        foreach (var (mesh, e) in _entries)
        {
            mesh.Released -= e.OnReleased;
            Free(e);
        }
        // Cleared after the loop, because a dictionary must not be cleared while it is being
        // enumerated.
        _entries.Clear();
    }
}
