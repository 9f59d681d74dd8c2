namespace Orrin.Engine;

/// <summary>What materials sample: a CPU texture or a render texture.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapU { get; set; } = WrapMode.Repeat;
    public WrapMode WrapV { get; set; } = WrapMode.Repeat;
    public WrapMode Wrap { set { WrapU = value; WrapV = value; } }

    /// <summary>Backend's GPU handle; opaque to everyone else.</summary>
    public object? NativeHandle { get; set; }
}
