namespace Orrin.Engine;

/// <summary>The loop without a window: a fixed frame time, input from <see cref="InputSystem.Pending"/>.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1080, int height = 1920, float frameTime = 1f / 60f)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FrameTime = frameTime;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool CloseRequested { get; set; }
    /// <summary>Tests switch it to play a focus change.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Seconds each frame lasts; tests set it to step time exactly.</summary>
    public float FrameTime { get; set; }

    public void SetTargetFrameRate(int fps) { }
    public float NextFrameDelta() => FrameTime;
    public void SampleInput(InputState into, InputState pending) => pending.CopyTo(into);
    public void Render(Engine engine) { }
    public void SaveScreenshot(string path) => throw new HeadlessModeException("A screenshot");
    public void Dispose() { }
}
