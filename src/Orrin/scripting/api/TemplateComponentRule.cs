using System.Runtime.CompilerServices;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>Templates may build the components scripts may reach, besides the engine's marked ones:
/// anything else (the start-up driver, say) is refused, because templates arrive with content.</summary>
internal static class TemplateComponentRule
{
#pragma warning disable CA2255 // the rule must be in place before any template of this assembly's content is built
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => TemplateComponentTypes.SetHostRule(ScriptApi.IsVisible);
}
