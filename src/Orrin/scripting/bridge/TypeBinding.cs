/*
 * Builds the callables through which scripts reach a type's members and caches them for the whole
 * process. For serves visible types and fills a new binding through Build, while ForRuntimeType
 * starts from an object's actual type and chooses between For, ForArray and ForList. Enums and
 * delegates get a reduced binding; other types go through methods, properties, fields, events and
 * constructors in that order. The static caches and the id counter are shared state, touched only
 * while Gate is held.
 */
using System.Reflection;

namespace Orrin;

/// <summary>
/// The members of one script-visible type, as callables, built once by reflection and shared by
/// every environment. Inherited public members are part of a type's surface.
/// </summary>
internal sealed class TypeBinding
{
    // Reflection results are process-wide by nature; the gate makes them safe for engines on other threads.
    private static readonly object Gate = new();
    /// <summary>
    /// Holds the bindings made by For and ForArray. List bindings live in s_lists, because their
    /// key also says whether the list can change.
    /// </summary>
    private static readonly Dictionary<Type, TypeBinding> s_bindings = new();
    /// <summary>
    /// Several runtime types may point to the same binding here, such as hidden classes that share
    /// a visible base.
    /// </summary>
    private static readonly Dictionary<Type, TypeBinding> s_forRuntimeType = new();
    /// <summary>
    /// A plain increment is enough, because instances are constructed only under Gate.
    /// </summary>
    private static int s_nextId = 1;

    /// <summary>
    /// Lua evaluates a &gt; b as b &lt; a and a &gt;= b as b &lt;= a, so the greater-than operators
    /// need no entry.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// Without FlattenHierarchy, reflection would leave out public statics inherited from base
    /// classes.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public Type Type { get; }
    public string ScriptName { get; }
    public int Id { get; }

    public Dictionary<string, MethodGroupCallable> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GetterCallable> Getters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SetterCallable> Setters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MethodGroupCallable> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GetterCallable> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SetterCallable> StaticSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MethodGroupCallable> Operators { get; } = new(StringComparer.Ordinal);
    public List<(string Name, long Value)> EnumValues { get; } = new();
    /// <summary>
    /// Stays null for enums, delegates, abstract types, and types whose constructors are all
    /// excluded or not public.
    /// </summary>
    public MethodGroupCallable? Constructor { get; private set; }
    public IndexerCallable? IndexGet { get; private set; }
    public IndexerCallable? IndexSet { get; private set; }
    /// <summary>Delegates are called like functions.</summary>
    public MethodGroupCallable? CallMeta { get; private set; }
    /// <summary>Events, as their add_/remove_ pairs appear among the methods.</summary>
    public List<EventInfo> Events { get; } = new();

    private TypeBinding(Type type, string scriptName)
    {
        Type = type;
        ScriptName = scriptName;
        Id = s_nextId++;
    }

    /// <summary>The binding of a visible type.</summary>
    public static TypeBinding For(Type visibleType)
    {
        // The lock is re-entrant, so a lookup of the same type made on this thread during Build
        // gets the partly filled binding instead of recursing.
        lock (Gate)
        {
            if (s_bindings.TryGetValue(visibleType, out var b)) return b;
            string name = ScriptApi.ScriptNameOf(visibleType) ?? ScriptApi.MakeScriptName(visibleType);
            b = new TypeBinding(visibleType, name);
            s_bindings[visibleType] = b; // before building: members may refer back to the type
            b.Build();
            return b;
        }
    }

