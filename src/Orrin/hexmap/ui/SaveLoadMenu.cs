using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The save/load dialog: lists the maps of the data folder (sorted), saves under the typed name,
/// loads or deletes the named map. A name that would leave the data folder is refused with a
/// message in the dialog; read and write failures show there too and keep the dialog open.
/// </summary>
public sealed class SaveLoadMenu : SceneComponent
{
    public const int mapFileVersion = HexMapFile.mapFileVersion;

    // Configured on the scene.
    public UIText? menuLabel;
    public UIText? actionButtonLabel;
    public UIInputField? nameInput;
    public Transform? listContent;
    public SaveLoadItem? itemPrefab;
    public HexGrid? hexGrid;
    /// <summary>Where the dialog tells the player what went wrong.</summary>
    public UIText? messageLabel;

    private bool saveMode;

    public bool SaveMode => saveMode;

    /// <summary>The names of the listed maps, in list order.</summary>
    public IEnumerable<string> ListedNames
    {
        get
        {
            if (listContent is null) yield break;
            for (int i = 0; i < listContent.ChildCount; i++)
            {
                var item = listContent.GetChild(i).SceneObject.GetComponent<SaveLoadItem>();
                if (item is not null && !item.IsDestroyed && !item.SceneObject.IsDestroyed) yield return item.MapName;
            }
        }
    }

    public void Open(bool saveMode)
    {
        this.saveMode = saveMode;
        if (menuLabel is not null) menuLabel.Text = saveMode ? "Save Map" : "Load Map";
        if (actionButtonLabel is not null) actionButtonLabel.Text = saveMode ? "Save" : "Load";
        ShowMessage("");
        FillList();
        SceneObject.SetActive(true);
        HexMapCamera.Locked = true;
        // The name is what the player types next.
        if (nameInput is not null && nameInput.IsActiveAndEnabled) nameInput.Focus();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        HexMapCamera.Locked = false;
    }

    public void FillList()
    {
        if (listContent is null) return;
        for (int i = listContent.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = listContent.GetChild(i).SceneObject;
            // Detached at once so the new list is complete this frame; destroyed at the frame's end.
            child.Transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
        if (itemPrefab is null) return;
        foreach (string name in MapFiles.ListNames())
        {
            SaveLoadItem item = ObjectCloner.Instantiate(itemPrefab);
            item.menu = this;
            item.MapName = name;
            item.Transform.SetParent(listContent, false);
            item.SceneObject.SetActive(true);
            if (item.GetComponent<UIButton>() is { } button) button.Clicked += item.Select;
        }
    }

    public void SelectItem(string name)
    {
        if (nameInput is not null) nameInput.Text = name;
    }

    /// <summary>The file of the typed name; none when the name is empty or refused (the dialog then says why).</summary>
    public string? GetSelectedPath()
    {
        string name = nameInput?.Text ?? "";
        if (name.Length == 0) return null;
        if (!MapFiles.IsValidName(name, out string? problem))
        {
            ShowMessage(problem!);
            return null;
        }
        try
        {
            return MapFiles.PathFor(name);
        }
        catch (ArgumentException ex)
        {
            ShowMessage(ex.Message);
            return null;
        }
    }

    /// <summary>Saves or loads the named map, then closes. A read or write failure propagates and the dialog stays open.</summary>
    public void Action()
    {
        string? path = GetSelectedPath();
        if (path is null) return;
        if (saveMode) Save(path);
        else Load(path);
        Close();
    }

    /// <summary>The action button: like <see cref="Action"/>, with a failure shown in the dialog and the log.</summary>
    public void ActionFromButton()
    {
        try
        {
            Action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or MapFileException)
        {
            string what = saveMode ? "saved" : "loaded";
            EngineLog.Error($"The map could not be {what}: {ex.Message}");
            ShowMessage($"The map could not be {what}: {ex.Message}");
        }
    }

    /// <summary>The delete button: like <see cref="Delete"/>, with a failure shown in the dialog and the log.</summary>
    public void DeleteFromButton()
    {
        try
        {
            Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The map could not be deleted: {ex.Message}");
            ShowMessage($"The map could not be deleted: {ex.Message}");
        }
    }

    public void Delete()
    {
        string? path = GetSelectedPath();
        if (path is null) return;
        if (File.Exists(path)) File.Delete(path);
        if (nameInput is not null) nameInput.Text = "";
        FillList();
    }

    public void Save(string path) => HexMapFile.Save(hexGrid!, path);

    public void Load(string path) => HexMapFile.Load(hexGrid!, path);

    private void ShowMessage(string text)
    {
        if (messageLabel is not null) messageLabel.Text = text;
    }
}
