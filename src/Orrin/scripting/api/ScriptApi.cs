using System.Reflection;

namespace Orrin;

/// <summary>
/// The script-visible surface as the bridge sees it, read from the configuration lists: which
/// types scripts reach (by script name, under the global <c>CS</c>), which delegate shapes
/// accept Lua functions, and which members are left out.
/// </summary>
public static class ScriptApi
{
    // Read from the compiled configuration lists only, so immutable and process-wide by nature.
    private static readonly Lazy<Surface> s_surface = new(Build);

    private sealed record Surface(
        Dictionary<string, Type> TypesByName,
        Dictionary<Type, string> NamesByType,
        HashSet<string> Namespaces,
        HashSet<Type> Callbacks,
        List<string> Unresolved,
        List<(string Type, string Member, string[]? Parameters)> Excluded);

    private static readonly Lazy<Dictionary<string, Type>> s_withoutDevelopment = new(() =>
        s_surface.Value.TypesByName.Where(kv => !ExampleGenConfig.DevelopmentOnly.Contains(kv.Value)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal));

    /// <summary>Every script-visible type, by its script name ("Orrin.Engine.SceneObject").</summary>
    public static IReadOnlyDictionary<string, Type> Types => Settings.Current.Development ? s_surface.Value.TypesByName : s_withoutDevelopment.Value;

    /// <summary>Delegate and interface types a Lua function may be converted to.</summary>
    public static IReadOnlyCollection<Type> CallbackTypes => s_surface.Value.Callbacks;

    /// <summary>Own types named in the lists whose code is not in the assembly yet.</summary>
    public static IReadOnlyList<string> UnresolvedOwnTypes => s_surface.Value.Unresolved;

    public static bool IsVisible(Type t) => s_surface.Value.NamesByType.ContainsKey(t) && AllowedNow(t);

    public static bool IsNamespace(string name) => s_surface.Value.Namespaces.Contains(name);

    public static bool IsCallbackType(Type t) => s_surface.Value.Callbacks.Contains(t);

    public static bool TryGetType(string scriptName, out Type type) =>
        s_surface.Value.TypesByName.TryGetValue(scriptName, out type!) && AllowedNow(type);

    /// <summary>Development tools join the surface only while the development setting is on.</summary>
    private static bool AllowedNow(Type t) => !ExampleGenConfig.DevelopmentOnly.Contains(t) || Settings.Current.Development;

    /// <summary>The name scripts use for a visible type; null for others.</summary>
    public static string? ScriptNameOf(Type t) => s_surface.Value.NamesByType.TryGetValue(t, out var n) ? n : null;

