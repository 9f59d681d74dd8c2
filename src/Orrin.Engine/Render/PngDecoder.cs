/*
 * Turns PNG bytes into pixels in stages that each rely on the one before. DecodePixels walks the
 * chunks, checks each CRC and gathers the header, palette, transparency and compressed data.
 * Inflate then expands that data into one buffer of rows, each led by its filter byte, Unfilter
 * restores the sample bytes in that same buffer, and ToPixels converts them to Color32 values.
 * Decode adds the flip to the bottom-up row order of textures. The header is validated before
 * anything is sized from it, so the later stages can use its values unchecked.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orrin.Engine;

/// <summary>
/// Decodes PNG images into textures: every colour type, bit depths 1 to 16, palette and tRNS
/// transparency, all five row filters. Interlaced images are refused with a clear error.
/// Sixteen-bit samples keep their high byte.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest image accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxPixels = 1 << 26;

    /// <summary>
    /// The length test comes first because slicing fewer than eight bytes would throw; short or
    /// empty input simply gives false.
    /// </summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes into a new texture (row 0 at the bottom, as textures store it).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG this decoder reads.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "Texture")
    {
        var image = DecodePixels(data);
        var texture = new Texture2D(image.Width, image.Height, name);
        var dst = texture.Pixels;
        // Rows are copied in reverse order: in an image four rows high, source row 0 lands in
        // texture row 3.
        for (int y = 0; y < image.Height; y++)
            image.Pixels.AsSpan(y * image.Width, image.Width).CopyTo(dst.AsSpan((image.Height - 1 - y) * image.Width, image.Width));
        return texture;
    }

    /// <summary>A decoded image with row 0 at the top, as the file stores it.</summary>
    public readonly record struct Image(int Width, int Height, Color32[] Pixels);

    /// <summary>
    /// Returns the rows top first, without the flip that Decode adds. Damaged or unsupported input
    /// found on the way ends in an InvalidDataException.
    /// </summary>
    public static Image DecodePixels(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data)) throw new InvalidDataException("Not a PNG file: the signature is missing.");
        var header = default(Header);
        bool haveHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        int pos = 8;
        while (true)
        {
            // Twelve bytes is the smallest possible chunk: a four-byte length, a four-byte type
            // and a four-byte CRC around an empty body.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends before its IEND chunk.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is made in 64 bits, since a length near int.MaxValue would wrap an int and
            // slip past the comparison. The casts to int below depend on this check.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            // The CRC covers the type and the body but not the length field, so the slice starts
            // four bytes into the chunk.
            var typeAndData = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndData) != crc) throw new InvalidDataException($"PNG chunk \"{ChunkName(typeAndData)}\" fails its CRC check.");
            var type = typeAndData[..4];
            var body = typeAndData[4..];
            // Moves to the next chunk before this one is handled, so no branch below has to. The
            // 13-byte IHDR at position 8, for example, puts the next chunk at 33.
            pos += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                header = Header.Parse(body);
                haveHeader = true;
            }
            else if (!haveHeader)
            {
                throw new InvalidDataException("PNG does not start with an IHDR chunk.");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768) throw new InvalidDataException("PNG palette has a bad length.");
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One zlib stream may be cut at any byte across several IDAT chunks, so the bodies
                // are joined here and inflated only after the loop.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                // This is the loop's only exit without an exception; bytes after IEND are not
                // read.
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 of the first type letter is clear in upper case, which marks a chunk
                // that a reader must understand. A lower-case first letter, as in tEXt, marks an
                // optional chunk, which is passed over once its CRC has matched.
                throw new InvalidDataException($"PNG has an unknown critical chunk \"{ChunkName(typeAndData)}\".");
            }
        }
        if (!haveHeader) throw new InvalidDataException("PNG has no IHDR chunk.");
        // ToPixels reads the palette without a null check for colour type 3 and relies on this
        // test.
        if (header.ColorType == 3 && palette is null) throw new InvalidDataException("Palette PNG has no PLTE chunk.");
        if (idat.Length == 0) throw new InvalidDataException("PNG has no image data.");

        byte[] raw = Inflate(idat, header);
        Unfilter(raw, header);
        return new Image(header.Width, header.Height, ToPixels(raw, header, palette, transparency));
    }

    private static string ChunkName(ReadOnlySpan<byte> typeAndData) => System.Text.Encoding.ASCII.GetString(typeAndData[..4]);

    /// <summary>
    /// The layout facts that size and index the raw buffer. Parse admits only valid pairs of colour
    /// type and bit depth, and the derived values below count on that.
    /// </summary>
    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        /// <summary>
        /// A palette pixel (type 3) is a single index, and type 4 is gray with alpha. After Parse,
        /// only type 6 (RGBA) reaches the default arm.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * BitDepth;
        /// <summary>Bytes per complete pixel, at least one (the filters' left distance).</summary>
        public int FilterDistance => Math.Max(1, BitsPerPixel / 8);
        /// <summary>
        /// Bytes in a row without its filter byte, rounded up to whole bytes: ten 1-bit pixels give
        /// (10 + 7) / 8 = 2. The product is made in 64 bits because a wide row of 64-bit pixels can
        /// exceed an int before the division.
        /// </summary>
        public int Stride => (int)(((long)Width * BitsPerPixel + 7) / 8);

        public static Header Parse(ReadOnlySpan<byte> b)
        {
            if (b.Length != 13) throw new InvalidDataException("PNG IHDR chunk has a bad length.");
            uint w = BinaryPrimitives.ReadUInt32BigEndian(b);
            uint h = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
            int depth = b[8], color = b[9];
            // Tested while still unsigned, so that the casts to int at the end cannot turn a size
            // negative.
            if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) throw new InvalidDataException($"PNG size {w}x{h} is not valid.");
            // This limit also keeps Width * Height within an int, as ToPixels needs when it
            // allocates.
            if ((long)w * h > MaxPixels) throw new InvalidDataException($"PNG size {w}x{h} is larger than {MaxPixels} pixels.");
            bool ok = color switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!ok) throw new InvalidDataException($"PNG colour type {color} with bit depth {depth} is not valid.");
            if (b[10] != 0 || b[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
            if (b[12] == 1) throw new InvalidDataException("Interlaced PNG images are not supported; save the image without interlacing.");
            if (b[12] != 0) throw new InvalidDataException("PNG uses an unknown interlace method.");
            return new Header((int)w, (int)h, depth, color);
        }
    }

    /// <summary>
    /// Expands the joined IDAT data into exactly Height rows of one filter byte plus Stride bytes;
    /// ten 1-bit pixels by four rows need (2 + 1) * 4 = 12 bytes. Data beyond that size is not
    /// read.
    /// </summary>
    private static byte[] Inflate(MemoryStream idat, Header h)
    {
        long size = (long)(h.Stride + 1) * h.Height;
        if (size > int.MaxValue) throw new InvalidDataException("PNG image data is too large.");
        var raw = new byte[size];
        // Writing left the position at the end of the stream, where the decompressor would find
        // nothing to read.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            int read = 0;
            while (read < raw.Length)
            {
                // One read may return fewer bytes than asked for, so the loop goes on until the
                // buffer is full; zero means that the stream has ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data ends early.");
                read += n;
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("PNG", StringComparison.Ordinal))
        {
            // Only errors raised by the decompressor get here. The filter above lets this method's
            // own message through, which it knows by its "PNG" prefix.
            throw new InvalidDataException("PNG image data is not valid zlib data: " + ex.Message, ex);
        }
        return raw;
    }

    /// <summary>Reverses the row filters in place; each row keeps its leading filter byte.</summary>
    private static void Unfilter(byte[] raw, Header h)
    {
        int stride = h.Stride, bpp = h.FilterDistance;
        // Rows must go from top to bottom, and bytes from left to right, because the filters add
        // neighbours that have already been restored. The byte additions wrap modulo 256, as the
        // format requires.
        for (int y = 0; y < h.Height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // The previous row's data begins one stride before this row's filter byte: with a
            // stride of 4, row 1 starts at 5 and the previous data at 1.
            var prev = y == 0 ? Span<byte>.Empty : raw.AsSpan(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first bpp bytes have no left neighbour, which counts as zero, so they
                    // stay as they are.
                    for (int i = bpp; i < stride; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    // Above the first row everything counts as zero, so there is nothing to add.
                    if (y > 0) for (int i = 0; i < stride; i++) row[i] += prev[i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? row[i - bpp] : 0;
                        int up = y > 0 ? prev[i] : 0;
                        // The sum is made in int and may reach 510, so no carry is lost before
                        // halving: 200 and 100 give 150.
                        row[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = y > 0 ? prev[i] : 0;
                        int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                        row[i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"PNG row {y} uses unknown filter type {filter}.");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is closest to a + b - c. For 10, 20
    /// and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to a,
    /// then b; another order would restore wrong bytes.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    private static Color32[] ToPixels(byte[] raw, Header h, byte[]? palette, byte[]? trns)
    {
        var pixels = new Color32[h.Width * h.Height];
        int stride = h.Stride;
        int depth = h.BitDepth;
        // The largest sample below 8 bits, such as 3 for 2-bit and 15 for 4-bit samples. Scale
        // ignores it at depths 8 and 16.
        int maxSample = (1 << Math.Min(depth, 8)) - 1;
        // tRNS colour keys are in sample units of the file's bit depth.
        int keyGray = -1, keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && h.ColorType == 0 && trns.Length >= 2) keyGray = BinaryPrimitives.ReadUInt16BigEndian(trns);
        if (trns is not null && h.ColorType == 2 && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }
        for (int y = 0; y < h.Height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * h.Width, h.Width);
            switch (h.ColorType)
            {
                case 0:
                    for (int x = 0; x < h.Width; x++)
                    {
                        // The key is compared with the unscaled sample, since 16-bit values that
                        // differ only in the low byte become equal once scaled.
                        int s = Sample(row, x, depth);
                        byte v = Scale(s, depth, maxSample);
                        dst[x] = new Color32(v, v, v, s == keyGray ? (byte)0 : (byte)255);
                    }
                    break;
                case 2:
                    for (int x = 0; x < h.Width; x++)
                    {
                        int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                        bool key = r == keyR && g == keyG && b == keyB;
                        dst[x] = new Color32(Scale(r, depth, 255), Scale(g, depth, 255), Scale(b, depth, 255), key ? (byte)0 : (byte)255);
                    }
                    break;
                case 3:
                    int entries = palette!.Length / 3;
                    for (int x = 0; x < h.Width; x++)
                    {
                        int i = Sample(row, x, depth);
                        if (i >= entries) throw new InvalidDataException($"PNG pixel uses palette index {i}, but the palette has {entries} entries.");
                        // The tRNS chunk may be shorter than the palette; entries past its end are
                        // opaque.
                        byte a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                        dst[x] = new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                    }
                    break;
                case 4:
                    for (int x = 0; x < h.Width; x++)
                    {
                        byte v = Scale(Sample(row, x * 2, depth), depth, 255), a = Scale(Sample(row, x * 2 + 1, depth), depth, 255);
                        dst[x] = new Color32(v, v, v, a);
                    }
                    break;
                default:
                    for (int x = 0; x < h.Width; x++)
                        dst[x] = new Color32(
                            Scale(Sample(row, x * 4, depth), depth, 255), Scale(Sample(row, x * 4 + 1, depth), depth, 255),
                            Scale(Sample(row, x * 4 + 2, depth), depth, 255), Scale(Sample(row, x * 4 + 3, depth), depth, 255));
                    break;
            }
        }
        return pixels;
    }

    /// <summary>The sample at a sample index of a row, in the file's own units.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth) => depth switch
    {
        8 => row[index],
        16 => (row[index * 2] << 8) | row[index * 2 + 1],
        _ => (row[index * depth / 8] >> (8 - depth - index * depth % 8)) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Stretches samples below 8 bits over the full range, multiplying before dividing to keep
    /// precision: a 2-bit 2 becomes 2 * 255 / 3 = 170.
    /// </summary>
    private static byte Scale(int sample, int depth, int maxSample) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / maxSample),
    };
}

/// <summary>CRC-32 as PNG and ZIP use it (polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    /// <summary>
    /// Holds the effect of eight single-bit steps for each byte value, so Compute needs one lookup
    /// per byte.
    /// </summary>
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The register starts with all bits set and is inverted at the end, as this CRC variant
    /// demands; empty input gives 0.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
