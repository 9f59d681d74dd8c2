namespace Orrin.Engine;

/// <summary>
/// Immediate GPU work of the current engine. With a window the backend does it at once; headless
/// engines have no GPU, so a blit copies the source's texels into the target's CPU stand-in
/// (nearest texel, the material's shader is not run) and reading gives those texels.
/// </summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="target"/> through pass 0 of the material; the source is bound as <c>_MainTex</c> (and <c>texture0</c>).</summary>
    public static void Blit(Texture source, RenderTexture target, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (pass != 0) throw new ArgumentOutOfRangeException(nameof(pass), "Shaders have one pass: use pass 0.");
        if (target.IsDestroyed) throw new ObjectDisposedException(target.Name);
        if (Engine.Current.Backend is IRenderDevice device) device.Blit(source, target, material);
        else CopyOnCpu(source, target);
        target.Version++;
    }

    public static Color32[] ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Engine.Current.Backend is IRenderDevice device) return device.ReadPixels(texture);
        return (texture.CpuPixels ?? new Color32[texture.Width * texture.Height]).ToArray();
    }

    private static void CopyOnCpu(Texture source, RenderTexture target)
    {
        var dst = target.CpuPixels ??= new Color32[target.Width * target.Height];
        Color32[]? src = source switch
        {
            Texture2D t => t.Pixels,
            RenderTexture r => r.CpuPixels,
            _ => null,
        };
        if (src is null) { Array.Clear(dst); return; }
        int sw = source.Width, sh = source.Height, dw = target.Width, dh = target.Height;
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / dh));
            for (int x = 0; x < dw; x++)
                dst[y * dw + x] = src[sy * sw + Math.Min(sw - 1, (int)((x + 0.5f) * sw / dw))];
        }
    }
}
