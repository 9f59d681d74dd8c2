using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>Called once when a unit's travel ends.</summary>
public delegate void ArriveCallback();

/// <summary>
/// A figure standing on one cell: it carries its own vision, supplies the movement rules of the
/// path search, and walks found paths (see the travel half of this class).
/// </summary>
public sealed partial class HexUnit : SceneComponent
{
    public const float rotationSpeed = 360f;
    public const float travelSpeed = 2f;

    /// <summary>Template for units created by loading a map or by the editor; set by the current engine's grid.</summary>
    public static HexUnit? unitPrefab
    {
        get => InstanceSlot<HexUnit>.OfCurrentEngine;
        set => Orrin.Engine.Engine.Current.Services.Get<InstanceSlot<HexUnit>>().Value = value;
    }

    private AnimationController? animator;
    private HexCell? location;
    private HexCell? currentTravelLocation;
    private float orientation;
    private List<HexCell>? pathToTravel;

    public HexGrid? Grid { get; set; }

    /// <summary>This unit ended a travel, after the travel's own arrival callback.</summary>
    public event Action<HexUnit>? Arrived;

    /// <summary>Movement points per turn.</summary>
    public int Speed => 24;
    /// <summary>Vision range in cells (plus the cell's view elevation).</summary>
    public int VisionRange => 3;

    public AnimationController? Animator
    {
        get
        {
            if (animator == null) animator = SceneObject.GetComponentInChildren<AnimationController>();
            return animator;
        }
    }

    /// <summary>The cell whose surroundings hold this unit's vision: the one being entered while walking.</summary>
    internal HexCell? VisionCell => currentTravelLocation ?? location;

    /// <summary>The cell the unit stands on (while walking, its destination); setting it moves the unit and its vision at once.</summary>
    public HexCell? Location
    {
        get => location;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            HexCell? seeing = VisionCell;
            // Placing a unit ends any walk at once.
            StopWalk();
            if (seeing) Grid!.DecreaseVisibility(seeing!, VisionRange);
            if (location && location!.Unit == this) location.Unit = null;
            location = value;
            value.Unit = this;
            Grid!.IncreaseVisibility(value, VisionRange);
            Transform.LocalPosition = value.Position;
            Grid.MakeChildOfColumn(Transform, value.ColumnIndex);
        }
    }

    /// <summary>Facing in degrees about the vertical axis.</summary>
    public float Orientation
    {
        get => orientation;
        set
        {
            orientation = value;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * MathUtil.Deg2Rad);
        }
    }

    public void ValidateLocation()
    {
        if (location) Transform.LocalPosition = location!.Position;
    }

    public bool IsValidDestination(HexCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        return cell.IsExplored && !cell.IsUnderwater && !cell.Unit;
    }

    /// <summary>Movement points for one step, or −1 when the step is impossible.</summary>
    public int GetMoveCost(HexCell fromCell, HexCell toCell, HexDirection direction)
    {
        ArgumentNullException.ThrowIfNull(fromCell);
        if (!IsValidDestination(toCell)) return -1;
        HexEdgeType edgeType = fromCell.GetEdgeType(toCell);
        if (edgeType == HexEdgeType.Cliff) return -1;
        if (fromCell.HasRoadThroughEdge(direction)) return 1;
        // Walls are crossed only by road.
        if (fromCell.Walled != toCell.Walled) return -1;
        int moveCost = edgeType == HexEdgeType.Flat ? 5 : 10;
        return moveCost + toCell.UrbanLevel + toCell.FarmLevel + toCell.PlantLevel;
    }

    /// <summary>Removes the unit's vision and destroys it (HexGrid.RemoveUnit also takes it off the list).</summary>
    public void Die()
    {
        HexCell? seeing = VisionCell;
        StopWalk();
        if (seeing) Grid?.DecreaseVisibility(seeing!, VisionRange);
        if (location && location!.Unit == this) location.Unit = null;
        EngineObject.Destroy(SceneObject);
    }

    public void Save(BinaryWriter writer)
    {
        location!.coordinates.Save(writer);
        writer.Write(orientation);
    }

    protected override void Start() => animator = SceneObject.GetComponentInChildren<AnimationController>();

    protected override void OnEnabled()
    {
        if (!location) return;
        Transform.LocalPosition = location!.Position;
        if (currentTravelLocation)
        {
            // An interrupted walk: move the vision to where the unit now stands.
            Grid!.IncreaseVisibility(location, VisionRange);
            Grid.DecreaseVisibility(currentTravelLocation!, VisionRange);
            currentTravelLocation = null;
        }
    }

    // Script listeners hold this object; dropping them frees both sides.
    protected override void OnDestroyed() => Arrived = null;

    // Disabling interrupts a walk; enabling again settles the vision (above).
    protected override void OnDisabled() => StopWalk(keepTravelLocation: true);

    private void StopWalk(bool keepTravelLocation = false)
    {
        StopAllTasks();
        if (pathToTravel is not null)
        {
            ListPool<HexCell>.Add(pathToTravel);
            pathToTravel = null;
        }
        if (!keepTravelLocation) currentTravelLocation = null;
    }
}