    /// <summary>The binding an object of this runtime type is shown with: its own, its nearest
    /// visible base's, or the element access of an array.</summary>
    /// <param name="declared">The type the member that hands the object out declares: a list
    /// declared read-only (IReadOnlyList, say) stays read-only for scripts whatever it is.</param>
    public static TypeBinding ForRuntimeType(Type runtimeType, Type? declared = null)
    {
        // Arrays implement IList as well, so the list test has to exclude them. Lists return
        // before s_forRuntimeType is consulted, because their binding depends on declared and not
        // on the runtime type alone.
        var visible = ScriptApi.NearestVisible(runtimeType);
        if (visible == typeof(object) && !runtimeType.IsArray && typeof(System.Collections.IList).IsAssignableFrom(runtimeType))
            return ForList(runtimeType, IsChangeableList(declared));
        lock (Gate)
        {
            if (s_forRuntimeType.TryGetValue(runtimeType, out var b)) return b;
        }
        // Only one-dimensional arrays get element access; an int[,] falls back to the binding of
        // its nearest visible type.
        var result = runtimeType.IsArray && runtimeType.GetArrayRank() == 1 ? ForArray(runtimeType) : For(visible);
        // Gate is released between the lookup and this store, so two threads may both get here.
        // They store the same object, because For and ForArray return their cached binding.
        lock (Gate) s_forRuntimeType[runtimeType] = result;
        return result;
    }

