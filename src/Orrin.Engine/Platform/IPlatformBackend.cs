namespace Orrin.Engine;

/// <summary>
/// What the loop needs from a window (or from none): frame pacing, input, drawing, screenshots.
/// The window backend lives in its own assembly; the engine itself never touches a window library.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool HasFocus { get; }
    /// <summary>The display's density: 1 on an ordinary screen, 2 on a 200 % one. The UI scales constant pixel sizes by it.</summary>
    float ContentScale => 1f;

    void SetTargetFrameRate(int fps);

    /// <summary>Waits for the next frame as paced and returns the real seconds since the last one.</summary>
    float NextFrameDelta();

    /// <summary>Fills this frame's input; headless backends copy <paramref name="pending"/>.</summary>
    void SampleInput(InputState into, InputState pending);

    /// <summary>Draws the frame: cameras first, then the screen-space UI.</summary>
    void Render(Engine engine);

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
