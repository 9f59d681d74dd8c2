using System.Globalization;
using System.Numerics;

namespace Orrin;

/// <summary>
/// Cube coordinates of a cell: X along a row, Z the row, Y = −X − Z. On a wrapping map X is
/// normalised so that the cell's offset column lies inside the map.
/// </summary>
public readonly struct HexCoordinates : IEquatable<HexCoordinates>
{
    private readonly int x;
    private readonly int z;

    public HexCoordinates(int x, int z)
    {
        if (HexMetrics.Wrapping)
        {
            int oX = x + z / 2;
            if (oX < 0) x += HexMetrics.wrapSize;
            else if (oX >= HexMetrics.wrapSize) x -= HexMetrics.wrapSize;
        }
        this.x = x;
        this.z = z;
    }

    // Stored values, taken as they are (a saved map may come from another wrap width).
    private HexCoordinates(int x, int z, bool _)
    {
        this.x = x;
        this.z = z;
    }

    public int X => x;
    public int Z => z;
    public int Y => -x - z;

    public static HexCoordinates FromOffsetCoordinates(int x, int z) => new(x - z / 2, z);

    /// <summary>The cell containing a grid-local position.</summary>
    public static HexCoordinates FromPosition(Vector3 position)
    {
        float x = position.X / HexMetrics.innerDiameter;
        float y = -x;
        float offset = position.Z / (HexMetrics.outerRadius * 3f);
        x -= offset;
        y -= offset;

        // MathF.Round rounds halves to the even neighbour.
        int iX = (int)MathF.Round(x);
        int iY = (int)MathF.Round(y);
        int iZ = (int)MathF.Round(-x - y);

        if (iX + iY + iZ != 0)
        {
            float dX = MathF.Abs(x - iX);
            float dY = MathF.Abs(y - iY);
            float dZ = MathF.Abs(-x - y - iZ);
            if (dX > dY && dX > dZ) iX = -iY - iZ;
            else if (dZ > dY) iZ = -iX - iY;
        }
        return new HexCoordinates(iX, iZ);
    }

    /// <summary>Cell steps to <paramref name="other"/>, the shorter way across the seam of a wrapping map.</summary>
    public int DistanceTo(HexCoordinates other)
    {
        int xy = Math.Abs(x - other.x) + Math.Abs(Y - other.Y);
        if (HexMetrics.Wrapping)
        {
            int otherX = other.x + HexMetrics.wrapSize;
            int xyWrapped = Math.Abs(x - otherX) + Math.Abs(Y - (-otherX - other.z));
            if (xyWrapped < xy)
            {
                xy = xyWrapped;
            }
            else
            {
                otherX = other.x - HexMetrics.wrapSize;
                xyWrapped = Math.Abs(x - otherX) + Math.Abs(Y - (-otherX - other.z));
                if (xyWrapped < xy) xy = xyWrapped;
            }
        }
        return (xy + Math.Abs(z - other.z)) / 2;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Z})");

    public string ToStringOnSeparateLines() =>
        string.Create(CultureInfo.InvariantCulture, $"{X}\n{Y}\n{Z}");

    public void Save(BinaryWriter writer)
    {
        writer.Write(x);
        writer.Write(z);
    }

    /// <summary>Reads x then z as stored, without wrap normalisation.</summary>
    public static HexCoordinates Load(BinaryReader reader)
    {
        int x = reader.ReadInt32();
        int z = reader.ReadInt32();
        return new HexCoordinates(x, z, true);
    }

    public bool Equals(HexCoordinates other) => x == other.x && z == other.z;
    public override bool Equals(object? obj) => obj is HexCoordinates other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(x, z);
    public static bool operator ==(HexCoordinates a, HexCoordinates b) => a.Equals(b);
    public static bool operator !=(HexCoordinates a, HexCoordinates b) => !a.Equals(b);
}
