/*
 * Checks the network screen by working its widgets and reading its texts, across a server restart
 * in one test and two script reloads in the other. The constructor builds the content, starts both
 * servers and then writes the settings that name their ports, all before a test loads the start
 * scene. Both tests take the same path: OpenNetworkScreenFromTheMenu returns the panel, Send and
 * Click act on it and run one frame, and RunUntil runs frames until the server's answer shows. The
 * game server field is replaced in mid-test, so Dispose closes whichever server it holds last.
 */
using System.Net;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.UI;
using Orrin.Tests.Scripting;
using Orrin.DevTools.Content;
using Orrin.DevTools.GameServer;

namespace Orrin.Tests.NetScreen;

/// <summary>
/// The demo client run headless from launch with this repository's content, its menu opening the
/// network screen against an in-process game server on a free port.
/// </summary>
[Collection(ProcessThreadCounts.Name)]
public sealed class NetworkScreenTests : HeadlessTest
{
    /// <summary>
    /// Label by which the menu entry is found, so the test does not depend on the entry's position.
    /// </summary>
    private const string EntryTitle = "网络连接";

    private readonly string _root = Directory.CreateTempSubdirectory("orrin-netscreen").FullName;
    private readonly ContentServer _content;
    private GameServerHost _gameServer;

    public NetworkScreenTests()
    {
        string packaged = Path.Combine(_root, "packaged");
        ContentBuilder.Build(new ContentBuildOptions { SourceDir = Path.Combine(RepositoryRoot(), "content"), OutputDir = packaged, Version = "1.0.0" });
        _content = new ContentServer(packaged, 0).Start();
        // Port 0 lets the system choose a free port, which can be read only after Start; the
        // settings below therefore come last.
        _gameServer = new GameServerHost(IPAddress.Loopback, 0);
        _gameServer.Start();
        Settings.Current = new Settings()
            .With(Settings.DataDirDef, Path.Combine(_root, "data"))
            .With(Settings.PackagedDirDef, packaged)
            .With(Settings.ResourceHostDef, "127.0.0.1:" + _content.Port)
            .With(Settings.RequestStallSecondsDef, "20")
            .With(Settings.GameServerHostDef, "127.0.0.1")
            .With(Settings.GameServerPortDef, _gameServer.Port.ToString());
        UiSystem.Attach(Engine);
        Engine.Scenes.Register(StartScene.Name, StartScene.Build);
        Main.ScriptStarter = LuaMgr.Starter;
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding Orrin.slnx, so it
    /// works at whatever depth the build output lies below the root.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Orrin.slnx) was not found above the test folder.");
    }

    public override void Dispose()
    {
        // The base teardown runs while both servers are still up; the folder goes last because the
        // content server was started on a subfolder of it.
        base.Dispose();
        _gameServer.Dispose();
        _content.Dispose();
        Directory.Delete(_root, true);
    }

    private void RunUntil(Func<bool> done, string what) => RunFramesUntil(done, "the client to get there: " + what);

    /// <summary>
    /// Single throws when no live object or more than one has the name, so each lookup also checks
    /// that a screen is not shown twice. Destroyed objects that are still listed do not count.
    /// </summary>
    private SceneObject Live(string name) => Engine.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    private static string TextOf(SceneObject panel, string path) => panel.Find(path)!.GetComponent<UIText>()!.Text;

    private void Click(SceneObject parent, string path)
    {
        // Calls the button directly, without pointer input or a hit test, then runs one frame so
        // that the caller can check the result at once.
        parent.Find(path)!.GetComponent<UIButton>()!.Click();
        Engine.RunFrame();
    }

    /// <summary>Threads of this process with the given name, as the operating system lists them.</summary>
    private static int ThreadsNamed(string name) => Directory.GetDirectories("/proc/self/task").Count(task =>
    {
        // The system ends the name with a newline, hence the trim. The match is exact, and Linux
        // keeps at most 15 bytes of a thread name, so a longer constant would match nothing.
        try { return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name; }
        catch (IOException) { return false; } // the thread ended meanwhile
    });

