namespace Orrin.Engine;

/// <summary>A component on a virtual camera's object that computes one stage of its state (a body places, an aim turns).</summary>
public abstract class CameraRigStage : SceneComponent
{
    public abstract CameraStage Stage { get; }

    /// <summary>Changes the state for this stage; deltaTime is the frame's time in seconds.</summary>
    public abstract void MutateCameraState(ref CameraState state, float deltaTime);
}
