/*
 * Wraps a TcpNetwork so that a test can act as its main loop. The handlers installed by the
 * constructor fill Events and Packets when UpdateNetwork delivers, so a test pumps first and then
 * looks at the lists, which have no lock.
 */
namespace Orrin.Net.Tests.Support;

/// <summary>A TcpNetwork with its own pool and handlers that record everything, driven like a main thread.</summary>
internal sealed class ClientProbe : IDisposable
{
    /// <summary>
    /// Being a record, it compares by value, so a test can check kind, code and message in one
    /// assertion.
    /// </summary>
    public readonly record struct Evt(string Kind, int Code, string Msg)
    {
        public override string ToString() => $"{Kind} {Code} \"{Msg}\"";
    }

    public ByteArrayPool Pool { get; } = new();
    public TcpNetwork Client { get; }
    public List<Evt> Events { get; } = new();
    public List<byte[]> Packets { get; } = new();

    /// <summary>Runs after a packet was recorded, with the pooled array itself.</summary>
    public Action<byte[]>? AfterPacket { get; set; }

    public ClientProbe(int receiveBuffer = 4096)
    {
        Client = new TcpNetwork(0, receiveBuffer, Pool);
        Client.OnConnect = (_, code, msg) => Events.Add(new Evt("connect", code, msg));
        Client.OnClosed = (_, code, msg) => Events.Add(new Evt("closed", code, msg));
        Client.ReceivePkgHandle = payload =>
        {
            // The payload is a pooled array that may be reused after the handler returns, so the
            // record keeps a copy.
            Packets.Add(payload.ToArray());
            AfterPacket?.Invoke(payload);
        };
    }

    public void ConnectTo(int port)
    {
        Client.SetHostPort("127.0.0.1", port);
        Client.Connect();
    }

    public int Count(string kind, int code) => Events.Count(e => e.Kind == kind && e.Code == code);

    /// <summary>Calls UpdateNetwork until <paramref name="condition"/> holds.</summary>
    public void PumpUntil(Func<bool> condition, string what) =>
        Deadline.WaitUntil(condition, () => $"{what} (events: {string.Join(", ", Events)}; packets: {Packets.Count})", Client.UpdateNetwork);

    public void ConnectAndWait(int port)
    {
        // Counting first lets this work for a reconnect: with one connect event already recorded,
        // it waits for the second.
        int before = Count("connect", 0);
        ConnectTo(port);
        PumpUntil(() => Count("connect", 0) > before, "the connect event");
    }

    public void Dispose() => Client.Dispose();
}
