namespace Orrin;

/// <summary>A map file that cannot be read or a map that cannot be stored; the map in use is left as it was.</summary>
public sealed class MapFileException : IOException
{
    public MapFileException(string message) : base(message) { }
    public MapFileException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The file is sound but claims a map larger than this client builds.</summary>
    public bool IsTooLarge { get; init; }
}
