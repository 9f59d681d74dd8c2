namespace Orrin;

/// <summary>The client's fixed configuration.</summary>
public static class Const
{
    /// <summary>True only inside the authoring tool; never in the client.</summary>
    public const bool IS_EDITOR = false;
    public const bool IS_SUPPORT_EDITOR_LOADER = false;
    public const bool IS_NEED_COPY = true;
    public const bool IS_NEED_UPDATE = true;

    /// <summary>The engine's identifier of the Android platform, as scripts read it.</summary>
    public const string PLATFORM_TYPE = "Android";

    public const string AB_TYPE_LUA = "lua";
    public const string RES_PATH = "kelvix";
    public const string BUNDLE_NAME = "Bundle.txt";
    public const string DEFAULT_VERSION = "0.0.0";
    public const int VERSION_MAX_NUM = 99;

    public static readonly string[] SCRIPT_FOLDER = { "Framework", "Logic", "DataCenter", "Net", "LuaConfig" };
    public static readonly string[] ENCODE_ASSETBUNBLES = { "lua", "pb" };

    /// <summary>The resource server's root, ending in "/"; its host is a deployment setting.</summary>
    public static string ROOT_URL => "http://" + Settings.Current.ResourceHost + "/";

    /// <summary>Base of the remote manifest and every downloadable archive (no trailing "/").</summary>
    public static string DOWNLOAD_URL => ROOT_URL + "static/MD5Android/" + RES_PATH;
}
