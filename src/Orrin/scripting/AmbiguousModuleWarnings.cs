using Orrin.Engine;

namespace Orrin;

/// <summary>Warns once per module name that several scripts of the archive answer to (content the
/// content tool did not build; it refuses such archives). One per engine.</summary>
internal sealed class AmbiguousModuleWarnings
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public void WarnOnce(string module, IReadOnlyList<string> candidates, string chosen)
    {
        if (!_warned.Add(module)) return;
        EngineLog.Warning($"Module '{module}' is ambiguous: {string.Join(", ", candidates)} all answer to it; loading {chosen}. Give the scripts different file names.");
    }
}
