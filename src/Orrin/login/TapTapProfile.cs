/*
 * Carries what FetchProfile returns to TapTapLogin, which only logs its JSON text.
 */
using System.Text.Json;

namespace Orrin;

/// <summary>The user's TapTap profile.</summary>
public sealed class TapTapProfile
{
    public string name = "";
    public string avatar = "";
    public string openid = "";
    public string unionid = "";

    /// <summary>
    /// Built from a dictionary because System.Text.Json skips public fields by default, so
    /// serialising this object would give {}.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["name"] = name, ["avatar"] = avatar, ["openid"] = openid, ["unionid"] = unionid,
    });
}
