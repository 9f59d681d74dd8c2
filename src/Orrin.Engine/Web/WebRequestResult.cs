namespace Orrin.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No complete response: the host could not be reached, the connection broke, the request stalled, or a local file was missing.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 and up).</summary>
    ProtocolError,
    /// <summary>The response arrived but handling its data failed (writing the download file).</summary>
    DataProcessingError,
}
