/*
 * Holds the one table that ties a scene's name to its description and build method. ClientApp
 * prints it for the scene list, checks the requested name with Find, and calls RegisterAll before
 * loading, so a new entry here reaches all three.
 */
using Orrin.Client.Scenes;
using Orrin.Engine;

namespace Orrin.Client;

/// <summary>Every scene the client knows. New scenes are added here.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<SceneEntry> All { get; } = new[]
    {
        new SceneEntry(StartScene.Name, "start-up: loading screen, content update, then the game's scripts", StartScene.Build),
        new SceneEntry(UiGalleryScene.Name, "every UI widget, for screenshots and trying them by hand", UiGalleryScene.Build),
        new SceneEntry(ScriptWorkshopScene.Name, "development: the script error overlay and the console (needs --development true)", ScriptWorkshopScene.Build),
        new SceneEntry(HexEditorSceneEntry.Name, "map editor and game UI: brush panels, new map and save/load dialogs, units and paths", HexEditorSceneEntry.Build),
        new SceneEntry(HexMapScene.Name, "the hex map: a 20×15 showcase (or --map FILE), map camera, overview (click to jump), labels (L), grid (G), edit mode (M)", HexMapScene.Build),
        new SceneEntry(Render3dScene.Name, "3D: lit meshes, textures, keywords, a blit, 10,000 instanced cubes, a world label, ray picking", Render3dScene.Build),
    };

    /// <summary>
    /// Exact, case-sensitive match: "hexmap" is found, "HexMap" gives null. The first match wins,
    /// so names must stay unique.
    /// </summary>
    public static SceneEntry? Find(string name) => All.FirstOrDefault(e => e.Name == name);

    public static void RegisterAll(SceneManager scenes)
    {
        foreach (var e in All) scenes.Register(e.Name, e.Build);
    }
}
