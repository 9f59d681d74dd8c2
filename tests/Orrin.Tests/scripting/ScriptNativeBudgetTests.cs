/*
 * Checks that what Lua scripts make on the .NET side is charged to a ScriptNativeBudget and
 * refused past its limits. The constructor registers a small budget as an engine service and then
 * creates the LuaEnv, so scripts reach the limits quickly. Tests run a chunk under a chosen chunk
 * name, then check the line and text of the LuaScriptException and what the budget and the engine
 * still count. The later tests set what scripts own apart from what C# code made, which is charged
 * differently.
 */
using Orrin.Engine;

namespace Orrin.Tests.Scripting;

/// <summary>What scripts make outside the Lua heap — text assets, textures, lists, scene objects,
/// tweens — is counted against the engine's native budget; past it the making fails with a Lua
/// error at the script's line, nothing half made, and what goes away gives its share back.</summary>
public sealed class ScriptNativeBudgetTests : HeadlessTest
{
    private const long MiB = 1 << 20;
    /// <summary>
    /// Bytes and texture bytes are separate pools of 1 MiB each, so filling one leaves the other
    /// free.
    /// </summary>
    private readonly ScriptNativeBudget _budget = new(new ScriptNativeLimits(Bytes: 1 * MiB, TextureBytes: 1 * MiB, SceneObjects: 200, Tweens: 50));
    private readonly LuaEnv _env;

    public ScriptNativeBudgetTests()
    {
        // The budget must be registered before the environment is created: with none registered,
        // the environment ends up with one built from the settings, as
        // TheLimitsComeFromTheSettings shows, and these small limits would not apply.
        Engine.Services.Set(_budget);
        _env = new LuaEnv();
    }

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    private const string Prelude = "local E, G, V3 = CS.Orrin.Engine, CS.System.Collections.Generic, CS.System.Numerics.Vector3\n";

