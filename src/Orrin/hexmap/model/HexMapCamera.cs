using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The map camera rig: this object moves over the map and turns about the vertical axis, its
/// first child (the swivel) pitches with zoom, the swivel's first child (the stick) pulls back
/// with zoom, and the stick's first child carries the camera. Keyboard axes, the wheel and
/// touches drive it; the rig stays over the map, wrapping east–west on a wrapping map.
/// </summary>
public sealed class HexMapCamera : SceneComponent
{
    // Vertical field of view on a 16:9 landscape screen; narrower screens widen it (see FieldOfViewFor).
    public const float ReferenceFieldOfView = 60f;
    public const float MaximumFieldOfView = 90f;
    private const float ReferenceAspect = 16f / 9f;

    // Rig settings; scenes set their own.
    public float stickMinZoom = -220f, stickMaxZoom = -40f;
    public float swivelMinZoom = 80f, swivelMaxZoom = 40f;
    public float moveSpeedMinZoom = 360f, moveSpeedMaxZoom = 90f;
    public float rotationSpeed = 150f;
    public HexGrid? grid;

    private Transform? swivel, stick;
    private float zoom = 1f;
    private float rotationAngle;
    private float m_twoFingerLastDistance = -1f;

    /// <summary>The current engine's map camera (the last one enabled).</summary>
    internal static HexMapCamera? Instance => InstanceSlot<HexMapCamera>.OfCurrentEngine;
    private static HexMapCamera? instance => Instance;
    internal float Zoom => zoom;
    internal float RotationAngle => rotationAngle;
    internal Transform? Swivel => swivel;
    internal Transform? Stick => stick;

    /// <summary>Menus lock the camera while they are open: no input moves it.</summary>
    public static bool Locked
    {
        set
        {
            if (instance != null) instance!.Enabled = !value;
        }
    }

    /// <summary>Re-applies clamping or wrapping after the map changed.</summary>
    public static void ValidatePosition()
    {
        if (instance != null) instance!.AdjustPosition(0f, 0f);
    }

    public static void OffsetPosition(float xDelta, float zDelta)
    {
        if (instance != null) instance!.AdjustPosition(xDelta, zDelta);
    }

    /// <summary>
    /// Puts the rig over a point of the map (grid-local x and z; y is ignored), clamped or
    /// wrapped as movement is: the overview jumps the view there.
    /// </summary>
    public void MoveTo(Vector3 position)
    {
        if (grid == null || !float.IsFinite(position.X) || !float.IsFinite(position.Z)) return;
        position.Y = Transform.LocalPosition.Y;
        Transform.LocalPosition = grid!.wrapping ? WrapPosition(position) : ClampPosition(position);
    }

