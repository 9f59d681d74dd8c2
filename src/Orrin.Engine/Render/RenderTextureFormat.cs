namespace Orrin.Engine;

/// <summary>Texel formats of render textures: 8-bit RGBA only.</summary>
public enum RenderTextureFormat { Rgba32 }
