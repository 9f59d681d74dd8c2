using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>
/// Root of a screen-space UI tree. It covers the whole screen; its descendants with <see cref="UIRect"/>s
/// are placed inside it. A canvas below another canvas is laid out as part of the outer one.
/// </summary>
[Content.TemplateComponent]
public sealed class Canvas : SceneComponent, IRegistrySlot
{
    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    /// <summary>Higher orders draw on top and take the pointer first; equal orders keep creation order.</summary>
    public int SortOrder;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>The design resolution in <see cref="CanvasScaleMode.ScaleWithScreenSize"/> (portrait 1080×1920 by default).</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>How the screen's size is matched against <see cref="ReferenceResolution"/>.</summary>
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the screen's width to the reference width, 1 its height; values between blend the two.</summary>
    public float MatchWidthOrHeight;

    /// <summary>
    /// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>: the scale never goes below this
    /// (0, the default, sets no floor), so a design keeps its pixel sizes on small windows and
    /// grows on large ones.
    /// </summary>
    public float MinimumScale;

    /// <summary>Placed in the 3D scene instead of over the screen (see <see cref="WorldSize"/>).</summary>
    public bool IsWorldSpace;

    /// <summary>A world-space canvas's size in canvas units; its rectangle is centred on the object, x right, y up, seen from −Z.</summary>
    public Vector2 WorldSize = new(200f, 60f);

    /// <summary>World units per canvas unit of a world-space canvas.</summary>
    public float WorldUnitsPerUnit = 0.01f;

    /// <summary>A world-space canvas drawn over the scene instead of hidden by what stands in front of it.</summary>
    public bool AlwaysOnTop;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float CurrentScale { get; internal set; } = 1f;

    /// <summary>Maps canvas units (origin top-left, y down) of a world-space canvas to world space.</summary>
    public Matrix4x4 CanvasToWorld =>
        Matrix4x4.CreateScale(WorldUnitsPerUnit, -WorldUnitsPerUnit, WorldUnitsPerUnit)
        * Matrix4x4.CreateTranslation(-WorldSize.X * 0.5f * WorldUnitsPerUnit, WorldSize.Y * 0.5f * WorldUnitsPerUnit, 0f)
        * Transform.LocalToWorld;

    /// <summary>
    /// The pixels per canvas unit for a screen of the given size. <paramref name="contentScale"/> is
    /// the display's density (2 on a 200 % screen): it multiplies constant pixel sizes, while a
    /// screen-size canvas already follows the pixels.
    /// </summary>
    public float ComputeScale(int screenWidth, int screenHeight, float contentScale = 1f)
    {
        if (!(contentScale > 0) || float.IsInfinity(contentScale)) contentScale = 1f;
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return (ScaleFactor > 0 ? ScaleFactor : 1f) * contentScale;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float scale = ScreenSizeScale(screenWidth, screenHeight);
        return MinimumScale > 0f && float.IsFinite(MinimumScale) ? MathF.Max(scale, MinimumScale) : scale;
    }

    private float ScreenSizeScale(int screenWidth, int screenHeight)
    {
        float byWidth = screenWidth / ReferenceResolution.X;
        float byHeight = screenHeight / ReferenceResolution.Y;
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(byWidth, byHeight);
            case ScreenMatchMode.Shrink: return MathF.Max(byWidth, byHeight);
        }
        // Blend in log space so that matching halfway between a wide and a tall screen stays symmetric.
        float logW = MathF.Log2(byWidth);
        float logH = MathF.Log2(byHeight);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void OnEnabled() => UiSystem.For(Engine).AddCanvas(this);
    protected internal override void OnDisabled() => UiSystem.For(Engine).RemoveCanvas(this);
}