    /// <summary>
    /// Vertical field of view for a screen: the reference on 16:9 and wider screens; on narrower
    /// ones (4:3, square, portrait) widened so the horizontal view stays that of the 16:9 screen,
    /// up to <see cref="MaximumFieldOfView"/>.
    /// </summary>
    public static float FieldOfViewFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return ReferenceFieldOfView;
        float aspect = width / (float)height;
        float halfTan = MathF.Tan(ReferenceFieldOfView * 0.5f * MathUtil.Deg2Rad) * ReferenceAspect / aspect;
        float fov = 2f * MathF.Atan(halfTan) * MathUtil.Rad2Deg;
        return Math.Clamp(fov, ReferenceFieldOfView, MaximumFieldOfView);
    }

    /// <summary>
    /// How far back the stick must be, at the steepest pitch, for a map of this size to fit the view
    /// across and along on a screen of this shape with this vertical field of view (a little margin
    /// included).
    /// </summary>
    public static float DistanceToFrame(float mapWidth, float mapDepth, int width, int height, float verticalFov, float pitch)
    {
        if (width <= 0 || height <= 0) return 0f;
        float halfV = verticalFov * 0.5f * MathUtil.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * width / height);
        float across = mapWidth * 0.5f / MathF.Tan(halfH);
        // Seen from above at the steepest pitch, the map's depth is foreshortened a little.
        float along = mapDepth * 0.5f * MathF.Sin(pitch * MathUtil.Deg2Rad) / MathF.Tan(halfV);
        return MathF.Max(across, along) * 1.08f;
    }

    /// <summary>
    /// Lets the farthest zoom show the whole map on this screen (never nearer than <paramref name="nearest"/>
    /// units, the rig's own farthest setting) and zooms all the way out to it.
    /// </summary>
    public void FrameWholeMap(int width, int height, float verticalFov, float nearest = 220f)
    {
        if (grid is null) return;
        float mapWidth = grid.cellCountX * HexMetrics.innerDiameter;
        float mapDepth = grid.cellCountZ * 1.5f * HexMetrics.outerRadius;
        stickMinZoom = -MathF.Max(nearest, DistanceToFrame(mapWidth, mapDepth, width, height, verticalFov, swivelMinZoom));
        ZoomTo(0f);
    }

    protected override void OnCreated()
    {
        swivel = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        stick = swivel is { ChildCount: > 0 } ? swivel.GetChild(0) : null;
        var camera = stick is { ChildCount: > 0 } ? stick.GetChild(0).SceneObject.GetComponent<Camera>() : null;
        if (camera is not null) camera.FieldOfView = FieldOfViewFor(Screen.Width, Screen.Height);
    }

    protected override void OnEnabled()
    {
        Engine.Services.Get<InstanceSlot<HexMapCamera>>().Value = this;
        ValidatePosition();
    }

    protected override void OnDestroyed() => Engine.Services.Find<InstanceSlot<HexMapCamera>>()?.ClearIf(this);

    protected override void Update()
    {
        float zoomDelta = GameInput.GetAxis("Mouse ScrollWheel");
        if (zoomDelta != 0f) AdjustZoom(zoomDelta);

        float rotationDelta = GameInput.GetAxis("Rotation");
        if (rotationDelta != 0f) AdjustRotation(rotationDelta);

        float xDelta = GameInput.GetAxis("Horizontal");
        float zDelta = GameInput.GetAxis("Vertical");
        if (xDelta != 0f || zDelta != 0f) AdjustPosition(xDelta, zDelta);

        HandleTouches();
    }

    private void HandleTouches()
    {
        int touchCount = GameInput.TouchCount;
        if (touchCount == 0)
        {
            m_twoFingerLastDistance = -1f;
        }
        else if (touchCount == 1)
        {
            Touch touch = GameInput.GetTouch(0);
            // The map follows the finger.
            if (touch.DeltaPosition != Vector2.Zero) AdjustPosition(touch.DeltaPosition.X * -0.02f, touch.DeltaPosition.Y * -0.02f);
            m_twoFingerLastDistance = -1f;
        }
        else if (touchCount == 2)
        {
            if (GameInput.GetTouch(0).DeltaPosition != Vector2.Zero || GameInput.GetTouch(1).DeltaPosition != Vector2.Zero)
                HandleTwoFingerScale();
        }
    }

    private void HandleTwoFingerScale()
    {
        float distance = Vector2.Distance(GameInput.GetTouch(0).Position, GameInput.GetTouch(1).Position);
        if (m_twoFingerLastDistance == -1f) m_twoFingerLastDistance = distance;
        AdjustZoom(MathF.Min((distance - m_twoFingerLastDistance) * 0.005f, 0.1f));
        m_twoFingerLastDistance = distance;
    }

    /// <summary>Sets the zoom (0 far, 1 near) and places the swivel and stick for it.</summary>
    public void ZoomTo(float value) => AdjustZoom(value - zoom);

    private void AdjustZoom(float delta)
    {
        zoom = MathUtil.Clamp01(zoom + delta);
        if (stick is not null) stick.LocalPosition = new Vector3(0f, 0f, MathUtil.Lerp(stickMinZoom, stickMaxZoom, zoom));
        if (swivel is not null)
            swivel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Lerp(swivelMinZoom, swivelMaxZoom, zoom) * MathUtil.Deg2Rad);
    }

    private void AdjustRotation(float delta)
    {
        rotationAngle += delta * rotationSpeed * FrameTime.Delta;
        if (rotationAngle < 0f) rotationAngle += 360f;
        else if (rotationAngle >= 360f) rotationAngle -= 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationAngle * MathUtil.Deg2Rad);
    }

    private void AdjustPosition(float xDelta, float zDelta)
    {
        var input = new Vector3(xDelta, 0f, zDelta);
        float length = input.Length();
        Vector3 direction = length > 0.00001f ? Vector3.Transform(input / length, Transform.LocalRotation) : Vector3.Zero;
        float damping = MathF.Max(MathF.Abs(xDelta), MathF.Abs(zDelta));
        float distance = MathUtil.Lerp(moveSpeedMinZoom, moveSpeedMaxZoom, zoom) * damping * FrameTime.Delta;

        Vector3 position = Transform.LocalPosition + direction * distance;
        if (grid == null) return;
        Transform.LocalPosition = grid!.wrapping ? WrapPosition(position) : ClampPosition(position);
    }

    private Vector3 ClampPosition(Vector3 position)
    {
        float xMax = (grid!.cellCountX - 0.5f) * HexMetrics.innerDiameter;
        position.X = Math.Clamp(position.X, 0f, xMax);
        float zMax = (grid.cellCountZ - 1) * (1.5f * HexMetrics.outerRadius);
        position.Z = Math.Clamp(position.Z, 0f, zMax);
        return position;
    }

    private Vector3 WrapPosition(Vector3 position)
    {
        float width = grid!.cellCountX * HexMetrics.innerDiameter;
        if (float.IsFinite(position.X))
        {
            while (position.X < 0f) position.X += width;
            while (position.X > width) position.X -= width;
        }
        float zMax = (grid.cellCountZ - 1) * (1.5f * HexMetrics.outerRadius);
        position.Z = Math.Clamp(position.Z, 0f, zMax);
        grid.CenterMap(position.X);
        return position;
    }
}
