using System.Security.Cryptography;

namespace Orrin;

/// <summary>
/// Development stand-in for the TapTap login SDK on desktop: signing in opens
/// <see cref="TapTapSignInDialog"/> and yields a local user record with a fresh random session
/// token. Nothing is sent anywhere and nobody is authenticated; the game server must not accept
/// these tokens. One per engine, like the platform's signed-in user.
/// </summary>
public sealed class DesktopTapTapSdk : ITapTapSdk
{
    /// <summary>Code of a failure simulated from the dialog.</summary>
    public const int SimulatedFailureCode = 80001;
    /// <summary>Code of a request made before <see cref="Init"/>.</summary>
    public const int NotInitialisedCode = 80000;

    private TapTapSdkConfig? _config;
    private TapTapUser? _current;
    private TaskCompletionSource<TapTapUser>? _pending;

    /// <summary>The open sign-in page, while a sign-in waits for it.</summary>
    public TapTapSignInDialog? Dialog { get; private set; }

    public bool IsInitialised => _config is not null;

    public void Init(TapTapSdkConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public Task<TapTapUser> LoginWithTapTap()
    {
        if (_config is null) return Task.FromException<TapTapUser>(NotInitialised());
        // A second request while the page is open waits for the same answer.
        if (_pending is not null) return _pending.Task;
        var pending = new TaskCompletionSource<TapTapUser>();
        _pending = pending;
        var dialog = TapTapSignInDialog.Open();
        Dialog = dialog;
        dialog.SignedIn += (nickname, avatar) => Finish(() => pending.SetResult(SignIn(nickname, avatar)));
        dialog.Cancelled += () => Finish(() => pending.SetException(new TapTapSdkException(TapTapSdkException.CancelCode, "login canceled")));
        dialog.Failed += text => Finish(() => pending.SetException(new TapTapSdkException(SimulatedFailureCode, text)));
        return pending.Task;
    }

    private void Finish(Action complete)
    {
        _pending = null;
        Dialog = null;
        complete();
    }

    private TapTapUser SignIn(string nickname, string avatar)
    {
        var fields = new Dictionary<string, string>
        {
            ["sessionToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["avatar"] = avatar ?? "",
        };
        // An empty nickname leaves the field out, as a platform record without one would.
        if (!string.IsNullOrEmpty(nickname)) fields["nickname"] = nickname;
        _current = new TapTapUser(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), fields);
        return _current;
    }

    public Task<TapTapUser?> GetCurrentUser() =>
        _config is null ? Task.FromException<TapTapUser?>(NotInitialised()) : Task.FromResult(_current);

    public Task Logout()
    {
        if (_config is null) return Task.FromException(NotInitialised());
        _current = null;
        return Task.CompletedTask;
    }

    public Task<TapTapProfile> FetchProfile()
    {
        if (_config is null) return Task.FromException<TapTapProfile>(NotInitialised());
        var user = _current;
        if (user is null) return Task.FromException<TapTapProfile>(new TapTapSdkException(NotInitialisedCode, "nobody is signed in"));
        return Task.FromResult(new TapTapProfile
        {
            name = user.Has("nickname") ? user.GetText("nickname") : "",
            avatar = user.Has("avatar") ? user.GetText("avatar") : "",
            openid = user.ObjectId,
            unionid = user.ObjectId,
        });
    }

    private static TapTapSdkException NotInitialised() => new(NotInitialisedCode, "the TapTap login SDK is not initialised");
}
