using Orrin.Engine.UI;

namespace Orrin.Engine.Raylib;

/// <summary>When a pass draws within a frame; passes of one stage run by <see cref="IRenderPass.Order"/>.</summary>
public enum RenderStage
{
    /// <summary>The 3D scene seen through the camera (mesh renderers plug in here).</summary>
    World = 100,
    /// <summary>Screen-space canvases.</summary>
    ScreenUi = 200,
    /// <summary>Anything over the UI (debug overlays).</summary>
    Overlay = 300,
}

/// <summary>What a pass gets each frame.</summary>
public readonly record struct RenderFrame(Engine Engine, RaylibBackend Backend, Camera? Camera, int Width, int Height);

/// <summary>One step of drawing a frame. Register passes with <see cref="RaylibBackend.AddPass"/>.</summary>
public interface IRenderPass
{
    RenderStage Stage { get; }
    int Order => 0;
    void Render(in RenderFrame frame);
}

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
