namespace Orrin.Engine.Content;

/// <summary>The UI packages one engine's UI toolkit has added, by name.</summary>
public sealed class UIPackageRegistry
{
    private readonly Dictionary<string, UIPackage> _added = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, UIPackage> Added => _added;

    internal bool TryGet(string name, out UIPackage package) => _added.TryGetValue(name, out package!);
    internal void Add(UIPackage package) => _added[package.Name] = package;
    internal bool Remove(string name) => _added.Remove(name);
}
