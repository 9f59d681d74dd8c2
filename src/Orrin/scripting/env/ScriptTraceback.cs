using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// The scripts' <c>debug.traceback</c>, with the sandbox's own frames left out as everywhere else
/// (<see cref="LuaTracebackText"/>): what a script prints or reports reads like its own code.
/// Levels count as with the library's own.
/// </summary>
internal static class ScriptTraceback
{
    // The wrapper is one more frame: a level counted from the caller goes one further.
    private const string Source = """
        local clean = ...
        local raw, type, select = debug.traceback, type, select
        debug.traceback = function(...)
          local a, b, c = ...
          local r
          if type(a) == 'thread' then r = raw(a, b, c)
          elseif select('#', ...) < 2 or b == nil then r = raw(a, 2)
          elseif type(b) == 'number' then r = raw(a, b + 1)
          else r = raw(a, b) end
          if type(r) == 'string' then return clean(r) end
          return r
        end
        """;

    private static readonly LuaCallable Clean = new DelegateCallable("traceback", static (_, L) =>
    {
        PushString(L, LuaTracebackText.Clean(ToStringUtf8(L, 1) ?? ""));
        return 1;
    });

    public static void Install(LuaEnv env) => LuaHelperChunks.Run(env, Source, "traceback", Clean);
}
