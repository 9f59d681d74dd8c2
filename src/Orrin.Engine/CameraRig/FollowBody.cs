using System.Numerics;

namespace Orrin.Engine;

/// <summary>Body stage that places the camera at a fixed offset (world axes) from a target.</summary>
public sealed class FollowBody : CameraRigStage
{
    public Transform? Target { get; set; }
    public Vector3 Offset { get; set; } = new(0f, 10f, -10f);

    public override CameraStage Stage => CameraStage.Body;

    public override void MutateCameraState(ref CameraState state, float deltaTime)
    {
        if (Target is not null && !Target.SceneObject.IsDestroyed) state.RawPosition = Target.Position + Offset;
    }
}
