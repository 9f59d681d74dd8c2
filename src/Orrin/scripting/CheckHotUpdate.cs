namespace Orrin;

/// <summary>Holds the script environment for the check script "Logic.Check.CheckOne".</summary>
public sealed class CheckHotUpdate
{
    private static CheckHotUpdate? inst;

    public LuaEnv? env;

    public static CheckHotUpdate Inst() => inst ??= new CheckHotUpdate();

    public void Init(LuaEnv _env) => env = _env;

    /// <summary>Runs the check script when an environment has been handed over; otherwise nothing.</summary>
    public void Test()
    {
        env?.DoString("require 'Logic.Check.CheckOne'", "chunk");
    }

    internal static void ResetForTests() => inst = null;
}
