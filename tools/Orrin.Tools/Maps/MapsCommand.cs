/*
 * Loads a map file into a grid inside a temporary headless engine and has MapImageRenderer draw
 * it. The size in the file header is checked first, so an oversized map is turned away before the
 * engine is started. The engine, the log settings and the wrap size are shared process state, so
 * Run saves them before the load and puts them back in a finally block.
 */
using System.Globalization;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.DevTools.Maps;

/// <summary>"maps render": a map file to a top-down PNG, without a window.</summary>
public sealed class MapsCommand : IToolCommand
{
    public string Name => "maps";
    public string Summary => "render a map file to a top-down PNG image";
    public string Help =>
        """
        usage: orrin-tools maps render <map-file> <png-file> [--cell-size PIXELS]

        Reads a map file (format versions 0 to 5) and draws it from above: terrain colours shaded
        by height, water by depth, rivers, roads, walls and units. North is up.
          --cell-size PIXELS   width of one cell in the image, 4 to 128 (default 24)
        The image is written in full or not at all; an existing file is replaced only on success.
        """;

    /// <summary>
    /// Returns 2 for a wrong command line, 1 for a map that cannot be used and 0 on success. An
    /// image over the size limits is not turned into a code: CheckImageSize throws
    /// ArgumentException to the caller.
    /// </summary>
    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 3 || args[0] != "render")
        {
            error.WriteLine("orrin-tools maps: usage: maps render <map-file> <png-file> [--cell-size PIXELS]");
            return 2;
        }
        string mapPath = args[1], imagePath = args[2];
        int cellSize = MapImageRenderer.DefaultCellSize;
        for (int i = 3; i < args.Length; i++)
        {
            // NumberStyles.None accepts digits only, so "+24" and " 24" are refused. A failed
            // parse sets cellSize to 0, which does no harm because the method then returns.
            if (args[i] == "--cell-size" && i + 1 < args.Length &&
                int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out cellSize) &&
                cellSize >= MapImageRenderer.MinimumCellSize && cellSize <= MapImageRenderer.MaximumCellSize)
            {
                i++;
                continue;
            }
            error.WriteLine($"orrin-tools maps: bad option \"{args[i]}\" (--cell-size takes {MapImageRenderer.MinimumCellSize} to {MapImageRenderer.MaximumCellSize})");
            return 2;
        }

        // A map too large to draw is refused before its cells are built.
        if (ReadSize(mapPath) is var (sizeX, sizeZ))
        {
            if (HexGrid.SizeLimitProblem(sizeX, sizeZ) is { } tooLarge)
            {
                error.WriteLine($"orrin-tools maps: {tooLarge}");
                return 1;
            }
            // The same check runs again inside Render; doing it here spares loading a map whose
            // image could not be drawn.
            var (imageWidth, imageHeight) = MapImageRenderer.ImageSize(sizeX, sizeZ, cellSize);
            MapImageRenderer.CheckImageSize(imageWidth, imageHeight);
        }

        var problems = new List<string>();
        // Must be read before CreateHeadless, so that the finally block can make the earlier
        // engine current again.
        GameEngine? previous = GameEngine.TryCurrent;
        int previousWrapSize = HexMetrics.wrapSize;
        bool previousConsole = EngineLog.WriteToConsole;
        void Collect(string message, string stackTrace, LogKind kind)
        {
            // Keeps warnings and errors and drops plain log messages. The lock matches the one
            // taken when the list is read, in case messages arrive from another thread.
            if (kind != LogKind.Log) lock (problems) problems.Add(message);
        }

        var engine = GameEngine.CreateHeadless();
        // Console output is turned off so that engine messages are not printed twice: they are
        // collected and shown only if the load fails.
        EngineLog.WriteToConsole = false;
        EngineLog.MessageReceived += Collect;
        try
        {
            HexGrid grid = CreateGrid();
            bool loaded;
            try
            {
                // Loading fails in two ways: a MapFileException carries its own message, while a
                // false result leaves its reason in the collected log messages.
                loaded = HexMapFile.Load(grid, mapPath);
            }
            catch (MapFileException ex)
            {
                error.WriteLine($"orrin-tools maps: {ex.Message}");
                return 1;
            }
            if (!loaded)
            {
                string reason;
                lock (problems) reason = problems.Count > 0 ? string.Join("; ", problems) : "the map was not loaded";
                error.WriteLine($"orrin-tools maps: {reason}");
                return 1;
            }

            var (width, height) = MapImageRenderer.Render(grid, cellSize, imagePath);
            output.WriteLine($"{imagePath}: {width}×{height} pixels, map {grid.cellCountX}×{grid.cellCountZ}{(grid.wrapping ? " wrapping" : "")}, {grid.GetUnitCount()} units");
            return 0;
        }
        finally
        {
            // Runs on every way out, including the early returns. The wrap size is static and
            // would otherwise carry this map's value into whatever runs next.
            EngineLog.MessageReceived -= Collect;
            EngineLog.WriteToConsole = previousConsole;
            engine.Shutdown();
            HexMetrics.wrapSize = previousWrapSize;
            previous?.MakeCurrent();
        }
    }

    /// <summary>The map size a file declares, or none when the file cannot say (loading then reports why).</summary>
    private static (int X, int Z)? ReadSize(string path)
    {
        if (!File.Exists(path)) return null;
        using var reader = new BinaryReader(File.OpenRead(path));
        // Twelve bytes are three 32-bit integers: version, width and depth.
        if (reader.BaseStream.Length < 12) return null;
        int version = reader.ReadInt32();
        // Version 0 is left to the loader, as are negative and newer versions, so for those the
        // early size check is skipped.
        if (version <= 0 || version > HexMapFile.mapFileVersion) return null;
        int x = reader.ReadInt32(), z = reader.ReadInt32();
        return x > 0 && z > 0 ? (x, z) : null;
    }

    /// <summary>The smallest grid; loading replaces it with the file's size.</summary>
    private static HexGrid CreateGrid()
    {
        var obj = new SceneObject("Hex Grid");
        // The object stays inactive while the grid is added and given its size, so the cell counts
        // are in place by the time it is activated.
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        grid.cellCountX = HexMetrics.chunkSizeX;
        grid.cellCountZ = HexMetrics.chunkSizeZ;
        obj.SetActive(true);
        return grid;
    }
}
