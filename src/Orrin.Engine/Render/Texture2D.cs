namespace Orrin.Engine;

/// <summary>
/// A 32-bit texture. The texels live on the CPU; a window backend uploads them when
/// <see cref="Version"/> changes. Headless runs keep only the CPU copy.
/// </summary>
public class Texture2D : Texture
{
    /// <summary>Largest side a texture may have: what GPUs hold, and far from any overflow of the texel count.</summary>
    public const int MaxSize = 16384;

    private Color32[] _pixels;
    // Set when a script made the texture: its texels count against the scripts' budget.
    private NativeCharge? _charge;

    public Texture2D(int width, int height, string name = "Texture")
    {
        int texels = CheckSize(width, height);
        _charge = ScriptNativeBudget.ForScriptCall()?.Charge(ScriptNativeBudget.Kind.TextureBytes, TexelBytes(texels), $"a texture of {width}x{height}");
        _width = width;
        _height = height;
        Name = name;
        _pixels = new Color32[texels];
    }

    /// <summary>The texel count of a texture of this size; a clear error for sizes no texture can have.</summary>
    public static int CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        if (width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is larger than {MaxSize}x{MaxSize}, the most a texture can be.");
        return checked(width * height);
    }

    private static long TexelBytes(int texels) => (long)texels * 4;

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
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || (long)x + blockWidth > Width || (long)y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {blockWidth}x{blockHeight} at ({x}, {y}) does not fit texture '{Name}' of {Width}x{Height}.");
        if (pixels.Length != (long)blockWidth * blockHeight) throw new ArgumentException($"Expected {blockWidth * blockHeight} texels, got {pixels.Length}.");
        for (int row = 0; row < blockHeight; row++)
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(_pixels.AsSpan((y + row) * Width + x, blockWidth));
    }

    public void Resize(int width, int height)
    {
        int texels = CheckSize(width, height);
        string what = $"a texture resized to {width}x{height}";
        if (_charge is not null) _charge.Budget.Resize(_charge, TexelBytes(texels), what);
        else _charge = ScriptNativeBudget.ForScriptCall()?.Charge(ScriptNativeBudget.Kind.TextureBytes, TexelBytes(texels), what);
        _width = width;
        _height = height;
        _pixels = new Color32[texels];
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
