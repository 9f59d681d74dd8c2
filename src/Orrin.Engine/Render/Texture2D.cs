namespace Orrin.Engine;

/// <summary>
/// A 32-bit texture. The texels live on the CPU; a window backend uploads them when
/// <see cref="Version"/> changes. Headless runs keep only the CPU copy.
/// </summary>
public class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        _width = width;
        _height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;
    public override int Height => _height;
    private int _width, _height;

    /// <summary>Grows each time the texels are applied; backends re-upload when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Row-major texels, row 0 at the bottom.</summary>
    public Color32[] Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => _pixels[y * Width + x] = c;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} texels, got {pixels.Length}.");
        pixels.CopyTo(_pixels);
    }

    /// <summary>Writes a block of texels (row by row, bottom row first) into the texture in place; nothing is reallocated.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> pixels)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {blockWidth}x{blockHeight} at ({x}, {y}) does not fit texture '{Name}' of {Width}x{Height}.");
        if (pixels.Length != blockWidth * blockHeight) throw new ArgumentException($"Expected {blockWidth * blockHeight} texels, got {pixels.Length}.");
        for (int row = 0; row < blockHeight; row++)
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(_pixels.AsSpan((y + row) * Width + x, blockWidth));
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        _width = width;
        _height = height;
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
