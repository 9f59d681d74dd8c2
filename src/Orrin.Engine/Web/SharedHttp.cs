using System.Net;

namespace Orrin.Engine.Web;

/// <summary>One connection pool for every request. Time limits are per request (the stall
/// timeout), so the client-wide timeout is off.</summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
