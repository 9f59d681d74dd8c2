using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Orrin.Bench;

/// <summary>
/// A loopback echo peer for the network benchmark: it sends back every complete frame it has read,
/// in one write per read, and allocates nothing while it runs, so allocation figures taken around
/// a run belong to the client side. One connection at a time.
/// </summary>
internal sealed class NetEchoPeer : IDisposable
{
    private const int SocketBufferBytes = 4 * 1024 * 1024;

    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly Thread mThread;
    private readonly byte[] mBuffer;
    private volatile bool mStopping;

    public NetEchoPeer(int maxFrame)
    {
        mBuffer = new byte[Math.Max(1 << 20, 2 * maxFrame)];
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mThread = new Thread(AcceptLoop) { IsBackground = true, Name = "bench-echo" };
        mThread.Start();
    }

    public int Port { get; }

    public void Dispose()
    {
        mStopping = true;
        mListener.Stop();
        mThread.Join();
    }

    private void AcceptLoop()
    {
        while (!mStopping)
        {
            Socket socket;
            try
            {
                socket = mListener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            using (socket)
            {
                // Big kernel buffers: the peer never blocks on a send while the client has frames in flight.
                socket.NoDelay = true;
                socket.SendBufferSize = SocketBufferBytes;
                socket.ReceiveBufferSize = SocketBufferBytes;
                try
                {
                    Echo(socket);
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    private void Echo(Socket socket)
    {
        int buffered = 0;
        while (true)
        {
            int n = socket.Receive(mBuffer, buffered, mBuffer.Length - buffered, SocketFlags.None);
            if (n == 0) return;
            buffered += n;
            int complete = 0;
            while (buffered - complete >= 4)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(mBuffer.AsSpan(complete));
                if (length < 0 || 4 + length > mBuffer.Length) return;
                if (buffered - complete < 4 + length) break;
                complete += 4 + length;
            }
            for (int sent = 0; sent < complete;) sent += socket.Send(mBuffer, sent, complete - sent, SocketFlags.None);
            buffered -= complete;
            Buffer.BlockCopy(mBuffer, complete, mBuffer, 0, buffered);
        }
    }
}
