/*
 * Builds one text of Lua language-server annotations by walking the script-visible type lists and
 * reflecting over each type's members. The globals come first, then the namespace tables under CS,
 * then each type in ordinal name order, so equal lists give equal text. A type is written as its
 * object class, its class table under CS, or both, with enums and delegates taking shorter forms.
 * FunctionType and LuaType turn signatures and native types into annotation text and call each
 * other for delegates, while one Annotator per run adds summaries and nil marks. All writers
 * append to the same StringBuilder, so their call order is the order of the output.
 */
using System.Collections;
using System.Reflection;
using System.Text;

namespace Orrin.DevTools.LuaDefs;

/// <summary>
/// Writes annotations for the Lua language server from the script-visible lists: one class per
/// type for its objects (named by its script name), one class per type for its class table under
/// <c>CS</c> (static members, constructors), the namespace tables, and the host's globals.
/// </summary>
public static class LuaDefinitions
{
    /// <summary>
    /// ParamName looks names up here. The comparison is case-sensitive as in Lua, so "end" is a
    /// keyword and "End" is not.
    /// </summary>
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    public static string Generate()
    {
        var sb = new StringBuilder();
        // One annotator serves the whole run, so its doc comments and nullability context are set
        // up once and handed down to every writer that needs them.
        var docs = new Annotator(new DocComments(), new NullabilityInfoContext());
        sb.AppendLine("---@meta");
        sb.AppendLine("-- Lua language-server definitions of the script-visible native API, written by");
        sb.AppendLine("-- \"orrin-tools luadefs\" from the lists the bridge reads. Regenerate instead of editing.");
        sb.AppendLine();
        WriteGlobals(sb);
        WriteNamespaces(sb);
        // Ordinal sorting keeps the output independent of the dictionary's order and of the
        // machine's culture.
        foreach (var (name, type) in ScriptApi.Types.OrderBy(t => t.Key, StringComparer.Ordinal))
            WriteType(sb, ScriptApi.SurfaceOf(type), docs);
        return sb.ToString();
    }

    /// <summary>
    /// These names are plain Lua globals rather than members of CS, so the type lists do not supply
    /// them and they are spelled out here. A global that scripts should see completed needs an
    /// entry in this method.
    /// </summary>
    private static void WriteGlobals(StringBuilder sb)
    {
        sb.AppendLine("---The main script host's scene object.");
        sb.AppendLine($"---@type {ScriptApi.ScriptNameOf(typeof(Orrin.Engine.SceneObject))}");
        sb.AppendLine("__Main = nil");
        foreach (var (name, type) in new[] { ("__IsEditor", "boolean"), ("__PlatformType", "string"), ("__Channel", "string"), ("__LoginChannel", "string"), ("__SubChannel", "string") })
        {
            sb.AppendLine($"---@type {type}");
            sb.AppendLine($"{name} = nil");
        }
        // The timer globals every environment has (ScriptTimers).
        string timer = ScriptApi.ScriptNameOf(typeof(ScriptTimer))!, owner = ScriptApi.ScriptNameOf(typeof(Orrin.Engine.EngineObject))!;
        // Both timer functions share one signature and differ only in name and description, so
        // they are written from one template. The owner is marked optional and the result is the
        // script name of ScriptTimer.
        foreach (var (name, text) in new[] { ("after", "Calls fn once, seconds of game time from now; ends unfired with its owner."), ("every", "Calls fn every seconds of game time; ends with its owner.") })
        {
            sb.AppendLine("---" + text);
            sb.AppendLine("---@param seconds number");
            sb.AppendLine("---@param fn fun()");
            sb.AppendLine($"---@param owner? {owner}");
            sb.AppendLine($"---@return {timer}");
            sb.AppendLine($"function {name}(seconds, fn, owner) end");
        }
        sb.AppendLine();
    }

