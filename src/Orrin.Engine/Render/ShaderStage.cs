/*
 * Selects which stage's source is composed and which line map Parse uses.
 */
namespace Orrin.Engine;

public enum ShaderStage { Vertex, Fragment }
