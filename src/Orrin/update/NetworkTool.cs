using Orrin.Engine.Web;

namespace Orrin;

public static class NetworkTool
{
    /// <summary>A connection failure or an HTTP error status; a failure while handling the
    /// received data does not count.</summary>
    public static bool IsRequestError(WebRequest www) =>
        www.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;
}
