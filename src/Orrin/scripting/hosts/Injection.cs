using Orrin.Engine;

namespace Orrin;

/// <summary>A scene object handed to a <see cref="LuaBehaviour"/>'s script under a field name.</summary>
[Serializable]
public sealed class Injection
{
    public string name = "";
    public SceneObject? value;
}
