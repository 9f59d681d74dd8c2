namespace Orrin.Testing;

/// <summary>Tests that count the operating system's threads of this process run alone: the count is process-wide by nature.</summary>
/// <remarks>Compiled into each test project that has such tests (the test framework finds collection
/// definitions only in the test assembly itself), not into the test support library.</remarks>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessThreadCounts
{
    public const string Name = "process thread counts";
}
