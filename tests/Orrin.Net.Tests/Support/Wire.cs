using System.Buffers.Binary;

namespace Orrin.Net.Tests.Support;

/// <summary>Builds server-to-client bytes: frames and bare connection ids.</summary>
internal static class Wire
{
    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Frame(string ascii) => Frame(System.Text.Encoding.ASCII.GetBytes(ascii));

    /// <summary>A length field alone (any value, also invalid ones).</summary>
    public static byte[] Header(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        return header;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A payload whose bytes tell frame and position apart.</summary>
    public static byte[] Payload(int frameIndex, int length) =>
        Enumerable.Range(0, length).Select(i => (byte)(frameIndex * 31 + i * 7 + 1)).ToArray();

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
