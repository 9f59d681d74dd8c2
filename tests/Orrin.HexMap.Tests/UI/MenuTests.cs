/*
 * Tests the dialogs for saving, loading, deleting and creating maps, partly through their methods
 * and partly by clicking their widgets. Map files go to the test's own folder, and map bytes taken
 * before and after show whether a load touched the map. A finished action closes its dialog, while
 * a refused name or a damaged file leaves it open with a message. While a dialog is open the
 * camera is disabled, and closing it gives the camera back.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.UI;

public class SaveLoadMenuTests : EditorTest
{
    private SaveLoadMenu Menu => Panels.SaveLoadMenu!;

    /// <summary>
    /// Writes the current map straight to disk, bypassing the dialog. The folder is created first
    /// because it need not exist yet.
    /// </summary>
    private void WriteMap(string name)
    {
        Directory.CreateDirectory(MapFolder);
        HexMapFile.Save(Grid, Path.Combine(MapFolder, name + ".map"));
    }

    private void SaveAs(string name)
    {
        // True opens the dialog for saving and false for loading, and the same action button then
        // does either.
        Menu.Open(true);
        Menu.nameInput!.Text = name;
        Menu.ActionFromButton();
    }

    [Fact]
    public void TheListShowsTheMapsSortedAndRefreshesAfterDelete()
    {
        // The names are written out of order and in mixed case. An ordinal sort would put "Beta"
        // before "alpha", so the expected list shows that case is ignored.
        foreach (var name in new[] { "gamma", "alpha", "Beta" }) WriteMap(name);
        File.WriteAllText(Path.Combine(MapFolder, "notes.txt"), "not a map");

        Menu.Open(false);
        Assert.Equal(new[] { "alpha", "Beta", "gamma" }, Menu.ListedNames);
        Assert.Equal("Load Map", Menu.menuLabel!.Text);
        Assert.Equal("Load", Menu.actionButtonLabel!.Text);

        // Selecting puts the name into the field and Delete works from it, after which the field
        // is emptied.
        Menu.SelectItem("Beta");
        Menu.Delete();
        Assert.Equal(new[] { "alpha", "gamma" }, Menu.ListedNames);
        Assert.Equal("", Menu.nameInput!.Text);
        Assert.False(File.Exists(Path.Combine(MapFolder, "Beta.map")));
    }

    [Fact]
    public void ClickingAnEntryPutsItsNameIntoTheField()
    {
        WriteMap("first");
        WriteMap("second");
        Click(Panels.Load!);
        Engine.RunFrame();
        // Entries are sorted by name, so child 1 is "second".
        var second = Menu.listContent!.GetChild(1).SceneObject.GetComponent<SaveLoadItem>()!;
        Click(second);
        Assert.Equal("second", Menu.nameInput!.Text);
    }

    [Fact]
    public void SavingUnderAnExistingNameOverwritesIt()
    {
        SaveAs("same");
        byte[] first = File.ReadAllBytes(Path.Combine(MapFolder, "same.map"));
        // The map is changed between the two saves, otherwise equal files would not show whether
        // the second save wrote anything.
        Grid.GetCell(3, 3).Elevation = 4;
        SaveAs("same");
        byte[] second = File.ReadAllBytes(Path.Combine(MapFolder, "same.map"));
        Assert.NotEqual(first, second);
        Assert.False(Menu.SceneObject.ActiveSelf);
        // Exactly one file may remain, so overwriting must not leave a temporary or backup copy in
        // the folder.
        Assert.Single(Directory.GetFiles(MapFolder));
    }

    [Fact]
    public void LoadingANameWithoutAFileSaysSoClosesAndKeepsTheMap()
    {
        Grid.GetCell(2, 2).Elevation = 3;
        byte[] before = MapBytes();
        Menu.Open(false);
        Menu.nameInput!.Text = "nowhere";
        Menu.ActionFromButton();
        // The logged message contains the absolute path, so the expected text is built with
        // GetFullPath.
        Assert.Contains(Log, l => l.Kind == LogKind.Error && l.Message == "File does not exist " + Path.Combine(Path.GetFullPath(MapFolder), "nowhere.map"));
        Assert.False(Menu.SceneObject.ActiveSelf);
        Assert.Equal(before, MapBytes());
    }

    /// <summary>
    /// The cases are a step to the parent, a subfolder, a rooted path, a bare parent reference and
    /// a device name reserved on Windows. A rooted name matters because Path.Combine drops the
    /// folder in front of it.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/map")]
    [InlineData("/tmp/abs")]
    [InlineData("..")]
    [InlineData("CON")]
    public void ANameThatWouldLeaveTheFolderIsRefusedInTheDialog(string name)
    {
        SaveAs(name);
        Assert.True(Menu.SceneObject.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(Menu.messageLabel!.Text));
        // The folder may be missing altogether, but if it exists it must be empty.
        Assert.False(Directory.Exists(MapFolder) && Directory.EnumerateFileSystemEntries(MapFolder).Any());
        // From the maps folder, "../escape" would end up here, one level higher.
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.map")));
    }

    [Fact]
    public void AnEmptyNameDoesNothing()
    {
        // A real map is present so that a delete with an empty name would have something to
        // destroy.
        WriteMap("kept");
        Menu.Open(false);
        Menu.ActionFromButton();
        Menu.DeleteFromButton();
        Assert.True(Menu.SceneObject.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(MapFolder, "kept.map")));
    }

    [Fact]
    public void ADamagedFileIsShownInTheDialogWhichStaysOpen()
    {
        Directory.CreateDirectory(MapFolder);
        // Six bytes are too few for a whole map, so reading fails partway, and the comparison
        // below shows that the current map was not altered.
        File.WriteAllBytes(Path.Combine(MapFolder, "broken.map"), new byte[] { 5, 0, 0, 0, 20, 0 });
        byte[] before = MapBytes();
        Menu.Open(false);
        Menu.nameInput!.Text = "broken";
        Menu.ActionFromButton();
        Assert.True(Menu.SceneObject.ActiveSelf);
        Assert.Contains("could not be loaded", Menu.messageLabel!.Text);
        Assert.Equal(before, MapBytes());
    }

    [Fact]
    public void TheOpenDialogLocksTheCameraAndCoversTheMap()
    {
        Click(Panels.Save!);
        Assert.True(Menu.SceneObject.ActiveSelf);
        Assert.False(Scene.CameraRig.Enabled);
        // A terrain is selected so that the drag would paint if the dialog let the pointer through
        // to the map.
        Editor.SetTerrainTypeIndex(4);
        HexCell cell = Grid.GetCell(10, 7);
        Drag(cell);
        Assert.NotEqual(4, cell.TerrainTypeIndex);

        Click(Panels.SaveLoadCancel!);
        Assert.False(Menu.SceneObject.ActiveSelf);
        Assert.True(Scene.CameraRig.Enabled);
    }
}

public class NewMapMenuTests : EditorTest
{
    private NewMapMenu Menu => Panels.NewMapMenu!;

    [Fact]
    public void ASmallEmptyWrappingMap()
    {
        // The new map has the same 20 by 15 size as the old one, so this raised cell and the
        // wrapping flag are what show that it was replaced.
        Grid.GetCell(1, 1).Elevation = 5;
        Menu.Open();
        Assert.False(Scene.CameraRig.Enabled);
        Menu.ToggleMapGeneration(false);
        Menu.ToggleWrapping(true);
        Menu.CreateSmallMap();

        Assert.Equal((20, 15, true), (Grid.cellCountX, Grid.cellCountZ, Grid.wrapping));
        Assert.All(AllCells, c => Assert.Equal(0, c.Elevation));
        Assert.False(Menu.SceneObject.ActiveSelf);
        Assert.True(Scene.CameraRig.Enabled);
    }

    [Fact]
    public void TheDialogsButtonsGenerateAMediumMap()
    {
        Click(Panels.NewMap!);
        // Wrapping is on when the dialog first opens, so one click turns it off.
        Click(Panels.Wrap!);
        Assert.False(Menu.Wrapping);
        Click(Panels.Medium!);
        Assert.Equal((40, 30, false), (Grid.cellCountX, Grid.cellCountZ, Grid.wrapping));
        // One raised or flooded cell is enough, since an empty map is flat and dry.
        Assert.Contains(AllCells, c => c.Elevation != 0 || c.IsUnderwater); // generated, not flat
        Assert.False(Menu.SceneObject.ActiveSelf);
    }
}
