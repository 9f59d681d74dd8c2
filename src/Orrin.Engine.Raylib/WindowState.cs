namespace Orrin.Engine.Raylib;

/// <summary>
/// Where the window was: its windowed size and position (screen coordinates of the desktop), the
/// monitor it was on, and whether it was fullscreen. The size is the windowed one even when the
/// window was fullscreen, so leaving fullscreen after a launch gives the window back as it was.
/// </summary>
public sealed record WindowState(int Width, int Height, int X, int Y, int Monitor, bool Fullscreen)
{
    public const int MinSize = 64, MaxSize = 16384;

    // Beyond any desktop: a file saying so is damaged.
    private const int MaxCoordinate = 1 << 20;

    /// <summary>Why these values cannot be a window, or null when they can.</summary>
    public string? Problem()
    {
        if (Width is < MinSize or > MaxSize || Height is < MinSize or > MaxSize)
            return $"size {Width}x{Height} is not between {MinSize} and {MaxSize} pixels";
        if (Math.Abs((long)X) > MaxCoordinate || Math.Abs((long)Y) > MaxCoordinate) return $"position {X},{Y} is off any desktop";
        if (Monitor is < 0 or > 64) return $"monitor {Monitor} does not exist";
        return null;
    }
}
