namespace Orrin;

/// <summary>The script environments one engine's hosts run in (set through the hosts' SetLuaEnv).</summary>
internal sealed class ScriptHostEnvironments
{
    public LuaEnv? Extern;
    public LuaEnv? Behaviour;

    public static ScriptHostEnvironments OfCurrentEngine => Engine.Engine.Current.Services.Get<ScriptHostEnvironments>();
}
