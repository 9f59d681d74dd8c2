namespace Orrin.Engine;

/// <summary>
/// A camera placement computed in stages. Starting from its own object's pose and
/// <see cref="FieldOfView"/>, the state runs through the stage components on the object (body,
/// aim, noise) and the final step; after each step every <see cref="CameraRigExtension"/> on the
/// object may change it. A <see cref="CameraRigBrain"/> on the real camera applies the live camera
/// with the highest priority in its late phase.
/// </summary>
public sealed class VirtualCamera : SceneComponent
{
    private readonly List<CameraRigStage> _stages = new();
    private readonly List<CameraRigExtension> _extensions = new();

    public int Priority { get; set; } = 10;
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The state of the last pipeline run.</summary>
    public CameraState State { get; private set; }

    /// <summary>Runs the pipeline now and returns the state.</summary>
    public CameraState UpdateCameraState(float deltaTime)
    {
        var state = new CameraState { RawPosition = Transform.Position, RawOrientation = Transform.Rotation, FieldOfView = FieldOfView };
        _stages.Clear();
        _extensions.Clear();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsActiveAndEnabled) continue;
            if (comps[i] is CameraRigStage s) _stages.Add(s);
            else if (comps[i] is CameraRigExtension e) _extensions.Add(e);
        }
        for (var stage = CameraStage.Body; stage <= CameraStage.Finalize; stage++)
        {
            for (int i = 0; i < _stages.Count; i++)
            {
                if (_stages[i].Stage != stage) continue;
                try { _stages[i].MutateCameraState(ref state, deltaTime); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            for (int i = 0; i < _extensions.Count; i++)
            {
                try { _extensions[i].PostPipelineStageCallback(this, stage, ref state, deltaTime); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        State = state;
        return state;
    }

    protected internal override void OnEnabled() => Engine.Services.Get<CameraRigRegistry>().Add(this);
    protected internal override void OnDisabled() => Engine.Services.Get<CameraRigRegistry>().Remove(this);
}
