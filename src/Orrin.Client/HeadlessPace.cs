using System.Diagnostics;

namespace Orrin.Client;

/// <summary>
/// Keeps a headless run at the target frame rate, so that "--frames N" lasts as long as N frames
/// in a window would and downloads, archive loads and timers get real time to happen. Frames are
/// scheduled on a fixed timeline; a late frame is not made up for by a burst.
/// </summary>
internal sealed class HeadlessPace
{
    private const int FallbackFrameRate = 60;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _next;

    public void WaitForNextFrame(int targetFrameRate)
    {
        var period = TimeSpan.FromSeconds(1.0 / (targetFrameRate > 0 ? targetFrameRate : FallbackFrameRate));
        _next += period;
        var now = _clock.Elapsed;
        if (_next < now)
        {
            _next = now;
            return;
        }
        Thread.Sleep(_next - now);
    }
}
