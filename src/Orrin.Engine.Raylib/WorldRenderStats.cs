/*
 * Four counters with public getters and internal setters; Reset zeroes them together in one
 * chained assignment, so no count carries over.
 */
namespace Orrin.Engine.Raylib;

/// <summary>What the last frame's world pass drew.</summary>
public sealed class WorldRenderStats
{
    public int DrawCalls { get; internal set; }
    public int InstancedBatches { get; internal set; }
    public int Objects { get; internal set; }
    public int WorldCanvases { get; internal set; }

    internal void Reset() => DrawCalls = InstancedBatches = Objects = WorldCanvases = 0;
}
