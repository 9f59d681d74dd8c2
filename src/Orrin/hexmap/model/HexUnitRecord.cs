/*
 * Reads one unit from a map file, taking its coordinates first and its orientation after them.
 */
namespace Orrin;

/// <summary>One unit of a map file: its cell and facing.</summary>
internal readonly record struct HexUnitRecord(HexCoordinates Coordinates, float Orientation)
{
    public const int Size = 12;

    public static HexUnitRecord Read(BinaryReader reader, int index)
    {
        var coordinates = HexCoordinates.Load(reader);
        float orientation = reader.ReadSingle();
        // ReadSingle takes any four bytes, NaN and infinities included, so those are stopped here.
        if (!float.IsFinite(orientation))
            throw new MapFileException($"Unit {index}: orientation {orientation} is not a number of degrees.");
        return new HexUnitRecord(coordinates, orientation);
    }
}
