namespace Orrin;

/// <summary>The app's identity for the SDK. The client token is a secret and stays out of <see cref="ToString"/>.</summary>
public sealed class TapTapSdkConfig
{
    public TapTapSdkConfig(string clientId, string clientToken, string serverUrl, TapTapRegion region)
    {
        ClientId = clientId ?? "";
        ClientToken = clientToken ?? "";
        ServerUrl = serverUrl ?? "";
        Region = region;
    }

    public string ClientId { get; }
    public string ClientToken { get; }
    public string ServerUrl { get; }
    public TapTapRegion Region { get; }

    /// <summary>From the deployment settings, mainland China region.</summary>
    public static TapTapSdkConfig FromSettings(Settings settings) =>
        new(settings.TapTapClientId, settings.TapTapClientToken, settings.TapTapServerUrl, TapTapRegion.MainlandChina);

    public override string ToString() =>
        $"TapTapSdkConfig{{clientId={ClientId}, clientToken={(ClientToken.Length > 0 ? TapTapUser.Redacted : "")}, serverUrl={ServerUrl}, region={Region}}}";
}
