using System.Net.Sockets;

namespace Orrin.Engine.Raylib;

/// <summary>Thrown instead of opening a window when no display can be reached.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}
