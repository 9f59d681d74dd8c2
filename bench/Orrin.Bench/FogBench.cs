/*
 * Compares the fog manager's recompute with PlainFog for speed, allocation and result. Run sets up
 * a headless scene with random obstacles and viewers, and Move advances the viewers by a shared
 * step counter. Ours and Theirs each move first and then recompute, so timed calls work on
 * successive positions; the mask check instead moves once and recomputes both. It runs a cold
 * timing, then the mask comparison, then the warm timing through Compare and the allocation count
 * through BytesPer. The fog keeps state between recomputes, so the mask check restarts both sides.
 */
using System.Diagnostics;
using System.Numerics;
using FogOfWar;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// Fog recompute on a 256 × 256 grid with 50 viewers that move between recomputes (half circles,
/// half boxes, ranges 4 to 12), against a baseline that does the same work the plain way: a new
/// position pair per viewer, every offset of the square visited, a new tile list per viewer sorted
/// with a capturing comparison, and the mask built into a fresh array. Both run in this process on
/// the same viewers and must produce the same mask. Headless, the blit copies texels on the CPU; the
/// GPU blur is measured by <see cref="FogBlitBench"/>.
/// </summary>
public sealed class FogBench : IBenchmark
{
    private const int Size = 256;
    private const int ViewerCount = 50;

    public string Name => "fog";
    public string Summary => "fog recompute (256×256 grid, 50 moving viewers): time and bytes per recompute, against a plain baseline";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        var engine = GameEngine.CreateHeadless();
        try
        {
            var manager = new SceneObject("Fog").AddComponent<FowManager>();
            manager.FogSizeX = manager.FogSizeY = Size;
            manager.FogScale = 1f;
            // The fixed seed gives the same obstacles on each run, about one tile in ten.
            var random = new Random(7);
            var obstacles = new int[Size, Size];
            for (int x = 0; x < Size; x++)
                for (int y = 0; y < Size; y++)
                    obstacles[x, y] = random.NextDouble() < 0.1 ? 1 : 0;
            var viewers = new FowViewer[ViewerCount];
            for (int i = 0; i < ViewerCount; i++)
            {
                var v = new SceneObject("Viewer" + i).AddComponent<FowViewer>();
                v.fowType = i % 2 == 0 ? FowViewerType.Circle : FowViewerType.Box;
                // Ranges cycle through 4 to 12: viewer 0 gets 4, viewer 8 gets 12 and viewer 9
                // starts again at 4.
                v.viewerRange = 4 + i % 9;
                viewers[i] = v;
            }
            engine.RunFrame(); // viewers start and register

            var baseline = new PlainFog(obstacles);
            long step = 0;
            manager.InitMap(obstacles);

            // Same moves for both: every step the viewers walk on along their circles.
            void Move()
            {
                step++;
                for (int i = 0; i < ViewerCount; i++)
                {
                    // Viewers circle at five speeds, each offset by its index. Viewer 7 turns
                    // 0.013 × 3 = 0.039 radians per step on a radius of 34; the largest radius,
                    // for viewer 49, is 118.
                    double a = step * 0.013 * (1 + i % 5) + i;
                    float radius = 20 + i * 2;
                    viewers[i].Transform.Position = new Vector3((float)(Math.Cos(a) * radius), 0, (float)(Math.Sin(a) * radius));
                }
            }
            void Ours() { Move(); manager.NewFog(); }
            void Theirs() { Move(); baseline.NewFog(manager, viewers); }

            var sw = Stopwatch.StartNew();
            Ours();
            double firstOurs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            Theirs();
            double firstTheirs = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"first recompute (cold): {firstOurs,8:F3} ms   baseline: {firstTheirs,8:F3} ms   ratio {firstTheirs / firstOurs:F2}× faster");

            // Same moves from the same fresh start, same mask: compare every tile.
            manager.InitMap(obstacles);
            // The cold runs saw different positions, since each moved the viewers itself, and
            // tiles seen earlier affect later masks. Without new state on both sides the
            // comparison would report false differences.
            baseline = new PlainFog(obstacles);
            int mismatches = 0;
            for (int round = 0; round < 20; round++)
            {
                Move();
                manager.NewFog();
                baseline.NewFog(manager, viewers);
                var ours = manager.map!.blurBuffer;
                for (int i = 0; i < ours.Length; i++)
                    if (ours[i] != baseline.Mask[i]) mismatches++;
            }
            Console.WriteLine($"tiles whose mask differs from the baseline over 20 shared recomputes: {mismatches}");

