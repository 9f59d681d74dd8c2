using System.Text;

namespace Orrin.Engine.Content;

/// <summary>GLSL source kept as content; the renderer compiles it when a material uses it.</summary>
public sealed class ShaderSource : EngineObject
{
    /// <summary>Largest shader asset an archive may hand out, in bytes (the map's are a few KiB).</summary>
    public const int MaxBytes = 1 << 20;

    public ShaderSource(string name, string source)
    {
        Name = name;
        Source = source ?? "";
    }

    public string Source { get; }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
