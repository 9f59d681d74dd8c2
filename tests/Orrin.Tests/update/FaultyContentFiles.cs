namespace Orrin.Tests.ContentDelivery;

/// <summary>The content file operations with a fault at a chosen step: an I/O failure (a full disk,
/// a move refused) or a crash (the process ends there, nothing after it runs).</summary>
internal sealed class FaultyContentFiles : ContentFileSystem
{
    /// <summary>Index of the write or move that fails; -1 for none.</summary>
    public int FailAt { get; init; } = -1;

    /// <summary>Fail as a crash (no clean-up runs) instead of an I/O error.</summary>
    public bool Crash { get; init; }

    /// <summary>Bytes a write may still put on the disk before it is full; none for no limit.</summary>
    public long? FreeSpace { get; init; }

    /// <summary>Writes and moves so far, in order.</summary>
    public List<string> Steps { get; } = new();

    public override void WriteDurable(string path, byte[] bytes)
    {
        Step("write " + Path.GetFileName(path));
        if (FreeSpace is { } free && bytes.Length > free)
        {
            // What fits lands on the disk, then the write fails as a full disk makes it fail.
            File.WriteAllBytes(path, bytes.AsSpan(0, (int)free).ToArray());
            throw new IOException("No space left on device");
        }
        base.WriteDurable(path, bytes);
    }

    public override void Move(string from, string to)
    {
        Step("move " + Path.GetFileName(from) + " -> " + Path.GetFileName(to));
        base.Move(from, to);
    }

    private void Step(string what)
    {
        int index = Steps.Count;
        Steps.Add(what);
        if (index != FailAt) return;
        if (Crash) throw new SimulatedCrash(what);
        throw new IOException("Injected failure at " + what);
    }
}

/// <summary>The process ending at this point: nothing catches it.</summary>
internal sealed class SimulatedCrash : Exception
{
    public SimulatedCrash(string at) : base("Simulated crash at " + at) { }
}
