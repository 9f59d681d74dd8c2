using System.Numerics;
using Orrin.Engine;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>
/// A chunk's decorations: urban, farm and plant objects chosen by the cells' levels and the hash
/// grid, special buildings, bridges, and walls with towers. Objects live under one container that
/// every rebuild throws away; the same cells always place the same objects again.
/// </summary>
public sealed partial class HexFeatureManager : SceneComponent
{
    // The threshold table has rows for levels 1 to 3; a file may hold up to 255, drawn as 3.
    private const int highestFeatureLevel = 3;

    public HexFeatureCollection[] urbanCollections = Array.Empty<HexFeatureCollection>();
    public HexFeatureCollection[] farmCollections = Array.Empty<HexFeatureCollection>();
    public HexFeatureCollection[] plantCollections = Array.Empty<HexFeatureCollection>();
    public HexMesh walls = null!;
    public Transform? wallTower;
    public Transform? bridge;
    public Transform?[] special = Array.Empty<Transform?>();

    private Transform? container;

    /// <summary>Parent of the objects placed by the current build.</summary>
    public Transform? Container => container;

    public void Clear()
    {
        if (container is not null) EngineObject.Destroy(container.SceneObject);
        container = SceneObject.CreateChild("Features Container").Transform;
        walls.Clear();
    }

    public void Apply() => walls.Apply();

    public void AddFeature(HexCell cell, Vector3 position)
    {
        if (cell.IsSpecial) return;
        HexHash hash = SampleHashGrid(position);
        Transform? prefab = PickPrefab(urbanCollections, cell.UrbanLevel, hash.a, hash.d);
        Transform? otherPrefab = PickPrefab(farmCollections, cell.FarmLevel, hash.b, hash.d);
        float usedHash = hash.a;
        if (prefab is not null)
        {
            if (otherPrefab is not null && hash.b < hash.a)
            {
                prefab = otherPrefab;
                usedHash = hash.b;
            }
        }
        else if (otherPrefab is not null)
        {
            prefab = otherPrefab;
            usedHash = hash.b;
        }

        otherPrefab = PickPrefab(plantCollections, cell.PlantLevel, hash.c, hash.d);
        if (prefab is not null)
        {
            if (otherPrefab is not null && hash.c < usedHash) prefab = otherPrefab;
        }
        else if (otherPrefab is not null)
        {
            prefab = otherPrefab;
        }
        else
        {
            return;
        }

        Place(prefab, Perturb(position), YawRotation(hash.e));
    }

    /// <summary>
    /// The cell's special building. An index past the configured buildings, or a river through the
    /// cell (which the map rules would have cleared the building for), leaves the cell without one.
    /// </summary>
    public void AddSpecialFeature(HexCell cell, Vector3 position)
    {
        int index = cell.SpecialIndex - 1;
        if (cell.HasRiver || index < 0 || index >= special.Length) return;
        Transform? prefab = special[index];
        if (prefab == null) return;
        HexHash hash = SampleHashGrid(position);
        Place(prefab!, Perturb(position), YawRotation(hash.e));
    }

    public void AddBridge(Vector3 roadCenter1, Vector3 roadCenter2)
    {
        if (bridge == null) return;
        roadCenter1 = Perturb(roadCenter1);
        roadCenter2 = Perturb(roadCenter2);
        Vector3 span = roadCenter2 - roadCenter1;
        float length = span.Length();
        Quaternion rotation = length > 0f ? MathUtil.LookRotation(span, Vector3.UnitY) : Quaternion.Identity;
        Transform instance = Place(bridge!, (roadCenter1 + roadCenter2) * 0.5f, rotation);
        instance.LocalScale = new Vector3(1f, 1f, length * (1f / bridgeDesignLength));
    }

    private static Transform? PickPrefab(HexFeatureCollection[] collection, int level, float hash, float choice)
    {
        if (level <= 0) return null;
        ReadOnlySpan<float> thresholds = GetFeatureThresholds(Math.Min(level, highestFeatureLevel) - 1);
        for (int i = 0; i < thresholds.Length; i++)
        {
            if (hash < thresholds[i]) return i < collection.Length ? collection[i].Pick(choice) : null;
        }
        return null;
    }

    private static Quaternion YawRotation(float hash) => MathUtil.FromEulerDegrees(new Vector3(0f, 360f * hash, 0f));

    /// <summary>
    /// Every feature object comes into being here: a clone of its template, placed in the chunk's
    /// local space under the container.
    /// </summary>
    private Transform Place(Transform template, Vector3 localPosition, Quaternion localRotation)
    {
        Transform instance = ObjectCloner.Instantiate(template.SceneObject).Transform;
        instance.LocalPosition = localPosition;
        instance.LocalRotation = localRotation;
        instance.SetParent(container, false);
        return instance;
    }
}
