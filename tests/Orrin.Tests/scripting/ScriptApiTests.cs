/*
 * Audits the script-visible type list by reflection rather than by running sample scripts.
 * ScriptApi.Types supplies name and type pairs, and TypeBinding.For gives the members scripts can
 * see on each. One test asks Lua to resolve the names; two others walk the visible members and
 * collect offenders in a sorted set, so that a failure names them together instead of stopping at
 * the first. The last check compares the by-name list with the types found in the assembly that
 * holds LuaMgr.
 */
using System.Reflection;

namespace Orrin.Tests.Scripting;

/// <summary>The script-visible lists hold together: every entry binds and every callback shape its
/// members need accepts a Lua function.</summary>
public sealed class ScriptApiTests : ScriptTest
{
    [Fact]
    public void EveryListedTypeIsReachableUnderCSByItsScriptName()
    {
        foreach (var (name, type) in ScriptApi.Types)
        {
            // getmetatable hands back a metatable's __metatable field when it has one, so the
            // expected result is a string such as "type System.Numerics.Vector3", not a table.
            var r = Env.DoString($"local t = CS.{name} return getmetatable(t)");
            Assert.Equal("type " + name, r[0]);
            Assert.Same(type, ScriptApi.Types[name]);
        }
    }

    [Fact]
    public void EveryDelegateAVisibleMemberTakesIsAListedCallbackShape()
    {
        var missing = new SortedSet<string>();
        foreach (var type in ScriptApi.Types.Values)
        {
            var binding = TypeBinding.For(type);
            foreach (var member in binding.VisibleMembers())
            {
                // MethodBase covers methods and constructors alike. Read-only properties and
                // init-only fields fall through to the empty case, because a script cannot pass a
                // delegate in through them.
                IEnumerable<Type> types = member switch
                {
                    MethodBase m => m.GetParameters().Select(p => p.ParameterType),
                    PropertyInfo p when p.CanWrite => new[] { p.PropertyType },
                    FieldInfo f when !f.IsInitOnly => new[] { f.FieldType },
                    _ => Array.Empty<Type>(),
                };
                foreach (var t in types)
                    if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && !ScriptApi.IsCallbackType(t))
                        missing.Add($"{t} (used by {type.Name}.{member.Name})");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void OwnTypesNamedInTheListsJoinOnceTheirCodeExists()
    {
        foreach (var name in ExampleGenConfig.LuaCallCSharpByName)
        {
            // Matches on the full name or on the part after the last dot. For a name without a dot
            // LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
            bool exists = typeof(LuaMgr).Assembly.GetTypes().Any(t => t.FullName == name || t.Name == name[(name.LastIndexOf('.') + 1)..]);
            Assert.Equal(exists, !ScriptApi.UnresolvedOwnTypes.Contains(name));
        }
    }

    [Fact]
    public void NoVisibleMemberTakesOrGivesFilesStreamsReflectionProcessesOrSockets()
    {
        var found = new SortedSet<string>();
        foreach (var type in ScriptApi.Types.Values)
        {
            foreach (var member in TypeBinding.For(type).VisibleMembers())
            {
                // Unlike the callback check, this one looks at what comes out as well: return
                // types count, and properties and fields count even when they cannot be written.
                IEnumerable<Type> types = member switch
                {
                    MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
                    ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
                    PropertyInfo p => new[] { p.PropertyType },
                    FieldInfo f => new[] { f.FieldType },
                    _ => Array.Empty<Type>(),
                };
                foreach (var t in types)
                    if (t.Namespace is "System.IO" or "System.Reflection" or "System.Diagnostics" or "System.Net" or "System.Net.Sockets"
                        || t.Namespace?.StartsWith("System.Runtime", StringComparison.Ordinal) == true)
                        found.Add($"{type.FullName}.{member.Name}: {t}");
            }
        }
        Assert.Empty(found);
    }
}
