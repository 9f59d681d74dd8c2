namespace Orrin;

/// <summary>State of a game-server connection.</summary>
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