    private SceneObject OpenNetworkScreenFromTheMenu()
    {
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => Engine.Objects.Any(o => o.Name == "MenuCanvas" && !o.IsDestroyed), "the menu");
        var entries = Live("MenuCanvas").Find("Menu/Entries")!;
        // Goes through the children of the list and compares labels; a missing or doubled title
        // makes Single throw here, not later in the test.
        var entry = Enumerable.Range(0, entries.Transform.ChildCount)
            .Select(i => entries.Transform.GetChild(i).SceneObject)
            .Single(e => TextOf(e, "Label") == EntryTitle);
        entry.GetComponent<UIButton>()!.Click();
        Engine.RunFrame();
        // The screen must be up after the single frame above, since this lookup does not wait.
        return Live("ScreenCanvas").Find("Panel")!;
    }

    /// <summary>
    /// Sets the field's text as typing would leave it and presses the button; the note is already
    /// updated on return, but an echo needs RunUntil.
    /// </summary>
    private void Send(SceneObject panel, string text)
    {
        panel.Find("Message")!.GetComponent<UIInputField>()!.Text = text;
        Click(panel, "Send");
    }

    /// <summary>
    /// The text expected in a packet row. The size is in UTF-8 bytes, not characters: "second" as
    /// packet 2 gives "#2  6 字节  second".
    /// </summary>
    private static string Row(int number, string text) => $"#{number}  {Encoding.UTF8.GetByteCount(text)} 字节  {text}";

    [Fact]
    public void TheScreenEchoesFramesSurvivesAServerRestartAndLeavesNoClientBehind()
    {
        // Taken before the client exists, as the baseline for the last thread check.
        int connectThreadsBefore = ThreadsNamed(NetworkBase.ConnectThreadName);
        var panel = OpenNetworkScreenFromTheMenu();
        // Kept for the restart: the settings still name this port, so the second server has to
        // listen on it too.
        int port = _gameServer.Port;
        Assert.Equal("服务器：127.0.0.1:" + port, TextOf(panel, "Address"));

        // The state line follows the client itself, the event rows what UpdateNetwork has delivered:
        // within one frame the connection can come up between the two.
        RunUntil(() => TextOf(panel, "State") == "状态：CONNECTED    连接 id：1" && TextOf(panel, "Event1") == "连接 0：Connect successfully",
            "connected with the server's id, and the connect event shown");
        // Counted while this client is connected, so one of each belongs to it. Others in the
        // process may add to the numbers, which is why the end of the test expects one fewer and
        // not zero.
        int receiveThreads = ThreadsNamed(NetworkBase.ReceiveThreadName), sendThreads = ThreadsNamed(NetworkBase.SendThreadName);
        Assert.True(receiveThreads >= 1 && sendThreads >= 1, "the client's threads are visible by name");

        // The two Chinese characters take 3 bytes each and ", orrin" takes 7, which makes the 13
        // bytes in the note.
        Send(panel, "你好, orrin");
        Assert.Equal("", panel.Find("Message")!.GetComponent<UIInputField>()!.Text);
        Assert.Equal("已发送 13 字节", TextOf(panel, "Note"));
        // Waiting for the first echo before sending again fixes the order of the rows.
        RunUntil(() => TextOf(panel, "Packet1") != "", "the echo");
        Send(panel, "second");
        RunUntil(() => TextOf(panel, "Packet2") != "", "the second echo");
        // The newest packet is on top: the second echo pushes the first down to Packet2, and the
        // unused third row stays empty.
        Assert.Equal(new[] { Row(2, "second"), Row(1, "你好, orrin"), "" },
            new[] { TextOf(panel, "Packet1"), TextOf(panel, "Packet2"), TextOf(panel, "Packet3") });

        // An empty frame is refused: its echo would arrive as four bare bytes, read as a connection id.
        Send(panel, "");
        Assert.Equal("不能发送空消息", TextOf(panel, "Note"));

        _gameServer.Dispose();
        // Only the start of the event is compared, so text after it may vary. The connect event
        // moves down to Event2, as the event rows are newest first too.
        RunUntil(() => TextOf(panel, "Event1").StartsWith("断开 -3：receive from server 0 bytes,closed it"), "the close event");
        Assert.Equal("状态：CLOSED", TextOf(panel, "State"));
        Assert.Equal("连接 0：Connect successfully", TextOf(panel, "Event2"));
        // Sending while closed is turned down with a note, and the text gets no packet number, as
        // the next echo shows.
        Send(panel, "nobody listens");
        Assert.Equal("未连接，无法发送", TextOf(panel, "Note"));

        _gameServer = new GameServerHost(IPAddress.Loopback, port);
        _gameServer.Start();
        Click(panel, "Reconnect");
        // The new server hands out connection id 1 again, so this state equals the first one; the
        // connect event back on top tells the two apart, since the close event stood there.
        RunUntil(() => TextOf(panel, "State") == "状态：CONNECTED    连接 id：1" && TextOf(panel, "Event1") == "连接 0：Connect successfully",
            "connected to the new server, and the connect event shown");
        Send(panel, "again");
        // The screen's numbering runs on across the reconnect: two echoes came before, and the
        // refused sends did not count, so this one is 3 and the old row 2 moves below it.
        RunUntil(() => TextOf(panel, "Packet1") == Row(3, "again"), "the echo from the new server");
        Assert.Equal(Row(2, "second"), TextOf(panel, "Packet2"));

        // Back to the menu: the client is disposed with the screen, its threads joined, its socket closed.
        Click(panel, "Back");
        Assert.NotNull(Live("MenuCanvas"));
        // Checked without waiting: the client's own thread counts must already be zero when the
        // click's frame has ended.
        Assert.Equal((0, 0), (NetworkBase.LiveThreads(NetworkBase.ReceiveThreadName), NetworkBase.LiveThreads(NetworkBase.SendThreadName)));
        // A joined thread may still be listed by the system for a moment after it has finished.
        Deadline.WaitUntil(() => ThreadsNamed(NetworkBase.ReceiveThreadName) == receiveThreads - 1, "the receive thread to leave the process");
        Deadline.WaitUntil(() => ThreadsNamed(NetworkBase.SendThreadName) == sendThreads - 1, "the send thread to leave the process");
        // The server notices the closed socket in its own time, so this is waited for.
        Deadline.WaitUntil(() => _gameServer.ClientCount == 0, "the server sees the client go");
        // At most the baseline, not equal to it, because connect threads counted at the start may
        // have ended since.
        Deadline.WaitUntil(() => ThreadsNamed(NetworkBase.ConnectThreadName) <= connectThreadsBefore, "the connect threads end");
        Assert.Empty(Lines(LogKind.Exception));
        Assert.Empty(NewErrorRecords());
    }

    [Fact]
    public void ALiveReloadKeepsTheScreenItsConnectionAndWhatItReceived()
    {
        // The scripts are copied to the temporary folder because the test edits them; the
        // repository's own files stay as they are.
        string scripts = Path.Combine(_root, "lua");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "content", "lua"), "*.lua.txt", SearchOption.AllDirectories))
        {
            // Keeps the path below content/lua, so Logic/Screens/NetworkScreen.lua.txt lands at
            // the same place under the copy. File.Copy does not create folders, hence the next
            // line.
            string target = Path.Combine(scripts, Path.GetRelativePath(Path.Combine(RepositoryRoot(), "content", "lua"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Development mode and the script folder are set before the menu is opened, so the client
        // starts its scripts with both in place.
        Settings.Current = Settings.Current.With(Settings.DevelopmentDef, "true");
        Engine.Services.Set(new DevScriptFolder(scripts));
        // Counts connections on the server's side, which would reveal a silent reconnect that the
        // screen's state line could hide. Interlocked and Volatile keep the count right if the
        // event comes from another thread.
        int connections = 0;
        _gameServer.ClientConnected += _ => Interlocked.Increment(ref connections);
        var panel = OpenNetworkScreenFromTheMenu();
        RunUntil(() => TextOf(panel, "State") == "状态：CONNECTED    连接 id：1", "connected");
        Send(panel, "before");
        RunUntil(() => TextOf(panel, "Packet1") == Row(1, "before"), "the echo");

        // Saving the screen's script (a new note text) reloads it; the screen and its client stay.
        string screen = Path.Combine(scripts, "Logic", "Screens", "NetworkScreen.lua.txt");
        // If the script no longer holds this exact text, Replace changes nothing and the check of
        // the new note below fails; the two must be changed together.
        File.WriteAllText(screen, File.ReadAllText(screen).Replace("'已发送 %d 字节'", "'发出 %d 字节'"));
        var reloader = Engine.Services.Find<ScriptReloader>()!;
        RunUntil(() => reloader.Reloads == 1, "the reload");
        // A few frames under the new code, so that a screen or client dropped late would show.
        Engine.RunFrames(3);
        Assert.False(panel.IsDestroyed);
        Assert.Equal("状态：CONNECTED    连接 id：1", TextOf(panel, "State"));
        Send(panel, "after");
        Assert.Equal("发出 5 字节", TextOf(panel, "Note"));
        // "after" is packet 2 and "before" is still listed below it, so the counter and the
        // received rows both outlived the reload.
        RunUntil(() => TextOf(panel, "Packet1") == Row(2, "after"), "the echo on the same connection");
        Assert.Equal(Row(1, "before"), TextOf(panel, "Packet2"));
        Assert.Equal(1, Volatile.Read(ref connections));

        // The screens' own module reloaded: its new code still knows the screen shown, so the way back leaves it.
        string screens = Path.Combine(scripts, "Framework", "Screens.lua.txt");
        // A Lua comment changes the file but not what it does, so any difference in behaviour
        // would come from the reload itself.
        File.AppendAllText(screens, "\n-- saved again\n");
        RunUntil(() => reloader.Reloads == 2, "the second reload");
        Assert.False(panel.IsDestroyed);
        Click(panel, "Back");
        // The panel opened before the reload must be the one that Back destroys; a module that had
        // forgotten it would leave it behind the menu.
        Assert.True(panel.IsDestroyed);
        Assert.NotNull(Live("MenuCanvas"));
        Deadline.WaitUntil(() => _gameServer.ClientCount == 0, "the server sees the client go");
        Assert.Empty(Lines(LogKind.Exception));
    }
}
