using Orrin.Engine.UI;

namespace Orrin.Engine.Raylib;

/// <summary>One step of drawing a frame. Register passes with <see cref="RaylibBackend.AddPass"/>.</summary>
public interface IRenderPass
{
    RenderStage Stage { get; }
    int Order => 0;
    void Render(in RenderFrame frame);
}
