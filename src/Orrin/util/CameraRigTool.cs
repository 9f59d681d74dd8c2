using Orrin.Engine;

namespace Orrin;

/// <summary>Camera-rig helpers the scripts call.</summary>
public static class CameraRigTool
{
    /// <summary>Sets the point-of-view aim's horizontal axis (it wraps within its range).</summary>
    public static void UpdatPOVHorizontalAxisValue(PovAim pov, float value)
    {
        ArgumentNullException.ThrowIfNull(pov);
        pov.HorizontalAxis.Value = value;
    }
}
