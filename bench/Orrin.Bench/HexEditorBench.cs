/*
 * Measures what editing costs on a headless map, through the editor component rather than by
 * changing cells directly. Run builds one grid and one editor, and Drag and Undo use them in turn,
 * so cell values and editor settings carry over from one to the next. An edit marks chunks by
 * enabling them, and the next engine frame rebuilds them and clears the mark. Timings that include
 * rebuilds therefore have to include that RunFrame call.
 */
using System.Diagnostics;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// The map editor on an 80 × 60 map: a size-4 brush dragged across the map one cell per frame
/// (elevation, terrain and rivers), timed per drag step with the chunk rebuilds of that frame and
/// set against one full triangulation of the map; the chunks each frame rebuilds against the
/// chunk count. Then undo and redo of a stroke of over 1,000 cells against the stroke itself.
/// </summary>
public sealed class HexEditorBench : IBenchmark
{
    private const int MapX = 80, MapZ = 60;

    public string Name => "hexeditor";
    public string Summary => "brush of size 4 dragged across an 80×60 map (time per step with rebuilds, chunks rebuilt per frame); undo of a 1,000-cell stroke against the stroke";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        var engine = GameEngine.CreateHeadless();
        try
        {
            var (grid, editor) = Build();
            engine.RunFrame();
            Drag(engine, grid, editor, report: false); // warm-up: the runtime optimises the code first
            Drag(engine, grid, editor, report: true);
            Undo(engine, grid, editor);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static (HexGrid, HexMapEditor) Build()
    {
        var obj = new SceneObject("Hex Grid");
        // The object stays inactive while its fields are set, so the grid is activated with its
        // size and seed already in place. The editor below gets its grid reference in the same
        // way.
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        grid.cellCountX = MapX;
        grid.cellCountZ = MapZ;
        grid.seed = 7;
        obj.SetActive(true);
        var tools = new SceneObject("Tools");
        tools.SetActive(false);
        var editor = tools.AddComponent<HexMapEditor>();
        editor.hexGrid = grid;
        tools.SetActive(true);
        return (grid, editor);
    }

    private static void Drag(GameEngine engine, HexGrid grid, HexMapEditor editor, bool report)
    {
        var chunks = grid.Chunks;
        // Both baselines are taken before the first edit, in this order: the direct triangulation
        // leaves replaced feature containers for the end of a frame, and the idle frames that
        // follow clear them away before the drag starts.
        double fullMap = FullTriangulationMs(chunks);
        double idleFrame = IdleFrameMs(engine);
        editor.SetBrushSize(4);
        editor.SetApplyElevation(true);
        editor.SetRiverMode((int)OptionalToggle.Yes);
        int z = MapZ / 2;
        int steps = 0, rebuiltTotal = 0, rebuiltMax = 0;
        var perStep = new List<double>();
        double strokeMs = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            // Elevation goes 1, 2, 1, 2 and terrain 0, 1, 2, 3 over the four passes, so each pass
            // differs from the one before and has real changes to make. The warm-up drag ends on 2
            // and 3, so the reported drag starts with a change too.
            editor.SetElevation(pass % 2 + 1);
            editor.SetTerrainTypeIndex(pass % 4);
            var stroke = Stopwatch.StartNew();
            editor.BeginStroke();
            // A size-4 brush reaches four cells to each side, so x from 4 to 75 keeps it within
            // columns 0 to 79. That gives 72 steps per pass.
            for (int x = 4; x < MapX - 4; x++)
            {
                var step = Stopwatch.StartNew();
                editor.HandleCell(grid.GetCell(x, z));
                int dirty = 0;
                // Enabled is the rebuild mark, so the count must be taken after the edit and
                // before the frame that clears it. The counting loop falls inside the step's time.
                for (int i = 0; i < chunks.Count; i++) if (chunks[i].Enabled) dirty++;
                engine.RunFrame(); // the late phase rebuilds each marked chunk once
                perStep.Add(step.Elapsed.TotalMilliseconds);
                // A chunk still enabled here would be counted again in the next step and spoil the
                // rebuild figures, so the benchmark stops instead.
                for (int i = 0; i < chunks.Count; i++)
                    if (chunks[i].Enabled) throw new InvalidOperationException("A chunk is still marked after the frame.");
                rebuiltTotal += dirty;
                rebuiltMax = Math.Max(rebuiltMax, dirty);
                steps++;
            }
            editor.HandleCell(null);
            editor.EndStroke();
            strokeMs += stroke.Elapsed.TotalMilliseconds;
        }
        // The warm-up call does all the same work and leaves only here, so the code being measured
        // has already run in full.
        if (!report) return;
        perStep.Sort();
        // Four passes of 72 steps give 288 sorted samples: the median is at index 144 and p90 at
        // 288 * 9 / 10 = 259.
        double median = perStep[perStep.Count / 2];
        Console.WriteLine($"map {MapX}×{MapZ} ({chunks.Count} chunks), brush size 4 (61 cells), one drag step per frame:");
        Console.WriteLine($"    per step with its rebuilds: median {median:F2} ms, p90 {perStep[perStep.Count * 9 / 10]:F2} ms; " +
                          $"one full triangulation {fullMap:F1} ms, so a step costs {median / fullMap:F3}× a full rebuild; " +
                          $"a frame that edits nothing costs {idleFrame:F2} ms on this map");
        Console.WriteLine($"    per stroke across the map ({steps / 4} steps): {strokeMs / 4:F1} ms");
        Console.WriteLine($"    chunks rebuilt per frame: {rebuiltTotal / (double)steps:F1} on average, {rebuiltMax} at most, of {chunks.Count}; none left marked after any frame");
    }

