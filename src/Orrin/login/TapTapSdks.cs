using Orrin.Engine;

namespace Orrin;

/// <summary>Which TapTap login SDK this build uses, from the setting --taptap-login-sdk.</summary>
public static class TapTapSdks
{
    public const string None = "none";
    public const string Desktop = "desktop";

    public static ITapTapSdk Create(string kind)
    {
        switch (kind)
        {
            case Desktop: return new DesktopTapTapSdk();
            case None: return new NoTapTapSdk();
            default:
                EngineLog.Error($"Setting --{Settings.TapTapLoginSdkDef.Option} must be \"{None}\" or \"{Desktop}\", not \"{kind}\"; TapTap sign-in is off.");
                return new NoTapTapSdk();
        }
    }

    /// <summary>The SDK of the current engine, made from the settings on first use.</summary>
    public static ITapTapSdk Current => Orrin.Engine.Engine.Current.Services.Get<ITapTapSdk>(_ => Create(Settings.Current.TapTapLoginSdk));
}
