/*
 * Covers the life of LuaMgr, the singleton that owns the game's Lua environment. A test registers
 * a script archive, calls InitLua with a component of the start-up object, and then inspects the
 * environment through Env. The order matters: before InitLua, Env is null and DoString and Tick do
 * nothing, and the Main script runs during InitLua, so its archive must be registered by then. The
 * module tests add the rules by which require maps a name to a stored script.
 */
using Orrin.Engine;

namespace Orrin.Tests.Scripting;

public sealed class LuaMgrTests : HeadlessTest
{
    /// <summary>
    /// A module that reports on itself: the chunk name it was loaded under, and the first argument
    /// require passes, which is the name asked for.
    /// </summary>
    private const string ReportSource = "return { source = debug.getinfo(1, 'S').source, asked = ... }";

    private SceneComponent StartUpOwner() => new SceneObject("Main").AddComponent<Camera>();

    /// <summary>
    /// The name asked for need not match the stored path. Login is found in Net/Proto, LogicHelper
    /// in Logic although Tools was asked for, and Common.Util under a file name that itself
    /// contains the dot. The chunk name is the stored one, so error messages lead to the real
    /// script.
    /// </summary>
    [Theory]
    [InlineData("Net.Proto.Login", "@Net/Proto/Login")]
    [InlineData("Login", "@Net/Proto/Login")]
    [InlineData("NetworkUtil", "@Net/NetworkUtil")]
    [InlineData("Common.Util", "@Common.Util")]
    [InlineData("Tools.LogicHelper", "@Logic/LogicHelper")]
    [InlineData("Logic.Check.CheckOne", "@Logic/Check/CheckOne")]
    public void ModulesAreFoundUnderTheirStoredNamesAndNamedSo(string module, string chunkName)
    {
        RegisterLuaArchive(
            ("Net/Proto/Login.lua.txt", ReportSource), ("Net/NetworkUtil.lua.txt", ReportSource),
            ("Common.Util.lua.txt", ReportSource), ("Logic/LogicHelper.lua.txt", ReportSource),
            ("Logic/Check/CheckOne.lua.txt", ReportSource), ("Main.lua.txt", ""));
        var mgr = LuaMgr.GetInstance();
        mgr.InitLua(StartUpOwner());
        var result = (LuaTable)mgr.Env!.DoString($"return require '{module}'")[0]!;
        Assert.Equal(chunkName, result.Get<string>("source"));
        Assert.Equal(module, result.Get<string>("asked")); // package.loaded keeps the name asked for
    }

    [Fact]
    public void ModuleErrorsNameTheStoredModuleAndAMissingArchiveFindsNothing()
    {
        RegisterLuaArchive(("Login.lua.txt", "local x = 1\nerror('bad login')"), ("Main.lua.txt", ""));
        var mgr = LuaMgr.GetInstance();
        mgr.InitLua(StartUpOwner());
        var ex = Assert.Throws<LuaScriptException>(() => mgr.Env!.DoString("require 'Net.Proto.Login'"));
        Assert.StartsWith("Login:2: bad login", ex.Message);

        // With the archive unloaded, require must end in Lua's usual "not found" error.
        PackageMgr.GetInstance().GetAssetBundle("lua")!.Unload(false);
        var missing = Assert.Throws<LuaScriptException>(() => mgr.Env!.DoString("require 'Other'"));
        Assert.Contains("module 'Other' not found", missing.Message);
    }

