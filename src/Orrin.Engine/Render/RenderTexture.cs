namespace Orrin.Engine;

/// <summary>
/// A texture the GPU draws into (a blit target, a material texture). Row 0 is the bottom row,
/// as for every engine texture. Headless runs keep a CPU copy that blits fill.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba32)
    {
        int texels = Texture2D.CheckSize(width, height);
        if (depthBits is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depthBits), $"Depth buffer of {depthBits} bits is not 0, 16 or 24.");
        // The GPU holds its colours, and its depth buffer when it has one.
        _charge = ScriptNativeBudget.ForScriptCall()?.Charge(ScriptNativeBudget.Kind.TextureBytes, (long)texels * (depthBits > 0 ? 8 : 4), $"a render texture of {width}x{height}");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    private readonly int _width, _height;
    // Set when a script made it: counted against the scripts' texture budget.
    private readonly NativeCharge? _charge;
    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Grows with each draw into it (backends and tests can tell fresh content).</summary>
    public int Version { get; internal set; }

    /// <summary>The headless stand-in for the GPU content, made on first headless blit.</summary>
    internal Color32[]? CpuPixels;

    /// <summary>A render texture from the current engine's pool (<see cref="RenderTexturePool"/>).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba32) =>
        Engine.Current.Services.Get<RenderTexturePool>().Get(width, height, depthBits, format);

    /// <summary>Hands a temporary render texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) Engine.Current.Services.Get<RenderTexturePool>().Release(texture);
    }

    protected override void OnDestroyRequested()
    {
        MarkDestroyed();
        Released?.Invoke(this);
    }

    /// <summary>Raised when destroyed, so the backend frees the GPU target.</summary>
    public event Action<RenderTexture>? Released;
}
