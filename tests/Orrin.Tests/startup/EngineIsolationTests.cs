/*
 * Runs two engines at once, each on its own thread, and checks that lookups through static members
 * such as PackageMgr.GetInstance, Settings.Current and Camera.All reach only the engine of the
 * calling thread. Run does the same steps for n = 1 and n = 2 with values derived from n, so a
 * mix-up shows as a wrong number. A barrier keeps the two in step, and the comparisons follow on
 * the test's thread once both have ended.
 */
using Orrin.Engine;
using Orrin.Engine.Content;
using static Orrin.Tests.Archives.ArchiveFixture;

namespace Orrin.Tests.Startup;

/// <summary>Two engines running side by side in one process keep everything they own apart.</summary>
public sealed class EngineIsolationTests
{
    /// <summary>
    /// Filled on the engine's own thread, because the static lookups would not reach that engine
    /// from the test's thread.
    /// </summary>
    private sealed record Seen(
        Orrin.Engine.Engine Engine, PackageMgr Registry, string LuaText, int ArchivesLoaded, int Cameras,
        IReadOnlyList<float> Randoms, LuaEnv Env, object? EnvMarker, string DataDir, List<string> Errors);

    [Fact]
    public void TwoEnginesOnTwoThreadsKeepSeparateRegistriesArchivesScriptsRandomAndRecords()
    {
        using var barrier = new Barrier(2);
        Seen Run(int n)
        {
            var engine = new Orrin.Engine.Engine(new HeadlessBackend(100, 100), new LogSink { WriteToConsole = false });
            Settings.Current = new Settings().With(Settings.DataDirDef, "/tmp/engine-" + n);
            // Both engines and their settings exist before either thread goes on, so the second
            // cannot simply replace the first unnoticed.
            barrier.SignalAndWait();

            // Both register an archive under the same logical name, with different content.
            var archive = ContentArchive.LoadFromMemory(Zip(Text("Main.lua.txt", "return " + n)), "lua")!;
            Assert.True(PackageMgr.GetInstance().AddAssetBundle("lua", archive));
            // Engine 1 gets one camera and engine 2 gets two, so a shared list would count three.
            for (int i = 0; i < n; i++) new SceneObject("cam" + i).AddComponent<Camera>();
            EngineRandom.InitState(1000 + n);
            var env = new LuaEnv();
            LuaExtern.SetLuaEnv(env);
            env.DoString("marker = " + n, "test");
            Logger.LogError("from engine " + n);
            barrier.SignalAndWait();

            // Drawn while the other engine draws too.
            var randoms = Enumerable.Range(0, 50).Select(_ => EngineRandom.Value).ToList();
            engine.RunFrames(3);
            // Neither thread takes its snapshot or shuts down until the other has drawn its
            // numbers and run its frames.
            barrier.SignalAndWait();

            // Has to be taken before the disposal and shutdown below, as it reads the live
            // environment and engine.
            var seen = new Seen(engine, PackageMgr.GetInstance(), PackageMgr.GetInstance().GetAssetBundle("lua")!.LoadAsset<TextAsset>("Main.lua.txt")!.Text,
                ContentArchive.AllLoaded.Count, Camera.All.Count, randoms, env, env.Global.Get("marker"), Settings.Current.DataDir,
                Logger.PendingErrors());
            env.Dispose(); // on the thread that owns it
            engine.Shutdown();
            return seen;
        }

        // Three slots let n serve as the index; slot 0 stays null.
        var results = new Seen?[3];
        var failures = new List<Exception>();
        var threads = new[] { 1, 2 }.Select(n => new Thread(() =>
        {
            // An exception leaving a thread would end the test process, so it is collected for the
            // assertion below. The failed thread also leaves the barrier, or the other would wait
            // there forever.
            try { results[n] = Run(n); }
            catch (Exception ex) { lock (failures) failures.Add(ex); barrier.RemoveParticipant(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
        var a = results[1]!;
        var b = results[2]!;
        {
            Assert.NotSame(a.Registry, b.Registry);
            Assert.Equal(("return 1", "return 2"), (a.LuaText, b.LuaText));
            Assert.Equal((1, 1), (a.ArchivesLoaded, b.ArchivesLoaded));
            Assert.Equal((1, 2), (a.Cameras, b.Cameras));
            Assert.NotSame(a.Env, b.Env);
            Assert.Equal((1L, 2L), (Convert.ToInt64(a.EnvMarker), Convert.ToInt64(b.EnvMarker)));
            Assert.Equal(("/tmp/engine-1", "/tmp/engine-2"), (a.DataDir, b.DataDir));
            Assert.Contains(a.Errors, r => r.Contains("from engine 1"));
            Assert.DoesNotContain(a.Errors, r => r.Contains("from engine 2"));
            Assert.Contains(b.Errors, r => r.Contains("from engine 2"));

            // Each sequence is exactly its own seed's, undisturbed by the other thread's draws.
            foreach (var (seen, seed) in new[] { (a, 1001), (b, 1002) })
            {
                // A generator with the same seed, used alone, gives the expected 50 values; one
                // draw taken by the other thread would shift the rest of the sequence.
                var alone = new RandomGenerator(seed);
                Assert.Equal(Enumerable.Range(0, 50).Select(_ => alone.Value), seen.Randoms);
            }
        }
    }
}