    private static double IdleFrameMs(GameEngine engine)
    {
        var times = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            var sw = Stopwatch.StartNew();
            engine.RunFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The median keeps a few slow frames, such as the first one after the triangulation
        // rounds, from shifting the baseline.
        times.Sort();
        return times[times.Count / 2];
    }

    private static double FullTriangulationMs(IReadOnlyList<HexGridChunk> chunks)
    {
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            // Triangulate is called directly here, so every chunk is rebuilt whether marked or
            // not, and no frame time is included.
            for (int i = 0; i < chunks.Count; i++) chunks[i].Triangulate();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    private static void Undo(GameEngine engine, HexGrid grid, HexMapEditor editor)
    {
        // Drag left the river mode on Yes in this same editor; without this reset the strokes
        // below would edit rivers too.
        editor.SetRiverMode((int)OptionalToggle.Ignore);
        editor.SetBrushSize(18); // 1,027 cells
        editor.SetApplyElevation(true);
        editor.SetApplyUrbanLevel(true);
        // From the middle cell (40, 30) a reach of 18 covers rows 12 to 48 and columns 22 to 58,
        // so the map edge cuts nothing off: 1 + 3 × 18 × 19 = 1,027 cells.
        HexCell center = grid.GetCell(MapX / 2, MapZ / 2);
        double bestStroke = double.MaxValue, bestUndo = double.MaxValue, bestRedo = double.MaxValue;
        double bestStrokeFrame = double.MaxValue, bestUndoFrame = double.MaxValue;
        int cells = 0;
        for (int round = 0; round < 9; round++)
        {
            // Each round ends with the stroke redone, so the next needs other values or it would
            // find nothing to change. Elevation cycles through 3, 4, 5 and urban level through 1,
            // 2, 3.
            editor.SetElevation(round % 3 + 3);
            editor.SetUrbanLevel(round % 3 + 1);
            var sw = Stopwatch.StartNew();
            editor.BeginStroke();
            editor.EditCells(center);
            editor.EndStroke();
            bestStroke = Math.Min(bestStroke, sw.Elapsed.TotalMilliseconds);
            engine.RunFrame();
            // The stopwatch has not been restarted, so this figure is the stroke plus its rebuild
            // frame, not the frame alone.
            bestStrokeFrame = Math.Min(bestStrokeFrame, sw.Elapsed.TotalMilliseconds);
            cells = LastStrokeCells(editor);

            sw.Restart();
            // A refused undo would be timed as a very fast one, so it throws instead.
            if (!editor.Undo()) throw new InvalidOperationException("The stroke did not undo.");
            bestUndo = Math.Min(bestUndo, sw.Elapsed.TotalMilliseconds);
            engine.RunFrame();
            bestUndoFrame = Math.Min(bestUndoFrame, sw.Elapsed.TotalMilliseconds);

            sw.Restart();
            editor.Redo();
            bestRedo = Math.Min(bestRedo, sw.Elapsed.TotalMilliseconds);
            // This frame is untimed; it clears the redo's chunk marks so that they are not charged
            // to the next round's stroke.
            engine.RunFrame();
        }
        Console.WriteLine($"stroke of {cells} changed cells (brush size 18, elevation and urban level), best of 9:");
        Console.WriteLine($"    stroke {bestStroke:F2} ms, undo {bestUndo:F2} ms ({bestUndo / bestStroke:F2}× the stroke), redo {bestRedo:F2} ms ({bestRedo / bestStroke:F2}×)");
        Console.WriteLine($"    with the frame that rebuilds the chunks: stroke {bestStrokeFrame:F1} ms, undo {bestUndoFrame:F1} ms ({bestUndoFrame / bestStrokeFrame:F2}×)");
    }

    private static int LastStrokeCells(HexMapEditor editor) => editor.History.LastStrokeCellCount;
}
