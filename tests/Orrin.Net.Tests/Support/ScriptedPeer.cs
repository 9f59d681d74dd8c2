/*
 * Gives a test the server end of a loopback TCP connection, so that the test decides which bytes
 * the client sees and when. The constructor starts listening, the test connects its client to
 * Port, and Accept then returns the socket that SendChunks and ReadExactly work on. The peer keeps
 * each accepted socket and closes it in Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Orrin.Net.Tests.Support;

/// <summary>A TCP server on 127.0.0.1 whose bytes the test writes by hand.</summary>
internal sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> mAccepted = new();

    public ScriptedPeer()
    {
        mListener.Start();
        // Port 0 asks the system for a free port, so the real number can be read only after Start.
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Socket Accept()
    {
        var accepting = mListener.AcceptSocketAsync();
        if (!accepting.Wait(Deadline.Generous)) Assert.Fail("the client never connected");
        var socket = accepting.Result;
        socket.NoDelay = true;
        socket.ReceiveTimeout = (int)Deadline.Generous.TotalMilliseconds;
        lock (mAccepted) mAccepted.Add(socket);
        return socket;
    }

    /// <summary>Sends the chunks as separate writes with a short pause between them, so reads tend to follow them.</summary>
    public static void SendChunks(Socket socket, IEnumerable<byte[]> chunks, int pauseMilliseconds = 1)
    {
        foreach (var chunk in chunks)
        {
            socket.Send(chunk);
            if (pauseMilliseconds > 0) Thread.Sleep(pauseMilliseconds);
        }
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            // Receive may return fewer bytes than asked for, so the next read continues at offset
            // got.
            int n = socket.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) Assert.Fail($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    public void Dispose()
    {
        mListener.Stop();
        lock (mAccepted) foreach (var s in mAccepted) s.Dispose();
    }
}
