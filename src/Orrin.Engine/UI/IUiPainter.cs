using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>What the UI draws with. Coordinates are screen pixels, origin top-left, y down.</summary>
public interface IUiPainter : ITextMeasurer
{
    void FillRect(ScreenRect rect, Color color);

    /// <summary>Draws the part <paramref name="uv"/> of a texture (0..1, v = 0 at the texture's bottom row) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, ScreenRect dest, ScreenRect uv, Color tint);

    /// <summary>Draws one line of text with its line box's top-left corner at <paramref name="position"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(ScreenRect rect);

    void PopClip();
}
