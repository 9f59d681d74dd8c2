/*
 * Keeps log lines in a fixed ring under one lock: Add overwrites the oldest once the ring is full,
 * and Snapshot hands out a copy.
 */
namespace Orrin;

/// <summary>The last lines of the engine log, for the tracker's breadcrumbs. Any thread.</summary>
internal sealed class RecentLogLines
{
    public const int Capacity = 30;
    public const int MaxLineChars = 512;

    public readonly record struct Line(DateTime AtUtc, string Level, string Text);

    private readonly Line[] _lines = new Line[Capacity];
    private readonly object _gate = new();
    private int _next, _count;

    public void Add(string level, string text)
    {
        if (text.Length > MaxLineChars) text = text[..MaxLineChars] + "…";
        // Built before the lock is taken, so scrubbing does not hold up other threads.
        var line = new Line(DateTime.UtcNow, level, SecretScrubber.Scrub(text));
        lock (_gate)
        {
            _lines[_next] = line;
            _next = (_next + 1) % Capacity;
            if (_count < Capacity) _count++;
        }
    }

    /// <summary>Oldest first.</summary>
    public Line[] Snapshot()
    {
        lock (_gate)
        {
            var copy = new Line[_count];
            // Once the ring is full, _next is the oldest slot: 7 - 30 + 30 gives 7. Before that
            // _next equals _count and this gives 0.
            int start = (_next - _count + Capacity) % Capacity;
            for (int i = 0; i < _count; i++) copy[i] = _lines[(start + i) % Capacity];
            return copy;
        }
    }
}
