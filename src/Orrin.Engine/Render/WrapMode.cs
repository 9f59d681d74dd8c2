/*
 * Sets texture wrapping per axis; Texture starts with Repeat on both.
 */
namespace Orrin.Engine;

public enum WrapMode { Repeat, Clamp }
