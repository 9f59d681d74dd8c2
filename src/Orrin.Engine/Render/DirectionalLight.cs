using System.Numerics;

namespace Orrin.Engine;

/// <summary>Light from far away along the object's forward axis. Shaders read <c>_LightDirection</c> (the way the light travels) and <c>_LightColor</c> (colour times intensity).</summary>
public sealed class DirectionalLight : SceneComponent
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnabled() => RenderWorld.For(Engine).Add(this);
    protected internal override void OnDisabled() => RenderWorld.For(Engine).Remove(this);
}
