namespace Orrin.Tests;

/// <summary>Tests that count the operating system's threads of this process run alone: the count is process-wide by nature.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessThreadCounts
{
    public const string Name = "process thread counts";
}
