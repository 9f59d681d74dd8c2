using System.Reflection;

namespace Orrin.Engine.Content;

/// <summary>
/// Which component types a template may build: those marked <see cref="TemplateComponentAttribute"/>,
/// and those a host layer adds by rule (the framework adds its script-visible components). The rule
/// is a pure function of the type, set once when the host's assembly loads.
/// </summary>
public static class TemplateComponentTypes
{
    private static volatile Func<Type, bool>? s_hostRule;

    /// <summary>Adds the host's rule; a second call replaces it.</summary>
    public static void SetHostRule(Func<Type, bool> rule) => s_hostRule = rule ?? throw new ArgumentNullException(nameof(rule));

    public static bool IsAllowed(Type type) =>
        type.GetCustomAttribute<TemplateComponentAttribute>(inherit: false) is not null || s_hostRule?.Invoke(type) == true;
}
