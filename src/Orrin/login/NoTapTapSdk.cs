namespace Orrin;

/// <summary>Stands where the platform SDK would be in a build that has none: every operation fails
/// with <see cref="Message"/>.</summary>
public sealed class NoTapTapSdk : ITapTapSdk
{
    public const string Message = "No TapTap login SDK is present in this build (set --taptap-login-sdk desktop for the development sign-in).";

    public void Init(TapTapSdkConfig config) => throw new InvalidOperationException(Message);

    public Task<TapTapUser> LoginWithTapTap() => Task.FromException<TapTapUser>(new InvalidOperationException(Message));

    public Task<TapTapUser?> GetCurrentUser() => Task.FromException<TapTapUser?>(new InvalidOperationException(Message));

    public Task Logout() => Task.FromException(new InvalidOperationException(Message));

    public Task<TapTapProfile> FetchProfile() => Task.FromException<TapTapProfile>(new InvalidOperationException(Message));
}
