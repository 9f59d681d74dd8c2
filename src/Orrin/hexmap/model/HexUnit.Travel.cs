/*
 * Moves a unit along a path over many frames. Travel checks the path, claims the destination cell
 * and starts TravelPath, which waits for LookAt to turn the unit and then places it each frame
 * through FollowCurve. At every pause the vision lies on currentTravelLocation, or on location
 * when that is null, so the other half of the class can stop a walk and still remove the right
 * vision. pathToTravel holds the pooled list until the walk ends or is replaced.
 */
using System.Collections;
using System.Numerics;
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexUnit
{
    /// <summary>
    /// Walks <paramref name="path"/> (cells in travel order, the first being the unit's cell): turn
    /// to face the way, then curve from edge middle to edge middle at two cells per second.
    /// Takes ownership of the pooled list.
    /// </summary>
    public void Travel(List<HexCell> path, ArriveCallback? arriveCallback = null)
    {
        // The checks come before any change, so a rejected path leaves the unit as it was and the
        // list with the caller.
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count < 2) throw new ArgumentException("A travel path needs at least two cells.", nameof(path));
        if (Grid is null) throw new InvalidOperationException("The unit is on no map: add it with HexGrid.AddUnit before it travels.");
        for (int i = 0; i < path.Count; i++)
            if (!Grid.IsCellOfThisMap(path[i]))
                throw new ArgumentException($"Cell {i} of the travel path is {(path[i] is null ? "missing" : "not a cell of the unit's map")}.", nameof(path));

        // Until the walk moves it, the vision stays where the unit stood (or on the cell an
        // interrupted walk was entering).
        if (!currentTravelLocation) currentTravelLocation = location;
        // Clears the cell only if it still names this unit. The destination is then claimed at
        // once, so IsValidDestination refuses it to others during the walk.
        if (location && location!.Unit == this) location.Unit = null;
        location = path[^1];
        location.Unit = this;

        // The replaced walk's list goes back to the pool unless the caller passed that same list
        // again. StopAllTasks must follow before the old walk can resume and read a recycled list.
        if (pathToTravel is not null && !ReferenceEquals(pathToTravel, path)) ListPool<HexCell>.Add(pathToTravel);
        pathToTravel = path;
        StopAllTasks();
        Animator?.SetInteger(HexRoleState.ACTION_STATE, (int)HexRoleState.ActionType.Walk);
        StartTask(TravelPath(path, arriveCallback));
    }

    private IEnumerator TravelPath(List<HexCell> path, ArriveCallback? arriveCallback)
    {
        var grid = Grid!;
        Vector3 a, b, c = path[0].Position;
        yield return LookAt(path[1].Position);

        currentTravelLocation ??= path[0];
        grid.DecreaseVisibility(currentTravelLocation, VisionRange);
        int currentColumn = currentTravelLocation.ColumnIndex;

        float t = FrameTime.Delta * travelSpeed;
        for (int i = 1; i < path.Count; i++)
        {
            currentTravelLocation = path[i];
            a = c;
            b = path[i - 1].Position;

            int nextColumn = currentTravelLocation.ColumnIndex;
            if (currentColumn != nextColumn)
            {
                // Zero on a map that does not wrap. With wrapSize 20 it is about 346.4: stepping
                // from column 3 to 0 moves a and b west by that much, before c is computed from b.
                float mapWidth = HexMetrics.innerDiameter * HexMetrics.wrapSize;
                // A jump of more than one column is the wrap seam: continue on the far side's copy.
                if (nextColumn < currentColumn - 1)
                {
                    a.X -= mapWidth;
                    b.X -= mapWidth;
                }
                else if (nextColumn > currentColumn + 1)
                {
                    a.X += mapWidth;
                    b.X += mapWidth;
                }
                grid.MakeChildOfColumn(Transform, nextColumn);
                currentColumn = nextColumn;
            }

            // Each curve runs from the last edge middle (a) to the next (c), with the centre of
            // the cell being left (b) as control point.
            c = (b + currentTravelLocation.Position) * 0.5f;
            grid.IncreaseVisibility(path[i], VisionRange);
            for (; t < 1f; t += FrameTime.Delta * travelSpeed)
            {
                FollowCurve(a, b, c, t);
                yield return null;
            }
            grid.DecreaseVisibility(path[i], VisionRange);
            // Carries the overshoot into the next curve to keep the speed even: ending at 1.03
            // starts the next at 0.03.
            t -= 1f;
        }
        currentTravelLocation = null;

        a = c;
        b = location!.Position;
        c = b;
        grid.IncreaseVisibility(location, VisionRange);
        for (; t < 1f; t += FrameTime.Delta * travelSpeed)
        {
            FollowCurve(a, b, c, t);
            yield return null;
        }

        // The loop stops before drawing t = 1, so the unit is set exactly on the centre;
        // orientation is read back because FollowCurve turns only the Transform.
        Transform.LocalPosition = location.Position;
        orientation = Transform.LocalEulerAngles.Y;
        // Done before the callback, so a new Travel started there cannot pool this list a second
        // time.
        if (ReferenceEquals(pathToTravel, path))
        {
            ListPool<HexCell>.Add(path);
            pathToTravel = null;
        }
        // A failing callback (a script's) is logged; the walk still ends as a walk ends.
        try { arriveCallback?.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        MapEvents.Raise(Arrived, this);
        grid.OnUnitArrived(this);
        Animator?.SetInteger(HexRoleState.ACTION_STATE, (int)HexRoleState.ActionType.Idle);
    }

    private void FollowCurve(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        Transform.LocalPosition = Bezier.GetPoint(a, b, c, t);
        Vector3 d = Bezier.GetDerivative(a, b, c, t);
        d.Y = 0f;
        // A near-zero derivative gives no direction, so the last rotation stays.
        if (d.LengthSquared() > 1e-12f) Transform.LocalRotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    private IEnumerator LookAt(Vector3 point)
    {
        Vector3 position = Transform.LocalPosition;
        if (HexMetrics.Wrapping)
        {
            // Face the nearest copy of the point across the seam.
            float xDistance = point.X - position.X;
            // The limit is half the map width. With wrapSize 20 it is 173.2, so a distance of -200
            // becomes about 146.4.
            if (xDistance < -HexMetrics.innerRadius * HexMetrics.wrapSize) point.X += HexMetrics.innerDiameter * HexMetrics.wrapSize;
            else if (xDistance > HexMetrics.innerRadius * HexMetrics.wrapSize) point.X -= HexMetrics.innerDiameter * HexMetrics.wrapSize;
        }
        point.Y = position.Y;
        Vector3 direction = point - position;
        if (direction.LengthSquared() < 1e-12f) yield break;

        Quaternion fromRotation = Transform.LocalRotation;
        Quaternion toRotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        float angle = MathUtil.Angle(fromRotation, toRotation);
        if (angle > 0f)
        {
            // Fraction of the turn made per second: an angle of 90 gives 4, a quarter of a second.
            float speed = rotationSpeed / angle;
            for (float t = FrameTime.Delta * speed; t < 1f; t += FrameTime.Delta * speed)
            {
                Transform.LocalRotation = Quaternion.Slerp(fromRotation, toRotation, t);
                yield return null;
            }
        }
        // Completes the turn, since the loop ends short of t = 1 and is skipped for a zero angle.
        Transform.LocalRotation = toRotation;
        orientation = Transform.LocalEulerAngles.Y;
    }
}