    /// <summary>
    /// Derives the namespace tree from the dotted type names alone. "A.B.C" records A under the
    /// root, B under "A" and C under "A.B"; sorted sets drop the duplicates that types of one
    /// namespace produce and keep the order stable.
    /// </summary>
    private static void WriteNamespaces(StringBuilder sb)
    {
        var children = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var name in ScriptApi.Types.Keys)
        {
            var parts = name.Split('.');
            for (int i = 0; i < parts.Length; i++)
            {
                // At i = 0 nothing is taken, so the parent is the empty string, which stands for
                // CS itself.
                string parent = string.Join('.', parts.Take(i));
                if (!children.TryGetValue(parent, out var set)) children[parent] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(parts[i]);
            }
        }
        foreach (var (ns, members) in children)
        {
            // A type with nested types also turns up as a parent. Writing it here as well would
            // declare its CS class twice; WriteClassTable lists its nested types instead.
            if (ns.Length > 0 && ScriptApi.Types.ContainsKey(ns)) continue; // a type, written with its class table
            string cls = ns.Length == 0 ? "CS" : "CS." + ns;
            sb.AppendLine($"---@class {cls}");
            foreach (var m in members)
            {
                // A root member has no prefix to join, which avoids a leading dot: "A" under the
                // root becomes CS.A, and "B" under "A" becomes CS.A.B.
                string full = ns.Length == 0 ? m : ns + "." + m;
                sb.AppendLine($"---@field {m} CS.{full}");
            }
            // Only the root is assigned a table. The other namespaces are reached through the
            // field types that start from it.
            if (ns.Length == 0) sb.AppendLine("CS = {}");
            sb.AppendLine();
        }
    }

    /// <summary>
    /// Picks the form by kind: an enum or a delegate returns early with an alias and a CS class,
    /// and everything else goes through the object class and the class table.
    /// </summary>
    private static void WriteType(StringBuilder sb, ScriptTypeSurface s, Annotator docs)
    {
        string name = s.ScriptName;
        // The summary has to come straight before the annotation it describes, so it is written
        // ahead of the branch that chooses that annotation.
        docs.WriteSummary(sb, s.Type);
        if (s.Type.IsEnum)
        {
            // Parameters take a member's name as well as its number.
            sb.AppendLine($"---@alias {name} integer{string.Concat(s.EnumValues.Select(v => $"|'{v.Name}'"))}");
            sb.AppendLine();
            sb.AppendLine($"---@class CS.{name}");
            foreach (var (value, number) in s.EnumValues)
                sb.AppendLine($"---@field {value} integer {number}{docs.Describe(s.Type.GetField(value))}");
            sb.AppendLine();
            return;
        }
        if (s.IsCallable)
        {
            // A delegate's shape is the signature of its Invoke method. No annotator is passed, so
            // nullable references inside the shape get no "?".
            sb.AppendLine($"---@alias {name} {FunctionType(s.Type.GetMethod("Invoke")!, null)}");
            sb.AppendLine();
            // The delegate type's own table under CS (its namespace names it).
            sb.AppendLine($"---@class CS.{name}");
            sb.AppendLine();
            return;
        }

        // Reflection shows a C# static class as both abstract and sealed, a pair no ordinary class
        // can have.
        if (!(s.Type.IsAbstract && s.Type.IsSealed))
        {
            WriteObjectClass(sb, s, docs); // a static class has no objects
            // The object class block has ended by now, so the summary is repeated to describe the
            // class table that follows.
            docs.WriteSummary(sb, s.Type);
        }
        WriteClassTable(sb, s, docs);
    }

    /// <summary>The objects of a type: fields, methods (called with ':'), operators, integer keys.</summary>
    private static void WriteObjectClass(StringBuilder sb, ScriptTypeSurface s, Annotator docs)
    {
        string name = s.ScriptName;
        // Base types hidden from scripts are skipped: if C derives from a hidden H and H from a
        // visible B, C is declared as inheriting B. When the search ends at object, or there is no
        // base as with an interface, no parent is written.
        var baseType = s.Type.BaseType is { } bt ? ScriptApi.NearestVisible(bt) : null;
        string inherits = baseType is not null && baseType != typeof(object) ? " : " + ScriptApi.ScriptNameOf(baseType) : "";
        sb.AppendLine($"---@class {name}{inherits}");
        foreach (var v in s.Values) WriteValue(sb, v, docs);
        var generic = new List<(string Method, IReadOnlyList<MethodBase> Overloads)>();
        foreach (var (method, overloads) in s.Methods)
        {
            // One type-generic overload moves the method's whole overload set to
            // WriteGenericMethods, so the name is declared in one place only. Other methods become
            // a field whose type joins the overloads with " | ". The object's class name is passed
            // as self, which makes them callable with ':'.
            if (overloads.Any(IsTypeGeneric)) generic.Add((method, overloads));
            else sb.AppendLine($"---@field {method} {string.Join(" | ", overloads.Select(o => FunctionType(o, name, null, docs)))}{docs.Describe(overloads)}");
        }
        foreach (var (meta, overloads) in s.Operators)
            foreach (var o in overloads) WriteOperator(sb, meta, (MethodInfo)o, s.Type);
        if (s.IndexedElement is not null) sb.AppendLine($"---@field [integer] {LuaType(s.IndexedElement)} 0-based");
        if (generic.Count > 0) WriteGenericMethods(sb, name, name.Replace('.', '_'), ":", generic, docs);
        sb.AppendLine();
    }

    private static void WriteValue(StringBuilder sb, ScriptValueMember v, Annotator docs)
    {
        string summary = docs.Describe(v.Member);
        // The summary already starts with a space, so the full stop is added only when one
        // follows: " read-only. Text" against a bare " read-only".
        string access = v.CanWrite ? "" : " read-only" + (summary.Length > 0 ? "." : "");
        sb.AppendLine($"---@field {v.Name} {docs.ValueType(v)}{access}{summary}");
    }

    /// <summary>The type's table under CS: static members (called with '.') and constructors (calling the table).</summary>
    private static void WriteClassTable(StringBuilder sb, ScriptTypeSurface s, Annotator docs)
    {
        string name = s.ScriptName;
        // The class table inherits its objects' class, so a generic lookup given the table
        // (go:GetComponent(CS.Orrin.Engine.Camera)) is typed with the objects' members.
        bool hasObjects = !(s.Type.IsAbstract && s.Type.IsSealed);
        // A static class has no object class to inherit from, so its table stands alone.
        sb.AppendLine($"---@class CS.{name}{(hasObjects ? " : " + name : "")}");
        foreach (var v in s.StaticValues) WriteValue(sb, v, docs);
        var generic = new List<(string Method, IReadOnlyList<MethodBase> Overloads)>();
        foreach (var (method, overloads) in s.StaticMethods)
        {
            // Same split as for instance methods, but self is null, so the signatures have no self
            // parameter and are called with '.'.
            if (overloads.Any(IsTypeGeneric)) generic.Add((method, overloads));
            else sb.AppendLine($"---@field {method} {string.Join(" | ", overloads.Select(o => FunctionType(o, null, null, docs)))}{docs.Describe(overloads)}");
        }
        // Nested types hang off the enclosing type's table, which takes the place of the namespace
        // entry that WriteNamespaces leaves out.
        foreach (var nested in ScriptApi.NestedTypes(name)) sb.AppendLine($"---@field {nested.Name} CS.{name}.{nested.Name}");
        if (s.HasDefaultConstructor) sb.AppendLine($"---@overload fun(): {name}");
        // Passing the type's name as the constructed result gives the overload a return type,
        // which a constructor's reflection data does not have.
        foreach (var c in s.Constructors) sb.AppendLine($"---@overload {FunctionType(c, null, name, docs)}");
        // The "CS_" prefix keeps this local apart from the one for the type's objects: A.B uses
        // A_B for objects and CS_A_B for its table.
        if (generic.Count > 0) WriteGenericMethods(sb, null, "CS_" + name.Replace('.', '_'), ".", generic, docs);
        sb.AppendLine();
    }

    /// <summary>A method that takes a type's table and returns an object of that type (AddComponent, GetComponent).</summary>
    private static bool IsTypeGeneric(MethodBase m) =>
        m is MethodInfo mi && mi.ReturnType != typeof(void) && !mi.ReturnType.IsValueType && mi.ReturnType != typeof(string)
        && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(Type);

    /// <summary>The element of a type-generic method's list result (FindObjectsOfType), or none for a single result.</summary>
    private static Type? GenericListElement(MethodInfo m) =>
        m.ReturnType != typeof(string) && ListElement(m.ReturnType) is { IsValueType: false } element ? element : null;

    /// <summary>The language server's generic form: declared functions with @generic, the other overloads as @overload.</summary>
    /// <param name="self">The objects' class for instance methods (called with ':'), none for static ones ('.').</param>
    private static void WriteGenericMethods(StringBuilder sb, string? self, string local, string call,
        List<(string Method, IReadOnlyList<MethodBase> Overloads)> methods, Annotator docs)
    {
        sb.AppendLine($"local {local} = {{}}");
        foreach (var (method, overloads) in methods)
        {
            // Callers list a method only if an overload passed IsTypeGeneric, so First finds one,
            // and that test accepts only a MethodInfo, so the cast holds.
            var typed = (MethodInfo)overloads.First(IsTypeGeneric);
            sb.AppendLine();
            docs.WriteSummary(sb, typed);
            Type? element = GenericListElement(typed);
            // T is bounded by what the method returns, or by the element when it returns a list. A
            // method returning a list of Component therefore gets T : Component, not a bound on
            // the list.
            sb.AppendLine($"---@generic T : {LuaType(element ?? typed.ReturnType)}");
            sb.AppendLine($"---@param {ParamName(typed.GetParameters()[0].Name)} T the type's table, e.g. CS.Orrin.Engine.Camera");
            // A list result is described by its count and integer index, with T as the element, so
            // indexing it yields the type the caller asked for.
            if (element is not null) sb.AppendLine("---@return { Count: integer, [integer]: T }");
            else sb.AppendLine(docs.IsNullableReturn(typed) ? "---@return T?" : "---@return T");
            // Only the first type-generic overload becomes the declared function; the rest are
            // attached to it as ordinary signatures.
            foreach (var other in overloads.Where(o => o != typed)) sb.AppendLine($"---@overload {FunctionType(other, self, null, docs)}");
            sb.AppendLine($"function {local}{call}{method}({ParamName(typed.GetParameters()[0].Name)}) end");
        }
    }

    /// <summary>
    /// The class holding the annotation is the left operand, so only the right operand's type is
    /// written. An operator taking (owner, number) is listed, while (number, owner) is left out
    /// because its left side is not the owner.
    /// </summary>
    private static void WriteOperator(StringBuilder sb, string meta, MethodInfo op, Type owner)
    {
        var ps = op.GetParameters();
        string result = LuaType(op.ReturnType);
        // Drops the two leading underscores of the metamethod name, so "__add" becomes "add".
        string kind = meta[2..];
        if (kind == "unm") sb.AppendLine($"---@operator unm: {result}");
        else if (ps.Length == 2 && ps[0].ParameterType == owner) sb.AppendLine($"---@operator {kind}({LuaType(ps[1].ParameterType)}): {result}");
    }

    /// <summary>"fun(self: T, a: string, b?: integer): R" for a method; constructors return <paramref name="constructs"/>.</summary>
    private static string FunctionType(MethodBase m, string? self, string? constructs = null, Annotator? docs = null)
    {
        var parts = new List<string>();
        if (self is not null) parts.Add("self: " + self);
        foreach (var p in m.GetParameters())
        {
            // A C# params array becomes Lua varargs, typed by its element: params int[] gives
            // "...: integer". It has no name and needs no optional mark.
            if (p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                parts.Add("...: " + LuaType(p.ParameterType.GetElementType()!));
                continue;
            }
            string optional = p.HasDefaultValue || p.IsOptional ? "?" : "";
            // A "?" after the name already permits nil, so a nullable reference type is marked
            // only when the parameter is required: "b?: string" when optional, "b: string?" when
            // not.
            parts.Add($"{ParamName(p.Name)}{optional}: {LuaType(p.ParameterType)}{(docs?.IsNullable(p) == true && optional.Length == 0 ? "?" : "")}");
        }
        // A constructor is not a MethodInfo, so without a constructs name it would count as
        // returning nothing.
        string returns = constructs ?? Returns(m is MethodInfo mi ? mi.ReturnType : typeof(void));
        // The mark is never put after a tuple's list of results, since IsNullableReturn is false
        // for value types.
        if (constructs is null && docs is not null && m is MethodInfo ret && docs.IsNullableReturn(ret)) returns += "?";
        return $"fun({string.Join(", ", parts)}){(returns.Length > 0 ? ": " + returns : "")}";
    }

    private static string Returns(Type t)
    {
        // Empty rather than "nil", so that FunctionType leaves out the colon and the return type
        // altogether.
        if (t == typeof(void)) return "";
        // A value tuple is written as several Lua results: (int, string) becomes "integer,
        // string". The full name is matched by its start because the number of type arguments and
        // the arguments themselves follow it.
        if (t.IsValueType && t.IsGenericType && t.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
            return string.Join(", ", t.GetGenericArguments().Select(LuaType));
        return LuaType(t);
    }

    /// <summary>The element of a list type the bridge shows as a 0-based list (Count and [i]).</summary>
    private static Type? ListElement(Type t)
    {
        // GetInterfaces does not include the type itself, so an interface such as IReadOnlyList<T>
        // is put in front of its own interfaces. Arrays match too, as they implement IList<T> for
        // their element.
        var list = (t.IsInterface && t.IsGenericType ? new[] { t } : Array.Empty<Type>()).Concat(t.GetInterfaces())
            .FirstOrDefault(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) || i.GetGenericTypeDefinition() == typeof(IList<>)));
        return list?.GetGenericArguments()[0];
    }

    /// <summary>Hover descriptions from the doc comments, and which values may be nil.</summary>
    private sealed class Annotator(DocComments comments, NullabilityInfoContext nullability)
    {
        /// <summary>" summary" to end an annotation line with, or "".</summary>
        public string Describe(MemberInfo? member) =>
            member is not null && comments.SummaryOf(member) is { } text ? " " + text : "";

        /// <summary>The first overload's summary that exists.</summary>
        public string Describe(IReadOnlyList<MethodBase> overloads)
        {
            // Overloads share one annotation line, so the first one with a documented summary
            // speaks for the whole set.
            foreach (var o in overloads)
                if (comments.SummaryOf(o) is { } text) return " " + text;
            return "";
        }

        /// <summary>A description line above a class or a function.</summary>
        public void WriteSummary(StringBuilder sb, MemberInfo member)
        {
            if (comments.SummaryOf(member) is { } text) sb.AppendLine("---" + text);
        }

        public string ValueType(ScriptValueMember v)
        {
            string type = LuaType(v.Type);
            // Nullable references are not part of the runtime type and must be read from the
            // member's metadata. A member that is neither a property nor a field keeps its plain
            // type.
            NullabilityInfo? info = v.Member switch
            {
                PropertyInfo p => nullability.Create(p),
                FieldInfo f => nullability.Create(f),
                _ => null,
            };
            return info is not null && Nil(v.Type, info.ReadState) ? type + "?" : type;
        }

        /// <summary>
        /// A return value is read by the script, hence the read state.
        /// </summary>
        public bool IsNullableReturn(MethodInfo m) => Nil(m.ReturnType, nullability.Create(m.ReturnParameter).ReadState);

        /// <summary>
        /// A parameter is filled by the script, so what counts is whether null may be written to
        /// it.
        /// </summary>
        public bool IsNullable(ParameterInfo p) => Nil(p.ParameterType, nullability.Create(p).WriteState);

        // Delegates stay plain function types; value types carry their own Nullable<T>.
        private static bool Nil(Type t, NullabilityState state) =>
            state == NullabilityState.Nullable && !t.IsValueType && !typeof(Delegate).IsAssignableFrom(t);
    }

    /// <summary>
    /// A parameter called "end" becomes "end_", which keeps the generated function declarations
    /// parsable; a missing name becomes "arg".
    /// </summary>
    private static string ParamName(string? name) => string.IsNullOrEmpty(name) ? "arg" : Keywords.Contains(name) ? name + "_" : name;

    /// <summary>The annotation type of a native type as it crosses the bridge.</summary>
    public static string LuaType(Type t)
    {
        if (t == typeof(void)) return "nil";
        // Unwrapped before the other tests so that the inner type is mapped by the same rules:
        // int? gives "integer?".
        if (Nullable.GetUnderlyingType(t) is { } inner) return LuaType(inner) + "?";
        // Has to precede the type code switch, which reports an enum as its underlying integer and
        // would lose its script name. Enums without a script name fall back to "integer".
        if (t.IsEnum) return ScriptApi.ScriptNameOf(t) ?? "integer";
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return "boolean";
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64: return "integer";
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal: return "number";
            case TypeCode.String: case TypeCode.Char: return "string";
        }
        // Tested ahead of the general array case, which would otherwise give "integer[]".
        if (t == typeof(byte[])) return "string";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(Type)) return "table";
        if (t == typeof(IEnumerator)) return "function|thread";
        // A delegate is written out as its function shape even where an alias for it exists, since
        // this comes before the script name lookup. Delegate itself declares no Invoke and falls
        // through to the later cases.
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke) return FunctionType(invoke, null);
        if (ScriptApi.ScriptNameOf(t) is { } visible) return visible;
        // Must come before the list test, because arrays also implement the list interfaces and
        // would be described with a Count.
        if (t.IsArray) return LuaType(t.GetElementType()!) + "[]";
        if (ListElement(t) is { } element) return $"{{ Count: integer, [integer]: {LuaType(element)} }}";
        // A type without its own name is shown as its closest visible base, or as "any" if that is
        // only object.
        var nearest = ScriptApi.NearestVisible(t);
        return nearest == typeof(object) ? "any" : ScriptApi.ScriptNameOf(nearest)!;
    }
}
