using Orrin.Engine;

namespace Orrin;

/// <summary>The colour of a renderer's material, as the arrow fades its segments through it.</summary>
public interface IRendererColor
{
    Color Color { get; set; }
}
