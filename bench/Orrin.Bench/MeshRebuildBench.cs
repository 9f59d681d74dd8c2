/*
 * Checks what refilling an existing mesh from lists of unchanged size costs in time and managed
 * memory. Run prepares the lists once, and the local function Rebuild clears the mesh and sets all
 * channels again. The first rebuild is reported alone, since it is the one that has to create
 * storage; twenty more follow unmeasured, and Measure then averages 500. Copying only the
 * positions is timed the same way as a yardstick.
 */
using System.Diagnostics;
using System.Numerics;
using Orrin.Engine;

namespace Orrin.Bench;

/// <summary>Rebuilding a 20,000-vertex mesh from lists of the same size, as a map chunk is rebuilt: bytes allocated and time per rebuild.</summary>
public sealed class MeshRebuildBench : IBenchmark
{
    public string Name => "mesh-rebuild";
    public string Summary => "bytes allocated and µs per rebuild of a 20,000-vertex mesh from same-size lists, against copying the lists alone";

    public void Run(string[] args)
    {
        const int n = 20000;
        var rnd = new Random(1);
        var vertices = new List<Vector3>(n);
        var colors = new List<Color>(n);
        var cells = new List<Vector3>(n);
        var uvs = new List<Vector2>(n);
        var triangles = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            vertices.Add(new Vector3(rnd.Next(100), rnd.Next(10), rnd.Next(100)));
            colors.Add(new Color(1, 0, 0));
            cells.Add(new Vector3(i % 7, i % 5, i % 3));
            uvs.Add(new Vector2(i % 2, i % 3));
        }
        // Each vertex belongs to at most one triangle. The last start is 19,995, giving 6,666
        // triangles and 19,998 indices, so the final two vertices stay unused and the list fits
        // its initial capacity.
        for (int i = 0; i + 2 < n; i += 3) triangles.AddRange(new[] { i, i + 1, i + 2 });
        var mesh = new Mesh("chunk");

        void Rebuild()
        {
            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.SetColors(colors);
            mesh.SetUVs(2, cells);
            mesh.SetUVs(0, uvs);
            mesh.SetTriangles(triangles);
            mesh.RecalculateNormals();
        }

        // Allocated outside CopyOnly, so the yardstick measures copying and not array creation.
        var scratch = new Vector3[n];
        void CopyOnly() => vertices.CopyTo(scratch);

        long firstBefore = GC.GetAllocatedBytesForCurrentThread();
        Rebuild();
        Console.WriteLine($"first rebuild: {GC.GetAllocatedBytesForCurrentThread() - firstBefore} bytes (arrays sized once)");
        for (int i = 0; i < 20; i++) Rebuild();
        const int rounds = 500;
        var (rebuildUs, rebuildBytes) = Measure(Rebuild, rounds);
        var (copyUs, _) = Measure(CopyOnly, rounds);
        Console.WriteLine($"steady rebuild: {rebuildUs,8:0.0} µs  {rebuildBytes:0.##} bytes/rebuild (goal 0)");
        Console.WriteLine($"copying the positions alone: {copyUs,8:0.0} µs; a rebuild costs {rebuildUs / copyUs:0.0}x that");
    }

    /// <summary>
    /// Collects garbage first so that leftovers from earlier work are less likely to trigger a
    /// collection while timing. Returns the mean per call, and counts only bytes allocated on this
    /// thread.
    /// </summary>
    private static (double Us, double Bytes) Measure(Action work, int rounds)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) work();
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1000 / rounds, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)rounds);
    }
}
