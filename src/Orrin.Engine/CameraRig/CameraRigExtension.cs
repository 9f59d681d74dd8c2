namespace Orrin.Engine;

/// <summary>A component on a virtual camera's object that may adjust the state after every stage.</summary>
public abstract class CameraRigExtension : SceneComponent
{
    /// <summary>Called after each stage (body, aim, noise, then finalise) with the state so far.</summary>
    public abstract void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime);
}
