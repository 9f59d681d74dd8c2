/*
 * Runs small Lua chunks against native types and compares what comes back with exact .NET values.
 * Native objects go in as globals through Env.Global, and results return either as the chunk's
 * return values or as globals read afterwards. In the expected arrays a Lua integer appears as a
 * long and a Lua float as a double, so 1L and 1.0 are different answers. Later tests cover tasks,
 * error texts, the limits of what scripts can reach, and the lifetime of the handles Lua holds.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>Scripts reaching native types through CS.</summary>
public sealed class ScriptBridgeTests : ScriptTest
{
    [Fact]
    public void ConstructorsOverloadsAndOperatorsOfValueTypes()
    {
        // With a = (1, 2, 3) and b = (2, 2, 2), the sum is (3, 4, 5) and the dot product is 2 + 4
        // + 6 = 12. Scaling is tried with the number on either side, since Lua then finds the
        // operator through a different operand.
        var r = Env.DoString("""
            local V = CS.System.Numerics.Vector3
            local a, b, zero = V(1, 2, 3), V(2), V()
            local sum, scaled, scaled2, neg = a + b, a * 2, 2 * a, -a
            return sum.X, sum.Z, scaled.Y, scaled2.Y, neg.X, zero.Z, a == V(1, 2, 3), V.Dot(a, b), V.UnitY.Y
            """);
        Assert.Equal(new object?[] { 3.0, 5.0, 4.0, 4.0, -1.0, 0.0, true, 12.0, 1.0 }, r);
    }

    [Fact]
    public void ValueTypesAreCopiesUntilAssignedBack()
    {
        var go = new SceneObject("holder");
        Env.Global.Set("go", go);
        // Reading LocalPosition gives Lua its own copy, so setting p.X leaves the transform at 0
        // until p is assigned back. The global records the value between those two steps.
        Env.DoString("""
            local p = go.Transform.LocalPosition
            p.X = 5
            untouched = go.Transform.LocalPosition.X
            go.Transform.LocalPosition = p
            """);
        Assert.Equal(0.0, Env.Global.Get<double>("untouched"));
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void SceneObjectsComponentsAndTypeArguments()
    {
        // == may go through an __eq metamethod, whereas rawequal compares identity. The last
        // result therefore requires that reading go.Transform twice yields the same userdata,
        // which matters when scripts use objects as table keys.
        var r = Env.DoString("""
            local go = CS.Orrin.Engine.SceneObject('root')
            local child = go:CreateChild('kid')
            local cam = child:AddComponent(CS.Orrin.Engine.Camera)
            cam.FieldOfView = 15
            go.Name = 'renamed'
            return go:Find('kid') == child, child:GetComponent(CS.Orrin.Engine.Camera) == cam,
                   cam.FieldOfView, go.Name, go.Transform.ChildCount, go.Transform.Children[0].SceneObject.Name,
                   rawequal(go.Transform, go.Transform)
            """);
        Assert.Equal(new object?[] { true, true, 15.0, "renamed", 1L, "kid", true }, r);
        // Looks the child up from the native side, to show that the script changed the real camera
        // and not a copy held by Lua.
        var kid = Engine.Objects.Single(o => o.Name == "kid");
        Assert.Equal(15f, kid.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void StaticsEnumsTuplesAndParamsArrays()
    {
        Engine.RunFrame();
        // A tuple result arrives as several Lua values, hence the two locals for origin and
        // direction. The point (540, 960) is the middle of a 1080 by 1920 screen, so the ray runs
        // straight along Z. GetKey is called once with an enum value and once with the key's name
        // as a string.
        var r = Env.DoString("""
            CS.Orrin.Engine.FrameTime.Scale = 0.5
            local cam = CS.Orrin.Engine.SceneObject('c'):AddComponent(CS.Orrin.Engine.Camera)
            local origin, dir = cam:ScreenPointToRay(CS.System.Numerics.Vector2(540, 960), 1080, 1920)
            CS.Orrin.Logger.Log('{0}+{1}', 1, 'two')
            return CS.Orrin.Engine.FrameTime.Scale, CS.Orrin.Engine.KeyCode.B - CS.Orrin.Engine.KeyCode.A,
                   CS.Orrin.Engine.GameInput.GetKey(CS.Orrin.Engine.KeyCode.A), CS.Orrin.Engine.GameInput.GetKey('Space'),
                   dir.Z, CS.Orrin.Engine.Screen.Width
            """);
        Assert.Equal(new object?[] { 0.5, 1L, false, false, 1.0, 1080L }, r);
        Assert.Contains(Lines(LogKind.Log), l => l.EndsWith("-- 1+two", StringComparison.Ordinal));
    }

    [Fact]
    public void ListsAndCollectionsIndexFromZero()
    {
        // The second Add stores 8 at index 1 and the assignment then replaces it with 9, leaving 7
        // and 9 with a count of 2. Lua's own tables would start at 1.
        var r = Env.DoString("""
            local list = CS.System.Collections.Generic.List_Int32()
            list:Add(7) list:Add(8)
            list[1] = 9
            return list.Count, list[0], list[1], list:Contains(9)
            """);
        Assert.Equal(new object?[] { 2L, 7L, 9L, true }, r);

        // Lists the engine hands out read-only stay read-only; lists a member declares as List<T> change.
        var go = new SceneObject("parent");
        go.CreateChild("kid");
        var holder = new SceneObject("holder");
        holder.SetActive(false); // a behaviour is filled in before its object wakes
        var host = holder.AddComponent<LuaBehaviour>();
        Env.Global.Set("go", go);
        Env.Global.Set("host", host);
        Assert.Contains("'Add' is not a member of List<Orrin.Engine.Transform>", Fails("go.Transform.Children:Add(go.Transform)"));
        // The refused Add must also have had no effect: the one child is still the one made by
        // CreateChild.
        Assert.Equal(1, go.Transform.ChildCount);
        // The list is reached through the host, and the entry must show up in the component's own
        // list, so the bridge has to hand out the list itself rather than a copy.
        Env.DoString("local i = CS.Orrin.Injection() i.name = 'x' host.injections:Add(i)");
        Assert.Equal("x", host.injections.Single().name);
    }

    [Fact]
    public void LuaFunctionsBecomeTheListedDelegateShapes()
    {
        var button = new SceneObject("b").AddComponent<UIButton>();
        var slider = button.SceneObject.AddComponent<UISlider>();
        Env.Global.Set("button", button);
        Env.Global.Set("slider", slider);
        // onClick is a named global because the same function value has to be passed again to
        // remove_Clicked; a second function with the same body would be a different value in Lua.
        Env.DoString("""
            clicks, value = 0, nil
            function onClick() clicks = clicks + 1 end
            button:add_Clicked(onClick)
            slider:add_ValueChanged(function(v) value = v end)
            CS.Orrin.Scenes.Register('Built', function(scene) builtName = scene.Name; CS.Orrin.Engine.SceneObject('made') end)
            """);
        button.Click();
        slider.Value = 0.75f;
        // The click before this line counts and the one after it does not, so the expected total
        // is 1. That holds only if the removal finds the delegate made for the earlier add.
        Env.DoString("button:remove_Clicked(onClick)");
        button.Click();
        Assert.Equal(1L, Env.Global.Get<long>("clicks"));
        Assert.Equal(0.75, Env.Global.Get<double>("value"));

        // No frame runs between Load and the assertions, so the registered builder has to be
        // called before Load returns.
        Env.DoString("CS.Orrin.Scenes.Load('Built')");
        Assert.Equal("Built", Env.Global.Get<string>("builtName"));
        Assert.Contains(Engine.Objects, o => o.Name == "made");
    }

    [Fact]
    public void ScriptCoroutinesRunAsStepWiseTasks()
    {
        var host = new SceneObject("host").AddComponent<Camera>();
        Env.Global.Set("host", host);
        Env.DoString("""
            steps = {}
            host:StartTask(function()
              steps[#steps + 1] = 'first'
              coroutine.yield(nil)
              steps[#steps + 1] = 'second'
              coroutine.yield(CS.Orrin.Engine.WaitForSeconds(0.1))
              steps[#steps + 1] = 'after wait'
            end)
            """);
        // The LuaTable refers to the live table, so Length grows as the task appends. It is
        // already 1 here because StartTask runs the function up to its first yield.
        var steps = Env.Global.Get<LuaTable>("steps")!;
        Assert.Equal(1, steps.Length);
        Engine.RunFrame();
        Assert.Equal(2, steps.Length);
        // Three frames for 0.05 s makes a sixtieth of a second each. The 0.1 s wait is still
        // pending after three frames, and four more bring it to 7/60, about 0.117 s, which is past
        // the end.
        Engine.RunFrames(3); // 0.05 s of game time
        Assert.Equal(2, steps.Length);
        Engine.RunFrames(4);
        Assert.Equal(3, steps.Length);
    }

    [Fact]
    public void ErrorsInScriptTasksAreLoggedWithTheLuaTraceback()
    {
        var host = new SceneObject("host").AddComponent<Camera>();
        Env.Global.Set("host", host);
        Env.DoString("""
            host:StartTask(function()
              coroutine.yield()
              local broken = nil
              return broken.field
            end)
            -- Lua -> native -> Lua -> yield cannot suspend the native frame in between.
            CS.Orrin.Scenes.Register('Yielding', function() coroutine.yield() end)
            host:StartTask(function()
              coroutine.yield()
              CS.Orrin.Scenes.Load('Yielding')
            end)
            """, "@Tasks");
        Engine.RunFrame();
        var errors = Lines(LogKind.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Tasks:4: attempt to index a nil value") && e.Contains("stack traceback:"));
        Assert.Contains(errors, e => e.Contains("attempt to yield across a C-call boundary"));
    }

    [Fact]
    public void ACoroutineThatCannotBeResumedIsAnErrorNotACrash()
    {
        Env.Global.Set("host", new SceneObject("host").AddComponent<Camera>());
        // The extra parentheses cut coroutine.running's two results down to the thread. The second
        // case passes co while co itself is executing, so neither thread is suspended when the
        // task tries to resume it.
        Env.DoString("""
            host:StartTask((coroutine.running()))   -- the main thread
            local co
            co = coroutine.create(function() host:StartTask(co) coroutine.yield() end)
            coroutine.resume(co)                   -- a coroutine handing itself over while it runs
            after = 'still here'
            """);
        Engine.RunFrame();
        // This global is set by the chunk's last statement, so its presence shows that neither
        // failed StartTask stopped the caller.
        Assert.Equal("still here", Env.Global.Get<string>("after"));
        // Both tasks fail the same way: told once, the second counted.
        Assert.Single(Lines(LogKind.Exception), e => e.Contains("cannot resume non-suspended coroutine"));
        // The repeat is held back as a count, and the flush writes it out. It arrives as an Error
        // line, whereas the first report was of kind Exception.
        Engine.Services.Get<ScriptErrorLog>().Flush(Engine, true);
        Assert.Single(Lines(LogKind.Error), e => e.Contains("cannot resume non-suspended coroutine\" repeated 1 more time"));
    }

    [Fact]
    public void MisuseReadsAsALuaErrorAtTheCallingLine()
    {
        Env.Global.Set("go", new SceneObject("x"));
        Assert.Contains("test:1: 'Nope' is not a member of Orrin.Engine.SceneObject", Fails("local n = go.Nope"));
        Assert.Contains("test:1: bad argument #1 to Orrin.Engine.SceneObject:Find (string expected, got table)", Fails("local c = go:Find({})"));
        // The dot call passes 'a' where the colon form would pass go, so the string ends up as
        // self.
        Assert.Contains("needs an object as self", Fails("local c = go.Find('a')"));
        Assert.Contains("ArgumentOutOfRangeException", Fails("local t = CS.Orrin.Engine.Texture2D(0, 0)"));
        Assert.Contains("'Nowhere' is not a script-visible type or namespace", Fails("local t = CS.Nowhere"));
        Assert.Contains("no overload of System.Numerics.Vector3.new", Fails("local v = CS.System.Numerics.Vector3('a', 'b')"));
    }

    private string Fails(string chunk) => Assert.Throws<LuaScriptException>(() => Env.DoString(chunk, "@test")).Message;

    [Fact]
    public void OnlyListedTypesAndMembersAreReachable()
    {
        var go = new SceneObject("x");
        Env.Global.Set("go", go);
        // The engine object is handed over on purpose although its type is not listed: the bridge
        // then binds it as System.Object, so Equals works and Shutdown does not.
        Env.Global.Set("engine", Engine);
        // Members left out and what they would have led to.
        Assert.Contains("'GetType' is not a member", Fails("local t = go:GetType()"));
        Assert.Contains("'Engine' is not a member", Fails("local e = go.Engine"));
        Assert.Contains("'OpenFile' is not a static member", Fails("CS.Orrin.Engine.EngineLog.OpenFile('/tmp/x')"));
        // An object of an unlisted type shows only what every object has.
        Assert.Contains("'Shutdown' is not a member of System.Object", Fails("engine:Shutdown()"));
        Assert.Equal(true, Eval("return engine:Equals(engine)"));
        Assert.Contains("not a script-visible type", Fails("local f = CS.System.IO.File"));
    }

    [Fact]
    public void ObjectsLuaDropsAreReleasedOnCollection()
    {
        // Held until the count is read: a collection may run while they are made.
        Env.DoString("held = {} for i = 1, 100 do held[i] = CS.Orrin.Engine.SceneObject('t' .. i) end");
        Assert.True(Env.Bridge.LiveObjectCount >= 100);
        Env.DoString("held = nil");
        // A full collection is needed because clearing the global merely makes the handles
        // garbage; the live count drops when they are collected.
        Env.FullGc();
        Assert.Equal(0, Env.Bridge.LiveObjectCount);
        // Re-pushing an object that Lua let go of gives a working userdata again.
        Env.Global.Set("again", Engine.Objects[^1]);
        Assert.Equal("t100", Eval("return again.Name"));
    }

    [Fact]
    public void AHandleResurrectedByAFinaliserReadsAsDestroyedNotAsTheObjectThatTookItsPlace()
    {
        // Each throwaway table has a finaliser closing over a handle that becomes garbage with it,
        // and storing the handle in the global keep revives it after collection. The 100 new
        // objects are then made so that they can take over whatever the old handles released. A
        // Name read that succeeds counts as wrong, since it could only come from some other
        // object; each old handle must instead test as null and print as 'null'.
        var r = Env.DoString("""
            keep = {}
            for i = 1, 100 do
              local go = CS.Orrin.Engine.SceneObject('old' .. i)
              setmetatable({}, { __gc = function() keep[#keep + 1] = go end })
            end
            collectgarbage() collectgarbage()
            fresh = {}
            for i = 1, 100 do fresh[i] = CS.Orrin.Engine.SceneObject('new' .. i) end
            local wrong, destroyed = 0, 0
            for _, h in ipairs(keep) do
              local ok, name = pcall(function() return h.Name end)
              if ok then wrong = wrong + 1 end
              if CS.Orrin.SceneObjectExtention.IsNull(h) and tostring(h) == 'null' then destroyed = destroyed + 1 end
            end
            local _, err = pcall(function() return keep[1].Name end)
            return #keep, wrong, destroyed, err
            """);
        Assert.Equal(100L, r[0]);
        Assert.Equal(0L, r[1]);
        Assert.Equal(100L, r[2]);
        Assert.Contains("a destroyed object", (string)r[3]!);
    }
}
