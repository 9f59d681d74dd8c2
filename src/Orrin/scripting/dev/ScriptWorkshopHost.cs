using Orrin.Engine;

namespace Orrin;

/// <summary>The object the workshop scene's main script host sits on; it does nothing itself.</summary>
public sealed class ScriptWorkshopHost : SceneComponent { }