            var (oursPer, theirsPer, ratio) = Compare(Ours, Theirs);
            Console.WriteLine($"recompute (warm):       {oursPer,8:F3} ms   baseline: {theirsPer,8:F3} ms   ratio {ratio:F2}× faster (median of rounds run alternately)");
            Console.WriteLine($"allocated per recompute, steady state: {BytesPer(Ours):F1} bytes   baseline: {BytesPer(Theirs):F1} bytes");
            // Alpha 0 marks a tile seen in the latest recompute; unseen and previously seen tiles
            // have a higher alpha.
            Console.WriteLine($"tiles in sight at the last recompute: {manager.map!.blurBuffer.Count(c => c.A == 0)} of {Size * Size}");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Runs the two alternately so that drift in machine speed hits both. The returned times are
    /// the best of seven rounds while the ratio is the median of the per-round quotients b/a, so it
    /// need not equal B divided by A.
    /// </summary>
    private static (double A, double B, double Ratio) Compare(Action a, Action b)
    {
        var ratios = new List<double>();
        double bestA = double.MaxValue, bestB = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            double msA = Measure(a), msB = Measure(b);
            bestA = Math.Min(bestA, msA);
            bestB = Math.Min(bestB, msB);
            ratios.Add(msB / msA);
        }
        ratios.Sort();
        return (bestA, bestB, ratios[ratios.Count / 2]);
    }

    /// <summary>Milliseconds per call.</summary>
    private static double Measure(Action batch)
    {
        var sw = Stopwatch.StartNew();
        int calls = 0;
        // Makes at least one call and goes on for 0.3 s: at 2 ms per call that averages about 150
        // calls.
        do
        {
            batch();
            calls++;
        } while (sw.Elapsed.TotalSeconds < 0.3);
        return sw.Elapsed.TotalMilliseconds / calls;
    }

    private static double BytesPer(Action batch)
    {
        // Ten calls beforehand let first-use allocations, such as growing lists, fall outside the
        // count.
        for (int i = 0; i < 10; i++) batch();
        const int calls = 200;
        // Counts this thread only; allocations made on other threads would not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) batch();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    /// <summary>The same update written the plain way.</summary>
    private sealed class PlainFog
    {
        private readonly FOWTile[] _tiles;
        /// <summary>
        /// State kept per tile between recomputes. R is 0 for a tile not yet seen, 150 for one in
        /// sight now and 255 for one seen earlier; the mask is derived from R alone.
        /// </summary>
        private readonly Color32[] _colors;
        private readonly Texture2D _texture = new(Size, Size);
        private List<int[]> _viewerPos = new();

        public Color32[] Mask = Array.Empty<Color32>();

        public PlainFog(int[,] data)
        {
            _tiles = new FOWTile[Size * Size];
            _colors = new Color32[Size * Size];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Stored row by row, so tile (3, 2) is at 3 + 2 × 256 = 515. The manager's
                    // buffer is compared index by index with a mask in this order.
                    _tiles[x + y * Size] = new FOWTile(data[x, y], x, y);
                    _colors[x + y * Size] = new Color32(0, 0, 0, 150);
                }
        }

        /// <summary>
        /// Null outside the grid, which lets ComputeFog walk a square that hangs over the edge.
        /// </summary>
        private FOWTile? GetTile(int x, int y) => x >= 0 && y >= 0 && x < Size && y < Size ? _tiles[x + y * Size] : null;

        public void NewFog(FowManager m, FowViewer[] viewers)
        {
            // Demotes what was in sight last time to "seen earlier" before the viewers mark
            // anything; tiles still in view are set back to 150 below.
            for (int i = 0; i < _colors.Length; i++)
                if (_colors[i].R == 150) _colors[i].R = 255;
            _viewerPos = new List<int[]>();
            foreach (var v in viewers)
            {
                var pos = m.GetPos(v);
                _viewerPos.Add(pos);
                // The range is converted from world units to tiles: a range of 12 with a tile size
                // of 2 reaches 6 tiles.
                ComputeFog(pos[0], pos[1], v.viewerRange / m.MapTileSize, v.fowType);
            }
            Mask = new Color32[_colors.Length];
            // The subtraction wraps in a byte: R 0 gives 150, R 150 gives 0, and R 255 gives -105,
            // which becomes 151. So unseen and previously seen tiles differ by only one step of
            // alpha.
            for (int i = 0; i < _colors.Length; i++) Mask[i].A = unchecked((byte)(150 - _colors[i].R));
            _texture.SetPixels(Mask);
            _texture.Apply();
        }

        private void ComputeFog(int px, int py, float range, FowViewerType type)
        {
            // Truncated to a whole number. For range 4 this is 16, so offset (4, 0) is inside and
            // (3, 3), at 18, is outside.
            int r2 = (int)(range * range);
            var work = new List<FOWTile>();
            for (int i = (int)-range; i <= range; i++)
                for (int j = (int)-range; j <= range; j++)
                {
                    if (type == FowViewerType.Circle && i * i + j * j > r2) continue;
                    // A viewer of another type reveals nothing, though the square is still walked.
                    if (type != FowViewerType.Circle && type != FowViewerType.Box) continue;
                    var tile = GetTile(px + i, py + j);
                    if (tile is null) continue;
                    _colors[tile.x + tile.y * Size].R = 150;
                    work.Add(tile);
                }
            // Orders the tiles nearest first. The loop after it sets the same B value on each tile
            // and the mask does not read B, so the order affects the time taken but not the
            // result.
            work.Sort((a, b) => a.Distance(px, py) - b.Distance(px, py));
            foreach (var tile in work)
                if (_colors[tile.x + tile.y * Size].R == 150) _colors[tile.x + tile.y * Size].B = 150;
        }
    }
}
