using Orrin.Engine;

namespace Orrin;

/// <summary>Keeps the camera's vertical field of view matched to a 1080 × 1920 portrait design.</summary>
public sealed class CameraAutoFix : SceneComponent
{
    private const float DesignFieldOfView = 15f;

    public Camera? _camera;
    public float designWidth;
    public float designHeight;
    public float designAspect;
    public float lastwidth;
    public float lastheight;

    protected override void OnCreated() => FixScreen();

    protected override void OnGui()
    {
        float width = Engine.Backend.ScreenWidth;
        float height = Engine.Backend.ScreenHeight;
        if (width == lastwidth && height == lastheight) return;
        lastwidth = width;
        lastheight = height;
        FixScreen();
    }

    public void FixScreen()
    {
        _camera = GetComponent<Camera>();
        designAspect = 0.5625f;
        designHeight = 1920f;
        designWidth = 1080f;
        int width = Engine.Backend.ScreenWidth;
        int height = Engine.Backend.ScreenHeight;
        // A minimised window reports a zero size; an infinite or zero angle would break the projection.
        if (_camera is null || width <= 0 || height <= 0) return;
        float screenAspect = width / (float)height;
        _camera.FieldOfView = designAspect / screenAspect * DesignFieldOfView;
    }
}
