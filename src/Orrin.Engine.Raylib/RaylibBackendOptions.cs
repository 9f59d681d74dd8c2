namespace Orrin.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibBackendOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Orrin";
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second to pace to; 0 or less runs unpaced.</summary>
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>Folders searched for fonts before <c>ORRIN_FONT_DIR</c> and the system folders.</summary>
    public IReadOnlyList<string> FontDirectories { get; init; } = Array.Empty<string>();
    /// <summary>Opens the window hidden (tests that only read pixels back).</summary>
    public bool Hidden { get; init; }
    /// <summary>Renders at the display's full resolution on a high-density screen (the UI is scaled up to match).</summary>
    public bool HighDpi { get; init; } = true;
    /// <summary>Opens in borderless fullscreen on the monitor of <see cref="Placement"/> (or the first).</summary>
    public bool Fullscreen { get; init; }
    /// <summary>Where the window was last time (position and monitor; its size is <see cref="Width"/> × <see cref="Height"/>).</summary>
    public WindowState? Placement { get; init; }
    /// <summary>The size is one remembered from another launch, perhaps on a larger screen: the window
    /// opens at most <see cref="WindowController.OpenSizeBound"/> a side and then fits its monitor.</summary>
    public bool FitToMonitor { get; init; }
}
