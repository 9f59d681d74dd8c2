using Orrin.Engine;

namespace Orrin;

/// <summary>The templates of one feature kind and density tier.</summary>
public struct HexFeatureCollection
{
    public Transform?[]? prefabs;

    public HexFeatureCollection(params Transform?[] prefabs) => this.prefabs = prefabs;

    /// <summary>The template for <paramref name="choice"/> in [0, 0.999]; none when the collection is empty.</summary>
    public readonly Transform? Pick(float choice)
    {
        if (prefabs is null || prefabs.Length == 0) return null;
        int index = (int)(choice * prefabs.Length);
        return prefabs[Math.Clamp(index, 0, prefabs.Length - 1)];
    }
}
