/*
 * Holds an on/off value that a click flips. Each layout pass copies it to the checkmark's Enabled,
 * so a change, notified or not, shows at the next layout.
 */
namespace Orrin.Engine.UI;

/// <summary>An on/off switch; a click flips it. The checkmark graphic shows while it is on.</summary>
[Content.TemplateComponent]
public sealed class UIToggle : UISelectable
{
    private bool _isOn;

    public UIGraphic? Checkmark;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // Stored before the event, so a handler that reads IsOn gets the new value.
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void BeforeLayout()
    {
        var mark = Checkmark;
        if (mark is not null && !mark.IsDestroyed) mark.Enabled = _isOn;
    }

    protected internal override void OnPointerClick(in PointerEvent e)
    {
        if (Interactable) IsOn = !IsOn;
    }
}
