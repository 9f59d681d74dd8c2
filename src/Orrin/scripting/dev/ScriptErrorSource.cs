using System.Diagnostics;

namespace Orrin;

/// <summary>
/// Names what was running when a script error reached native code that caught it for the log (a
/// task, a timer, a tween's callback, a button's click): the first frame of its stack that is not
/// the script environment's own calling machinery.
/// </summary>
internal static class ScriptErrorSource
{
    // The engine's own names, as an author knows the thing that called the script.
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
        ["StepTask"] = "task",
        ["TimerService"] = "timer",
        ["Tween"] = "tween callback",
        ["Sequence"] = "tween callback",
    };

    private static readonly HashSet<Type> Machinery = new()
    {
        typeof(LuaEnv), typeof(LuaFunction), typeof(LuaCoroutine), typeof(LuaRef), typeof(LuaDelegateTarget), typeof(ObjectBridge),
    };

    public static string Of(Exception ex)
    {
        foreach (var frame in new StackTrace(ex, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            // Lambdas and iterators live in generated nested types: name the type that wrote them.
            while (type is { DeclaringType: not null } && type.Name.Contains('<')) type = type.DeclaringType;
            if (type is null || Machinery.Contains(type) || type.IsSubclassOf(typeof(LuaRef))) continue;
            if (Known.TryGetValue(type.Name, out var known)) return known;
            // A lambda's own name says nothing to an author.
            return method!.Name.Contains('<') ? type.Name : type.Name + "." + method.Name;
        }
        return "script callback";
    }
}