    [Fact]
    public void InitLuaWiresTheEnvironmentAndRunsTheMainScript()
    {
        // Main copies the globals into a table while it runs, which proves that they were set
        // before the script started and not afterwards.
        RegisterLuaArchive(("Main.lua.txt", "ranWith = { main = __Main, editor = __IsEditor, platform = __PlatformType, channel = __Channel, login = __LoginChannel, sub = __SubChannel }"));
        var mgr = LuaMgr.GetInstance();
        Assert.Null(mgr.Env);
        var owner = StartUpOwner();
        mgr.InitLua(owner);
        var env = mgr.Env!;
        Assert.False(env.IsDisposed);
        var logs = Lines(LogKind.Log).ToList();
        Assert.True(logs.IndexOf("InitLua!") < logs.IndexOf("Main hello world"));
        var ran = env.Global.Get<LuaTable>("ranWith")!;
        // The scene object must come back as the same C# instance, not as a copy or a new wrapper.
        Assert.Same(owner.SceneObject, ran.Get<SceneObject>("main"));
        Assert.Equal(Const.IS_EDITOR, ran.Get<bool>("editor"));
        Assert.Equal(Const.PLATFORM_TYPE, ran.Get<string>("platform"));
        Assert.Equal(ChannelConfig.CHANNEL, ran.Get<string>("channel"));
        Assert.Equal(ChannelConfig.LOGINCHANNEL, ran.Get<string>("login"));
        Assert.Equal(ChannelConfig.SUBCHANNEL, ran.Get<string>("sub"));
        Assert.NotNull(owner.SceneObject.GetComponent<LuaExtern>());
        Assert.Same(env, CheckHotUpdate.Inst().env);
        Assert.Empty(NewErrorRecords());
    }

    [Fact]
    public void AMissingMainScriptOrArchiveRunsAnEmptyChunkWithoutErrors()
    {
        // No archive is registered here, so the lookup of Main falls back to an empty text, which
        // runs as a valid chunk that does nothing.
        var mgr = LuaMgr.GetInstance();
        mgr.InitLua(StartUpOwner());
        Engine.RunFrames(2);
        Assert.Equal("", mgr.GetTextAsset("Main").Text);
        Assert.Empty(NewErrorRecords());
        Assert.Empty(Lines(LogKind.Exception));
    }

    [Fact]
    public void DoStringDoesNothingBeforeInitLuaAndRecordsOneErrorForBadText()
    {
        var mgr = LuaMgr.GetInstance();
        // If this text were run or kept for later, it would leave an error record.
        mgr.DoString("error('never runs')");
        Assert.Empty(NewErrorRecords());

        mgr.InitLua(StartUpOwner());
        mgr.DoString("this is not lua");
        var errors = NewErrorRecords();
        Assert.Single(errors);
        // LuaMgr.DoString records the error instead of throwing it, under the chunk name "chunk",
        // and the environment stays usable for the next call.
        Assert.Contains("LuaEnv exception : [string \"chunk\"]:1:", errors[0]);
        mgr.DoString("ok = 1");
        Assert.Equal(1L, mgr.Env!.Global.Get<long>("ok"));
    }

    [Fact]
    public void CheckHotUpdateRunsItsCheckScriptOnlyOnceItHasTheEnvironment()
    {
        RegisterLuaArchive(("Main.lua.txt", ""), ("Logic/Check/CheckOne.lua.txt", "checked = (checked or 0) + 1"));
        CheckHotUpdate.Inst().Test(); // nothing handed over yet
        var mgr = LuaMgr.GetInstance();
        mgr.InitLua(StartUpOwner());
        CheckHotUpdate.Inst().Test();
        // The script adds one to a counter that starts as nil, so 1 means a single run: the call
        // made before InitLua was neither executed nor caught up later.
        Assert.Equal(1L, mgr.Env!.Global.Get<long>("checked"));
    }

    [Fact]
    public void TickCollectsAndOnDestroyDisposes()
    {
        var mgr = LuaMgr.GetInstance();
        mgr.Tick(); // before InitLua: nothing
        mgr.InitLua(StartUpOwner());
        // Each object is held only by a local of its loop step, so all 50 can be collected once
        // the chunk has ended.
        mgr.Env!.DoString("for i = 1, 50 do local o = CS.Orrin.Engine.SceneObject('x') end");
        // Collection may take several ticks, so the loop stops as soon as at most one object is
        // left and gives up after 200.
        for (int i = 0; i < 200 && mgr.Env.Bridge.LiveObjectCount > 1; i++) mgr.Tick();
        Assert.True(mgr.Env.Bridge.LiveObjectCount <= 1); // only __Main stays referenced
        mgr.OnDestroy();
        // The manager still hands out the environment after OnDestroy, now in its disposed state.
        Assert.True(mgr.Env.IsDisposed);
    }
}
