/*
 * Checks how a virtual camera's pipeline drives a real camera, and how its aim axes limit their
 * values. The first test puts follow, aim and recording components on one object and a camera with
 * a brain on another, then runs a frame: the stages compute a state, the recorder sees and edits
 * it, and the brain copies the result to the camera.
 */
using System.Numerics;

namespace Orrin.Engine.Tests.Render;

public sealed class CameraRigTests : EngineTest
{
    private sealed class Recorder : CameraRigExtension
    {
        public readonly List<(CameraStage Stage, Vector3 Position)> Calls = new();
        public float LockY = 10f;

        public override void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // Logged before the edit below, so the entry holds the position as the pipeline passed
            // it in. The state comes by reference, which is how the edit gets back to the
            // pipeline.
            Calls.Add((stage, state.RawPosition));
            if (stage == CameraStage.Finalize) state.RawPosition.Y = LockY;
        }
    }

    [Fact]
    public void ThePipelineRunsBodyAimNoiseFinaliseWithTheHookAfterEachAndTheBrainAppliesIt()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 0, 5);
        var rig = new SceneObject("vcam");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.FieldOfView = 40f;
        var body = rig.AddComponent<FollowBody>();
        body.Target = target.Transform;
        body.Offset = new Vector3(0, 3, -4);
        var pov = rig.AddComponent<PovAim>();
        pov.HorizontalAxis.Value = 90f;
        var recorder = rig.AddComponent<Recorder>();

        var camObject = new SceneObject("camera");
        var camera = camObject.AddComponent<Camera>();
        camObject.AddComponent<CameraRigBrain>();
        Engine.RunFrame();

        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize }, recorder.Calls.Select(c => c.Stage).Take(4));
        // Target (5, 0, 5) plus offset (0, 3, −4) gives (5, 3, 1). The first call comes before the
        // height lock, so y is still 3.
        Assert.Equal(new Vector3(5, 3, 1), recorder.Calls[0].Position);
        // The final hook's change reaches the camera: x and z from the body, y locked.
        Assert.Equal(new Vector3(5, 10, 1), camObject.Transform.Position);
        // A horizontal angle of 90° turns the view from +Z to +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, camObject.Transform.Forward) < 1e-4f, camObject.Transform.Forward.ToString());
        Assert.Equal(40f, camera.FieldOfView);
    }

    [Fact]
    public void PovAxesWrapOrClampTheirValues()
    {
        var pov = new SceneObject("vcam").AddComponent<PovAim>();
        (float Set, float Horizontal)[] wraps = { (190f, -170f), (-200f, 160f), (540f, -180f), (180f, 180f), (-180f, -180f), (45f, 45f) };
        // Values past ±180 wrap by whole turns: 190 − 360 = −170, and 540 − 720 = −180. Both ends
        // are in range, so 180 and −180 stay as they were set.
        foreach (var (set, expected) in wraps)
        {
            pov.HorizontalAxis.Value = set;
            Assert.Equal(expected, pov.HorizontalAxis.Value, 3);
        }
        pov.VerticalAxis.Value = 100f;
        Assert.Equal(70f, pov.VerticalAxis.Value);
        // NaN must leave the earlier 70 in place.
        pov.VerticalAxis.Value = float.NaN;
        Assert.Equal(70f, pov.VerticalAxis.Value);
    }
}
