/*
 * Drives the console the way a developer would, by queuing characters and key states as pending
 * input and running frames so that the engine consumes them. StartScripts has to come first,
 * because the console is found as an engine service once the main script is initialised with the
 * development setting on. Results are read from the console's Lines, its input field and the log
 * file. Some tests call Run directly to skip the typing.
 */
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>The development console, driven through typed keys in a headless engine with the UI.</summary>
public sealed class ScriptConsoleTests : HeadlessTest
{
    private void StartScripts(bool development)
    {
        // The setting goes in before InitLua, since it decides whether a console exists
        // afterwards.
        Settings.Current = Settings.Current.With(Settings.DevelopmentDef, development ? "true" : "false");
        UiSystem.Attach(Engine);
        RegisterLuaArchive(("Main.lua.txt", "answer = 42\nfunction MainUpdate() end"));
        LuaMgr.GetInstance().InitLua(new SceneObject("Main").AddComponent<Camera>());
    }

    private void Type(string text)
    {
        Engine.Input.Pending.TypedChars.AddRange(text);
        Engine.RunFrame();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame, two
    /// taps of the same key in a row would look like one long press, and the history steps below
    /// rely on separate presses.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Engine.Input.Pending.Keys[(int)key] = true;
        Engine.RunFrame();
        Engine.Input.Pending.Keys[(int)key] = false;
        Engine.RunFrame();
    }

    private ScriptConsole Console => Engine.Services.Find<ScriptConsole>()!;

    [Fact]
    public void TheBackQuoteOpensALineThatEvaluatesInTheMainScriptsEnvironmentWithHistoryAndLog()
    {
        StartScripts(true);
        EngineLog.Log("a line before the console opened");
        Type("`");
        Assert.True(Console.IsOpen);
        var field = Console.Root!.Find("Panel/Input")!.GetComponent<UIInputField>()!;
        Assert.Same(field, UiSystem.For(Engine).Focused);

        Type("answer * 2");
        Tap(KeyCode.Enter);
        Assert.Equal("", field.Text);
        Assert.Contains("> answer * 2", Console.Lines);
        Assert.Contains("84", Console.Lines);
        // Run takes statements as well as expressions. Several values print on one line with four
        // spaces between them, and a trailing nil is kept.
        Assert.True(Console.Run("local t = {} ; total = 3"));
        Assert.Equal(3L, LuaMgr.GetInstance().Env!.Global.Get("total"));
        Assert.True(Console.Run("'a', 1, nil"));
        Assert.Equal("a    1    nil", Console.Lines[^1]);
        Assert.Contains("a line before the console opened", Console.Lines);
        Assert.Contains("84", Console.Root.Find("Panel/Log")!.GetComponent<UIText>()!.Text);

        // Lines passed to Run join the history too, so the first step back shows the newest of
        // them. Two steps up need two down: the first returns to the newest line, the second goes
        // past it to an empty field.
        Tap(KeyCode.UpArrow);
        Assert.Equal("'a', 1, nil", field.Text);
        Tap(KeyCode.UpArrow);
        Assert.Equal("local t = {} ; total = 3", field.Text);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal("", field.Text);

        // The closing key must not leave its own character behind in the field.
        Type("`");
        Assert.False(Console.IsOpen);
        Assert.DoesNotContain('`', field.Text);
    }

    [Fact]
    public void EnterKeepsTheLineFocusedForTheNextAndTheConsoleWritesToTheLogFile()
    {
        StartScripts(true);
        string file = Path.Combine(TempRoot, "orrin.log");
        Engine.Log.OpenFile(file);
        Type("`");
        var field = Console.Root!.Find("Panel/Input")!.GetComponent<UIInputField>()!;
        Type("answer + 1");
        Tap(KeyCode.Enter);
        Type("answer + 2");
        Tap(KeyCode.Enter);
        Assert.Same(field, UiSystem.For(Engine).Focused);
        Assert.Contains("43", Console.Lines);
        Assert.Contains("44", Console.Lines);

        Console.Run("error('typed wrong')");
        // The file is closed before it is read back, so that the lines written so far are there.
        Engine.Log.CloseFile();
        // Cuts each line after its second space, dropping the two leading fields: "a b [console]
        // 44" becomes "[console] 44".
        var logged = File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]).ToList();
        Assert.Contains("[console] > answer + 2", logged);
        Assert.Contains("[console] 44", logged);
        Assert.Contains("[console] error: console:1: typed wrong", logged);
        Assert.DoesNotContain(Console.Lines, l => l.Contains("prelude"));
    }

    /// <summary>
    /// The expected texts are prefixes, so a traceback may follow. In the last case nothing is
    /// raised: load returns nil and a message, and both are printed as ordinary results.
    /// </summary>
    [Theory]
    [InlineData("error('bad')", "error: console:1: bad")]
    [InlineData("local = 1", "error: console:1: <name> expected near '='")]
    [InlineData("io.open('/etc/passwd')", "error: console:1: attempt to index a nil value (global 'io')")]
    [InlineData("os.execute('true')", "error: console:1: attempt to call a nil value (field 'execute')")]
    [InlineData("load(string.dump(print))", "nil    attempt to load a binary chunk (mode is 't')")]
    public void ErrorsPrintAndTheSandboxHolds(string line, string printed)
    {
        StartScripts(true);
        Console.Run(line);
        Assert.Contains(Console.Lines, l => l.StartsWith(printed, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheDevelopmentSettingThereIsNoConsole()
    {
        StartScripts(false);
        Type("`");
        Assert.Null(Engine.Services.Find<ScriptConsole>());
        Assert.DoesNotContain(Engine.Objects, o => o.Name == ScriptConsole.CanvasName);
    }
}
