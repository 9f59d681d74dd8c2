namespace Orrin.Engine.UI;

/// <summary>Root of a screen-space UI tree; its children with <see cref="UIRect"/>s are laid out over the screen.</summary>
public sealed class Canvas : SceneComponent
{
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder;
}

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Anything drawn inside a UI rectangle.</summary>
public abstract class UIGraphic : SceneComponent
{
    public Color Color = Color.White;
    /// <summary>Takes the pointer: blocks it from the scene below and from graphics beneath.</summary>
    public bool RaycastTarget = true;
}

public sealed class UIText : UIGraphic
{
    public string Text = "";
    public int FontSize = 28;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public UIText() => RaycastTarget = false;
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A colour or sprite; with a fill amount below 1 only that fraction is drawn.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite;
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
}

/// <summary>Shows a texture stretched over its rectangle.</summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture2D? Texture;
}

public sealed class UIButton : SceneComponent
{
    public bool Interactable = true;
    public event Action? Clicked;
    internal void RaiseClicked() => Clicked?.Invoke();
}

public sealed class UISlider : SceneComponent
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public float Value;
    public bool Interactable = true;
    public event Action<float>? ValueChanged;
    internal void RaiseValueChanged(float v) => ValueChanged?.Invoke(v);
}

public sealed class UIToggle : SceneComponent
{
    public bool IsOn;
    public bool Interactable = true;
    public event Action<bool>? ValueChanged;
    internal void RaiseValueChanged(bool v) => ValueChanged?.Invoke(v);
}

public sealed class UIInputField : SceneComponent
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit;
    public bool Interactable = true;
    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;
    internal void RaiseValueChanged(string v) => ValueChanged?.Invoke(v);
    internal void RaiseSubmitted(string v) => Submitted?.Invoke(v);
}

/// <summary>Stacks its active children top to bottom.</summary>
public sealed class UIVerticalList : SceneComponent
{
    public float Spacing = 8f;
    public float PaddingTop, PaddingBottom, PaddingLeft, PaddingRight;
    /// <summary>When set, children are stretched to the list's inner width.</summary>
    public bool ExpandWidth = true;
}
