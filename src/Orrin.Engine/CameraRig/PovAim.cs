namespace Orrin.Engine;

/// <summary>
/// Aim stage that turns the camera by two angles: the horizontal axis yaws about world up (−180..180,
/// wrapping) and the vertical axis pitches (−70..70, clamped). Nothing reads input here: callers set the values.
/// </summary>
public sealed class PovAim : CameraRigStage
{
    public AxisState HorizontalAxis { get; } = new(-180f, 180f, wrap: true);
    public AxisState VerticalAxis { get; } = new(-70f, 70f, wrap: false);

    public override CameraStage Stage => CameraStage.Aim;

    public override void MutateCameraState(ref CameraState state, float deltaTime) =>
        state.RawOrientation = MathUtil.FromEulerDegrees(new System.Numerics.Vector3(VerticalAxis.Value, HorizontalAxis.Value, 0f));
}
