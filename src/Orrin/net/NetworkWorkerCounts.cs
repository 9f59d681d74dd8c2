using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Orrin;

/// <summary>How many network worker threads one engine's clients still run, in all and by thread name.</summary>
internal sealed class NetworkWorkerCounts
{
    public int Live;
    public readonly ConcurrentDictionary<string, StrongBox<int>> ByName = new();

    /// <summary>Clients made where no engine is current count here (process-wide by nature).</summary>
    private static readonly NetworkWorkerCounts Detached = new();

    public static NetworkWorkerCounts Current => Engine.Engine.TryCurrent?.Services.Get<NetworkWorkerCounts>() ?? Detached;
}
