namespace Orrin;

/// <summary>An error the SDK reports: a numeric code and a message.</summary>
public sealed class TapTapSdkException : Exception
{
    /// <summary>The user closed the sign-in page.</summary>
    public const int CancelCode = 80002;

    public TapTapSdkException(int code, string message) : base(message) => Code = code;

    public int Code { get; }
}
