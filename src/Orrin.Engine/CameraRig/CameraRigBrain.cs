namespace Orrin.Engine;

/// <summary>Sits on a real camera: in the late phase it runs the live virtual camera and takes its position, rotation and field of view.</summary>
public sealed class CameraRigBrain : SceneComponent
{
    public VirtualCamera? LiveCamera => Engine.Services.Get<CameraRigRegistry>().Live;

    protected internal override void LateUpdate()
    {
        var live = LiveCamera;
        if (live is null) return;
        var state = live.UpdateCameraState(Engine.Time.DeltaTime);
        Transform.Position = state.RawPosition;
        Transform.Rotation = state.RawOrientation;
        if (GetComponent<Camera>() is { } camera && state.FieldOfView > 0 && state.FieldOfView < 180) camera.FieldOfView = state.FieldOfView;
    }
}
