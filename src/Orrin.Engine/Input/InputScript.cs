/*
 * Turns script text into a time-ordered list of input events, which InputScriptPlayer feeds to the
 * engine. Load reads the file and passes its text to Parse, which has ParseLine append each line's
 * events to one shared list. The helpers check argument counts, numbers, buttons and keys, and
 * throw FormatException on a mistake. Parse catches that, adds the source and line number and
 * throws again, so a script loads whole or not at all.
 */
using System.Globalization;
using System.Numerics;
using Orrin.Engine.Content;

namespace Orrin.Engine;

/// <summary>
/// Recorded input as text, one event a line: the time in seconds, a verb and its arguments.
/// Blank lines and lines starting with # are skipped. Times never go backwards.
/// <code>
/// 0.5  move 300 420        pointer to (300, 420), pixels from the top-left
/// 0.6  down left           press a button (left, right, middle or 0, 1, 2) or a key (A, LeftControl, ...)
/// 0.7  up left             release it
/// 0.8  click right         press and release within one frame (a button or a key)
/// 0.9  wheel -1            scroll
/// 1.0  text my map         type the rest of the line
/// 1.1  touch begin 0 10 20 finger 0 at (10, 20); also touch move ID X Y, touch end ID
/// </code>
/// </summary>
public sealed class InputScript
{
    /// <summary>Far beyond any recorded run; a file past them is refused rather than played.</summary>
    public const int MaxFileBytes = 4 << 20, MaxLineChars = 4096, MaxEvents = 200_000;

    /// <summary>
    /// Private, so a script comes only from Parse and its events are in time order;
    /// InputScriptPlayer depends on that, because it stops at the first event not yet due.
    /// </summary>
    private InputScript(IReadOnlyList<TimedInputEvent> events) => Events = events;

    public IReadOnlyList<TimedInputEvent> Events { get; }

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = SmallTextFile.Read(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Read failures become FormatException too, so a caller can handle an unreadable file
            // and a malformed script alike.
            throw new FormatException($"Cannot read the input script {path}: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script; a <see cref="FormatException"/> names the source and line of the first mistake.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var events = new List<TimedInputEvent>();
        double last = 0;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            // Trim has already removed the \r of a Windows line ending. Skipped lines still
            // advance n, so reported numbers match the file.
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                if (line.Length > MaxLineChars) throw new FormatException($"the line is longer than {MaxLineChars} characters");
                double time = ParseLine(line, events);
                // Checked after the line's events are added, since one text line can add
                // thousands; the list is discarded when this throws.
                if (events.Count > MaxEvents) throw new FormatException($"the script has more than {MaxEvents} events");
                // Equal times pass, and their events keep the order of the lines.
                if (time < last) throw new FormatException($"time {time.ToString(CultureInfo.InvariantCulture)} comes before the line above ({last.ToString(CultureInfo.InvariantCulture)})");
                last = time;
            }
            catch (FormatException ex)
            {
                throw new FormatException($"{source}, line {n + 1}: {ex.Message}.", ex);
            }
        }
        return new InputScript(events);
    }

    private static double ParseLine(string line, List<TimedInputEvent> events)
    {
        string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("a line needs a time and a verb");
        double time = ParseNumber(parts[0], "time");
        if (time < 0) throw new FormatException($"time {parts[0]} is negative");
        string verb = parts[1].ToLowerInvariant();
        // Stamps each event of the line with the same time, so the player hands them over in the
        // same frame.
        void Add(InputEvent e) => events.Add(new TimedInputEvent(time, e));

        switch (verb)
        {
            case "move":
                Need(parts, 4, "move X Y");
                Add(InputEvent.Move(new Vector2(ParseNumber(parts[2], "X"), ParseNumber(parts[3], "Y"))));
                break;
            case "down" or "up" or "click":
                Need(parts, 3, verb + " BUTTON-OR-KEY");
                if (TryButton(parts[2], out int button))
                {
                    // A click passes both tests and adds Down then Up; down passes only the first,
                    // up only the second.
                    if (verb != "up") Add(InputEvent.Down(button));
                    if (verb != "down") Add(InputEvent.Up(button));
                }
                else
                {
                    KeyCode key = ParseKey(parts[2]);
                    if (verb != "up") Add(InputEvent.KeyPress(key));
                    if (verb != "down") Add(InputEvent.KeyRelease(key));
                }
                break;
            case "wheel":
                Need(parts, 3, "wheel AMOUNT");
                Add(InputEvent.Scroll(ParseNumber(parts[2], "wheel amount")));
                break;
            case "text":
            {
                // The typed text is cut from the raw line because parts has lost its spacing. For
                // "1.0  text my map" the search starts at 3 and finds the verb at 5, so at is 9
                // and the text starts at 10. Only one separator is dropped, so further spaces are
                // typed; a bare "text" adds no events.
                int at = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                string typed = at < line.Length ? line[(at + 1)..] : "";
                foreach (char c in typed) Add(InputEvent.Typed(c));
                break;
            }
            case "touch":
                ParseTouch(parts, Add);
                break;
            default:
                throw new FormatException($"unknown verb \"{parts[1]}\" (move, down, up, click, wheel, text, touch)");
        }
        return time;
    }

    private static void ParseTouch(string[] parts, Action<InputEvent> add)
    {
        if (parts.Length < 4) throw new FormatException("touch needs begin|move|end and a finger id");
        int id = (int)ParseNumber(parts[3], "finger id");
        switch (parts[2].ToLowerInvariant())
        {
            case "begin" or "move":
                Need(parts, 6, $"touch {parts[2]} ID X Y");
                var kind = parts[2].Equals("begin", StringComparison.OrdinalIgnoreCase) ? InputEventKind.TouchBegin : InputEventKind.TouchMove;
                add(InputEvent.Touch(kind, id, new Vector2(ParseNumber(parts[4], "X"), ParseNumber(parts[5], "Y"))));
                break;
            case "end":
                add(InputEvent.Touch(InputEventKind.TouchEnd, id, default));
                break;
            default:
                throw new FormatException($"unknown touch action \"{parts[2]}\" (begin, move, end)");
        }
    }

    /// <summary>
    /// The count includes the time and the verb, so "move X Y" needs 4 parts.
    /// </summary>
    private static void Need(string[] parts, int count, string form)
    {
        if (parts.Length != count) throw new FormatException($"expected \"TIME {form}\"");
    }

    /// <summary>
    /// The invariant culture keeps the dot as decimal separator on every machine. NaN must be
    /// refused here: it compares false with everything, so it would slip past the negative and
    /// ordering checks on times.
    /// </summary>
    private static float ParseNumber(string s, string what) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"{what} \"{s}\" is not a number");

    private static bool TryButton(string s, out int button)
    {
        button = s.ToLowerInvariant() switch
        {
            "left" or "0" => 0,
            "right" or "1" => 1,
            "middle" or "2" => 2,
            _ => -1,
        };
        return button >= 0;
    }

    /// <summary>
    /// Enum.TryParse also accepts numerals such as "65", so the int test refuses them. The range
    /// test excludes None and Count, keeping the key a valid index into arrays of KeyCode.Count
    /// entries.
    /// </summary>
    private static KeyCode ParseKey(string s) =>
        Enum.TryParse(s, ignoreCase: true, out KeyCode key) && key > KeyCode.None && key < KeyCode.Count && !int.TryParse(s, out _)
            ? key
            : throw new FormatException($"\"{s}\" is neither a pointer button (left, right, middle) nor a key");
}
