namespace Orrin;

/// <summary>Builds the tables script hosts run their scripts in.</summary>
internal static class ScriptTables
{
    /// <summary>A new table whose reads fall through to the global table while its own assignments stay in it.</summary>
    public static LuaTable NewHostTable(LuaEnv env)
    {
        var table = env.NewTable();
        using var meta = env.NewTable();
        meta.Set("__index", env.Global);
        table.SetMetaTable(meta);
        return table;
    }

    /// <summary>The chunk name a host's script runs under: errors read "Hud:3:" rather than [string "Hud"]:3:.</summary>
    public static string ChunkName(string luaName) => string.IsNullOrEmpty(luaName) ? "=script" : "@" + luaName;

    public static LuaEnv Require(LuaEnv? env, string host) =>
        env is { IsDisposed: false } ? env : throw new InvalidOperationException($"{host} has no script environment: set one with SetLuaEnv first.");

    public static void Release(ref LuaFunction? handle)
    {
        handle?.Dispose();
        handle = null;
    }

    public static void Release(ref LuaTable? handle)
    {
        handle?.Dispose();
        handle = null;
    }
}
