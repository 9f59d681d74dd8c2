using System.Numerics;

namespace Orrin.Engine;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
[Content.TemplateComponent]
public sealed partial class Camera : SceneComponent
{

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Lower depth draws first.</summary>
    public int Depth { get; set; }

    /// <summary>The current engine's first enabled camera tagged main, or its first enabled camera.</summary>
    public static Camera? Main => Engine.TryCurrent?.Services.Find<CameraRegistry>()?.Main;

    public bool IsMain { get; set; }

    /// <summary>The current engine's enabled cameras.</summary>
    public static IReadOnlyList<Camera> All => Engine.Current.Services.Get<CameraRegistry>().All;

    protected internal override void OnEnabled() => Engine.Services.Get<CameraRegistry>().Add(this);
    protected internal override void OnDisabled() => Engine.Services.Get<CameraRegistry>().Remove(this);

    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    /// <summary>A ray from the camera through a screen point (pixels, origin top-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float aspect = width / (float)height;
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float nx = (2f * screen.X / width - 1f) * tanHalf * aspect;
        float ny = (1f - 2f * screen.Y / height) * tanHalf;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(nx, ny, 1f)));
        return (Transform.Position, dir);
    }
}
