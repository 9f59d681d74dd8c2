namespace Orrin;

/// <summary>
/// The operations of the TapTap login SDK the sign-in uses. Tasks complete on the main thread or
/// are polled from it; failures and cancellation fault them with a <see cref="TapTapSdkException"/>.
/// </summary>
public interface ITapTapSdk
{
    /// <summary>Initialises with the app's identity; throws on failure.</summary>
    void Init(TapTapSdkConfig config);

    /// <summary>Interactive sign-in with default permissions: the signed-in user.</summary>
    Task<TapTapUser> LoginWithTapTap();

    /// <summary>The signed-in user, or none.</summary>
    Task<TapTapUser?> GetCurrentUser();

    Task Logout();

    Task<TapTapProfile> FetchProfile();
}
