/*
 * Lists the texture filtering choices; Point is zero, the default.
 */
namespace Orrin.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
