using Orrin.Engine;

namespace Orrin;

/// <summary>Keeps the virtual camera at a fixed height: its x and z come from the rig.</summary>
public sealed class CustomLockCameraY : CameraRigExtension
{
    public float m_YPosition = 10f;

    public override void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Finalize) return;
        state.RawPosition.Y = m_YPosition;
    }
}
