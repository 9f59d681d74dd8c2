/*
 * Drives the camera rig through simulated input and checks its zoom, heading, position and field
 * of view. CreateRig builds the hierarchy for a grid; tests then write to the pending input and
 * call Settle, which applies one frame of a sixtieth of a second, so expected movements are speeds
 * divided by 60. Input that is not reset stays held for the next Settle. OffsetPosition and
 * ValidatePosition are called on the type and act on the current rig.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Model;

public class CameraTests : HexMapTest
{
    private HexMapCamera CreateRig(HexGrid grid)
    {
        var root = new SceneObject("Hex Map Camera");
        // The root stays inactive until its children exist and the grid is assigned, so that
        // activation finds a complete rig.
        root.SetActive(false);
        var stick = root.CreateChild("Swivel").CreateChild("Stick");
        stick.CreateChild("Main Camera").AddComponent<Camera>();
        var rig = root.AddComponent<HexMapCamera>();
        rig.grid = grid;
        root.SetActive(true);
        return rig;
    }

    private InputState Input => Engine.Input.Pending;

    [Fact]
    public void TheRigIsFoundAndTheCameraGetsAFieldOfViewForThePortraitScreen()
    {
        var rig = CreateRig(CreateGrid(10, 10));
        // Swivel, stick and camera are found as first children, so their order in the hierarchy
        // matters.
        Assert.Same(rig.Transform.GetChild(0), rig.Swivel);
        Assert.Same(rig.Swivel!.GetChild(0), rig.Stick);
        Assert.Equal(HexMapCamera.MaximumFieldOfView, rig.Stick!.GetChild(0).SceneObject.GetComponent<Camera>()!.FieldOfView);
        Assert.Same(rig, HexMapCamera.Instance);
    }

    /// <summary>
    /// At 16:9 or wider the angle stays 60. Narrower screens widen it to keep the horizontal view:
    /// for 1024 × 768, 2·atan(tan 30° × (16/9) / (4/3)) is about 75.18. A square screen would need
    /// about 91.5 and is capped at 90; a height of zero falls back to 60.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60f)]
    [InlineData(2560, 1080, 60f)]
    [InlineData(1024, 768, 75.18f)]
    [InlineData(1000, 1000, 90f)]
    [InlineData(1080, 1920, 90f)]
    [InlineData(800, 0, 60f)]
    public void FieldOfViewKeepsTheLandscapeWidthUpToALimit(int width, int height, float expected) =>
        Assert.Equal(expected, HexMapCamera.FieldOfViewFor(width, height), 1);

    [Fact]
    public void ZoomStaysWithinItsRangeAndSetsStickAndSwivel()
    {
        var rig = CreateRig(CreateGrid(10, 10));
        // A wheel value counts for a tenth, so 50 asks for a zoom change of 5 and can only end at
        // the limit.
        Input.Wheel = 50f;
        Settle();
        Assert.Equal(1f, rig.Zoom);
        Assert.Equal(new Vector3(0, 0, rig.stickMaxZoom), rig.Stick!.LocalPosition);

        Input.Wheel = -50f;
        Settle();
        Assert.Equal(0f, rig.Zoom);
        Assert.Equal(new Vector3(0, 0, rig.stickMinZoom), rig.Stick.LocalPosition);
        Assert.Equal(rig.swivelMinZoom, rig.Swivel!.LocalEulerAngles.X, 2);

        Input.Wheel = 2.5f; // axis 0.25
        Settle();
        Assert.Equal(0.25f, rig.Zoom, 5);
    }

    [Fact]
    public void TurningLeftFromNorthWrapsTheHeadingBelow360()
    {
        var rig = CreateRig(CreateGrid(10, 10));
        Input.Keys[(int)KeyCode.Q] = true;
        Settle();
        Input.Keys[(int)KeyCode.Q] = false;
        // One frame turns the heading from 0 to a small negative angle, and adding 360 brings it
        // back into range.
        float expected = 360f - rig.rotationSpeed / 60f;
        Assert.Equal(expected, rig.RotationAngle, 3);
        Assert.InRange(rig.RotationAngle, 0f, 359.999f);
        Assert.Equal(expected, rig.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void OnAPlainMapTheRigIsClampedToTheCells()
    {
        var rig = CreateRig(CreateGrid(20, 15));
        Settle(); // offsets are scaled by the frame time
        // The offset is large enough to hit the limit whatever the zoom speed or frame time.
        HexMapCamera.OffsetPosition(-1e6f, -1e6f);
        Assert.Equal(Vector3.Zero, rig.Transform.LocalPosition);
        HexMapCamera.OffsetPosition(1e6f, 1e6f);
        // The last column in an offset row is centred at 20 - 0.5 = 19.5 cell widths, and the last
        // of 15 rows at 14 × 15 = 210.
        Assert.Equal(19.5f * HexMetrics.innerDiameter, rig.Transform.LocalPosition.X, 3);
        Assert.Equal(210f, rig.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void MovingFollowsTheHeadingAndTheZoomSpeed()
    {
        var rig = CreateRig(CreateGrid(20, 15));
        // A start well inside the map keeps the clamp from cutting the step short.
        rig.Transform.LocalPosition = new Vector3(100, 0, 100);
        Settle();
        Input.Keys[(int)KeyCode.W] = true;
        Settle();
        Input.Keys[(int)KeyCode.W] = false;
        Assert.Equal(new Vector3(100, 0, 100 + rig.moveSpeedMaxZoom / 60f), rig.Transform.LocalPosition);

        // Movement is relative to the rig's rotation, so after a quarter turn the same key changes
        // X instead of Z.
        rig.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing east
        Input.Keys[(int)KeyCode.W] = true;
        Settle();
        Input.Keys[(int)KeyCode.W] = false;
        Assert.Equal(100f + rig.moveSpeedMaxZoom / 60f, rig.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void OnAWrappingMapMovingWestPastZeroContinuesFromTheEastAndRecentres()
    {
        // Forty cells make eight chunk columns, so column 7 is the last and, with the rig at X =
        // 0, is placed one map width to the west.
        var grid = CreateGrid(40, 15, true);
        var rig = CreateRig(grid);
        float width = 40 * HexMetrics.innerDiameter;
        Assert.Equal(Vector3.Zero, grid.Columns[0].LocalPosition);
        Assert.NotEqual(Vector3.Zero, grid.Columns[7].LocalPosition); // columns east of centre + 4 sit west of 0
        Settle();

        HexMapCamera.OffsetPosition(-1f, 0f);
        float x = rig.Transform.LocalPosition.X;
        // The step goes below zero and one map width is added, so the rig lands just under the
        // width. The columns are then recentred around it, moving column 0 to the east side.
        Assert.InRange(x, width - 20f, width);
        Assert.Equal(Vector3.Zero, grid.Columns[7].LocalPosition);
        Assert.Equal(new Vector3(width, 0, 0), grid.Columns[0].LocalPosition);

        HexMapCamera.OffsetPosition(0f, 1e6f);
        // Only X wraps; Z is still clamped to the last row.
        Assert.Equal(14 * 15f, rig.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void OneMovingFingerPansAndTwoFingersPinchFromTheFrameTheSecondLands()
    {
        var rig = CreateRig(CreateGrid(20, 15));
        rig.Transform.LocalPosition = new Vector3(150, 0, 100);
        // Zooming fully out first makes the pan use the minimum-zoom speed and leaves room for the
        // pinch to zoom in.
        Input.Wheel = -50f;
        Settle();
        Input.Wheel = 0f;
        Assert.Equal(0f, rig.Zoom);

        Input.Touches.Add(new Touch(0, new Vector2(500, 500), new Vector2(50, 0)));
        Settle();
        // The map follows the finger: dragging right moves the rig west by speed × 1 × frame time.
        Assert.Equal(150f - rig.moveSpeedMinZoom / 60f, rig.Transform.LocalPosition.X, 3);

        Input.Touches.Add(new Touch(1, new Vector2(600, 500), new Vector2(0, 5)));
        Settle();
        Assert.Equal(0f, rig.Zoom); // the first pinch frame only measures

        // The fingers go from 100 to 110 pixels apart, and 10 pixels give 0.05, or 0.005 per
        // pixel.
        Input.Touches[1] = new Touch(1, new Vector2(610, 500), new Vector2(10, 0));
        Settle();
        Assert.Equal(0.05f, rig.Zoom, 4);

        Input.Touches[1] = new Touch(1, new Vector2(1610, 500), new Vector2(1000, 0));
        Settle();
        Assert.Equal(0.15f, rig.Zoom, 4); // spreading is capped at 0.1 per frame

        Input.Touches[1] = new Touch(1, new Vector2(1610, 500), Vector2.Zero);
        Input.Touches[0] = new Touch(0, new Vector2(500, 500), Vector2.Zero);
        Settle();
        Assert.Equal(0.15f, rig.Zoom, 4); // nobody moved

        // The distance falls from 1110 to 60 pixels, a change of -5.25, which ends at the lower
        // zoom limit of 0.
        Input.Touches[1] = new Touch(1, new Vector2(560, 500), new Vector2(-1050, 0));
        Settle();
        Assert.Equal(0f, rig.Zoom); // pinching in is not capped
    }

    [Fact]
    public void ALockedCameraIgnoresInputAndValidateReclampsAfterTheMapShrinks()
    {
        var grid = CreateGrid(40, 30);
        var rig = CreateRig(grid);
        HexMapCamera.Locked = true;
        Input.Keys[(int)KeyCode.D] = true;
        // The key stays down through the lock, so the movement after unlocking comes from the same
        // held input.
        Settle();
        Assert.Equal(0f, rig.Transform.LocalPosition.X);
        HexMapCamera.Locked = false;
        Settle();
        Input.Keys[(int)KeyCode.D] = false;
        Assert.True(rig.Transform.LocalPosition.X > 0f);

        HexMapCamera.OffsetPosition(1e6f, 1e6f);
        grid.CreateMap(10, 10, false);
        HexMapCamera.ValidatePosition();
        // The new limits are 10 - 0.5 = 9.5 cell widths and 9 × 15 = 135.
        Assert.Equal(new Vector3(9.5f * HexMetrics.innerDiameter, 0, 135f), rig.Transform.LocalPosition);
    }
}
