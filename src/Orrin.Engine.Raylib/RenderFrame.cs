using Orrin.Engine.UI;

namespace Orrin.Engine.Raylib;

/// <summary>What a pass gets each frame.</summary>
public readonly record struct RenderFrame(Engine Engine, RaylibBackend Backend, Camera? Camera, int Width, int Height);
