/*
 * Keeps a cell's rivers, at most one inflow and one outflow, with each segment recorded on both
 * cells that share the edge. SetOutgoingRiver creates a segment: it checks the destination, clears
 * what conflicts on either side, then writes both halves. The removal methods clear both halves
 * again, and ValidateRivers drops segments that a changed elevation or water level no longer
 * allows.
 */
namespace Orrin;

public sealed partial class HexCell
{
    public bool HasIncomingRiver => hasIncomingRiver;
    public bool HasOutgoingRiver => hasOutgoingRiver;
    public HexDirection IncomingRiver => incomingRiver;
    public HexDirection OutgoingRiver => outgoingRiver;
    public bool HasRiver => hasIncomingRiver || hasOutgoingRiver;
    public bool HasRiverBeginOrEnd => hasIncomingRiver != hasOutgoingRiver;
    /// <summary>
    /// Meaningful only while HasRiverBeginOrEnd holds; without a river it returns whatever
    /// direction outgoingRiver last held.
    /// </summary>
    public HexDirection RiverBeginOrEndDirection => hasIncomingRiver ? incomingRiver : outgoingRiver;

    public bool HasRiverThroughEdge(HexDirection direction) =>
        (hasIncomingRiver && incomingRiver == direction) || (hasOutgoingRiver && outgoingRiver == direction);

    /// <summary>Rivers run level or downhill, or out of a lake into a cell at the lake's surface.</summary>
    public bool IsValidRiverDestination(HexCell? neighbor) =>
        neighbor is not null && (elevation >= neighbor.elevation || waterLevel == neighbor.elevation);

    public void SetOutgoingRiver(HexDirection direction)
    {
        if (hasOutgoingRiver && outgoingRiver == direction) return;
        HexCell? neighbor = GetNeighbor(direction);
        if (!IsValidRiverDestination(neighbor)) return;

        // Must precede the assignment below, because removal uses the old outgoingRiver to find
        // the neighbour holding the other half.
        RemoveOutgoingRiver();
        if (hasIncomingRiver && incomingRiver == direction) RemoveIncomingRiver();
        hasOutgoingRiver = true;
        outgoingRiver = direction;
        specialIndex = 0;

        // The neighbour has room for one inflow, so an earlier one is cut here, on its upstream
        // cell as well.
        neighbor!.RemoveIncomingRiver();
        neighbor.hasIncomingRiver = true;
        neighbor.incomingRiver = direction.Opposite();
        neighbor.specialIndex = 0;

        // Called even where no road exists, since it also marks both cells for refresh.
        SetRoad((int)direction, false);
    }

    public void RemoveOutgoingRiver()
    {
        if (!hasOutgoingRiver) return;
        hasOutgoingRiver = false;
        RefreshSelfOnly();
        HexCell neighbor = GetNeighbor(outgoingRiver)!;
        neighbor.hasIncomingRiver = false;
        neighbor.RefreshSelfOnly();
    }

    public void RemoveIncomingRiver()
    {
        if (!hasIncomingRiver) return;
        hasIncomingRiver = false;
        RefreshSelfOnly();
        HexCell neighbor = GetNeighbor(incomingRiver)!;
        neighbor.hasOutgoingRiver = false;
        neighbor.RefreshSelfOnly();
    }

    public void RemoveRiver()
    {
        RemoveOutgoingRiver();
        RemoveIncomingRiver();
    }

    private void ValidateRivers()
    {
        // The rule is directional: the outflow is tested from this cell, the inflow from the
        // upstream cell.
        if (hasOutgoingRiver && !IsValidRiverDestination(GetNeighbor(outgoingRiver))) RemoveOutgoingRiver();
        if (hasIncomingRiver && !GetNeighbor(incomingRiver)!.IsValidRiverDestination(this)) RemoveIncomingRiver();
    }
}
