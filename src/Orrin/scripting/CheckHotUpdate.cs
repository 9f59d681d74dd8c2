namespace Orrin;

/// <summary>Holds the script environment for the check script "Logic.Check.CheckOne" (one per engine).</summary>
public sealed class CheckHotUpdate
{
    public LuaEnv? env;

    public static CheckHotUpdate Inst() => Engine.Engine.Current.Services.Get<CheckHotUpdate>();

    public void Init(LuaEnv _env) => env = _env;

    /// <summary>Runs the check script when an environment has been handed over; otherwise nothing.</summary>
    public void Test()
    {
        env?.DoString("require 'Logic.Check.CheckOne'", "chunk");
    }
}
