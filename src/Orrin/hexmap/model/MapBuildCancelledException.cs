namespace Orrin;

/// <summary>A map stopped half-way because the engine is quitting; not a failure of the map.</summary>
public sealed class MapBuildCancelledException : OperationCanceledException
{
    public MapBuildCancelledException() : base("The map was not built: the client is quitting.") { }

    public static void ThrowIfQuitting(Engine.Engine engine)
    {
        if (!engine.IsRunning) throw new MapBuildCancelledException();
    }
}