    /// <summary>
    /// The declared type must be List&lt;T&gt; or IList&lt;T&gt; itself. IList&lt;int&gt; allows
    /// changes; IReadOnlyList&lt;int&gt;, a class derived from List&lt;int&gt;, or null does not.
    /// </summary>
    private static bool IsChangeableList(Type? declared) =>
        declared is { IsGenericType: true } && declared.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(IList<>));

    private static TypeBinding ForArray(Type arrayType)
    {
        lock (Gate)
        {
            if (s_bindings.TryGetValue(arrayType, out var b)) return b;
            var elem = arrayType.GetElementType()!;
            b = new TypeBinding(arrayType, Overload.ScriptTypeText(elem) + "[]");
            var length = arrayType.GetProperty(nameof(Array.Length))!;
            b.Getters["Length"] = new GetterCallable(b.ScriptName + ".Length", length, false);
            // An array has no indexer property to pass, hence the null; the array type and element
            // type stand for the access.
            b.IndexGet = new IndexerCallable(b.ScriptName + "[]", arrayType, null, elem, false);
            b.IndexSet = new IndexerCallable(b.ScriptName + "[]=", arrayType, null, elem, true);
            s_bindings[arrayType] = b;
            return b;
        }
    }

    /// <summary>A list the scripts did not ask for by type (a component's children, a host's
    /// injections): its count, its elements 0-based, and when it can change, the changing methods
    /// of IList&lt;T&gt; with the element type's conversions.</summary>
    private static readonly Dictionary<(Type, bool), TypeBinding> s_lists = new();

    private static TypeBinding ForList(Type listType, bool changeable)
    {
        lock (Gate)
        {
            // One list type can have two bindings, one changeable and one read-only, depending on
            // how the member handing it out was declared.
            if (s_lists.TryGetValue((listType, changeable), out var b)) return b;
            var generic = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
            var readOnly = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyList<>));
            // A list that implements neither generic interface has its elements treated as object.
            var elem = (generic ?? readOnly)?.GetGenericArguments()[0] ?? typeof(object);
            b = new TypeBinding(listType, "List<" + Overload.ScriptTypeText(elem) + ">");
            // Count comes from the non-generic ICollection, which every IList implements.
            // Reflection on the IList<T> interface would not find it, since Count is declared on a
            // parent interface.
            var count = typeof(System.Collections.ICollection).GetProperty(nameof(System.Collections.ICollection.Count))!;
            b.Getters["Count"] = new GetterCallable(b.ScriptName + ".Count", count, false);
            // Elements are read through the typed list interface where there is one: no boxing of value elements.
            var typed = generic ?? readOnly ?? typeof(System.Collections.IList);
            b.IndexGet = new IndexerCallable(b.ScriptName + "[]", typed, typed.GetProperty("Item")!, elem, false);
            // A read-only list refuses changes when they are made, as it would in C#.
            if (generic is not null && changeable)
            {
                // GetMethods on an interface omits inherited interfaces. IList<T> yields IndexOf,
                // Insert and RemoveAt, while Add, Clear, Contains and Remove have to be fetched
                // from ICollection<T>.
                var collection = typeof(ICollection<>).MakeGenericType(elem);
                b.IndexSet = new IndexerCallable(b.ScriptName + "[]=", generic, generic.GetProperty("Item"), elem, true);
                foreach (var m in generic.GetMethods().Concat(collection.GetMethods()))
                {
                    // The special names are property accessors such as get_Item and get_Count,
                    // which the getter and the indexers already cover.
                    if (m.IsSpecialName || m.Name == nameof(ICollection<object>.CopyTo)) continue;
                    // The remaining names are all distinct, so one overload per group loses
                    // nothing.
                    b.Methods[m.Name] = new MethodGroupCallable(b.ScriptName + ":" + m.Name, new[] { new Overload(m) }, m.DeclaringType, 2);
                }
            }
            s_lists[(listType, changeable)] = b;
            return b;
        }
    }

    /// <summary>Members scripts see, for documentation and definitions.</summary>
    public IEnumerable<MemberInfo> VisibleMembers()
    {
        // The implicit constructor of a struct has no Member and is skipped. A property or field
        // that can be read and written is yielded once, through its getter.
        foreach (var g in Methods.Values.Concat(StaticMethods.Values))
            foreach (var o in g.Overloads) if (o.Member is not null) yield return o.Member;
        foreach (var g in Getters.Values.Concat(StaticGetters.Values)) yield return g.Member;
        if (Constructor is not null)
            foreach (var o in Constructor.Overloads) if (o.Member is not null) yield return o.Member;
    }

    private void Build()
    {
        var t = Type;
        if (t.IsEnum)
        {
            // Asking for static fields leaves out the instance field that stores an enum's value.
            // The raw constant is the underlying number, so a byte-based member equal to 3 is
            // stored as 3L.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                EnumValues.Add((f.Name, Convert.ToInt64(f.GetRawConstantValue())));
            return;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            // The same group serves as call metamethod and as Invoke method, so both ways of
            // calling a delegate choose and convert alike.
            CallMeta = new MethodGroupCallable(ScriptName + ".Invoke", new[] { new Overload(invoke) }, t, 2);
            Methods["Invoke"] = CallMeta;
            return;
        }

        // A static class has no objects; and the statics every class inherits from object are left to object.
        bool isStaticClass = t.IsAbstract && t.IsSealed;
        if (!isStaticClass) AddMethods(t.GetMethods(Instance), Methods, isStatic: false);
        // FlattenHierarchy would otherwise repeat object's static Equals and ReferenceEquals on
        // every class.
        AddMethods(t.GetMethods(Static).Where(m => m.DeclaringType != typeof(object) || t == typeof(object)).ToArray(), StaticMethods, isStatic: true);

        foreach (var p in t.GetProperties(Instance).Concat(t.GetProperties(Static)))
        {
            // Both lookups return public accessors only; the setter decides for a property without
            // a public getter.
            bool isStatic = (p.GetGetMethod() ?? p.GetSetMethod())?.IsStatic ?? false;
            if (p.GetIndexParameters() is { Length: > 0 } ip)
            {
                // Only an instance indexer with a single int parameter becomes element access, so
                // this[string key] is passed over.
                if (isStatic || ip.Length != 1 || ip[0].ParameterType != typeof(int) || ScriptApi.IsExcluded(t, p)) continue;
                if (p.GetGetMethod() is not null) IndexGet ??= new IndexerCallable(ScriptName + "[]", t, p, p.PropertyType, false);
                if (p.GetSetMethod() is not null) IndexSet ??= new IndexerCallable(ScriptName + "[]=", t, p, p.PropertyType, true);
                continue;
            }
            if (ScriptApi.IsExcluded(t, p)) continue;
            var getters = isStatic ? (Dictionary<string, GetterCallable>)StaticGetters : Getters;
            var setters = isStatic ? StaticSetters : Setters;
            if (getters.ContainsKey(p.Name)) continue; // a hiding member of a derived type came first
            if (p.GetGetMethod() is not null) getters[p.Name] = new GetterCallable(ScriptName + "." + p.Name, p, isStatic);
            // A property with a private or protected setter gets no entry here and is read-only to
            // scripts.
            if (p.GetSetMethod() is not null) setters[p.Name] = new SetterCallable(ScriptName + "." + p.Name, p, isStatic);
        }

        foreach (var f in t.GetFields(Instance).Concat(t.GetFields(Static)))
        {
            if (ScriptApi.IsExcluded(t, f) || f.IsSpecialName) continue;
            var getters = f.IsStatic ? StaticGetters : Getters;
            var setters = f.IsStatic ? StaticSetters : Setters;
            // Properties were added before fields, so a property keeps its name against a field
            // with the same one.
            if (getters.ContainsKey(f.Name)) continue;
            getters[f.Name] = new GetterCallable(ScriptName + "." + f.Name, f, f.IsStatic);
            // Readonly fields and constants get a getter only.
            if (!f.IsInitOnly && !f.IsLiteral) setters[f.Name] = new SetterCallable(ScriptName + "." + f.Name, f, f.IsStatic);
        }

        // Must follow AddMethods: an event is listed only if its add_ accessor was admitted there,
        // so excluding the accessor hides the event too.
        foreach (var e in t.GetEvents(Instance).Concat(t.GetEvents(Static)))
            if (Methods.ContainsKey("add_" + e.Name) || StaticMethods.ContainsKey("add_" + e.Name)) Events.Add(e);

        // Interfaces and static classes are abstract in metadata as well, so they get no
        // constructor either.
        if (!t.IsAbstract)
        {
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => !ScriptApi.IsExcluded(t, c)).Select(c => new Overload(c)).ToList();
            // Reflection does not list a struct's implicit constructor. A struct declaring only
            // V(float, float) gains V() in front, and one declaring none gains it too, since All
            // is true for an empty list.
            if (t.IsValueType && ctors.All(c => c.Parameters.Length > 0)) ctors.Insert(0, new Overload(t));
            if (ctors.Count > 0) Constructor = new MethodGroupCallable(ScriptName + ".new", ctors.ToArray(), null, 2);
        }
    }

    private void AddMethods(MethodInfo[] methods, Dictionary<string, MethodGroupCallable> into, bool isStatic)
    {
        // Overloads are gathered by name first, because a group takes its complete array when it
        // is created.
        var groups = new Dictionary<string, List<Overload>>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in methods)
        {
            // Drops property accessors and operators without a metamethod, such as op_Implicit,
            // but keeps event accessors so that scripts can call them.
            if (m.IsSpecialName && !IsEventAccessor(m) && !OperatorNames.ContainsKey(m.Name)) continue;
            if (ScriptApi.IsExcluded(Type, m)) continue;
            // A derived type's method hides a base method of the same signature.
            string key = m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
            // The first method with a given key wins, so hiding relies on derived methods being
            // listed before base ones.
            if (!seen.Add(key)) continue;
            if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<Overload>();
            list.Add(new Overload(m));
        }
        foreach (var (name, list) in groups)
        {
            if (isStatic && OperatorNames.TryGetValue(name, out var meta))
            {
                // Operators are filed under their metamethod name and kept out of the static
                // methods. Lua passes the operand of a unary minus twice, so __unm is limited to 1
                // argument where the others take 2.
                Operators[meta] = new MethodGroupCallable(ScriptName + "." + meta, list.ToArray(), null, 1, meta == "__unm" ? 1 : 2);
                continue;
            }
            into[name] = new MethodGroupCallable(ScriptName + (isStatic ? "." : ":") + name, list.ToArray(), isStatic ? null : Type, isStatic ? 1 : 2);
        }
    }

    /// <summary>
    /// The prefix alone proves nothing, so the rest of the name must be a public event of the
    /// declaring type: add_Changed counts only if an event Changed exists.
    /// </summary>
    private static bool IsEventAccessor(MethodInfo m) =>
        (m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal))
        && m.DeclaringType!.GetEvent(m.Name[(m.Name.IndexOf('_') + 1)..], BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static) is not null;
}
