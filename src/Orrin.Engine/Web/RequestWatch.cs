using System.Globalization;

namespace Orrin.Engine.Web;

/// <summary>
/// The time limits of one request: a stall (nothing received for a while, re-armed by every
/// read), an overall deadline, and a rate floor measured over whole stall periods, so a server
/// trickling a byte now and then cannot keep a request alive. Its token is cancelled when one is hit.
/// </summary>
internal sealed class RequestWatch : IDisposable
{
    private static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan CheckEvery = TimeSpan.FromMilliseconds(200);

    private readonly CancellationTokenSource _cts = new();
    private readonly TimeSpan? _stall;
    private readonly TimeSpan? _deadline;
    private readonly long _minBytesPerSecond;
    private readonly TimeSpan _window;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private Timer? _timer;
    private long _bytes;
    private long _windowBytes;
    private TimeSpan _windowStart;
    private volatile string? _reason;

    public RequestWatch(TimeSpan? stall, TimeSpan? deadline, long minBytesPerSecond)
    {
        _stall = stall;
        _deadline = deadline;
        _minBytesPerSecond = Math.Max(0, minBytesPerSecond);
        _window = stall ?? DefaultWindow;
    }

    public CancellationToken Token => _cts.Token;

    /// <summary>Whether a limit ended the request.</summary>
    public bool Fired => _cts.IsCancellationRequested;

    /// <summary>The limit that was hit, as the request's error text.</summary>
    public string Reason => _reason ?? $"Request timeout: nothing received for {Seconds(_stall ?? TimeSpan.Zero)} seconds";

    public void Start()
    {
        _clock.Start();
        Touch(0);
        if (_deadline is not null || _minBytesPerSecond > 0) _timer = new Timer(_ => Check(), null, CheckEvery, CheckEvery);
    }

    /// <summary>Counts received bytes and re-arms the stall timer.</summary>
    public void Touch(int bytes = 0)
    {
        Interlocked.Add(ref _bytes, bytes);
        if (_stall is { } t && !_cts.IsCancellationRequested)
        {
            try { _cts.CancelAfter(t); }
            catch (ObjectDisposedException) { }
        }
    }

    private void Check()
    {
        if (_cts.IsCancellationRequested) return;
        var now = _clock.Elapsed;
        if (_deadline is { } d && now >= d)
        {
            Fire($"Request timeout: not finished within {Seconds(d)} seconds");
            return;
        }
        if (_minBytesPerSecond == 0 || now - _windowStart < _window) return;
        long bytes = Interlocked.Read(ref _bytes);
        // Nothing at all in the window is a stall, and the stall timer names it so.
        if (bytes == _windowBytes && _stall is not null) return;
        double rate = (bytes - _windowBytes) / (now - _windowStart).TotalSeconds;
        if (rate < _minBytesPerSecond)
        {
            Fire(string.Create(CultureInfo.InvariantCulture, $"Request too slow: {rate:0.#} bytes/s over {Seconds(_window)} seconds, below the floor of {_minBytesPerSecond} bytes/s"));
            return;
        }
        _windowStart = now;
        _windowBytes = bytes;
    }

    private void Fire(string reason)
    {
        _reason = reason;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _timer?.Dispose();
        _cts.Dispose();
    }
}
