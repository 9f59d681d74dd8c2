using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>
/// The window's own behaviour beside drawing: borderless fullscreen on the current monitor (F11,
/// Alt+Enter), where it opens and what it remembers, the display's density, and the pause while
/// it is minimised.
/// </summary>
public sealed class WindowController
{
    private readonly bool _highDpi;
    private WindowState _windowed;
    private bool _minimised;

    internal WindowController(RaylibBackendOptions options)
    {
        _highDpi = options.HighDpi;
        _windowed = new WindowState(RL.GetScreenWidth(), RL.GetScreenHeight(), 0, 0, 0, false);
    }

    /// <summary>True while the window covers its monitor without a border.</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>True while the window is minimised: frames run, nothing is drawn.</summary>
    public bool IsMinimised => _minimised;

    /// <summary>The display's density as the system reports it (1 on an ordinary screen).</summary>
    public float ContentScale
    {
        get
        {
            float s = RL.GetWindowScaleDPI().X;
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>
    /// Framebuffer pixels per window coordinate. With the high-density flag raylib reports the
    /// window's size and the pointer in coordinates divided by the density (the framebuffer is
    /// bigger); macOS does that itself. The engine works in framebuffer pixels throughout.
    /// </summary>
    public float PixelRatio
    {
        get
        {
            if (!_highDpi) return 1f;
            int screen = RL.GetScreenWidth();
            if (OperatingSystem.IsMacOS()) return screen > 0 ? RL.GetRenderWidth() / (float)screen : 1f;
            return ContentScale;
        }
    }

    /// <summary>The window's size in framebuffer pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            float r = PixelRatio;
            return ((int)MathF.Round(RL.GetScreenWidth() * r), (int)MathF.Round(RL.GetScreenHeight() * r));
        }
    }

    /// <summary>Switches borderless fullscreen on or off on the monitor the window is on.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (on) Remember();
        RL.ToggleBorderlessWindowed();
    }

    public void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    /// <summary>Sets the window's size in screen units (the layout sees it from the next frame).</summary>
    public void Resize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>The size of the monitor the window is on, in screen units.</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
    }

    /// <summary>Puts the pointer at a place of the window, in screen units.</summary>
    public void MovePointer(int x, int y) => RL.SetMousePosition(x, y);

    /// <summary>What to remember: the windowed size and place, the monitor, and fullscreen.</summary>
    public WindowState CurrentState()
    {
        if (!IsFullscreen) Remember();
        return _windowed with { Fullscreen = IsFullscreen };
    }

    /// <summary>Largest side a window with a remembered size opens at, before it fits its monitor.</summary>
    public const int OpenSizeBound = 4096;

    /// <summary>Puts a new window where the state says, if that place is on a monitor now; else centres it
    /// on its monitor. A remembered <paramref name="fit"/> size is made no larger than that monitor.</summary>
    internal void Place(WindowState? state, bool fullscreen, (int Width, int Height)? fit = null)
    {
        if (fit is { } size) FitMonitor(size.Width, size.Height, state is not null && state.Monitor < RL.GetMonitorCount() ? state.Monitor : RL.GetCurrentMonitor());
        if (state is not null)
        {
            int monitors = RL.GetMonitorCount();
            if (OnAMonitor(state.X, state.Y, monitors)) RL.SetWindowPosition(state.X, state.Y);
            else if (state.Monitor < monitors) Centre(state.Monitor);
        }
        Remember();
        if (fullscreen) SetFullscreen(true);
    }

    private static void FitMonitor(int width, int height, int monitor)
    {
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return; // no monitor to measure: keep the size it opened at
        int w = Math.Clamp(width, WindowState.MinSize, Math.Max(WindowState.MinSize, mw));
        int h = Math.Clamp(height, WindowState.MinSize, Math.Max(WindowState.MinSize, mh));
        if (w != RL.GetScreenWidth() || h != RL.GetScreenHeight()) RL.SetWindowSize(w, h);
    }

    private static bool OnAMonitor(int x, int y, int monitors)
    {
        // The title bar's corner must be on a screen, or the player could not grab the window.
        for (int m = 0; m < monitors; m++)
        {
            var at = RL.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + RL.GetMonitorWidth(m) - 32 && y < at.Y + RL.GetMonitorHeight(m) - 32) return true;
        }
        return false;
    }

    private static void Centre(int monitor)
    {
        var at = RL.GetMonitorPosition(monitor);
        int x = (int)at.X + Math.Max(0, (RL.GetMonitorWidth(monitor) - RL.GetScreenWidth()) / 2);
        int y = (int)at.Y + Math.Max(0, (RL.GetMonitorHeight(monitor) - RL.GetScreenHeight()) / 2);
        RL.SetWindowPosition(x, y);
    }

    private void Remember()
    {
        var pos = RL.GetWindowPosition();
        int w = Math.Clamp(RL.GetScreenWidth(), WindowState.MinSize, WindowState.MaxSize);
        int h = Math.Clamp(RL.GetScreenHeight(), WindowState.MinSize, WindowState.MaxSize);
        _windowed = new WindowState(w, h, (int)pos.X, (int)pos.Y, Math.Max(0, RL.GetCurrentMonitor()), false);
    }

    /// <summary>
    /// Once a frame before drawing: the fullscreen keys, the remembered windowed place, and the
    /// pause calls when the window is minimised or given back. False while nothing should be drawn.
    /// </summary>
    internal bool BeforeDraw(Engine engine)
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullscreen();

        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            engine.NotifyPause(minimised);
        }
        if (!minimised && !IsFullscreen && RL.IsWindowResized()) Remember();
        return !minimised;
    }

    /// <summary>
    /// Leaves fullscreen before the window closes: raylib keeps its window flags across windows
    /// of one process, and the next window would believe it is fullscreen.
    /// </summary>
    internal void Close() => SetFullscreen(false);

    /// <summary>Alt+Enter belongs to the window: a focused text field must not also take it as a submit.</summary>
    internal void HideShortcutKeys(InputState input)
    {
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) input.Keys[(int)KeyCode.Enter] = false;
    }

    /// <summary>Pointer coordinates as raylib reports them, turned into framebuffer pixels.</summary>
    internal Vector2 ToPixels(Vector2 window) => window * PixelRatio;
}
