using System.Numerics;
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexGrid
{
    // Reused every frame a build is under way: no allocation once the map's size is known.
    private readonly List<(float Distance, HexGridChunk Chunk)> dirtyByDistance = new();

    /// <summary>
    /// Runs before the chunks' own late calls: when more chunks wait than one frame's budget
    /// builds, the ones nearest the camera go first, so the player sees the map around them soonest.
    /// Whatever the budget leaves waits for the next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        Camera? camera = Camera.Main;
        if (camera is null || chunks.Length == 0) return;
        Vector3 eye = camera.Transform.Position;
        dirtyByDistance.Clear();
        for (int i = 0; i < chunks.Length; i++)
        {
            HexGridChunk chunk = chunks[i];
            if (!chunk.IsDirty || !chunk.IsActiveAndEnabled) continue;
            HexCell? middle = chunk.Cells[chunk.Cells.Count / 2];
            Vector3 at = middle is null ? chunk.Transform.Position : middle.Transform.Position;
            dirtyByDistance.Add((Vector2.DistanceSquared(new Vector2(at.X, at.Z), new Vector2(eye.X, eye.Z)), chunk));
        }
        if (dirtyByDistance.Count < 2) return;
        dirtyByDistance.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        HexChunkBuildBudget budget = HexChunkBuildBudget.For(Engine);
        for (int i = 0; i < dirtyByDistance.Count && budget.TryTake(Engine); i++) dirtyByDistance[i].Chunk.BuildNow();
        dirtyByDistance.Clear();
    }
}
