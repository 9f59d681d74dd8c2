/*
 * Toggles only store choices; a size button then builds the map with them, through the generator
 * or the grid, and closes the dialog, which unlocks the camera that opening it locked.
 */
using Orrin.Engine;

namespace Orrin;

/// <summary>The new-map dialog: an empty or generated map of three sizes, wrapping or not.</summary>
public sealed class NewMapMenu : SceneComponent
{
    // Configured on the scene.
    public HexGrid? hexGrid;
    public HexMapGenerator? mapGenerator;

    private bool generateMaps = true;
    private bool wrapping = true;

    public bool GenerateMaps => generateMaps;
    public bool Wrapping => wrapping;

    public void ToggleMapGeneration(bool toggle) => generateMaps = toggle;
    public void ToggleWrapping(bool toggle) => wrapping = toggle;

    public void Open()
    {
        SceneObject.SetActive(true);
        HexMapCamera.Locked = true;
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        HexMapCamera.Locked = false;
    }

    /// <summary>
    /// Each size doubles both sides of the last, so the area quadruples: 300, 1200, 4800.
    /// </summary>
    public void CreateSmallMap() => CreateMap(20, 15);
    public void CreateMediumMap() => CreateMap(40, 30);
    public void CreateLargeMap() => CreateMap(80, 60);

    private void CreateMap(int x, int z)
    {
        // Without a generator, the generate choice falls back to the grid's own map.
        if (generateMaps && mapGenerator is not null) mapGenerator.GenerateMap(x, z, wrapping);
        else hexGrid?.CreateMap(x, z, wrapping);
        HexMapCamera.ValidatePosition();
        Close();
    }
}
