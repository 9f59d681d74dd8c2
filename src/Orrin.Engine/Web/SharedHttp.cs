using System.Net;

namespace Orrin.Engine.Web;

/// <summary>One connection pool for every request. Proxies from the environment are ignored: the
/// client talks to its own resource server directly. Time limits are per request (stall timeout).</summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
