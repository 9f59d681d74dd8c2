using System.Collections.Concurrent;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The development console: the back-quote key opens a line over the game that runs Lua in the
/// main script's environment (the same trimmed library scripts get), prints the result or the
/// error, keeps a history (up and down arrows) and shows the recent log lines. One per engine;
/// it does nothing without the development setting. Log lines may come from any thread: they
/// are queued and taken in on the main thread.
/// </summary>
public sealed class ScriptConsole : IEngineSystem, IDisposable
{
    public const string CanvasName = "ScriptConsole";
    public const char ToggleKey = '`';
    public const int SortOrder = 31000;
    public const int KeptLines = 200;
    /// <summary>What the console's lines start with in the log file.</summary>
    public const string LogPrefix = "[console] ";
    private const int ShownLines = 22;

    // Runs in the global environment: an expression first (so "1 + 1" prints 2), else a statement.
    private const string EvaluatorSource = """
        return function(line)
          local f, err = load('return ' .. line, '=console')
          if f == nil then f, err = load(line, '=console') end
          if f == nil then return false, err end
          local r = table.pack(xpcall(f, debug.traceback))
          if not r[1] then return false, tostring(r[2]) end
          if r.n == 1 then return true, '' end
          local parts = {}
          for i = 2, r.n do parts[#parts + 1] = tostring(r[i]) end
          return true, table.concat(parts, '\t')
        end
        """;

    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.9f);
    private static readonly Color LogColor = new(0.85f, 0.9f, 0.85f);

    private readonly Engine.Engine _engine;
    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly List<string> _lines = new();
    private readonly List<string> _history = new();
    private int _historyAt;
    private Canvas? _canvas;
    private UIText? _log;
    private UIInputField? _input;
    private LuaEnv? _evaluatorEnv;
    private LuaFunction? _evaluator;
    private bool _linesChanged;

    public ScriptConsole(Engine.Engine engine)
    {
        _engine = engine;
        engine.Log.MessageReceived += OnLogLine;
    }

    public bool IsOpen => _canvas is { IsDestroyed: false } c && c.SceneObject.ActiveSelf;

    /// <summary>The console's root object while it exists.</summary>
    public SceneObject? Root => _canvas is { IsDestroyed: false } c ? c.SceneObject : null;

    /// <summary>The lines kept (log lines, commands and their results), oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public IReadOnlyList<string> History => _history;

    public void Open()
    {
        if (!DevelopmentTools.Enabled) return;
        Build();
        _canvas!.SceneObject.SetActive(true);
        TakeLogLines();
        Refresh();
        _input!.Focus();
    }

    public void Close()
    {
        if (_canvas is { IsDestroyed: false }) _canvas.SceneObject.SetActive(false);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Runs one line of Lua and prints it with its result or error; false on an error.</summary>
    public bool Run(string line)
    {
        line = line.Trim();
        if (line.Length == 0) return true;
        if (_history.Count == 0 || _history[^1] != line) _history.Add(line);
        _historyAt = _history.Count;
        Print("> " + line);
        var env = LuaMgr.GetInstance().Env;
        if (env is null || env.IsDisposed)
        {
            Print("no script environment yet (the scripts start once the content is loaded)");
            return false;
        }
        bool ok;
        string text;
        try
        {
            var r = Evaluator(env).Call(line);
            ok = r.Length > 0 && r[0] is true;
            text = r.Length > 1 ? r[1] as string ?? "" : "";
            if (!ok) text = LuaTracebackText.Clean(text);
        }
        catch (Exception ex) when (ex is LuaScriptException or ScriptBindingException)
        {
            ok = false;
            text = ex.Message;
        }
        if (!ok) Print("error: " + text);
        else if (text.Length > 0) Print(text);
        return ok;
    }

    private LuaFunction Evaluator(LuaEnv env)
    {
        if (_evaluator is not null && _evaluatorEnv == env) return _evaluator;
        _evaluator = (LuaFunction)env.DoString(EvaluatorSource, LuaTracebackText.HelperChunkPrefix + "console")[0]!;
        _evaluatorEnv = env;
        return _evaluator;
    }

    // Also into the log file and standard output (not to the log's subscribers: the console is one).
    private void Print(string text)
    {
        foreach (var line in text.Replace("\r", "").Split('\n'))
        {
            Keep(line.Replace("\t", "    "));
            _engine.Log.Echo(LogKind.Log, LogPrefix + line);
        }
        Refresh();
    }

    private void Keep(string line)
    {
        _lines.Add(line);
        if (_lines.Count > KeptLines) _lines.RemoveRange(0, _lines.Count - KeptLines);
        _linesChanged = true;
    }

    private void OnLogLine(string message, string stackTrace, LogKind kind)
    {
        string first = message.Split('\n')[0];
        _incoming.Enqueue(kind == LogKind.Log ? first : kind.ToString().ToLowerInvariant() + ": " + first);
        // Bounded even while nobody opens the console.
        while (_incoming.Count > KeptLines && _incoming.TryDequeue(out _)) { }
    }

    private void TakeLogLines()
    {
        while (_incoming.TryDequeue(out var line)) Keep(line);
    }

    private void Refresh()
    {
        if (_log is null || !IsOpen) return;
        int from = Math.Max(0, _lines.Count - ShownLines);
        _log.Text = string.Join("\n", _lines.Skip(from));
        _linesChanged = false;
    }

    private void Build()
    {
        if (_canvas is { IsDestroyed: false }) return;
        if (Engine.Engine.TryCurrent != _engine) _engine.MakeCurrent();
        _canvas = UiFactory.Canvas(CanvasName, SortOrder);
        var root = _canvas.SceneObject;
        root.KeepAcrossScenes();
        var panel = UiFactory.Image(root, "Panel", PanelColor, true);
        // The bottom half (940 units high), below the error overlay.
        panel.Rect.SetStretch(0, 980, 0, 0);
        _log = UiFactory.Text(panel.SceneObject, "Log", "", 24, TextAlignment.LowerLeft, LogColor);
        _log.Rect.SetStretch(20, 16, 20, 104);
        _input = UiFactory.InputField(panel.SceneObject, "Input", "Lua (back-quote closes)", 28);
        _input.Rect.SetStretch(20, 844, 20, 16);
        _input.Submitted += OnSubmitted;
    }

    private void OnSubmitted(string text)
    {
        Run(text.Replace(ToggleKey.ToString(), ""));
        _input!.Text = "";
        if (IsOpen) _input.Focus();
    }

    private void Recall(int step)
    {
        if (_history.Count == 0 || _input is null) return;
        _historyAt = Math.Clamp(_historyAt + step, 0, _history.Count);
        _input.Text = _historyAt < _history.Count ? _history[_historyAt] : "";
    }

    void IEngineSystem.AfterInput(Engine.Engine engine)
    {
        if (!DevelopmentTools.Enabled) return;
        var typed = engine.Input.Current.TypedChars;
        if (typed.Contains(ToggleKey))
        {
            typed.RemoveAll(c => c == ToggleKey);
            // The field may have taken the key already this frame.
            if (_input is { IsDestroyed: false } && _input.Text.Contains(ToggleKey)) _input.Text = _input.Text.Replace(ToggleKey.ToString(), "");
            Toggle();
        }
        if (!IsOpen) return;
        if (engine.Input.GetKeyDown(KeyCode.UpArrow)) Recall(-1);
        if (engine.Input.GetKeyDown(KeyCode.DownArrow)) Recall(1);
        TakeLogLines();
        if (_linesChanged) Refresh();
    }

    void IEngineSystem.BeforeRender(Engine.Engine engine) { }

    public void Dispose()
    {
        _engine.Log.MessageReceived -= OnLogLine;
        ScriptTables.Release(ref _evaluator);
    }
}