    /// <summary>Visible types nested directly in the visible type <paramref name="scriptName"/> (reached as its fields).</summary>
    public static IEnumerable<Type> NestedTypes(string scriptName)
    {
        string prefix = scriptName + ".";
        foreach (var (name, type) in s_surface.Value.TypesByName)
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.IndexOf('.', prefix.Length) < 0) yield return type;
    }

    /// <summary>The type itself when visible, else its nearest visible base class.</summary>
    public static Type NearestVisible(Type t)
    {
        for (Type? x = t; x is not null; x = x.BaseType)
            if (IsVisible(x)) return x;
        return typeof(object);
    }

    /// <summary>What scripts can do with a visible type (its members as the bridge binds them).</summary>
    public static ScriptTypeSurface SurfaceOf(Type visibleType)
    {
        if (!IsVisible(visibleType)) throw new ArgumentException($"{visibleType} is not script-visible.", nameof(visibleType));
        return ScriptTypeSurface.From(TypeBinding.For(visibleType));
    }

    /// <summary>Whether a member is left out by the exclusion list or cannot cross the bridge.</summary>
    public static bool IsExcluded(Type owner, MemberInfo member)
    {
        if (member.Name == nameof(GetType) && member is MethodInfo { DeclaringType: var d } && d == typeof(object)) return true;
        string typeName = owner.FullName ?? owner.Name;
        string? scriptName = ScriptNameOf(owner);
        foreach (var (type, name, parameters) in s_surface.Value.Excluded)
        {
            if (name != member.Name || (type != typeName && type != scriptName && !DeclaredIn(member, type))) continue;
            if (parameters is null) return true;
            if (member is MethodBase mb && mb.GetParameters().Select(p => p.ParameterType.Name).SequenceEqual(parameters)) return true;
        }
        return member switch
        {
            MethodBase m => m.ContainsGenericParameters || !CanCross(m is MethodInfo mi ? mi.ReturnType : typeof(void), true)
                || m.GetParameters().Any(p => !CanCross(p.ParameterType, false)),
            PropertyInfo p => !CanCross(p.PropertyType, true),
            FieldInfo f => !CanCross(f.FieldType, true),
            _ => false,
        };
    }

    private static bool DeclaredIn(MemberInfo member, string typeName) => member.DeclaringType?.FullName == typeName;

    private static bool CanCross(Type t, bool isReturn)
    {
        if (t == typeof(void)) return isReturn;
        return !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;
    }

    /// <summary>Script name of a type: its full name with nested types dotted and generic arguments
    /// appended ("System.Collections.Generic.List_Int32").</summary>
    public static string MakeScriptName(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (t.IsGenericType) name += "_" + string.Join("_", t.GetGenericArguments().Select(a => a.Name));
        if (t.IsNested) return MakeScriptName(t.DeclaringType!) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    private static Surface Build()
    {
        var types = new List<Type>();
        types.AddRange(ExampleGenConfig.LuaCallCSharp);
        types.AddRange(UiToolkitGenConfig.LuaCallCSharp);
        var unresolved = new List<string>();
        foreach (var name in ExampleGenConfig.LuaCallCSharpByName)
        {
            var t = FindOwnType(name);
            if (t is null) unresolved.Add(name);
            else types.Add(t);
        }
        foreach (var t in typeof(ScriptApi).Assembly.GetTypes())
            if (t.GetCustomAttribute<LuaCallCSharpAttribute>() is not null) types.Add(t);

        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        var byType = new Dictionary<Type, string>();
        var namespaces = new HashSet<string>(StringComparer.Ordinal) { "" };
        foreach (var t in types)
        {
            if (byType.ContainsKey(t)) continue;
            string sn = MakeScriptName(t);
            if (byName.TryGetValue(sn, out var clash))
                throw new InvalidOperationException($"Two script-visible types share the name {sn}: {clash} and {t}.");
            byName[sn] = t;
            byType[t] = sn;
            for (int i = sn.IndexOf('.'); i >= 0; i = sn.IndexOf('.', i + 1)) namespaces.Add(sn[..i]);
        }

        var callbacks = new HashSet<Type>(ExampleGenConfig.CSharpCallLua.Concat(UiToolkitGenConfig.CSharpCallLua));
        foreach (var name in ExampleGenConfig.CSharpCallLuaByName)
        {
            var t = ResolveGenericName(name);
            if (t is null) unresolved.Add(name);
            else callbacks.Add(t);
        }

        var excluded = ExampleGenConfig.BlackList
            .Where(e => e.Count >= 2)
            .Select(e => (e[0], e[1], e.Count > 2 ? e.Skip(2).ToArray() : null))
            .ToList();
        return new Surface(byName, byType, namespaces, callbacks, unresolved, excluded);
    }

    private static Type? FindOwnType(string fullName)
    {
        var asm = typeof(ScriptApi).Assembly;
        var t = asm.GetType(fullName);
        if (t is not null) return t;
        string simple = fullName[(fullName.LastIndexOf('.') + 1)..];
        var matches = asm.GetTypes().Where(x => x.Name == simple && !x.IsNested).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    /// <summary>"System.Action&lt;Orrin.X&gt;" or "System.Func&lt;A,B&gt;" with own or system argument types.</summary>
    private static Type? ResolveGenericName(string name)
    {
        int lt = name.IndexOf('<');
        if (lt < 0 || !name.EndsWith('>')) return FindOwnType(name) ?? Type.GetType(name);
        var args = name[(lt + 1)..^1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(a => FindOwnType(a) ?? Type.GetType(a)).ToArray();
        if (args.Any(a => a is null)) return null;
        var open = Type.GetType(name[..lt] + "`" + args.Length);
        return open?.MakeGenericType(args!);
    }
}
