namespace Orrin;

/// <summary>The outcome of a sign-in request, as the scripts' callback receives it. On failure
/// only <see cref="isSuccess"/> and <see cref="msg"/> are set.</summary>
public sealed class LoginCommonData
{
    public bool isSuccess;
    public string loginChannel = "";
    /// <summary>The session token: a secret, never part of <see cref="ToString"/>.</summary>
    public string token = "";
    public string channelID = "";
    public string channelUserID = "";
    public string channelUserName = "";
    public string avatarUrl = "";
    public string msg = "";

    public override string ToString() =>
        $"LoginCommonData{{isSuccess={isSuccess}, msg={msg}, loginChannel={loginChannel}, channelID={channelID}, " +
        $"channelUserID={channelUserID}, channelUserName={channelUserName}, avatarUrl={avatarUrl}, token={(token.Length > 0 ? TapTapUser.Redacted : "")}}}";
}
