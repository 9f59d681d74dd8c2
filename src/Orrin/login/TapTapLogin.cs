using System.Collections;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// TapTap sign-in for the scripts: they store one callback with <see cref="InitLogin"/>, then ask
/// to sign in, to check the signed-in user, to sign out or for the profile. Each request runs as a
/// step-wise task of this component, so its outcome reaches the callback on the main thread, once.
/// Log lines show the user record's text form, whose secret fields are redacted; the session
/// token only ever travels in the record handed to the callback.
/// </summary>
public sealed class TapTapLogin : SceneComponent, LoginBase
{
    public const string Channel = "taptap";

    public Action<LoginCommonData>? loginCallBack;

    private ITapTapSdk? _sdk;

    /// <summary>The SDK in use: the engine's, chosen by the setting --taptap-login-sdk, unless set.</summary>
    public ITapTapSdk Sdk
    {
        get => _sdk ??= TapTapSdks.Current;
        set => _sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool InitLogin(Action<LoginCommonData> callBack)
    {
        EngineLog.Log("传了什么东西进来" + (callBack?.ToString() ?? ""));
        EngineLog.Log(callBack);
        loginCallBack = callBack;
        EngineLog.Log(loginCallBack);
        try
        {
            Sdk.Init(TapTapSdkConfig.FromSettings(Settings.Current));
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.Message);
            return false;
        }
    }

    public void DoLoginAsync() => StartTask(LoginRoutine());

    public void IsLogin() => StartTask(CheckRoutine());

    public void DoLogout() => StartTask(LogoutRoutine());

    public void getUserInfo() => StartTask(ProfileRoutine());

    private IEnumerator LoginRoutine()
    {
        EngineLog.Log("DoLoginAsync");
        var call = Call(() => Sdk.LoginWithTapTap());
        while (!call.IsCompleted) yield return null;
        try
        {
            var user = call.GetAwaiter().GetResult();
            EngineLog.Log(string.Format("login success:{0}", user));
            var data = Record(user, "登陆成功");
            EngineLog.Log("loginCallBack");
            Report(data);
        }
        catch (Exception ex)
        {
            EngineLog.Log("DoLoginAsync  catch" + ex.Message);
            if (ex is TapTapSdkException sdk)
            {
                EngineLog.Log(string.Format("encounter exception:{0} message:{1}", sdk.Code, sdk.Message));
                if (sdk.Code == TapTapSdkException.CancelCode)
                {
                    EngineLog.Log("登录取消");
                    Report(Failure("登录取消"));
                    yield break;
                }
            }
            EngineLog.Log("登录失败");
            Report(Failure("登陆失败"));
        }
    }

    private IEnumerator CheckRoutine()
    {
        var call = Call(() => Sdk.GetCurrentUser());
        while (!call.IsCompleted) yield return null;
        try
        {
            var user = call.GetAwaiter().GetResult();
            if (user is not null)
            {
                EngineLog.Log("已登录");
                EngineLog.Log(string.Format("login success:{0}", user));
                Report(Record(user, "已登录"));
            }
            else
            {
                EngineLog.Log("当前未登录");
                Report(Failure("当前未登录"));
            }
        }
        catch (Exception ex)
        {
            EngineLog.Log(string.Format("判断登陆状态失败： message:{0}", ex));
            Report(Failure("判断登陆状态失败"));
        }
    }

    // Sign-out and profile leave their errors to the task, which the engine logs.
    private IEnumerator LogoutRoutine()
    {
        var call = Call(() => Sdk.Logout());
        while (!call.IsCompleted) yield return null;
        call.GetAwaiter().GetResult();
    }

    private IEnumerator ProfileRoutine()
    {
        var call = Call(() => Sdk.FetchProfile());
        while (!call.IsCompleted) yield return null;
        EngineLog.Log("profile: " + call.GetAwaiter().GetResult().ToJson());
    }

    /// <summary>An SDK call that throws at once becomes a failed call, handled like any other.</summary>
    private static Task<T> Call<T>(Func<Task<T>> start)
    {
        try { return start(); }
        catch (Exception ex) { return Task.FromException<T>(ex); }
    }

    private static Task Call(Func<Task> start)
    {
        try { return start(); }
        catch (Exception ex) { return Task.FromException(ex); }
    }

    /// <summary>A success record; a user record without the expected fields is an error.</summary>
    private static LoginCommonData Record(TapTapUser user, string msg)
    {
        string token = user.GetText("sessionToken");
        // Scripts may log the record; error reports must still never carry the token.
        SecretScrubber.Remember(token);
        return new()
        {
            isSuccess = true,
            msg = msg,
            loginChannel = Channel,
            token = token,
            channelID = user.ObjectId,
            channelUserID = user.ObjectId,
            channelUserName = user.GetText("nickname"),
            avatarUrl = user.GetText("avatar"),
        };
    }

    private static LoginCommonData Failure(string msg) => new() { isSuccess = false, msg = msg };

    private void Report(LoginCommonData data)
    {
        var callback = loginCallBack ?? throw new InvalidOperationException("TapTapLogin has no loginCallBack: call InitLogin first.");
        callback(data);
    }
}
