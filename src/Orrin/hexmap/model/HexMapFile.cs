using Orrin.Engine;

namespace Orrin;

/// <summary>Writes and reads whole map files: the format version, then the grid's map.</summary>
public static class HexMapFile
{
    public const int mapFileVersion = 5;

    /// <summary>
    /// Writes the map to <paramref name="path"/>, whole or not at all: a failure leaves any earlier
    /// file untouched.
    /// </summary>
    public static void Save(HexGrid grid, string path) => AtomicFile.Write(path, stream =>
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(mapFileVersion);
        grid.Save(writer);
        writer.Flush();
    });

    /// <summary>
    /// Loads the map at <paramref name="path"/> into the grid. A missing file or an unknown version
    /// is logged and changes nothing; a damaged file throws a <see cref="MapFileException"/>
    /// and changes nothing either. True when the map was replaced.
    /// </summary>
    public static bool Load(HexGrid grid, string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.Error("File does not exist " + path);
            return false;
        }
        bool loaded;
        using (var reader = new BinaryReader(File.OpenRead(path)))
        {
            int header;
            try
            {
                header = reader.ReadInt32();
            }
            catch (EndOfStreamException ex)
            {
                throw new MapFileException($"The map file {path} is too short to hold a format version.", ex);
            }
            // A negative header is read as version 0 (20 × 15, no sizes stored), as any header ≤ 0 is.
            if (header > mapFileVersion)
            {
                EngineLog.Warning("Unknown map format " + header);
                return false;
            }
            try
            {
                loaded = grid.Load(reader, header);
            }
            catch (MapFileException ex)
            {
                throw new MapFileException($"The map file {path} {(ex.IsTooLarge ? "is refused" : "is damaged")}: {ex.Message}", ex) { IsTooLarge = ex.IsTooLarge };
            }
        }
        HexMapCamera.ValidatePosition();
        return loaded;
    }
}
