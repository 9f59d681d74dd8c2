using Orrin.Engine;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Login;

public sealed class TapTapLoginTests : HeadlessEngineTest
{
    /// <summary>
    /// A recognisable value that the secret search looks for in everything written.
    /// </summary>
    private const string ClientToken = "AppTokenAppTokenAppTokenAppTokenAppToken";
    private readonly List<LoginCommonData> _results = new();
    private readonly StringWriter _console = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers, not the
    /// redirected one.
    /// </summary>
    private readonly TextWriter _out = Console.Out, _err = Console.Error;

    public TapTapLoginTests()
    {
        Settings.Current = Settings.Current
            .With(Settings.TapTapLoginSdkDef, "desktop")
            .With(Settings.TapTapClientIdDef, "abcdefghij01234567")
            .With(Settings.TapTapClientTokenDef, ClientToken)
            .With(Settings.TapTapServerUrlDef, "https://login.example.invalid");
        // Everything the log writes reaches the console we read, and its error lines the error records.
        EngineLog.WriteToConsole = true;
        Console.SetOut(_console);
        Console.SetError(_console);
        // Set before GetInstance, because inside the editor engine errors are not captured as
        // records.
        LoggerHelper.EditorOverride = false;
        LoggerHelper.GetInstance();
    }

    public override void Dispose()
    {
        // The console is shared by the whole process, so the saved writers go back before the base
        // class cleans up.
        Console.SetOut(_out);
        Console.SetError(_err);
        EngineLog.WriteToConsole = false;
        base.Dispose();
    }

    /// <summary>
    /// Tests pass init: false when they need their own callback, none at all, or an InitLogin that
    /// fails.
    /// </summary>
    private TapTapLogin Login(bool init = true)
    {
        var login = new SceneObject("Login", Engine).AddComponent<TapTapLogin>();
        if (init) Assert.True(login.InitLogin(_results.Add));
        return login;
    }

    /// <summary>
    /// IsType demands exactly this class, so a test fails here at once if the settings chose
    /// another SDK.
    /// </summary>
    private static DesktopTapTapSdk Desktop(TapTapLogin login) => Assert.IsType<DesktopTapTapSdk>(login.Sdk);

    /// <summary>Starts a sign-in, answers the page with <paramref name="answer"/> and runs until the callback came.</summary>
    private LoginCommonData SignIn(TapTapLogin login, Action<TapTapSignInDialog> answer)
    {
        int before = _results.Count;
        login.DoLoginAsync();
        // The page exists only after a frame has run.
        Engine.RunFrame();
        var dialog = Desktop(login).Dialog;
        Assert.NotNull(dialog);
        Assert.Equal(before, _results.Count); // nothing until the page answers
        answer(dialog!);
        Engine.RunFrame();
        Engine.RunFrame();
        // Exactly one more result: a missing callback and a doubled one both fail here.
        Assert.Equal(before + 1, _results.Count);
        return _results[^1];
    }

    private LoginCommonData Check(TapTapLogin login)
    {
        int before = _results.Count;
        // The answer comes through the same callback as a sign-in, one frame later.
        login.IsLogin();
        Engine.RunFrame();
        Assert.Equal(before + 1, _results.Count);
        return _results[^1];
    }

    private static void AssertFailure(LoginCommonData r, string msg)
    {
        Assert.False(r.isSuccess);
        Assert.Equal(msg, r.msg);
        // A failure must leave these fields empty but not null, since null does not equal "" in
        // the comparison.
        Assert.Equal(("", "", "", "", "", ""), (r.loginChannel, r.token, r.channelID, r.channelUserID, r.channelUserName, r.avatarUrl));
    }

