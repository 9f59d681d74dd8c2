/*
 * Splits a connection's byte stream into requests, one per ReadAsync call, and discards each
 * request's body before returning it. Bytes collect in one fixed buffer until a whole head is
 * there; the head is then cut out and parsed, and whatever arrived behind it stays for the body
 * skip and the next call. Because of that carried-over state, a connection needs one reader for
 * its whole life, and calls must not overlap.
 */
using System.Net.Sockets;
using System.Text;

namespace Orrin.Tools.Content;

/// <summary>Reads HTTP/1.1 request heads from a connection (bodies are not expected and are skipped).</summary>
internal sealed class RequestReader
{
    private const int MaxHead = 16 * 1024;
    private readonly NetworkStream _stream;
    private readonly byte[] _buffer = new byte[MaxHead];
    /// <summary>
    /// Count of valid bytes, which start at index 0; anything from this index on is stale.
    /// </summary>
    private int _filled;

    public RequestReader(NetworkStream stream) => _stream = stream;

    /// <summary>The next request, or none when the peer closed the connection cleanly.</summary>
    /// <exception cref="InvalidDataException">The head is malformed or too large.</exception>
    public async Task<ServedRequest?> ReadAsync(CancellationToken token)
    {
        while (true)
        {
            int end = IndexOfHeadEnd();
            if (end >= 0)
            {
                string head = Encoding.ASCII.GetString(_buffer, 0, end);
                // The four bytes of the blank line go too: with 24 bytes held and a 15-byte head,
                // consumed is 19 and the last 5 bytes move to the front.
                int consumed = end + 4;
                Buffer.BlockCopy(_buffer, consumed, _buffer, 0, _filled - consumed);
                _filled -= consumed;
                var request = Parse(head, out long bodyLength);
                await SkipBodyAsync(bodyLength, token);
                return request;
            }
            // Must come before the read: a full buffer leaves an empty slice, and reading zero
            // bytes would look like a closed connection.
            if (_filled == _buffer.Length) throw new InvalidDataException("Request head too large.");
            int n = await _stream.ReadAsync(_buffer.AsMemory(_filled), token);
            if (n == 0)
            {
                if (_filled == 0) return null;
                throw new InvalidDataException("Connection closed inside a request head.");
            }
            _filled += n;
        }
    }

    /// <summary>
    /// Searches from the start each time, so a terminator split between two reads is still found.
    /// </summary>
    private int IndexOfHeadEnd() => _buffer.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);

    private static ServedRequest Parse(string head, out long bodyLength)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) throw new InvalidDataException("Bad request line.");
        bool http10 = parts[2] == "HTTP/1.0";
        // HTTP/1.1 connections persist by default and 1.0 ones do not; a Connection header below
        // can override either.
        bool keepAlive = !http10;
        bodyLength = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon <= 0) continue;
            var name = lines[i][..colon].Trim();
            var value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Equals("close", StringComparison.OrdinalIgnoreCase)) keepAlive = false;
                else if (value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase)) keepAlive = true;
            }
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && long.TryParse(value, out var len) && len >= 0)
            {
                bodyLength = len;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException("Chunked request bodies are not accepted.");
            }
        }
        string target = parts[1];
        // Only the first question mark separates: "/a?b=1?c" gives path "/a" and query "b=1?c".
        int q = target.IndexOf('?');
        return new ServedRequest(parts[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], keepAlive);
    }

    private async Task SkipBodyAsync(long length, CancellationToken token)
    {
        // Part of the body may have arrived with the head: for a length of 100 with 30 bytes held,
        // 30 are dropped here and 70 are read below.
        long fromBuffer = Math.Min(length, _filled);
        Buffer.BlockCopy(_buffer, (int)fromBuffer, _buffer, 0, _filled - (int)fromBuffer);
        _filled -= (int)fromBuffer;
        length -= fromBuffer;
        var scratch = new byte[Math.Min(length, 64 * 1024)];
        while (length > 0)
        {
            // Capped at what is left of the body, so the start of the next request is not
            // swallowed.
            int n = await _stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(length, scratch.Length)), token);
            if (n == 0) throw new IOException("Connection closed inside a request body.");
            length -= n;
        }
    }
}
