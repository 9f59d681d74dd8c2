namespace Orrin.Engine.UI;

/// <summary>
/// Stacks its active children top to bottom. Each child keeps its own height (its size's y); with
/// <see cref="ExpandWidth"/> it spans the inner width, otherwise it keeps its width and is aligned
/// by <see cref="ChildAlignment"/>. A child's own anchors and position are ignored while it is in the list.
/// </summary>
[Content.TemplateComponent]
public sealed class UIVerticalList : SceneComponent
{
    public float Spacing = 8f;
    public float PaddingTop, PaddingBottom, PaddingLeft, PaddingRight;
    public bool ExpandWidth = true;
    public HorizontalAlignment ChildAlignment = HorizontalAlignment.Left;

    /// <summary>When set, the list's own height follows its content.</summary>
    public bool FitHeightToContent;

    /// <summary>Height of the content (padding included) at the last layout, canvas units.</summary>
    public float ContentHeight { get; internal set; }
}
