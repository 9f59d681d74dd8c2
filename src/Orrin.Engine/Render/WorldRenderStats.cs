namespace Orrin.Engine;

/// <summary>What the last frame's world pass drew (all zero headless).</summary>
public sealed class WorldRenderStats
{
    public int DrawCalls { get; internal set; }
    public int InstancedBatches { get; internal set; }
    /// <summary>Displays with a mesh and a material to draw, in view or not.</summary>
    public int Objects { get; internal set; }
    /// <summary>Of <see cref="Objects"/>, those left out because their bounds lie outside the camera's view.</summary>
    public int Culled { get; internal set; }
    /// <summary>Triangles sent to the GPU, instances counted one by one.</summary>
    public long Triangles { get; internal set; }
    public int WorldCanvases { get; internal set; }

    internal void Reset()
    {
        DrawCalls = InstancedBatches = Objects = Culled = WorldCanvases = 0;
        Triangles = 0;
    }

    internal void CopyFrom(WorldRenderStats other)
    {
        DrawCalls = other.DrawCalls;
        InstancedBatches = other.InstancedBatches;
        Objects = other.Objects;
        Culled = other.Culled;
        Triangles = other.Triangles;
        WorldCanvases = other.WorldCanvases;
    }
}
