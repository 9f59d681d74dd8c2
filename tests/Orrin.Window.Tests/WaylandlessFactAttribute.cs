namespace Orrin.Window.Tests;

/// <summary>
/// A test that moves and resizes the window itself: skipped, with the reason, where the window
/// system does not let a window do that.
/// </summary>
public sealed class WaylandlessFactAttribute : FactAttribute
{
    public WaylandlessFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "Wayland does not let a window place or size itself on a monitor: borderless fullscreen cannot be checked here (run under Xvfb).";
    }
}
