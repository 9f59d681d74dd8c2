namespace Orrin.Engine.UI;

/// <summary>Raises <see cref="Clicked"/> when pressed and released over it while interactable.</summary>
[Content.TemplateComponent]
public sealed class UIButton : UISelectable
{
    public event Action? Clicked;

    /// <summary>Clicks the button from code, as the pointer would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    protected internal override void OnPointerClick(in PointerEvent e) => Click();
}
