namespace Orrin.Engine;

/// <summary>Thrown by operations that need a window when the engine runs headless.</summary>
public sealed class HeadlessModeException : InvalidOperationException
{
    public HeadlessModeException(string operation)
        : base($"{operation} needs a window, but the engine is running headless.") { }
}
