/*
 * Builds wall geometry into the walls mesh and places towers. One AddWall handles the strip
 * between two cells, the other the corner where three meet; both break the wall into segments, and
 * add caps or wedges where it stops. The lowest-level helpers perturb the points themselves and
 * then write unperturbed quads, so callers must pass raw points, or the displacement would be
 * applied twice. Argument order decides which way a face looks.
 */
using System.Numerics;
using Orrin.Engine;
using static Orrin.HexMetrics;

namespace Orrin;

/// <summary>Walls between walled and unwalled cells: segments, gates, caps, wedges and towers.</summary>
public sealed partial class HexFeatureManager
{
    public void AddWall(EdgeVertices near, HexCell nearCell, EdgeVertices far, HexCell farCell, bool hasRiver, bool hasRoad)
    {
        // A wall needs exactly one walled cell, dry ground on both sides and no cliff between. The
        // corner code repeats the water and cliff tests so its pieces meet these.
        if (nearCell.Walled == farCell.Walled || nearCell.IsUnderwater || farCell.IsUnderwater ||
            nearCell.GetEdgeType(farCell) == HexEdgeType.Cliff)
            return;

        AddWallSegment(near.v1, far.v1, near.v2, far.v2);
        if (hasRiver || hasRoad)
        {
            // A gate: the wall stops between the second and fourth edge points.
            AddWallCap(near.v2, far.v2);
            // Near and far are swapped to turn this cap the opposite way from the first, as it
            // closes the other side of the gap.
            AddWallCap(far.v4, near.v4);
        }
        else
        {
            AddWallSegment(near.v2, far.v2, near.v3, far.v3);
            AddWallSegment(near.v3, far.v3, near.v4, far.v4);
        }
        AddWallSegment(near.v4, far.v4, near.v5, far.v5);
    }

    /// <summary>
    /// If all three flags agree, nothing is drawn. With cells 1 and 3 walled, cell 2 is the pivot,
    /// cell 3 its left and cell 1 its right; swapping those two would turn the faces inside out.
    /// </summary>
    public void AddWall(Vector3 c1, HexCell cell1, Vector3 c2, HexCell cell2, Vector3 c3, HexCell cell3)
    {
        // The pivot is the cell whose wall flag differs from the other two; the cyclic order is kept.
        if (cell1.Walled)
        {
            if (cell2.Walled)
            {
                if (!cell3.Walled) AddWallSegment(c3, cell3, c1, cell1, c2, cell2);
            }
            else if (cell3.Walled)
            {
                AddWallSegment(c2, cell2, c3, cell3, c1, cell1);
            }
            else
            {
                AddWallSegment(c1, cell1, c2, cell2, c3, cell3);
            }
        }
        else if (cell2.Walled)
        {
            if (cell3.Walled) AddWallSegment(c1, cell1, c2, cell2, c3, cell3);
            else AddWallSegment(c2, cell2, c3, cell3, c1, cell1);
        }
        else if (cell3.Walled)
        {
            AddWallSegment(c3, cell3, c1, cell1, c2, cell2);
        }
    }

    private void AddWallSegment(Vector3 pivot, HexCell pivotCell, Vector3 left, HexCell leftCell, Vector3 right, HexCell rightCell)
    {
        if (pivotCell.IsUnderwater) return;
        // The caller ensures that the pivot's wall flag differs from both others, so only water
        // and cliffs can still stop the wall on either side.
        bool hasLeftWall = !leftCell.IsUnderwater && pivotCell.GetEdgeType(leftCell) != HexEdgeType.Cliff;
        bool hasRightWall = !rightCell.IsUnderwater && pivotCell.GetEdgeType(rightCell) != HexEdgeType.Cliff;

        if (hasLeftWall)
        {
            if (hasRightWall)
            {
                bool hasTower = false;
                // Towers stand only where the left and right cells are level. The hash is sampled
                // at the corner's center, so a rebuild decides the same way.
                if (leftCell.Elevation == rightCell.Elevation)
                    hasTower = SampleHashGrid((pivot + left + right) * (1f / 3f)).e < wallTowerThreshold;
                // The pivot serves as the near point of both ends, so the wall bends around it.
                AddWallSegment(pivot, left, pivot, right, hasTower);
            }
            else if (leftCell.Elevation < rightCell.Elevation)
            {
                AddWallWedge(pivot, left, right);
            }
            else
            {
                AddWallCap(pivot, left);
            }
        }
        else if (hasRightWall)
        {
            // Mirrors the case above; the right point comes first so that the faces still look
            // outward.
            if (rightCell.Elevation < leftCell.Elevation) AddWallWedge(right, pivot, left);
            else AddWallCap(right, pivot);
        }
    }

