/*
 * Paints the screen-space UI once per frame, first making the painter the UI's text measurer so
 * that layout uses the widths it draws with; without a UI system it does nothing.
 */
using Orrin.Engine.UI;

namespace Orrin.Engine.Raylib;

/// <summary>Draws the engine's canvases through the raylib painter.</summary>
internal sealed class UiRenderPass : IRenderPass
{
    private readonly RaylibUiPainter _painter;

    public UiRenderPass(RaylibUiPainter painter) => _painter = painter;

    public RenderStage Stage => RenderStage.ScreenUi;

    public void Render(in RenderFrame frame)
    {
        var ui = frame.Engine.GetSystem<UiSystem>();
        if (ui is null) return;
        ui.TextMeasurer = _painter;
        _painter.BeginFrame();
        ui.Paint(_painter);
        _painter.EndFrame();
    }
}
