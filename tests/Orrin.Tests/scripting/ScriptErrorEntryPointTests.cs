/*
 * Sets off script errors through the different routes by which the engine calls Lua, and checks
 * the overlay and the log after each. The Faults table holds one small module per route, and the
 * theory takes each through the same steps: write the module, start the scripts, call its arm
 * function, pull the trigger, inspect the error, then reload a repaired text. Arming must raise
 * nothing itself, because the error is meant to come from the engine's later call. The last test
 * covers errors that occur while a script is being loaded instead.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>
/// A script error from every way the engine calls scripts reaches the overlay as the author needs
/// it (script and line, the Lua traceback without the sandbox's frames, no C# stack in the log),
/// and leaves it once the script is fixed and reloaded.
/// </summary>
public sealed class ScriptErrorEntryPointTests : DevScriptsTest
{
    private const string Main = "function MainUpdate() end";

    private ScriptErrorOverlay? Overlay => Engine.Services.Find<ScriptErrorOverlay>();

    /// <summary>
    /// Gives null both when no overlay service exists and when it holds no error for the chunk, so
    /// callers can use it before and after a failure. The chunk is the module's path with slashes
    /// and without its extension, such as "Logic/Faults/Task".
    /// </summary>
    private ScriptError? ErrorOf(string chunk) => Overlay?.Errors.FirstOrDefault(e => e.Chunk == chunk);

    /// <summary>One fault: the module's text (the line marked "--!" raises), who is named as its
    /// source, and what the test does to set it off once it is armed.</summary>
    private sealed record Fault(string Module, string Source, Action<ScriptErrorEntryPointTests, object?> Trigger, string? Budget = null);

    /// <summary>
    /// The keys serve as module file names and as the theory's arguments. The triggers get the test
    /// instance as a parameter because the table is static, and the second argument is whatever arm
    /// returned, or null. Frame counts leave room for the delays: at a sixtieth of a second per
    /// frame, ten frames give about 0.167 s for the 0.1 s timers, and twelve give 0.2 s for the 0.1
    /// s tween. The marker must sit on the line Lua reports, and the module must still compile once
    /// that line is taken out.
    /// </summary>
    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["Button"] = new("""
            local M = {}
            function M.arm()
              local canvas = CS.Orrin.Engine.SceneObject('FaultCanvas'):AddComponent(CS.Orrin.Engine.UI.Canvas)
              local button = CS.Orrin.Engine.UI.UiFactory.Button(canvas.SceneObject, 'Fault', 'fault', 20)
              button:add_Clicked(function()
                local t = nil
                return t.field --!
              end)
              return button
            end
            return M
            """, "UIButton.", (t, armed) => t.ClickOn((UIButton)armed!)),
        ["Task"] = new("""
            local M = {}
            function M.arm()
              local host = CS.Orrin.Engine.SceneObject('FaultTask'):AddComponent(CS.Orrin.Engine.Camera)
              host:StartTask(function()
                coroutine.yield()
                error('the task broke') --!
              end)
            end
            return M
            """, "task", (t, _) => t.Engine.RunFrames(3)),
        ["Coroutine"] = new("""
            local M = {}
            function M.arm()
              local host = CS.Orrin.Engine.SceneObject('FaultCoroutine'):AddComponent(CS.Orrin.Engine.Camera)
              local steps = coroutine.wrap(function() coroutine.yield(1) error('no second step') end)
              host:StartTask(function()
                coroutine.yield()
                steps()
                steps() --!
              end)
            end
            return M
            """, "task", (t, _) => t.Engine.RunFrames(3)),
        ["NativeArgument"] = new("""
            local M = {}
            function M.arm()
              after(0.1, function()
                CS.Orrin.Engine.SceneObject('a'):Find(1, 2) --!
              end)
            end
            return M
            """, "after 0.1 s", (t, _) => t.Engine.RunFrames(10)),
        ["Rethrown"] = new("""
            local M = {}
            function M.arm()
              every(0.1, function()
                local ok, err = xpcall(function() local t = nil; return t.x end, debug.traceback) --!
                if not ok then error(err, 0) end
              end)
            end
            return M
            """, "every 0.1 s", (t, _) => t.Engine.RunFrames(10)),
        ["Tween"] = new("""
            local M = {}
            function M.arm()
              local level = { value = 0 }
              CS.Orrin.Engine.Tweens.To(function() return level.value end, function(v) level.value = v end, 10, 0.1):OnComplete(function()
                error('the tween ended badly') --!
              end)
            end
            return M
            """, "tween callback", (t, _) => t.Engine.RunFrames(12)),
        ["Network"] = new("""
            local M = {}
            function M.arm(port)
              local net = CS.Orrin.TcpNetwork(4096, 65536)
              net.OnConnect = function(_, code, text)
                local missing = nil
                missing(code) --!
              end
              net:SetHostPort('127.0.0.1', port)
              net:Connect()
              return net
            end
            return M
            """, "network event handler", (t, armed) => t.PumpUntilShown((TcpNetwork)armed!, "Logic/Faults/Network")),
        ["Host"] = new("""
            local M = {}
            function M.arm()
              local go = CS.Orrin.Engine.SceneObject('FaultHost')
              CS.Orrin.LuaComponent.Add(go, { ctor = function() return true end, ondisable = function(self)
                self.missing.field = 1 --!
              end })
              return go
            end
            return M
            """, "LuaComponent.", (_, armed) => ((SceneObject)armed!).SetActive(false)),
        ["Budget"] = new("""
            local M = {}
            function M.arm()
              after(0, function()
                while true do end --!
              end)
            end
            return M
            """, "after 0 s", (t, _) => t.Engine.RunFrames(2), Budget: "1"),
    };

    private TcpListener? _listener;

    public override void Dispose()
    {
        // Stays null except in the Network case, which is the one that calls Listen.
        _listener?.Stop();
        base.Dispose();
    }

    /// <summary>
    /// Each name must be a key in Faults, as the lookup throws for an unknown one. A new fault
    /// needs an entry in both places.
    /// </summary>
    [Theory]
    [InlineData("Button")]
    [InlineData("Task")]
    [InlineData("Coroutine")]
    [InlineData("NativeArgument")]
    [InlineData("Rethrown")]
    [InlineData("Tween")]
    [InlineData("Network")]
    [InlineData("Host")]
    [InlineData("Budget")]
    public void AnErrorFromAnyEntryPointIsShownWithItsLineAndClearedByAFixedReload(string kind)
    {
        var fault = Faults[kind];
        string path = $"Logic/Faults/{kind}.lua.txt", chunk = $"Logic/Faults/{kind}";
        var lines = fault.Module.Split('\n');
        // Lua counts lines from 1, FindIndex from 0. In the Button module the marked line is at
        // index 6, so the expected location is "Logic/Faults/Button:7".
        int line = Array.FindIndex(lines, l => l.Contains("--!")) + 1;
        // The module has to be on disk before the require below asks for it.
        Write(path, fault.Module);
        UiSystem.Attach(Engine);
        // The endless loop gets a script budget of "1" through the settings; the other faults run
        // with the settings unchanged.
        var env = StartDevScripts(Main, settings: s => fault.Budget is null ? s : s.With(Settings.ScriptBudgetSecondsDef, fault.Budget));
        // The port is pasted into the chunk as a number literal, and for the other kinds the empty
        // text leaves a plain arm() call.
        string argument = kind == "Network" ? Listen().ToString() : "";
        // The pattern takes the first returned value. A module whose arm returns nothing yields no
        // first element, so armed becomes null and its trigger ignores it.
        object? armed = env.DoString($"return require('Logic.Faults.{kind}').arm({argument})", "=test") is [var a, ..] ? a : null;

        fault.Trigger(this, armed);
        var error = ErrorOf(chunk);
        Assert.NotNull(error);
        Assert.True(Overlay!.IsShown);
        Assert.Equal($"{chunk}:{line}", error.Location);
        Assert.StartsWith(fault.Source, error.Source);
        Assert.Contains($"{chunk}:", error.Traceback);
        // These two names would show that frames of the sandbox's own wrappers had leaked into the
        // traceback the script author reads.
        Assert.DoesNotContain("prelude", error.Traceback);
        Assert.DoesNotContain("rawxpcall", error.Traceback);
        // The log has it once, as a script error with its Lua traceback, not as a C# exception.
        var logged = Lines(LogKind.Exception).Where(l => l.Contains(chunk + ":")).ToList();
        Assert.Single(logged);
        Assert.StartsWith("ScriptCallException: " + error.Source + ": " + chunk + ":" + line + ":", logged[0]);
        Assert.DoesNotContain("prelude", logged[0]);

        // The repair is simply the same module without its marked line. The reload alone must take
        // the error off the overlay and hide it, as no other error is left.
        WriteAndReload(path, string.Join('\n', lines.Where(l => !l.Contains("--!"))));
        Assert.Null(ErrorOf(chunk));
        Assert.False(Overlay.IsShown);
        // The connection was handed to the test by arm, so the test disposes of it.
        if (armed is TcpNetwork net) net.Dispose();
    }

    [Fact]
    public void ASyntaxErrorOnReloadAndAFailedStartAreShownAndClearedOnceFixed()
    {
        // The second line is a syntax error, so nothing in the chunk runs, not even the valid
        // first line. The environment is still returned, and the later check of "started" shows
        // that the reload carries out the start that had failed.
        var env = StartDevScripts("function MainAwake() started = true end\nlocal = broken");
        Assert.Equal("Main:2", ErrorOf("Main")!.Location);
        Assert.Equal("Main", ErrorOf("Main")!.Source);
        WriteAndReload("Main.lua.txt", "function MainAwake() started = true end");
        Assert.Null(ErrorOf("Main"));
        Assert.Equal(true, env.Global.Get("started"));

        Write("Logic/Shop.lua.txt", "local Shop = {}\nreturn Shop");
        // Loads the module once while it is sound, so that the next write counts as a reload and
        // the error's source reads "reload Logic.Shop".
        env.DoString("require 'Logic.Shop'");
        WriteAndReload("Logic/Shop.lua.txt", "local Shop = {}\nfunction Shop.buy(\nreturn Shop");
        var error = ErrorOf("Logic/Shop")!;
        Assert.Equal("reload Logic.Shop", error.Source);
        Assert.Equal("Logic/Shop:3", error.Location);
        WriteAndReload("Logic/Shop.lua.txt", "local Shop = {}\nfunction Shop.buy() end\nreturn Shop");
        Assert.Null(ErrorOf("Logic/Shop"));
        Assert.False(Overlay!.IsShown);
        // Lines of a .NET stack trace begin with "   at ", so finding that text would mean a C#
        // stack had reached the log.
        Assert.DoesNotContain(Lines(LogKind.Exception), l => l.Contains("   at "));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number can be read only after Start.
    /// The listener is already accepting connections when the script receives the port.
    /// </summary>
    private int Listen()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        return ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives the button a known place and size, then lets a frame pass before the click. The point
    /// (100, 50) is half of the 200 by 100 size each way.
    /// </summary>
    private void ClickOn(UIButton button)
    {
        button.Rect.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        Engine.RunFrame();
        ClickAt(100, 50);
    }

    private void PumpUntilShown(TcpNetwork net, string chunk)
    {
        // Blocks until the connection that arm began has arrived. The peer stays open while frames
        // are pumped, so the socket is not closed from this side before the handler has been
        // called.
        using var peer = _listener!.AcceptTcpClient();
        // The condition does work as well as testing: UpdateNetwork is called on each check to let
        // the network deliver its connect event, and the wait ends once the handler's error is on
        // the overlay.
        RunFramesUntil(() =>
        {
            net.UpdateNetwork();
            return ErrorOf(chunk) is not null;
        }, "the connect handler's error");
    }
}
