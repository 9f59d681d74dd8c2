namespace Orrin.DevTools.Content;

/// <summary>An answer written instead of the normal one (fault injection for tests and drills).</summary>
public sealed class CannedResponse
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>Leave out the Content-Length header (the body then ends when the connection closes).</summary>
    public bool SendContentLength { get; init; } = true;
    /// <summary>Content-Length to announce instead of the body's real length.</summary>
    public long? DeclaredLength { get; init; }
    /// <summary>Send only this many body bytes, then close the connection.</summary>
    public int? TruncateAfter { get; init; }
    /// <summary>Wait this long after the bytes were sent before closing (to stall the client).</summary>
    public TimeSpan? StallFor { get; init; }
    public bool CloseAfter { get; init; }
    public IReadOnlyList<(string Name, string Value)> Headers { get; init; } = Array.Empty<(string, string)>();
    /// <summary>Writes the body instead of <see cref="Body"/> (an endless or trickled one); it is told
    /// when the client went away.</summary>
    public Func<Stream, CancellationToken, Task>? Writer { get; init; }

    public static CannedResponse Status404 => new() { Status = 404, Reason = "Not Found", Body = "Not found.\n"u8.ToArray() };
    public static CannedResponse Status500 => new() { Status = 500, Reason = "Internal Server Error", Body = "Server error.\n"u8.ToArray() };
}
