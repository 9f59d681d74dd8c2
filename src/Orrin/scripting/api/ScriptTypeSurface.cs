/*
 * Flattens a type's binding into a read-only record of reflection members. ScriptApi.SurfaceOf
 * rejects types that are not visible, then hands the TypeBinding to From, which copies each part
 * of it. Methods, operators and values are taken in ordinal name order, not in the binding's own.
 */
using System.Reflection;

namespace Orrin;

/// <summary>
/// What scripts can do with one visible type, exactly as the bridge binds it: for documentation
/// and the Lua language server's definitions.
/// </summary>
public sealed record ScriptTypeSurface(
    Type Type,
    string ScriptName,
    IReadOnlyDictionary<string, IReadOnlyList<MethodBase>> Methods,
    IReadOnlyDictionary<string, IReadOnlyList<MethodBase>> StaticMethods,
    IReadOnlyList<ScriptValueMember> Values,
    IReadOnlyList<ScriptValueMember> StaticValues,
    IReadOnlyList<MethodBase> Constructors,
    bool HasDefaultConstructor,
    IReadOnlyDictionary<string, IReadOnlyList<MethodBase>> Operators,
    IReadOnlyList<(string Name, long Value)> EnumValues,
    Type? IndexedElement,
    bool IsCallable)
{
    internal static ScriptTypeSurface From(TypeBinding b)
    {
        // Overloads with a null Member have no reflection member to list, so they drop out; a
        // group made only of those keeps its name with an empty list.
        static IReadOnlyDictionary<string, IReadOnlyList<MethodBase>> Groups(Dictionary<string, MethodGroupCallable> groups) =>
            groups.OrderBy(g => g.Key, StringComparer.Ordinal).ToDictionary(g => g.Key,
                g => (IReadOnlyList<MethodBase>)g.Value.Overloads.Where(o => o.Member is not null).Select(o => o.Member!).ToList(), StringComparer.Ordinal);

        // Walks the getters, so a name with only a setter is not listed; a setter under the same
        // name makes CanWrite true.
        static List<ScriptValueMember> Values(Dictionary<string, GetterCallable> getters, Dictionary<string, SetterCallable> setters) =>
            getters.OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => new ScriptValueMember(g.Key, g.Value.Member switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => typeof(object) },
                    setters.ContainsKey(g.Key), g.Value.Member))
                .ToList();

        // A constructor overload without a Member counts as the default constructor: it sets
        // HasDefaultConstructor and stays out of Constructors. With no Constructor at all, the
        // list is empty and the flag false.
        var ctors = b.Constructor?.Overloads ?? Array.Empty<Overload>();
        return new ScriptTypeSurface(
            b.Type, b.ScriptName,
            b.CallMeta is null ? Groups(b.Methods) : new Dictionary<string, IReadOnlyList<MethodBase>>(),
            Groups(b.StaticMethods),
            Values(b.Getters, b.Setters),
            Values(b.StaticGetters, b.StaticSetters),
            ctors.Where(o => o.Member is not null).Select(o => o.Member!).ToList(),
            ctors.Any(o => o.Member is null),
            Groups(b.Operators),
            b.EnumValues,
            b.IndexGet?.ElementType,
            b.CallMeta is not null);
    }
}
