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
