using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>
/// The desktop window: pacing, input, drawing through render passes (world, screen UI, overlay) and
/// screenshots. One window per process: raylib cannot hold two, so a second one is refused.
/// </summary>
public sealed unsafe class RaylibBackend : IPlatformBackend, IRenderDevice
{
    // Process-wide by nature: raylib opens one window per process.
    private static RaylibBackend? _open;

    private readonly List<IRenderPass> _passes = new();
    private readonly RaylibUiPainter _painter;
    private readonly Renderer3D _world;
    private readonly RaylibInputSampler _input = new();
    private Engine? _lastEngine;
    private bool _everFocused;
    private bool _disposed;

    private const int WindowAttempts = 3;

    // Process-wide by nature, as the window is: how often opening a window needed another try.
    private static int _openRetries;

    /// <summary>Tries of opening a window that failed and were repeated, in this process. With the
    /// display connection held (<see cref="XDisplayPin"/>) it stays zero; the window tests check so.</summary>
    public static int OpenRetries => Volatile.Read(ref _openRetries);

    /// <summary>Opens the window. Throws <see cref="NoDisplayException"/> when no display answers.</summary>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        if (_open is not null) throw new InvalidOperationException("A window is already open: only one window can exist per process.");
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"Window size {options.Width}x{options.Height} is not positive.");
        DisplayCheck.Require();

        RaylibLog.Install();
        GlDriverPin.Pin();
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        flags |= ConfigFlags.AlwaysRunWindow; // minimised, raylib would otherwise block in its event wait and stop game time
        // Should opening still fail once (a display server busy with something else), a pause and
        // another try are made, counted in OpenRetries.
        for (int attempt = 1; ; attempt++)
        {
            RL.SetConfigFlags(flags);
            // The monitor's size is known only once a window is open: a remembered size opens no
            // larger than a bound, so a file saying 16384x16384 never costs a framebuffer that big.
            int bound = options.FitToMonitor ? WindowController.OpenSizeBound : int.MaxValue;
            RL.InitWindow(Math.Min(options.Width, bound), Math.Min(options.Height, bound), options.Title);
            if (RL.IsWindowReady()) break;
            if (attempt == WindowAttempts) throw new NoDisplayException("The window could not be opened (see the log for the graphics driver's reason).");
            Interlocked.Increment(ref _openRetries);
            EngineLog.Warning($"The window could not be opened (try {attempt} of {WindowAttempts}); trying again.");
            Thread.Sleep(200 * attempt);
        }
        _open = this;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game and to text fields
        SetTargetFrameRate(options.TargetFrameRate);
        Window = new WindowController(options);
        Window.Place(options.Placement, options.Fullscreen, options.FitToMonitor ? (options.Width, options.Height) : null);

        Textures = new TextureCache();
        Fonts = new FontSet(FontLocator.Find(options.FontDirectories));
        _painter = new RaylibUiPainter(Fonts, Textures, Window);
        AddPass(new UiRenderPass(_painter));
        _world = new Renderer3D(Textures, _painter);
        AddPass(_world);
    }

    public bool IsHeadless => false;
    // Framebuffer pixels: on a high-density display the UI lays out and draws at full resolution.
    public int ScreenWidth => Window.PixelSize.Width;
    public int ScreenHeight => Window.PixelSize.Height;
    public float ContentScale => Window.ContentScale;

    /// <summary>Fullscreen, placement, density and the minimised state.</summary>
    public WindowController Window { get; }
    public bool CloseRequested => !_disposed && RL.WindowShouldClose();

    // A window that has never been focused (no window manager, as under Xvfb) counts as focused.
    public bool HasFocus
    {
        get
        {
            bool focused = RL.IsWindowFocused();
            _everFocused |= focused;
            return focused || !_everFocused;
        }
    }

    public TextureCache Textures { get; }

    /// <summary>What the last frame's world pass drew (draw calls, instanced batches, triangles, culled displays).</summary>
    public WorldRenderStats WorldStats => _world.Stats;

    /// <summary>Leave displays outside the camera's view undrawn (on by default; off to compare).</summary>
    public bool CullOutsideView
    {
        get => _world.Culling;
        set => _world.Culling = value;
    }

    /// <summary>Compiled shader variants and their compile errors.</summary>
    public ShaderVariantCache ShaderVariants => _world.Variants;

    public void Blit(Texture source, Orrin.Engine.RenderTexture target, Orrin.Engine.Material? material)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibBackend));
        _world.Blit(source, target, material);
    }

    public Color32[] ReadPixels(Orrin.Engine.RenderTexture texture)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibBackend));
        return _world.ReadPixels(texture);
    }
    public FontSet Fonts { get; }
    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>Adds a pass; passes run by stage, then order, then the order they were added.</summary>
    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        int at = _passes.Count;
        while (at > 0 && Compare(_passes[at - 1], pass) > 0) at--;
        _passes.Insert(at, pass);
    }

    public bool RemovePass(IRenderPass pass) => _passes.Remove(pass);

    private static int Compare(IRenderPass a, IRenderPass b) =>
        a.Stage != b.Stage ? a.Stage.CompareTo(b.Stage) : a.Order.CompareTo(b.Order);

    public void SetTargetFrameRate(int fps) => RL.SetTargetFPS(Math.Max(0, fps));

    public float NextFrameDelta() => RL.GetFrameTime();

    public void SampleInput(InputState into, InputState pending) => _input.Sample(into, Window);

    public void Render(Engine engine)
    {
        _lastEngine = engine;
        // Minimised: the frame still paces and polls events (so the window can come back), but draws nothing.
        bool draw = Window.BeforeDraw(engine);
        RL.BeginDrawing();
        if (draw) DrawFrame(engine);
        RL.EndDrawing();
    }

    private void DrawFrame(Engine engine)
    {
        var camera = Camera.Main;
        RL.ClearBackground(camera is null ? Raylib_cs.Color.Black : RaylibUiPainter.ToRaylib(camera.Background));
        var frame = new RenderFrame(engine, this, camera, ScreenWidth, ScreenHeight);
        for (int i = 0; i < _passes.Count; i++)
        {
            try { _passes[i].Render(frame); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        RL.EndScissorMode();
    }

    /// <summary>
    /// Draws the current state of the scene again (the last frame, as nothing has changed since)
    /// and reads it back, top row first.
    /// </summary>
    public ScreenCapture Capture()
    {
        var image = DrawAndRead();
        try
        {
            int w = image.Width, h = image.Height;
            var rgba = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new ScreenCapture(w, h, rgba);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Writes the last frame as a PNG file, creating the folder; the file appears whole or not at all.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        var shot = Capture();
        byte[] png = PngEncoder.Encode(shot.Width, shot.Height, shot.Rgba);
        AtomicFile.WriteAllBytes(full, png);
    }

    private Image DrawAndRead()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibBackend));
        var engine = _lastEngine ?? throw new InvalidOperationException("Nothing has been drawn yet: run a frame before taking a screenshot.");
        RL.BeginDrawing();
        DrawFrame(engine);
        Rlgl.DrawRenderBatchActive(); // the batch must reach the framebuffer before it is read
        var image = RL.LoadImageFromScreen();
        RL.EndDrawing();
        if (image.Data == null) throw new IOException("Could not read the window's pixels.");
        return image;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
        _passes.Clear();
        Window.Close();
        RL.CloseWindow();
        if (ReferenceEquals(_open, this)) _open = null;
    }
}
