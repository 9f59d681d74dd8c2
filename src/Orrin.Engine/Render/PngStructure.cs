/*
 * Walks a PNG's chunks from the signature to IEND and returns the header, without inflating data
 * or building pixels. Check verifies each chunk's bounds and its CRC through the Crc32 class, has
 * ParseHeader validate the IHDR, and notes whether palette and image data were seen. Passing does
 * not promise that PngDecoder accepts the file: interlaced images, unknown critical chunks and
 * sizes above the decoder's pixel limit get through here.
 */
using System.Buffers.Binary;

namespace Orrin.Engine;

/// <summary>
/// Checks a PNG file's chunk structure before it is decoded: the signature, each chunk's length
/// and CRC, a valid IHDR first and an IEND last. The decoder skips CRCs; this keeps damaged files
/// from being decoded into wrong pixels, and reads the size before anything large is allocated.
/// </summary>
public static class PngStructure
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>
    /// Interlacing is reported here rather than refused, which leaves the decision to the caller.
    /// </summary>
    public readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
    {
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
    }

    /// <exception cref="InvalidDataException">The file is damaged or not a PNG.</exception>
    public static Header Check(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data)) throw new InvalidDataException("Not a PNG file: the signature is missing.");
        // Null also means that no IHDR has been read yet, which is how the loop rejects a file
        // that starts with another chunk.
        Header? header = null;
        bool palette = false, imageData = false;
        int pos = 8;
        while (true)
        {
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends before its IEND chunk.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Adding in 64 bits keeps a huge length from wrapping, and the slices below rely on
            // the result.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            var typeAndData = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            string name = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.Compute(typeAndData) != crc) throw new InvalidDataException($"PNG chunk \"{name}\" fails its CRC check.");
            var body = typeAndData[4..];
            pos += 12 + (int)length;
            if (name == "IHDR") header = ParseHeader(body);
            else if (header is null) throw new InvalidDataException("PNG does not start with an IHDR chunk.");
            else if (name == "PLTE") palette = true;
            else if (name == "IDAT") imageData = true;
            else if (name == "IEND") break;
        }
        if (header is null) throw new InvalidDataException("PNG has no IHDR chunk.");
        // Can only be judged after the loop, when all chunks up to IEND have been seen.
        if (header.Value.ColorType == 3 && !palette) throw new InvalidDataException("Palette PNG has no PLTE chunk.");
        if (!imageData) throw new InvalidDataException("PNG has no image data.");
        return header.Value;
    }

    /// <summary>
    /// Reads the 13 fixed bytes: width, height, bit depth, colour type, then the compression,
    /// filter and interlace methods.
    /// </summary>
    private static Header ParseHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length != 13) throw new InvalidDataException("PNG IHDR chunk has a bad length.");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        int depth = b[8], color = b[9];
        // Each side may be as large as int.MaxValue, so a pixel count made from the returned
        // header needs 64-bit arithmetic.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) throw new InvalidDataException($"PNG size {w}x{h} is not valid.");
        bool ok = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!ok) throw new InvalidDataException($"PNG colour type {color} with bit depth {depth} is not valid.");
        if (b[10] != 0 || b[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
        if (b[12] > 1) throw new InvalidDataException("PNG uses an unknown interlace method.");
        return new Header((int)w, (int)h, depth, color, b[12] == 1);
    }
}
