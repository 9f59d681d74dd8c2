using System.Numerics;

namespace Orrin.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the screen's size against <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
