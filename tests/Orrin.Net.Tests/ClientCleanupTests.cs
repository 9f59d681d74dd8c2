/*
 * Opens and ends client connections in several ways and checks that worker threads, sockets and
 * pooled arrays go with them. Thread counts are read before a client starts and compared again
 * afterwards, both from the library's own counters and, where available, from the operating
 * system. Threads and the server notice a close with some delay, so most of these checks poll
 * through Deadline.WaitUntil instead of asserting at once. The counters are shared by the whole
 * process, so clients running elsewhere at the same time would upset the comparisons.
 */
using System.Net;
using Orrin.Engine;
using Orrin.Net.Tests.Support;
using Orrin.DevTools.GameServer;

namespace Orrin.Net.Tests;

/// <summary>Threads and sockets of clients end with them: after close, dispose, and with the owning scene object.</summary>
[Collection(ProcessThreadCounts.Name)]
public sealed class ClientCleanupTests : EngineTest
{
    /// <summary>The process's threads that carry a client worker's name, as the OS sees them.</summary>
    private static int OsWorkerThreads()
    {
        // Without a Linux-style /proc the count is 0 both before and after, so the comparison
        // holds trivially and only the library's counters do the checking.
        if (!Directory.Exists("/proc/self/task")) return 0;
        int count = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            // A thread can end between the directory listing and the read. Its file is then gone,
            // and the thread is rightly not counted.
            try
            {
                // The comm file ends with a newline, hence the Trim. Linux keeps at most 15
                // characters of a thread name, so a longer name constant would never match here.
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (name is NetworkBase.ReceiveThreadName or NetworkBase.SendThreadName or NetworkBase.ConnectThreadName) count++;
            }
            catch (IOException) { }
        }
        return count;
    }

    [Fact]
    public void FiveHundredConnectCloseCyclesLeaveNoThreadRunning()
    {
        int before = NetworkBase.LiveWorkerThreads;
        int osBefore = OsWorkerThreads();
        using var server = new GameServerHost(IPAddress.Loopback, 0);
        server.Start();
        using var probe = new ClientProbe();
        int peakReceive = 0, peakSend = 0;

        for (int cycle = 1; cycle <= 500; cycle++)
        {
            probe.ConnectTo(server.Port);
            // The probe keeps its events across cycles, so the number of successful connects must
            // equal the cycle number.
            probe.PumpUntil(() => probe.Count("connect", 0) == cycle, "connect #" + cycle);
            peakReceive = Math.Max(peakReceive, NetworkBase.LiveThreads(NetworkBase.ReceiveThreadName));
            peakSend = Math.Max(peakSend, NetworkBase.LiveThreads(NetworkBase.SendThreadName));
            // Alternates closing without a report (odd cycles) and with one (even cycles), so both
            // ways are covered 250 times.
            probe.Client.Close(cycle % 2 == 0);
        }
        probe.Client.Dispose();

        // Sampled after each connect. A thread left over from the previous cycle would raise a
        // peak to 2, and 0 would mean the threads were never seen running.
        Assert.Equal((1, 1), (peakReceive, peakSend));
        Deadline.WaitUntil(() => NetworkBase.LiveWorkerThreads == before, "every worker thread to end");
        Deadline.WaitUntil(() => OsWorkerThreads() == osBefore, "the worker threads to leave the process");
        Deadline.WaitUntil(() => server.ClientCount == 0, "the server to see every client go");
        // Every array rented from the pool, receive buffers included, has to be back once the
        // client is disposed.
        Assert.Equal(0, probe.Pool.Outstanding);
        Assert.Equal(0, probe.Count("connect", -4));
    }

    [Fact]
    public void DisposeStopsEverythingAndIsIdempotent()
    {
        using var server = new GameServerHost(IPAddress.Loopback, 0);
        server.Start();
        int before = NetworkBase.LiveWorkerThreads;
        var probe = new ClientProbe();
        probe.ConnectAndWait(server.Port);

        probe.Client.Dispose();
        // The second Dispose and the later update must neither throw nor add another Disconnected
        // event; the count of one below checks this.
        probe.Client.Dispose();
        probe.Client.UpdateNetwork();

        Deadline.WaitUntil(() => NetworkBase.LiveWorkerThreads == before, "every worker thread to end");
        Assert.Null(probe.Client.ClientSocket);
        Assert.Equal(1, probe.Count("closed", -5));
        Deadline.WaitUntil(() => server.ClientCount == 0, "the server to see the client go");
    }

    [Fact]
    public void ThreadsStartedWithoutAConnectionEndWithDispose()
    {
        using var peer = new ScriptedPeer();
        var probe = new ClientProbe();
        // Starts the workers with no socket at all, so they have to idle rather than fail.
        probe.Client.StartAllThread();
        Deadline.WaitUntil(() => NetworkBase.LiveThreads(NetworkBase.ReceiveThreadName) == 1 && NetworkBase.LiveThreads(NetworkBase.SendThreadName) == 1, "both threads to start");

        // Idle threads pick up the connection once there is one.
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        server.Send(Wire.Frame("late"));
        probe.PumpUntil(() => probe.Packets.Count == 1, "a packet");
        probe.Client.Close(false);

        // Restarts the threads after a close, again without a connection, so Dispose has to stop
        // workers that have nothing to receive or send.
        probe.Client.StartAllThread();
        probe.Client.Dispose();
        // Dispose waits for both; only a finished connect thread may still be on its way out.
        Assert.Equal((0, 0), (NetworkBase.LiveThreads(NetworkBase.ReceiveThreadName), NetworkBase.LiveThreads(NetworkBase.SendThreadName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOwnedClientEndsWithItsSceneObject(bool keptAcrossScenes)
    {
        using var server = new GameServerHost(IPAddress.Loopback, 0);
        server.Start();
        var engine = Engine;
        int threadsBefore = NetworkBase.LiveWorkerThreads;
        try
        {
            SceneObject? holder = null;
            // The lobby's loader creates the holder, so it exists only after Load("lobby") and
            // belongs to that scene unless it is kept.
            engine.Scenes.Register("lobby", _ => holder = new SceneObject("net"));
            engine.Scenes.Register("battle", _ => { });
            engine.Scenes.Load("lobby");
            if (keptAcrossScenes) holder!.KeepAcrossScenes();
            var probe = new ClientProbe();
            NetworkClientOwner.Attach(holder!, probe.Client);
            probe.ConnectAndWait(server.Port);
            engine.RunFrame();

            engine.Scenes.Load("battle");
            engine.RunFrame();

            // One expectation serves both cases: a kept holder leaves the client connected with
            // its handlers in place, while a destroyed one disconnects it and clears them.
            Assert.Equal(keptAcrossScenes, probe.Client.IsConnect());
            Assert.Equal(keptAcrossScenes, probe.Client.OnConnect is not null);
            if (!keptAcrossScenes)
            {
                Assert.Null(probe.Client.ClientSocket);
                Assert.Equal(0, probe.Client.PendingEventCount);
                Deadline.WaitUntil(() => server.ClientCount == 0, "the server to see the client go");
                Deadline.WaitUntil(() => NetworkBase.LiveWorkerThreads == threadsBefore, "the client's threads to end");
            }

            // Ends the kept client too, since its holder outlives scene changes but not the
            // engine.
            engine.Shutdown();
            Deadline.WaitUntil(() => NetworkBase.LiveWorkerThreadsOf(engine) == threadsBefore, "the client's threads to end at shutdown");
            Assert.Null(probe.Client.ClientSocket);
            Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        }
        finally
        {
            // Runs even when an assertion above failed, so no client threads leak into later
            // tests. On the passing path it is a second Shutdown, which must be harmless.
            engine.Shutdown();
        }
    }
}
