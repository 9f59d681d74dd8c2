namespace Orrin.Engine;

/// <summary>A loaded scene: a name and the objects created while it was active.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public override string ToString() => Name;
}
