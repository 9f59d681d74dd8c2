namespace Orrin;

/// <summary>Receives a connection event: the client that reports it, a result code (see <see cref="ESocketError"/>) and a text.</summary>
public delegate void NetworkEventHandler(object sender, int result, string msg);

/// <summary>
/// Receives one packet's payload. The array holds exactly the payload (its length is the payload
/// length) and belongs to the client's pool: it is valid only during the call and must not be kept.
/// </summary>
public delegate void PacketHandler(byte[] payload);
