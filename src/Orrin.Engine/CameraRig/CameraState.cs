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
