namespace Orrin.Engine.UI;

/// <summary>How a <see cref="CanvasScaleMode.ScaleWithScreenSize"/> canvas turns the screen's size into its scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>Match the width, the height, or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// Match whichever side is shorter against the design, so the whole reference resolution fits on
    /// the screen and the canvas only grows beyond it: a portrait design on a landscape screen matches
    /// the height and leaves room at the sides.
    /// </summary>
    Expand,
    /// <summary>Match whichever side is longer: the reference resolution covers the screen and is cut at the sides.</summary>
    Shrink,
}
