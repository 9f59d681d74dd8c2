using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>One map of the save/load list: a button whose first child shows the map's name.</summary>
public sealed class SaveLoadItem : SceneComponent
{
    public SaveLoadMenu? menu;
    private string mapName = "";

    public string MapName
    {
        get => mapName;
        set
        {
            mapName = value;
            if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<UIText>() is { } label) label.Text = value;
        }
    }

    public void Select() => menu?.SelectItem(mapName);
}
