using System.Numerics;

namespace Orrin.Engine;

/// <summary>What a virtual camera computes each frame: where the camera sits, how it turns, how wide it sees.</summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
}

/// <summary>The steps of a virtual camera's pipeline, in the order they run.</summary>
public enum CameraStage { Body, Aim, Noise, Finalize }
