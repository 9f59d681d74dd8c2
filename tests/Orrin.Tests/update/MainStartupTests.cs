/*
 * Follows a launch from the built start scene to the moment the scripts start. A RecordingStarter
 * takes the place of the script layer in Main.ScriptStarter and notes its calls; the tests run
 * frames until a call or log line appears and then inspect that list and Main's flags.
 * Main.ScriptStarter is static, so Dispose has to put LuaMgr.Starter back for whatever runs next.
 */
using Orrin.Engine;

namespace Orrin.Tests.ContentDelivery;

public sealed class MainStartupTests : ContentTest
{
    private sealed class RecordingStarter : IScriptStarter
    {
        public readonly List<string> Calls = new();
        public Main? Owner;
        public void InitLua(Main owner)
        {
            Owner = owner;
            Calls.Add("init");
        }
        public void Tick() => Calls.Add("tick");
    }

    private readonly RecordingStarter _starter = new();

    public MainStartupTests() => Main.ScriptStarter = _starter;

    public override void Dispose()
    {
        Main.ScriptStarter = LuaMgr.Starter;
        base.Dispose();
    }

    private Main BuildStartScene()
    {
        StartScene.Build(Engine.Scenes.ActiveScene);
        // Single makes the test fail if the scene holds no Main or more than one.
        return Engine.Objects.Select(o => o.GetComponent<Main>()).Single(m => m is not null)!;
    }

    [Fact]
    public void LaunchUpdatesLoadsEveryArchiveThenStartsTheScriptsOnceOnALaterFrame()
    {
        WriteStandardSource();
        PublishPackaged("1.0.0");
        CopyDir(Packaged, ServerDir);
        var main = BuildStartScene();

        RunUntil(() => _starter.Calls.Count > 0, "the scripts to start");
        // Extra frames give the ticks time to add up and would expose a second init.
        RunFrames(3);

        Assert.Equal(60, Engine.TargetFrameRate);
        Assert.True(Logged("---------Start Game---------"));
        Assert.True(Logged("---------Start LoadAB---------"));
        Assert.Same(main, _starter.Owner);
        Assert.Equal("init", _starter.Calls[0]);
        Assert.Equal(1, _starter.Calls.Count(c => c == "init"));
        Assert.True(_starter.Calls.Count(c => c == "tick") >= 3);
        Assert.True(main.isLuaInitSuccess);
        // The flag is down again once the scripts have started, which is what keeps init from
        // repeating on later frames.
        Assert.False(main.isLoadABSuccess);
        Assert.NotNull(PackageMgr.GetInstance().GetAssetBundle("lua"));
    }

    [Fact]
    public void WithoutArchivesOrWithoutAScriptStarterTheLaunchStaysOnTheLoadingScreen()
    {
        // No packaged manifest and no server content: nothing to load.
        var main = BuildStartScene();
        RunUntil(() => Logged("---------Start LoadAB---------"), "archive loading to start");
        // Something not happening cannot be waited for, so ten frames are allowed for a wrong
        // start to show.
        RunFrames(10);
        Assert.Empty(_starter.Calls);
        Assert.False(main.isLoadABSuccess);

        // Archives load, but no script layer is installed: the flag waits for one.
        Main.ScriptStarter = null;
        // Raised by hand in place of a finished archive load, which this launch without content
        // does not reach.
        main.isLoadABSuccess = true;
        RunFrames(3);
        Assert.True(main.isLoadABSuccess);
        Main.ScriptStarter = _starter;
        // The flag stayed up, so installing a starter is enough: init follows without another
        // load.
        RunFrames(2);
        Assert.Equal(1, _starter.Calls.Count(c => c == "init"));
    }
}
