/*
 * Runs three scenes for the same number of frames and prints each one's speed and allocation, then
 * the two loaded scenes relative to the empty one. Measure creates a separate headless engine for
 * each scene, lets a callback fill it, warms it up, times it and shuts it down, so no scene's
 * objects burden the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Bench;

/// <summary>Headless frame rate and managed allocation per frame: an empty scene against 10,000 updating components and a UI.</summary>
public sealed class FrameLoopBench : IBenchmark
{
    public string Name => "frame-loop";
    public string Summary => "headless frames/s and bytes allocated per frame: empty scene, 10k components, 300 UI widgets";

    private sealed class Counter : SceneComponent
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public void Run(string[] args)
    {
        int frames = 3000;
        // The bound i + 1 keeps the value lookup inside the array, so a trailing --frames with no
        // value is ignored. If the option is repeated, the last one wins, and text that is not a
        // number makes int.Parse throw.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var empty = Measure("empty scene", frames, _ => { });
        var many = Measure("10,000 components", frames, _ =>
        {
            for (int o = 0; o < 1000; o++)
            {
                var obj = new SceneObject("obj" + o);
                for (int c = 0; c < 10; c++) obj.AddComponent<Counter>();
            }
        });
        var ui = Measure("300 UI widgets", frames, engine =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            var list = UiFactory.VerticalList(canvas.SceneObject, "List");
            UiFactory.RectOf(list).SetStretch();
            for (int i = 0; i < 100; i++)
            {
                UiFactory.Button(list.SceneObject, "B" + i, "按钮 " + i);
                UiFactory.Slider(list.SceneObject, "S" + i, 0, 10, 5);
                UiFactory.Text(list.SceneObject, "T" + i, "文本 text " + i);
            }
            engine.Input.Pending.PointerPosition = new Vector2(300, 300);
        });

        Console.WriteLine();
        Console.WriteLine($"10k components: {many.Fps / empty.Fps:0.000}x the empty scene's frame rate; {many.BytesPerFrame:0.#} vs {empty.BytesPerFrame:0.#} bytes/frame");
        Console.WriteLine($"300 UI widgets: {ui.Fps / empty.Fps:0.000}x the empty scene's frame rate; {ui.BytesPerFrame:0.#} vs {empty.BytesPerFrame:0.#} bytes/frame");
    }

    private static (double Fps, double BytesPerFrame) Measure(string label, int frames, Action<Orrin.Engine.Engine> build)
    {
        var engine = Orrin.Engine.Engine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        try
        {
            build(engine);
            engine.RunFrames(200); // start calls, JIT, first layouts
            // Garbage from the build and warm-up is collected here, so it is less likely to
            // trigger a collection inside the timed run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // This counter covers only the calling thread; allocations made on other threads do
            // not appear in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            engine.RunFrames(frames);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double fps = frames / sw.Elapsed.TotalSeconds;
            double perFrame = allocated / (double)frames;
            // As an example, 3,000 frames in 600 ms print as 5,000 frames/s and 200 µs/frame.
            Console.WriteLine($"{label,-20} {fps,12:0} frames/s {sw.Elapsed.TotalMilliseconds / frames * 1000,10:0.0} µs/frame {perFrame,10:0.#} bytes/frame");
            return (fps, perFrame);
        }
        finally { engine.Shutdown(); }
    }
}
