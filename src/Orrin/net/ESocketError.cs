namespace Orrin;

/// <summary>Result codes carried by connection events: 0 is success, the rest are failures.</summary>
public enum ESocketError
{
    /// <summary>The connection was established.</summary>
    NORMAL = 0,
    /// <summary>A send failed because the socket had been disposed.</summary>
    ERROR_1 = -1,
    /// <summary>A send failed for any other reason.</summary>
    ERROR_2 = -2,
    /// <summary>The socket was disposed or the server closed the stream; or the connect failed at once on a disposed socket.</summary>
    ERROR_3 = -3,
    /// <summary>Any other receive, connect or close failure.</summary>
    ERROR_4 = -4,
    /// <summary>The connection was closed on request.</summary>
    ERROR_5 = -5,
}
