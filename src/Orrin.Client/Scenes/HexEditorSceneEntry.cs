using Orrin.Engine;

namespace Orrin.Client.Scenes;

/// <summary>The map editor and game UI over a 20 × 15 map (the map shows once chunks draw).</summary>
public static class HexEditorSceneEntry
{
    public const string Name = "hexeditor";

    public static void Build(Scene scene) => HexEditorSetup.Build();
}
