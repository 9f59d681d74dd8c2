using System.Buffers.Binary;

namespace Orrin;

/// <summary>Conversions between host byte order and the big-endian order of the wire.</summary>
public static class BitTool
{
    public static int ConverterBigEndian(int src) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(src) : src;

    public static uint ConverterBigEndian(uint src) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(src) : src;
}