    [Fact]
    public void SigningInYieldsTheUserRecordAndIsLoginTheSameUser()
    {
        var login = Login();
        var r = SignIn(login, d =>
        {
            d.NicknameField!.Text = "Ada";
            d.AvatarField!.Text = "https://img.example.invalid/ada.png";
            d.SignInButton!.Click();
        });
        Assert.True(r.isSuccess);
        Assert.Equal(("登陆成功", "taptap", "Ada", "https://img.example.invalid/ada.png"), (r.msg, r.loginChannel, r.channelUserName, r.avatarUrl));
        Assert.Equal(32, r.token.Length);
        Assert.Equal(24, r.channelID.Length);
        Assert.Equal(r.channelID, r.channelUserID);
        Assert.True(Engine.Objects.All(o => o.Name != "TapTapSignIn" || o.IsDestroyed));

        var again = Check(login);
        Assert.True(again.isSuccess);
        Assert.Equal("已登录", again.msg);
        Assert.Equal((r.token, r.channelID, r.channelUserID, r.channelUserName, r.avatarUrl, "taptap"),
            (again.token, again.channelID, again.channelUserID, again.channelUserName, again.avatarUrl, again.loginChannel));

        var log = LogLines();
        Assert.Contains("DoLoginAsync", log);
        Assert.Contains("loginCallBack", log);
        Assert.Contains("已登录", log);
        Assert.Contains(log, l => l.StartsWith("login success:TapTapUser{objectId=" + r.channelID) && l.Contains("nickname=Ada") && l.Contains("sessionToken=<redacted>"));
        AssertNoSecretAnywhere(r.token);

        // A script that records the whole sign-in record still sends no token in a report.
        Logger.LogError("sign-in gave " + r.token);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("sign-in gave <redacted>"));
        Assert.DoesNotContain(Logger.PendingErrors(), e => e.Contains(r.token));
    }

    [Fact]
    public void ClosingThePageCancelsWithExactlyOneCallback()
    {
        var login = Login();
        AssertFailure(SignIn(login, d => d.CancelButton!.Click()), "登录取消");
        // Extra frames give a wrongly repeated callback the chance to show up.
        for (int i = 0; i < 3; i++) Engine.RunFrame();
        Assert.Single(_results);
        var log = LogLines();
        Assert.Contains("DoLoginAsync  catchlogin canceled", log);
        Assert.Contains("encounter exception:80002 message:login canceled", log);
        Assert.Contains("登录取消", log);
        Assert.DoesNotContain("登录失败", log);

        // A page closed by a scene change counts as cancelled too.
        AssertFailure(SignIn(login, d => EngineObject.Destroy(d.SceneObject)), "登录取消");
    }

    [Fact]
    public void ASimulatedFailureFailsWithItsTextAndARecordWithoutANicknameFailsToo()
    {
        var login = Login();
        AssertFailure(SignIn(login, d =>
        {
            d.FailureField!.Text = "network unreachable";
            d.FailButton!.Click();
        }), "登陆失败");
        var log = LogLines();
        Assert.Contains("DoLoginAsync  catchnetwork unreachable", log);
        Assert.Contains($"encounter exception:{DesktopTapTapSdk.SimulatedFailureCode} message:network unreachable", log);
        // The log line is spelled 登录失败 while the callback message is 登陆失败, so the two texts cannot
        // be swapped in these checks.
        Assert.Contains("登录失败", log);

        AssertFailure(SignIn(login, d =>
        {
            // An empty nickname is left out of the user record, so the sign-in fails when the
            // component reads that field.
            d.NicknameField!.Text = "";
            d.SignInButton!.Click();
        }), "登陆失败");
        Assert.Contains("DoLoginAsync  catchThe user record has no field \"nickname\".", LogLines());
    }

    [Fact]
    public void IsLoginWithNobodySignedInAndAfterSigningOut()
    {
        var login = Login();
        AssertFailure(Check(login), "当前未登录");
        SignIn(login, d => d.SignInButton!.Click());
        login.DoLogout();
        Engine.RunFrame();
        AssertFailure(Check(login), "当前未登录");
        // Two lines: one from the check before the sign-in and one from the check after signing
        // out.
        Assert.Equal(2, LogLines().Count(l => l == "当前未登录"));
    }

    [Fact]
    public void TheProfileGoesToTheLogAsJSON()
    {
        var login = Login();
        var r = SignIn(login, d =>
        {
            d.NicknameField!.Text = "Ada";
            d.SignInButton!.Click();
        });
        login.getUserInfo();
        Engine.RunFrame();
        // An avatar that was not filled in appears as an empty string, and both ids equal the
        // channelID of the login.
        Assert.Contains($"profile: {{\"name\":\"Ada\",\"avatar\":\"\",\"openid\":\"{r.channelID}\",\"unionid\":\"{r.channelID}\"}}", LogLines());
        AssertNoSecretAnywhere(r.token);
    }

    [Fact]
    public void ACallbackThatFailsIsCalledAgainWithAFailure()
    {
        var login = Login(init: false);
        var seen = new List<string>();
        login.InitLogin(d =>
        {
            seen.Add(d.msg);
            // Throws only on success. The exception is handled like a failed sign-in, so the same
            // callback is called a second time with 登陆失败, and one request yields two calls.
            if (d.isSuccess) throw new InvalidOperationException("script broke");
        });
        login.DoLoginAsync();
        Engine.RunFrame();
        Desktop(login).Dialog!.SignInButton!.Click();
        Engine.RunFrame();
        Assert.Equal(new[] { "登陆成功", "登陆失败" }, seen);
        Assert.Contains("DoLoginAsync  catchscript broke", LogLines());
    }

    [Fact]
    public void WithoutAPlatformSDKEveryRequestFailsAndSaysWhy()
    {
        // Must be set before the component is created, as the constructor had chosen "desktop".
        Settings.Current = Settings.Current.With(Settings.TapTapLoginSdkDef, "none");
        var login = Login(init: false);
        Assert.False(login.InitLogin(_results.Add));
        Assert.Contains(NoTapTapSdk.Message, LogLines(LogKind.Error));
        // The error line also becomes a record because the constructor started the capture.
        Assert.Contains(Logger.PendingErrors(), e => e.Contains(NoTapTapSdk.Message));

        login.DoLoginAsync();
        Engine.RunFrame();
        // The callback is kept although InitLogin returned false, so scripts still learn of the
        // failure.
        AssertFailure(_results[^1], "登陆失败");
        Assert.Contains("DoLoginAsync  catch" + NoTapTapSdk.Message, LogLines());

        // This message differs from 当前未登录: the state could not be determined, which is not the
        // same as nobody being signed in.
        AssertFailure(Check(login), "判断登陆状态失败");
        Assert.Contains(LogLines(), l => l.StartsWith("判断登陆状态失败： message:System.InvalidOperationException: " + NoTapTapSdk.Message));
        AssertNoSecretAnywhere();
    }

    [Fact]
    public void InitLoginLogsTheCallbackAndAnUnknownSettingTurnsSignInOff()
    {
        var login = Login();
        var log = LogLines();
        // Only the beginning is compared, because the type's text goes on with its generic
        // argument.
        Assert.Contains(log, l => l.StartsWith("传了什么东西进来System.Action"));
        Assert.True(Desktop(login).IsInitialised);

        Settings.Current = Settings.Current.With(Settings.TapTapLoginSdkDef, "ios");
        // An unknown name does not throw; it falls back to the SDK that refuses requests, and the
        // error names the option and the bad value.
        Assert.IsType<NoTapTapSdk>(TapTapSdks.Create(Settings.Current.TapTapLoginSdk));
        Assert.Contains(LogLines(LogKind.Error), l => l.Contains("--taptap-login-sdk must be \"none\" or \"desktop\", not \"ios\""));
    }

    [Fact]
    public void WithoutACallbackNothingReachesTheScriptsAndTheFailureIsLogged()
    {
        var login = Login(init: false);
        // Initialises the SDK directly, so that the sign-in can succeed while the component has no
        // callback.
        login.Sdk.Init(TapTapSdkConfig.FromSettings(Settings.Current));
        login.DoLoginAsync();
        Engine.RunFrame();
        Desktop(login).Dialog!.SignInButton!.Click();
        Engine.RunFrame();
        Assert.Empty(_results);
        // The missing callback shows up as a logged exception and does not break the frame.
        Assert.Contains(LogLines(LogKind.Exception), l => l.Contains("no loginCallBack"));
    }

    [Fact]
    public void TextFormsOfRecordsAndConfigurationHideTheSecrets()
    {
        var user = new TapTapUser("id1", new Dictionary<string, string>
        {
            ["sessionToken"] = "s3cr3t-session", ["nickname"] = "Ada", ["avatar"] = "a", ["authData"] = "oauth", ["macKey"] = "mk",
        });
        string text = user.ToString();
        Assert.Contains("nickname=Ada", text);
        // None of these values occurs inside a field name, so the names may be shown while the
        // values must not.
        foreach (var secret in new[] { "s3cr3t-session", "oauth", "mk" }) Assert.DoesNotContain(secret, text);
        Assert.DoesNotContain(ClientToken, TapTapSdkConfig.FromSettings(Settings.Current).ToString());
        Assert.DoesNotContain("s3cr3t-session", new LoginCommonData { token = "s3cr3t-session", msg = "x" }.ToString());
    }

    /// <summary>Neither the session token nor the app's client token in a log line, its stack, the console or an error record.</summary>
    private void AssertNoSecretAnywhere(string? sessionToken = null)
    {
        var secrets = new List<string> { ClientToken };
        // An empty token is skipped because every string contains the empty string, which would
        // make the search fail on any line.
        if (!string.IsNullOrEmpty(sessionToken)) secrets.Add(sessionToken);
        // One more frame lets work that waits for a frame reach the log before it is searched.
        Engine.RunFrame();
        var everything = new List<string>();
        foreach (LogKind kind in Enum.GetValues<LogKind>()) everything.AddRange(LogLines(kind));
        everything.Add(_console.ToString());
        everything.AddRange(Logger.PendingErrors());
        foreach (var secret in secrets)
            Assert.DoesNotContain(everything, line => line.Contains(secret, StringComparison.Ordinal));
        // Guards against a hollow pass: with nothing captured from the console, the search above
        // would prove nothing about it.
        Assert.NotEmpty(_console.ToString());
    }
}