    [Theory]
    // Text assets: each keeps its text and its bytes.
    [InlineData("local t = {}\nfor i = 1, 100 do t[i] = E.Content.TextAsset(('x'):rep(100000), 'big') end", 3, "native memory budget exceeded: a text asset of")]
    // Textures: 1 MiB holds 512x512 texels once.
    [InlineData("local a = E.Texture2D(512, 512, 'a')\nlocal b = E.Texture2D(2, 2, 'b')", 3, "texture budget exceeded: a texture of 2x2")]
    [InlineData("local a = E.Texture2D(16, 16, 'a')\na:Resize(1024, 1024)", 3, "texture budget exceeded: a texture resized to 1024x1024")]
    [InlineData("local t = {}\nfor i = 1, 10 do t[i] = E.RenderTexture(256, 256, 24) end", 3, "texture budget exceeded: a render texture of 256x256")]
    // A size asked for outright is refused before anything is allocated.
    [InlineData("local l = G.List_Int32(20000000)", 2, "native memory budget exceeded: a list of 20000000 Int32")]
    [InlineData("local l = G.List_Vector3()\nl:EnsureCapacity(1000000)", 3, "native memory budget exceeded: a list of 1000000 Vector3")]
    // Growth a list does itself is seen after the call that made it.
    [InlineData("local l = G.List_Int32()\nl:Add(1)\nfor i = 1, 40 do l:AddRange(l) end", 4, "native memory budget exceeded: a list of")]
    // Copies handed back are the script's too.
    [InlineData("local l = G.List_Int32(100000)\nfor i = 1, 100000 do l:Add(i) end\nlocal t = {}\nfor i = 1, 10 do t[i] = l:GetRange(0, l.Count) end", 5, "native memory budget exceeded: a list of 100000 Int32")]
    [InlineData("local l = G.List_Int32(100000)\nfor i = 1, 100000 do l:Add(i) end\nlocal t = {}\nfor i = 1, 10 do t[i] = l:ToArray() end", 5, "native memory budget exceeded: a list of 100000 Int32")]
    [InlineData("local p = G.List_Vector3()\nfor i = 1, 20000 do p:Add(V3(i, 0, 0)) end\nlocal t = {}\nfor i = 1, 10 do t[i] = E.Mesh('m') t[i]:SetVertices(p) end", 5, "native memory budget exceeded: the vertex data of a mesh of 240000 bytes")]
    [InlineData("local t = {}\nfor i = 1, 1000 do t[i] = E.SceneObject('o') end", 3, "scene object budget exceeded:")]
    [InlineData("local o = E.SceneObject('o')\nfor i = 1, 1000 do E.TweenExtensions.DOMove(o.Transform, V3(1, 0, 0), 1) end", 3, "tween budget exceeded:")]
    [InlineData("local o = E.SceneObject('o')\nlocal s = E.Tweens.Sequence()\nfor i = 1, 1000 do s:Append(E.TweenExtensions.DOMove(o.Transform, V3(1, 0, 0), 1)) end", 4, "tween budget exceeded:")]
    [InlineData("local s = E.Sequence()\nfor i = 1, 1000 do s:AppendInterval(0):AppendCallback(function() end) end", 3, "tween budget exceeded:")]
    public void MakingPastTheBudgetFailsAtTheScriptLine(string script, int line, string message)
    {
        // The leading @ makes Lua use the rest of the chunk name as it stands in messages, which
        // gives the "Logic.Make:3:" form checked below.
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(Prelude + script, "@Logic.Make"));
        Assert.Contains($"Logic.Make:{line}: {message}", ex.Message);
        // A refusal must also leave the counters at or below the limits, so whatever was refused
        // may not stay charged.
        AssertWithinBudget();
    }

    [Fact]
    public void ASizeSetOutrightIsRefusedBeforeItIsAllocated()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(Prelude + "l = G.List_Int32()\nl:Add(7)\nl.Capacity = 1000000", "@Logic.Set"));
        Assert.Contains("native memory budget exceeded: a list of 1000000 Int32", ex.Message);
        Assert.Contains("Logic.Set:4:", ex.Message); // in the traceback: setters are blamed on the field access
        // The list keeps its element after the refused resize, so a script that catches the error
        // can go on using it.
        Assert.Equal(7L, _env.DoString("return l[0]")[0]);
        AssertWithinBudget();
    }

    /// <summary>
    /// Reaching a limit exactly is allowed, as one 512x512 texture does. Objects and tweens are
    /// compared through the engine's own live counts, not through counters in the budget.
    /// </summary>
    private void AssertWithinBudget()
    {
        Assert.True(_budget.Bytes <= _budget.Limits.Bytes && _budget.TextureBytes <= _budget.Limits.TextureBytes);
        Assert.True(Engine.Objects.Count <= _budget.Limits.SceneObjects);
        Assert.True(Tweens.For(Engine).LiveCount <= _budget.Limits.Tweens);
    }

    [Fact]
    public void TheLimitsComeFromTheSettings()
    {
        // Without the constructor's budget, the new environment has to take its limits from
        // Settings.Current.
        Engine.Services.Remove<ScriptNativeBudget>();
        Settings.Current = new Settings(new[] { "--script-max-scene-objects", "5", "--script-native-max-mb", "3" }, _ => null);
        using var env = new LuaEnv();
        // Two limits are given in the settings; the 1024 MiB of textures and 100,000 tweens are
        // the values that apply when nothing is set.
        Assert.Equal(new ScriptNativeLimits(3 * MiB, 1024 * MiB, 5, 100000), Engine.Services.Find<ScriptNativeBudget>()!.Limits);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(Prelude + "for i = 1, 10 do E.SceneObject('o') end", "@Logic.Few"));
        Assert.Contains("Logic.Few:2: scene object budget exceeded: 5 scene objects are live, the most --script-max-scene-objects allows is 5", ex.Message);
        // The loop asks for ten objects, and the sixth call fails with the first five still live.
        Assert.Equal(5, Engine.Objects.Count);
    }

    [Fact]
    public void ATextureSizeNoTextureCanHaveIsRefusedForEveryoneWithoutWrapping()
    {
        // 65536 times 65537 is 2^32 + 65536, which wraps to 65536 in 32 bits and would pass for a
        // small texture. The check therefore has to look at the sides, and it holds for C# callers
        // with no script involved.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(65536, 65537));
        Assert.Contains("larger than 16384x16384", ex.Message);
        // 16385 by 1 is few texels but one past the longest side, so a check on the total alone
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(16, 16).Resize(16385, 1));
        var lua = Assert.Throws<LuaScriptException>(() => _env.DoString(Prelude + "E.Texture2D(65536, 65537)", "@Logic.Huge"));
        Assert.Contains("Logic.Huge:2:", lua.Message);
        Assert.Contains("larger than 16384x16384", lua.Message);
    }

    [Fact]
    public void WhatGoesAwayGivesItsShareBack()
    {
        _env.DoString(Prelude + "held = { E.Texture2D(512, 512, 'a'), E.Content.TextAsset(('x'):rep(300000), 't'), G.List_Int32(10000) }");
        // 512 x 512 texels at 4 bytes each are exactly 1 MiB, so the texture pool is now full.
        Assert.Equal(1 * MiB, _budget.TextureBytes);
        // The text asset costs 3 bytes a character and the list 4 bytes an element: 900,000 +
        // 40,000 = 940,000 of 1,048,576.
        Assert.Equal(300000 * 3 + 10000 * 4, _budget.Bytes);

        // The next script only fits if the first texture and asset are given back, since both
        // pools would overflow with two sets held. Its success is part of the test.
        _env.DoString("held = nil");
        _env.FullGc();
        // The refusal collects what the scripts let go of before it counts them as held.
        _env.DoString(Prelude + "held = { E.Texture2D(512, 512, 'a'), E.Content.TextAsset(('x'):rep(300000), 't') }");
        Assert.Equal(1 * MiB, _budget.TextureBytes);
        Assert.Equal(300000 * 3, _budget.Bytes);

        // A list shrunk by the script gives bytes back at once.
        _env.DoString(Prelude + "l = G.List_Int32(30000) l:Clear() l:TrimExcess()");
        // The 30,000 integers took the total to 1,020,000 bytes, still within the limit, and
        // trimming the emptied list brings it back to 900,000.
        Assert.Equal(300000 * 3, _budget.Bytes);

        // Scene objects count while they live: destroyed ones are gone at the end of the frame.
        _env.DoString(Prelude + "objs = {} for i = 1, 150 do objs[i] = E.SceneObject('o') end");
        // With 150 objects live, 50 more are made before the limit of 200 refuses the next. Those
        // 50 stay live although no variable holds them, so destroying the first 150 leaves room
        // for exactly the 150 made at the end.
        Assert.Throws<LuaScriptException>(() => _env.DoString(Prelude + "for i = 1, 100 do E.SceneObject('p') end"));
        _env.DoString(Prelude + "for i = 1, #objs do E.EngineObject.Destroy(objs[i]) end objs = nil");
        Engine.RunFrame();
        _env.DoString(Prelude + "for i = 1, 150 do E.SceneObject('q') end");
    }

    [Fact]
    public void WhatTheEngineMakesItselfIsNotTheScripts()
    {
        // The texture and the asset are each 4 MiB or more, well past both pools, yet C# code may
        // make them because only script calls are charged.
        var texture = new Texture2D(1024, 1024, "engine's");
        var asset = new Orrin.Engine.Content.TextAsset(new byte[4 * MiB]);
        // Objects differ from bytes: the limit is compared with all live objects, so these 300
        // already use up the 200 scripts may reach.
        for (int i = 0; i < 300; i++) _ = new SceneObject("engine's");
        Assert.Equal(0, _budget.TextureBytes);
        Assert.Equal(0, _budget.Bytes);
        // The scripts may make nothing more while the engine holds more than their limit.
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(Prelude + "E.SceneObject('s')", "@Logic.One"));
        Assert.Contains("Logic.One:2: scene object budget exceeded", ex.Message);
        // Both must stay reachable up to here, so that the zero counters mean they were not
        // charged and not that they were collected.
        GC.KeepAlive(texture);
        GC.KeepAlive(asset);
    }

    [Fact]
    public void AListTheEngineHandsOverCountsOnlyWhatTheScriptsGrowItBy()
    {
        var list = new List<int>(400000); // 1.5 MiB: more than the scripts' whole budget
        _env.Global.Set("engineList", list);
        // Both elements fit in the capacity the list came with, so no memory is added and nothing
        // is charged.
        _env.DoString("engineList:Add(1) engineList:Add(2)");
        Assert.Equal(0, _budget.Bytes);
        // Going from 400,000 to 800,000 integers adds 1,600,000 bytes, which is over the 1 MiB
        // budget even with the starting capacity left out.
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("engineList:EnsureCapacity(800000)", "@Logic.Grow"));
        Assert.Contains("Logic.Grow:1: native memory budget exceeded: a list of 800000 Int32", ex.Message);
        Assert.Equal(400000, list.Capacity);
        Assert.Equal(new[] { 1, 2 }, list);
    }

    [Fact]
    public void ACloneTheBudgetCannotHoldIsRefusedWhole()
    {
        var template = new SceneObject("tree");
        // The template is 21 objects with its root; with the 170 below that makes 191 live, and a
        // clone would bring 212.
        for (int i = 0; i < 20; i++) template.CreateChild("leaf" + i);
        _env.Global.Set("tree", template);
        _env.DoString(Prelude + "for i = 1, 170 do E.SceneObject('fill') end");
        int before = Engine.Objects.Count;
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(Prelude + "E.ObjectCloner.Instantiate(tree, nil)", "@Logic.Clone"));
        Assert.Contains("Logic.Clone:2: scene object budget exceeded: 21 more scene objects", ex.Message);
        // Nine more objects would still fit under 200, so an unchanged count shows that the clone
        // is checked as a whole before any part of it is made.
        Assert.Equal(before, Engine.Objects.Count);
    }
}
