/*
 * Checks decoding of PNG and JPEG data to pixels and textures, PNG encoding, and the refusal of
 * damaged or oversized files. Good images come from stored fixtures or are encoded on the spot.
 * Bad ones are made by cutting a file short, flipping a byte or rewriting header fields with
 * WithHeader, which repairs the checksum through Crc so that the decoder gets past it to the field
 * under test.
 */
using System.Buffers.Binary;
using Orrin.Engine;

namespace Orrin.Engine.Tests.Render;

public sealed class ImageDecoderTests
{
    public static TheoryData<string> FixtureNames => new(PngFixtures.Files.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void EveryColourTypeAndDepthDecodesToTheSourcePixels(string name)
    {
        // Cases carry just a name, so names must be unique: Single throws on a duplicate. The
        // expected bytes hold four per pixel, in R, G, B, A order.
        var (_, b64, expected) = PngFixtures.Files.Single(f => f.Name == name);
        var image = ImageDecoder.DecodePixels(Convert.FromBase64String(b64));
        Assert.Equal((7, 5), (image.Width, image.Height));
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            var want = new Color32(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]);
            // A fully transparent pixel may carry any colour.
            if (want.A == 0) Assert.Equal(0, image.Pixels[i].A);
            else Assert.Equal(want, image.Pixels[i]);
        }
    }

    [Fact]
    public void ATextureStoresTheBottomRowFirst()
    {
        // The encoder takes the top row first, so red is on top. The texture counts rows from the
        // bottom, which puts blue at y = 0; encoding the texture turns the rows back and must give
        // the same bytes.
        var png = PngEncoder.Encode(1, 2, new Color32[] { new(255, 0, 0), new(0, 0, 255) });
        var texture = ImageDecoder.Decode(png, "t");
        Assert.Equal(new Color32(0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(png, PngEncoder.Encode(texture));
    }

    [Fact]
    public void TheEncoderRoundTripsThroughTheDecoder()
    {
        var rnd = new Random(3);
        // Alpha is random too, so colour must survive even under low or zero alpha.
        var pixels = Enumerable.Range(0, 33 * 17).Select(_ => new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256))).ToArray();
        Assert.Equal(pixels, ImageDecoder.DecodePixels(PngEncoder.Encode(33, 17, pixels)).Pixels);
    }

    [Fact]
    public void InterlacedImagesDecodeLikePlainOnes()
    {
        var image = ImageDecoder.DecodePixels(Convert.FromBase64String(PngFixtures.Interlaced));
        Assert.Equal((7, 5), (image.Width, image.Height));
        // The interlaced fixture must hold the same picture as the rgba8 one, which serves as the
        // reference.
        var plain = ImageDecoder.DecodePixels(Convert.FromBase64String(PngFixtures.Files.Single(f => f.Name == "rgba8").Base64));
        for (int i = 0; i < plain.Pixels.Length; i++)
        {
            if (plain.Pixels[i].A == 0) Assert.Equal(0, image.Pixels[i].A);
            else Assert.Equal(plain.Pixels[i], image.Pixels[i]);
        }
    }

    [Fact]
    public void JpegFilesDecode()
    {
        var rgb = new byte[16 * 8 * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 40; rgb[i + 2] = 90; }
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
        var texture = ImageDecoder.Decode(jpeg.ToArray(), "photo");
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        var p = texture.GetPixel(5, 3);
        // JPEG is lossy, so even a flat colour may come back slightly off; each channel gets a
        // margin of 4. The format has no alpha, so the result must be opaque.
        Assert.True(Math.Abs(p.R - 200) <= 4 && Math.Abs(p.G - 40) <= 4 && Math.Abs(p.B - 90) <= 4 && p.A == 255, p.ToString());

        var cut = jpeg.ToArray().AsSpan(0, 40).ToArray();
        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(cut));
    }

    [Fact]
    public void AHugeImageInASmallFileIsRefusedBeforeDecoding()
    {
        // 8192 x 8192 at 16 bits per RGBA channel: half a gigabyte of samples, in a file of about a kilobyte.
        var good = PngEncoder.Encode(1, 1, new Color32[1]);
        var hostile = WithHeader(good, width: 8192, height: 8192, depth: 16);
        // The counter covers this thread alone and never goes down, so it catches a large buffer
        // even if that was freed at once. The 1 MiB limit leaves room for the exception and small
        // reads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(hostile, "bomb"));
        Assert.Contains("8192x8192", ex.Message);
        Assert.Contains("bomb", ex.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refusal came after a large allocation");
    }

    [Fact]
    public void DamagedFilesAreRefused()
    {
        var good = PngEncoder.Encode(4, 4, new Color32[16]);
        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels("not a png"u8.ToArray()));
        // Cuts off the 12-byte end chunk and the last 8 bytes of the chunk before it.
        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(good.AsSpan(0, good.Length - 20)));

        var badCrc = (byte[])good.Clone();
        // This is the top byte of the height, so the size becomes absurd as well. The message must
        // still name the CRC, so the checksum has to be tested before the size is reported.
        badCrc[20] ^= 0xFF; // inside the IHDR data
        Assert.Contains("CRC", Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(badCrc)).Message);

        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 }));
        var huge = WithHeader(good, width: 100_000, height: 100_000);
        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(huge));
        // PNG allows depths of 1, 2, 4, 8 and 16.
        var badDepth = WithHeader(good, depth: 3);
        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodePixels(badDepth));
    }

    /// <summary>The file with its IHDR fields changed and the chunk's CRC fixed up.</summary>
    private static byte[] WithHeader(byte[] png, int? width = null, int? height = null, byte? depth = null)
    {
        var copy = (byte[])png.Clone();
        // Offsets follow the PNG layout: an 8-byte signature, 4 bytes of length and 4 of chunk
        // type put the width at 16, the height at 20 and the depth at 24. A null argument leaves
        // its field alone.
        if (width is { } w) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), (uint)w);
        if (height is { } h) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), (uint)h);
        if (depth is { } d) copy[24] = d;
        // Must come after the edits. The checksum covers the type and the 13 data bytes, 17 in
        // total from offset 12, and is stored right behind them at 29.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit with the lowest bit first: it starts from all
    /// ones and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