    private void AddWallSegment(Vector3 nearLeft, Vector3 farLeft, Vector3 nearRight, Vector3 farRight, bool addTower = false)
    {
        nearLeft = Perturb(nearLeft);
        farLeft = Perturb(farLeft);
        nearRight = Perturb(nearRight);
        farRight = Perturb(farRight);

        // Interpolating after the perturbation keeps the wall between the displaced edge points,
        // and adding the thickness last keeps the noise from distorting it.
        Vector3 left = WallLerp(nearLeft, farLeft);
        Vector3 right = WallLerp(nearRight, farRight);
        Vector3 leftThicknessOffset = WallThicknessOffset(nearLeft, farLeft);
        Vector3 rightThicknessOffset = WallThicknessOffset(nearRight, farRight);
        float leftTop = left.Y + wallHeight;
        float rightTop = right.Y + wallHeight;

        Vector3 v1, v2, v3, v4;
        v1 = v3 = left - leftThicknessOffset;
        v2 = v4 = right - rightThicknessOffset;
        v3.Y = leftTop;
        v4.Y = rightTop;
        walls.AddQuadUnperturbed(v1, v2, v3, v4);

        // Saves the first side's top edge before the variables are reused; the third quad joins it
        // to the second side's top edge.
        Vector3 t1 = v3, t2 = v4;
        v1 = v3 = left + leftThicknessOffset;
        v2 = v4 = right + rightThicknessOffset;
        v3.Y = leftTop;
        v4.Y = rightTop;
        walls.AddQuadUnperturbed(v2, v1, v4, v3);
        walls.AddQuadUnperturbed(t1, t2, v3, v4);

        if (addTower && wallTower != null)
        {
            // Flattened so the tower stands upright on a sloping wall. The cross product points
            // across the wall: one running along +X gives +Z. Ends directly above each other leave
            // no direction, hence the identity.
            Vector3 rightDirection = right - left;
            rightDirection.Y = 0f;
            Quaternion rotation = rightDirection.LengthSquared() > 0f
                ? MathUtil.LookRotation(Vector3.Cross(rightDirection, Vector3.UnitY), Vector3.UnitY)
                : Quaternion.Identity;
            Place(wallTower!, (left + right) * 0.5f, rotation);
        }
    }

    /// <summary>Closes a wall end across its thickness.</summary>
    private void AddWallCap(Vector3 near, Vector3 far)
    {
        near = Perturb(near);
        far = Perturb(far);
        Vector3 center = WallLerp(near, far);
        Vector3 thickness = WallThicknessOffset(near, far);
        Vector3 v1, v2, v3, v4;
        v1 = v3 = center - thickness;
        v2 = v4 = center + thickness;
        // One height for both top corners keeps the top level across the thickness.
        v3.Y = v4.Y = center.Y + wallHeight;
        walls.AddQuadUnperturbed(v1, v2, v3, v4);
    }

    /// <summary>Turns a wall end into a point where the wall meets a cliff.</summary>
    private void AddWallWedge(Vector3 near, Vector3 far, Vector3 point)
    {
        near = Perturb(near);
        far = Perturb(far);
        point = Perturb(point);
        Vector3 center = WallLerp(near, far);
        Vector3 thickness = WallThicknessOffset(near, far);
        Vector3 v1, v2, v3, v4;
        Vector3 pointTop = point;
        // The tip takes its position from the cliff point but its height from the wall, so base
        // and top stay level up to the cliff. Both sides meet in one vertical edge there, which is
        // why no end face is needed.
        point.Y = center.Y;
        v1 = v3 = center - thickness;
        v2 = v4 = center + thickness;
        v3.Y = v4.Y = pointTop.Y = center.Y + wallHeight;
        walls.AddQuadUnperturbed(v1, point, v3, pointTop);
        walls.AddQuadUnperturbed(point, v2, pointTop, v4);
        walls.AddTriangleUnperturbed(pointTop, v3, v4);
    }
}
