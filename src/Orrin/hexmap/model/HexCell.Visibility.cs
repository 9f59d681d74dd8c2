using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

public sealed partial class HexCell
{
    /// <summary>Seen by at least one viewer now; never for a cell outside the explorable ring.</summary>
    public bool IsVisible => visibility > 0 && Explorable;

    /// <summary>Seen at least once (and explorable). The setter writes the explored flag alone.</summary>
    public bool IsExplored
    {
        get => explored && Explorable;
        set => explored = value;
    }

    /// <summary>Viewers currently seeing the cell.</summary>
    internal int VisibilityCount => visibility;

    public void IncreaseVisibility()
    {
        visibility += 1;
        if (visibility == 1)
        {
            IsExplored = true;
            ShaderData?.RefreshVisibility(this);
        }
    }

    public void DecreaseVisibility()
    {
        visibility -= 1;
        if (visibility == 0) ShaderData?.RefreshVisibility(this);
    }

    public void ResetVisibility()
    {
        if (visibility <= 0) return;
        visibility = 0;
        ShaderData?.RefreshVisibility(this);
    }

    public void SetLabel(string? text)
    {
        var label = uiRect?.GetComponent<UIText>();
        if (label is not null) label.Text = text ?? "";
    }

    public void EnableHighlight(Color color)
    {
        var highlight = Highlight;
        if (highlight is null) return;
        highlight.Color = color;
        highlight.Enabled = true;
    }

    public void DisableHighlight()
    {
        var highlight = Highlight;
        if (highlight is not null) highlight.Enabled = false;
    }

    private UIImage? Highlight =>
        uiRect is not null && uiRect.Transform.ChildCount > 0 ? uiRect.Transform.GetChild(0).SceneObject.GetComponent<UIImage>() : null;
}
