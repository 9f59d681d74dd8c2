/*
 * Turns the argument list into an immutable options record or a one-line error, never both. Parse
 * walks the arguments once, replacing the record with an altered copy for each option and
 * returning at the first mistake. Rules that involve two options are checked after the walk, so
 * the order on the command line does not matter to them. Options that belong to Settings are only
 * recognised and stepped over together with their value.
 */
using System.Globalization;

namespace Orrin.Client;

/// <summary>The client's command line. Setting options (see <see cref="Settings"/>) are accepted and left to the settings.</summary>
public sealed record ClientOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960; // the 9:16 design shape, small enough for a laptop screen

    /// <summary>
    /// The default of -1 means no limit. Parse accepts only 1 or more, so a negative number can
    /// come only from leaving the option out.
    /// </summary>
    public int Frames { get; init; } = -1;
    public string? Screenshot { get; init; }
    /// <summary>
    /// Width and Height also set the screen size of the headless backend, not just that of a
    /// window.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>True when <c>--size</c> was given: it wins over the remembered size for this launch.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// False means not asked for, rather than windowed: a remembered fullscreen window still opens
    /// fullscreen.
    /// </summary>
    public bool Fullscreen { get; init; }
    /// <summary>After the last frame, checks that the screen's widgets fit the window and do not overlap.</summary>
    public bool CheckLayout { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless frames run back to back instead of at the target frame rate (for tests).</summary>
    public bool Unpaced { get; init; }
    /// <summary>
    /// Null lets the client choose its start scene. Parse fills this in when a map file is given.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>A file of timed input events played into the run (see <see cref="Orrin.Engine.InputScript"/>).</summary>
    public string? InputScript { get; init; }
    /// <summary>A saved map file to open in the map scene.</summary>
    public string? MapFile { get; init; }
    public bool ListScenes { get; init; }
    /// <summary>Development: the scripts' source folder, loaded instead of the archive and reloaded on change.</summary>
    public string? DevScripts { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Kept in command-line order, since --font-dir may be repeated.
    /// </summary>
    public IReadOnlyList<string> FontDirectories { get; init; } = Array.Empty<string>();

    /// <summary>
    /// The option lines are written by hand and must be kept in step with the switch in Parse; the
    /// setting lines come from Settings.All and follow it by themselves.
    /// </summary>
    public static string Usage => string.Join(Environment.NewLine, new[]
    {
        "usage: Orrin.Client [options]",
        "  --frames N          quit cleanly after N frames",
        "  --screenshot FILE   write the last frame as PNG (needs a window)",
        "  --size WxH          window size in pixels for this launch (default: as last time, or 540x960)",
        "  --fullscreen        start in borderless fullscreen (F11 or Alt+Enter toggles it)",
        "  --headless          run without a window, paced at the target frame rate (real time)",
        "  --unpaced           with --headless: run frames back to back, as fast as they go",
        "  --check-layout      at the end, list widgets outside the window or overlapping (exit 1 if any)",
        "  --scene NAME        open this scene instead of the start scene",
        "  --map FILE          open a saved map file in the map scene (implies --scene hexmap)",
        "  --list-scenes       print the scenes and exit",
        "  --input-script FILE play the timed input events of FILE (pointer, buttons, wheel, keys, text, touches)",
        "  --font-dir DIR      look for fonts here first (also ORRIN_FONT_DIR)",
        "  --dev-scripts DIR   development: load the scripts from this folder (content/lua) and reload them on change",
        "  --help              print this help",
        "settings (also from ORRIN_* environment variables):",
    }.Concat(Settings.All.Select(d => $"  --{d.Option,-22} {d.Help}")));

    /// <summary>Parses the arguments; on a mistake returns a one-line error instead of options.</summary>
    public static (ClientOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // When an option that holds one value is repeated, the last one wins, because each copy
        // overwrites the one before.
        var o = new ClientOptions();
        var fontDirs = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index on to the value, so the loop's i++ then steps past it:
            // for --frames 3 at index 0, i becomes 1 here and 2 for the next option. The next
            // argument is taken whatever it looks like, so --scene --headless names a scene
            // "--headless". Null means the list has ended.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (arg)
            {
                // Parsing goes on after --help, so a mistake elsewhere on the line gives the error
                // and not the help.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--unpaced": o = o with { Unpaced = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--check-layout": o = o with { CheckLayout = true }; break;
                case "--list-scenes": o = o with { ListScenes = true }; break;
                case "--frames":
                    {
                        var v = Value();
                        if (v is null) return Missing(arg);
                        // NumberStyles.None allows digits only, so "-1", "+5" and " 5" are
                        // refused; "0" fails the range test and 3000000000 fails because it
                        // overflows an int.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                            return (null, $"--frames needs a whole number of at least 1, not \"{v}\".");
                        o = o with { Frames = n };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        // An empty or blank value counts as missing, here and for the other names
                        // and paths.
                        if (string.IsNullOrWhiteSpace(v)) return Missing(arg);
                        o = o with { Screenshot = v };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        if (v is null) return Missing(arg);
                        if (!TryParseSize(v, out int w, out int h))
                            return (null, $"--size needs WIDTHxHEIGHT between 64 and 16384 pixels, such as 540x960, not \"{v}\".");
                        // SizeGiven is stored separately because --size 540x960 equals the
                        // defaults, and the numbers alone could not show that the user asked for
                        // them.
                        o = o with { Width = w, Height = h, SizeGiven = true };
                        break;
                    }
                case "--scene":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) return Missing(arg);
                        o = o with { Scene = v };
                        break;
                    }
                case "--dev-scripts":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) return Missing(arg);
                        o = o with { DevScripts = v };
                        break;
                    }
                case "--input-script":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) return Missing(arg);
                        o = o with { InputScript = v };
                        break;
                    }
                case "--map":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) return Missing(arg);
                        o = o with { MapFile = v };
                        break;
                    }
                case "--font-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) return Missing(arg);
                        // Collected in a list outside the record, so repeats add up instead of
                        // replacing each other.
                        fontDirs.Add(v);
                        break;
                    }
                default:
                    // The value has to be consumed here: in --development true, the word "true"
                    // would otherwise come round as an unknown option. Whether it is a valid value
                    // is left to the settings.
                    if (Settings.IsSettingOption(arg))
                    {
                        if (Value() is null) return Missing(arg);
                        break;
                    }
                    return (null, $"Unknown option \"{arg}\" (see --help).");
            }
        }
        // Checked after the loop, so --unpaced may stand before --headless.
        if (o.Unpaced && !o.Headless)
            return (null, "--unpaced applies to --headless only (a window is paced by the display).");
        if (o.Headless && o.Screenshot is not null)
            return (null, "--screenshot needs a window; it cannot be used with --headless.");
        // Naming the map scene together with --map is allowed; only a different scene is a
        // conflict.
        if (o.MapFile is not null && o.Scene is not null && o.Scene != Scenes.HexMapScene.Name)
            return (null, $"--map opens the map scene; it cannot be used with --scene {o.Scene}.");
        // Has to follow the conflict check above: filling in the scene first would overwrite the
        // user's choice and the conflict would go unnoticed.
        if (o.MapFile is not null) o = o with { Scene = Scenes.HexMapScene.Name };
        return (o with { FontDirectories = fontDirs }, null);
    }

    /// <summary>
    /// Returns the same pair as Parse, so a case can return it directly; null options mark the
    /// failure.
    /// </summary>
    private static (ClientOptions?, string?) Missing(string option) => (null, $"{option} needs a value.");

    /// <summary>
    /// Both sides must be plain digits from 64 to 16384, ends included. "540x960" passes; "540x"
    /// fails on its empty half, "540x960x2" on its three parts and "63x960" on the range.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value before the && chain, which may stop early. After a failure
        // they can hold a partial result, such as 540 and 0 for "540x", so use them only when the
        // method returns true.
        width = height = 0;
        var parts = text.Split('x', 'X', '×');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
