using System.Numerics;

namespace Orrin.Engine;

/// <summary>One part of a mesh combination: a mesh and the matrix that moves it into the result's space.</summary>
public record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform);
