using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>Spins its object about the world vertical axis at 100 degrees per second.</summary>
public sealed class Rotate : SceneComponent
{
    public const float DegreesPerSecond = 100f;

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        // Kept within one turn: a float that grows for hours loses the precision of a frame's step.
        angle.Y = MathUtil.Repeat(angle.Y + DegreesPerSecond * Engine.Time.DeltaTime, 360f);
        Transform.EulerAngles = angle;
    }
}
