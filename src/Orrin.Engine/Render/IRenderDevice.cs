namespace Orrin.Engine;

/// <summary>GPU work a window backend does on request, outside the frame's drawing.</summary>
public interface IRenderDevice
{
    /// <summary>Draws the source over the whole target through a material (a plain copy without one).</summary>
    void Blit(Texture source, RenderTexture target, Material? material);

    /// <summary>The target's texels, row 0 at the bottom as in every engine texture.</summary>
    Color32[] ReadPixels(RenderTexture texture);
}
