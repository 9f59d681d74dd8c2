namespace Orrin.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A 32-bit texture. The texels live on the CPU; a window backend uploads them when
/// <see cref="Version"/> changes. Headless runs keep only the CPU copy.
/// </summary>
public class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapU { get; set; } = WrapMode.Repeat;
    public WrapMode WrapV { get; set; } = WrapMode.Repeat;
    public WrapMode Wrap { set { WrapU = value; WrapV = value; } }

    /// <summary>Grows each time the texels are applied; backends re-upload when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Backend's GPU handle; opaque to everyone else.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Row-major texels, row 0 at the bottom.</summary>
    public Color32[] Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => _pixels[y * Width + x] = c;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} texels, got {pixels.Length}.");
        pixels.CopyTo(_pixels);
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Marks the texels as changed so that the next frame uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Raised when the texture is destroyed, so backends can free the GPU copy.</summary>
    public event Action<Texture2D>? Released;

    protected override void OnDestroyRequested()
    {
        MarkDestroyed();
        Released?.Invoke(this);
    }
}

/// <summary>A rectangle of a texture drawn as an image.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, string name = "Sprite")
    {
        Texture = texture;
        Name = name;
    }

    public Texture2D Texture { get; }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
