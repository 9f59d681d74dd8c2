using System.Numerics;

namespace Orrin.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the screen's size against <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Root of a screen-space UI tree. It covers the whole screen; its descendants with <see cref="UIRect"/>s
/// are placed inside it. A canvas below another canvas is laid out as part of the outer one.
/// </summary>
[Content.TemplateComponent]
public sealed class Canvas : SceneComponent
{
    /// <summary>Higher orders draw on top and take the pointer first; equal orders keep creation order.</summary>
    public int SortOrder;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>The design resolution in <see cref="CanvasScaleMode.ScaleWithScreenSize"/> (portrait 1080×1920 by default).</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the screen's width to the reference width, 1 its height; values between blend the two.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float CurrentScale { get; internal set; } = 1f;

    /// <summary>The pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // Blend in log space so that matching halfway between a wide and a tall screen stays symmetric.
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void OnEnabled() => UiSystem.For(Engine).AddCanvas(this);
    protected internal override void OnDisabled() => UiSystem.For(Engine).RemoveCanvas(this);
}
