using Orrin.Engine;

namespace Orrin;

/// <summary>Lets scripts ask whether an engine object reference is gone.</summary>
public static class SceneObjectExtention
{
    /// <summary>True for none and for an engine object that has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;
}
