using System.Reflection;

namespace Orrin;

/// <summary>What the client knows about itself, for scripts: versions, build label, platform.</summary>
public static class ClientInfo
{
    /// <summary>The client's version (the executable's informational version, without build metadata).</summary>
    public static string ClientVersion
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(ClientInfo).Assembly;
            string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString();
            if (string.IsNullOrEmpty(v)) return Const.DEFAULT_VERSION;
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>The version of the local content manifest; the default version when there is none.</summary>
    public static string ContentVersion => FileTool.ReadLocalBundleFile()?.version ?? Const.DEFAULT_VERSION;

    /// <summary>Where the resource server offers the content manifest (the update reads it there).</summary>
    public static string ManifestUrl => PathTool.Combine(Const.DOWNLOAD_URL, Const.BUNDLE_NAME);

    public static string BuildLabel => Logger.DEBUG_BUILD_VER;

    public static string Platform => Const.PLATFORM_TYPE;

    /// <summary>True in development builds, which also offer the development screens.</summary>
    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif
}
