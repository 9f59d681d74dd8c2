using Orrin.Client.Scenes;
using Orrin.Engine;

namespace Orrin.Client;

/// <summary>One scene the client can open by name.</summary>
public sealed record SceneEntry(string Name, string Description, Action<Scene> Build);
