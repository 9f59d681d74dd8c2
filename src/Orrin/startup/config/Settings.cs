using System.Globalization;

namespace Orrin;

/// <summary>
/// Deployment settings: every default lives here. A value comes from, in order of precedence, a
/// command-line option ("--resource-host 10.0.0.5:10191"), an environment variable
/// ("ORRIN_RESOURCE_HOST"), then the default below. Secrets never appear in <see cref="Describe"/>.
/// </summary>
public sealed class Settings
{
    /// <summary>One setting: its option name, default, and whether it is a secret.</summary>
    public sealed record Definition(string Option, string Default, bool Secret, string Help)
    {
        /// <summary>
        /// Derived from the option name, so renaming an option renames its variable too:
        /// "net-receive-max-mb" is read from ORRIN_NET_RECEIVE_MAX_MB. Invariant casing keeps the
        /// name the same under every system culture.
        /// </summary>
        public string EnvironmentVariable => "ORRIN_" + Option.Replace('-', '_').ToUpperInvariant();

        /// <summary>The default as help texts may show it: secrets stay hidden.</summary>
        public string DisplayDefault => Secret ? "<secret>" : Default;

        /// <summary>
        /// Replaces the text a record would generate, which would print Default even for a secret.
        /// </summary>
        public override string ToString() => $"--{Option} (default {DisplayDefault}): {Help}";
    }

    public static readonly Definition ResourceHostDef = new("resource-host", "127.0.0.1:10191", false, "host:port of the resource server");
    public static readonly Definition ArchivePasswordDef = new("archive-password", "Tamrix@@302", true, "password of the enciphered archives");
    public static readonly Definition ErrorReportUrlDef = new("error-report-url", "", false, "HTTP endpoint error reports are posted to; empty writes them to the data folder");
    public static readonly Definition ErrorReportDsnDef = new("error-report-dsn", "", true, "error tracker address (DSN, https://KEY@HOST/PROJECT): each error record goes there as an event; empty uses --error-report-url or the data folder");
    public static readonly Definition ErrorReportMaxRecordsDef = new("error-report-max-records", "500", false, "error records kept while a report is in flight; the oldest are dropped");
    public static readonly Definition ErrorReportMaxKbDef = new("error-report-max-kb", "2048", false, "KiB of memory the error records waiting for a report may take; the oldest are dropped");
    public static readonly Definition ErrorRecordMaxKbDef = new("error-record-max-kb", "64", false, "KiB of memory one error record may take; a longer one keeps its start and its end");
    public static readonly Definition DataDirDef = new("data-dir", "", false, "per-user persistent data folder");
    public static readonly Definition PackagedDirDef = new("packaged-dir", "", false, "packaged read-only content folder");
    public static readonly Definition GameServerHostDef = new("game-server-host", "127.0.0.1", false, "game server host");
    public static readonly Definition GameServerPortDef = new("game-server-port", "10200", false, "game server port");
    public static readonly Definition HotfixUrlDef = new("hotfix-url", "http://127.0.0.1:10191/hotfix/hotfix", false, "URL of the hot-fix script archive (development screen)");
    public static readonly Definition RequestStallSecondsDef = new("request-stall-seconds", "60", false, "a web request that receives nothing for this long fails");
    public static readonly Definition ArchiveEntryMaxMbDef = new("archive-entry-max-mb", "256", false, "largest size, in MiB, one archive entry may declare; larger entries are refused unread");
    public static readonly Definition ArchiveMaxMbDef = new("archive-max-mb", "1024", false, "largest total size, in MiB, the entries of one archive may declare; larger archives are refused");
    public static readonly Definition ScriptBudgetSecondsDef = new("script-budget-seconds", "5", false, "longest a single call into the scripts may run before it is stopped with an error; 0 switches the deadline off (a quit still stops a call)");
    public static readonly Definition LuaHeapMaxMbDef = new("lua-heap-max-mb", "1024", false, "most memory, in MiB, the scripts may use; past it allocations fail as \"not enough memory\"");
    public static readonly Definition ScriptNativeMaxMbDef = new("script-native-max-mb", "1024", false, "most memory, in MiB, the text assets, lists and meshes scripts make may hold outside the Lua heap; past it making one fails with a script error");
    public static readonly Definition ScriptTextureMaxMbDef = new("script-texture-max-mb", "1024", false, "most memory, in MiB, the texels of the textures scripts make may take (4 bytes a texel: 1024 holds one 16384x16384 texture)");
    public static readonly Definition ScriptMaxSceneObjectsDef = new("script-max-scene-objects", "1000000", false, "scene objects live at once past which scripts can make no more");
    public static readonly Definition ScriptMaxTweensDef = new("script-max-tweens", "100000", false, "tweens running at once (parts of sequences counted) past which scripts can start no more");
    public static readonly Definition MapMaxCellsDef = new("map-max-cells", "102400", false, "most cells a hex map may have (created, generated or read from a map file); larger maps are refused before anything is built");
    public static readonly Definition NetReceiveMaxPacketsDef = new("net-receive-max-packets", "65536", false, "game-server packets waiting for the main thread before the client stops reading");
    public static readonly Definition NetReceiveMaxMbDef = new("net-receive-max-mb", "16", false, "MiB of game-server packets waiting for the main thread before the client stops reading");
    public static readonly Definition RequestDeadlineSecondsDef = new("request-deadline-seconds", "1800", false, "a web request still running after this long fails");
    public static readonly Definition RequestRateFloorDef = new("request-rate-floor", "64", false, "a web request receiving fewer bytes per second than this over two stall periods fails (0: no floor)");
    public static readonly Definition ManifestMaxBytesDef = new("manifest-max-bytes", "16777216", false, "a remote manifest larger than this is refused");
    public static readonly Definition ManifestMaxRecordsDef = new("manifest-max-records", "100000", false, "a remote manifest with more file records than this is refused");
    public static readonly Definition ContentPublicKeysDef = new("content-public-keys", "", false, "one or two base64 ECDSA P-256 public keys (comma-separated); when set, a remote manifest must carry a valid signature and every file a matching sha256");
    public static readonly Definition LogManifestsDef = new("log-manifests", "0", false, "1 writes the whole text of the manifests to the log");
    public static readonly Definition StartScreenDef = new("start-screen", "", false, "demo screen the scripts open at start instead of the menu (its module name, e.g. NetworkScreen)");
    public static readonly Definition TapTapClientIdDef = new("taptap-client-id", "", false, "TapTap login app id");
    public static readonly Definition TapTapClientTokenDef = new("taptap-client-token", "", true, "TapTap login app token");
    public static readonly Definition TapTapServerUrlDef = new("taptap-server-url", "", false, "TapTap login server URL");
    public static readonly Definition DevelopmentDef = new("development", ClientInfo.IsDevelopmentBuild ? "true" : "false", false, "offer the development screens and components (true or false; default true in development builds)");
    public static readonly Definition TapTapLoginSdkDef = new("taptap-login-sdk", "none", false, "TapTap sign-in: none (no platform SDK in this build) or desktop (development sign-in page)");

    public static IReadOnlyList<Definition> All { get; } = new[]
    {
        ResourceHostDef, ArchivePasswordDef, ErrorReportUrlDef, ErrorReportDsnDef, ErrorReportMaxRecordsDef, ErrorReportMaxKbDef, ErrorRecordMaxKbDef, DataDirDef, PackagedDirDef,
        GameServerHostDef, GameServerPortDef, HotfixUrlDef, RequestStallSecondsDef, StartScreenDef,
        RequestDeadlineSecondsDef, RequestRateFloorDef, ManifestMaxBytesDef, ManifestMaxRecordsDef, LogManifestsDef, ContentPublicKeysDef,
        ArchiveEntryMaxMbDef, ArchiveMaxMbDef, ScriptBudgetSecondsDef, LuaHeapMaxMbDef, MapMaxCellsDef, NetReceiveMaxPacketsDef, NetReceiveMaxMbDef,
        ScriptNativeMaxMbDef, ScriptTextureMaxMbDef, ScriptMaxSceneObjectsDef, ScriptMaxTweensDef,
        TapTapClientIdDef, TapTapClientTokenDef, TapTapServerUrlDef, TapTapLoginSdkDef, DevelopmentDef,
    };

    // Declared after the definitions: static initialisers run in text order. Settings never
    // change once made, so the defaults can be shared by the whole process.
    private static readonly Settings Defaults = new();

    /// <summary>
    /// Holds explicitly given values only, keyed by option name without the dashes. A missing key
    /// means the default applies, and Describe relies on that to tell "set" from "default" for
    /// secrets.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Mistakes found while reading options are collected here instead of thrown, so construction
    /// completes and Validate can report them.
    /// </summary>
    private readonly List<string> _problems = new();

    /// <summary>Settings where no engine is current: a tool's process sets them once (process-wide by nature).</summary>
    public static Settings Detached
    {
        get => _detached;
        // Null is refused because Current falls back to this value and promises a non-null result.
        set => _detached = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Must stay below Defaults: placed above it, this initialiser would copy a null.
    /// </summary>
    private static Settings _detached = Defaults;

    /// <summary>The current engine's settings (set once at its start-up); <see cref="Detached"/> where
    /// none were given or no engine is current.</summary>
    public static Settings Current
    {
        get => Engine.Engine.TryCurrent?.Services.Find<Settings>() ?? _detached;
        // Stores into the current engine's services and leaves Detached untouched, so engines can
        // hold different settings.
        set => Engine.Engine.Current.Services.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// No options and a lookup that finds nothing leave the dictionary empty, so each setting reads
    /// as its default. Defaults and With both start from this.
    /// </summary>
    public Settings() : this(Array.Empty<string>(), _ => null) { }

    /// <summary>Reads settings from options and environment. Unknown "--x" options are left for the caller.</summary>
    public Settings(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        foreach (var def in All)
        {
            // The environment is read first so that an option found below overwrites it. An empty
            // string counts as a given value; only null means absent.
            string? v = environment(def.EnvironmentVariable);
            for (int i = 0; i < args.Count; i++)
            {
                // The whole argument must match, case included, so "--data-dir=/x" is not
                // recognised; the value has to be the next argument.
                if (args[i] != "--" + def.Option) continue;
                // A following setting name means the value was forgotten. For "--data-dir
                // --packaged-dir /x" the first option is recorded as a problem, and the second
                // still gets "/x" in its own pass.
                if (i + 1 >= args.Count || IsSettingOption(args[i + 1]))
                {
                    _problems.Add($"Setting --{def.Option} needs a value.");
                    continue;
                }
                // Stepping past the value keeps it from being examined as an option. When an
                // option is repeated, the last value wins.
                v = args[++i];
            }
            if (v is not null) _values[def.Option] = v;
        }
    }

    public static Settings FromEnvironment(IReadOnlyList<string> args) => new(args, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Expects the argument with its leading dashes, and lets a caller separate these options from
    /// its own.
    /// </summary>
    public static bool IsSettingOption(string arg) => All.Any(d => "--" + d.Option == arg);

    /// <summary>
    /// Returns the raw text unchecked; parsing and range checks belong to the typed properties.
    /// </summary>
    public string Get(Definition def) => _values.TryGetValue(def.Option, out var v) ? v : def.Default;

    public Settings With(Definition def, string value)
    {
        // The receiver is left unchanged, so holders of it see no difference. Recorded problems
        // are copied as well, so a variant still fails Validate for a value missing on the command
        // line.
        var copy = new Settings();
        foreach (var kv in _values) copy._values[kv.Key] = kv.Value;
        copy._problems.AddRange(_problems);
        // Written after the copy loop so that it replaces an earlier value of the same setting.
        // The text is not checked here but when it is read.
        copy._values[def.Option] = value;
        return copy;
    }

    public string ResourceHost => Get(ResourceHostDef);
    public string ArchivePassword => Get(ArchivePasswordDef);
    public string ErrorReportUrl => Get(ErrorReportUrlDef);
    public string ErrorReportDsn => Get(ErrorReportDsnDef);
    public int ErrorReportMaxRecords => GetInt(ErrorReportMaxRecordsDef, 1);
    // Records are held as .NET strings: two bytes a character.
    public long ErrorReportMaxChars => (long)GetInt(ErrorReportMaxKbDef, 1) << 9;
    public int ErrorRecordMaxChars => GetInt(ErrorRecordMaxKbDef, 1) << 9;
    public string GameServerHost => Get(GameServerHostDef);
    public int GameServerPort => GetInt(GameServerPortDef, 1);
    public string HotfixUrl => Get(HotfixUrlDef);
    public double RequestStallSeconds => GetInt(RequestStallSecondsDef, 1);
    public TimeSpan ScriptBudget => TimeSpan.FromSeconds(GetInt(ScriptBudgetSecondsDef, 0));
    public int NetReceiveMaxPackets => GetInt(NetReceiveMaxPacketsDef, 1);
    public long NetReceiveMaxBytes => (long)GetInt(NetReceiveMaxMbDef, 1) << 20;
    public long LuaHeapMaxBytes => (long)GetInt(LuaHeapMaxMbDef, 1) << 20;
    public Orrin.Engine.ScriptNativeLimits ScriptNativeLimits => new(
        (long)GetInt(ScriptNativeMaxMbDef, 1) << 20, (long)GetInt(ScriptTextureMaxMbDef, 1) << 20,
        GetInt(ScriptMaxSceneObjectsDef, 1), GetInt(ScriptMaxTweensDef, 1));
    public int MapMaxCells => GetInt(MapMaxCellsDef, 25);
    public Orrin.Engine.Content.ArchiveLimits ArchiveLimits => new((long)GetInt(ArchiveEntryMaxMbDef, 1) << 20, (long)GetInt(ArchiveMaxMbDef, 1) << 20);
    public double RequestDeadlineSeconds => GetInt(RequestDeadlineSecondsDef, 1);
    public int RequestRateFloor => GetInt(RequestRateFloorDef, 0);
    public int ManifestMaxBytes => GetInt(ManifestMaxBytesDef, 1);
    public int ManifestMaxRecords => GetInt(ManifestMaxRecordsDef, 1);
    public bool LogManifests => Get(LogManifestsDef) == "1";

    /// <summary>The public keys a remote manifest's signature is checked against; none: not checked.</summary>
    public IReadOnlyList<string> ContentPublicKeys => ContentSignature.SplitKeys(Get(ContentPublicKeysDef));
    public string TapTapClientId => Get(TapTapClientIdDef);
    public string TapTapClientToken => Get(TapTapClientTokenDef);
    public string TapTapServerUrl => Get(TapTapServerUrlDef);

    /// <summary>Whether the development screens and components (the hot-fix test, which runs fetched code) are offered.</summary>
    public bool Development => Get(DevelopmentDef) switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        var other => throw new FormatException($"Setting --development must be true or false, not \"{other}\"."),
    };
    public string TapTapLoginSdk => Get(TapTapLoginSdkDef);

    /// <summary>Per-user persistent folder: the setting, else the user's local data folder.</summary>
    public string DataDir
    {
        get
        {
            // A relative setting is resolved against the working directory. The system may report
            // no local data folder as an empty string; the fallback then gives "orrin-user/Orrin"
            // under the temporary folder.
            var v = Get(DataDirDef);
            if (v.Length > 0) return Path.GetFullPath(v);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "orrin-user");
            return Path.Combine(local, "Orrin");
        }
    }

    /// <summary>Packaged read-only content folder: the setting, else "content" beside the executable.</summary>
    public string PackagedDir
    {
        get
        {
            // A relative setting follows the working directory, whereas the default is tied to the
            // executable's folder wherever the client is started from.
            var v = Get(PackagedDirDef);
            return v.Length > 0 ? Path.GetFullPath(v) : Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>
    /// Parses anew on each call. Surrounding spaces and a sign are accepted; "5.5", "1,000", a
    /// number beyond the int range and one below min all end in the same FormatException, which
    /// names the option.
    /// </summary>
    private int GetInt(Definition def, int min)
    {
        var raw = Get(def);
        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        throw new FormatException($"Setting --{def.Option} must be a whole number of at least {min}, not \"{raw}\".");
    }

    /// <summary>Checks every numeric setting; returns the first problem, or null.</summary>
    public string? Validate()
    {
        if (_problems.Count > 0) return _problems[0];
        try
        {
            _ = ErrorReportMaxRecords; _ = GameServerPort; _ = RequestStallSeconds; _ = Development;
            _ = RequestDeadlineSeconds; _ = RequestRateFloor; _ = ManifestMaxBytes; _ = ManifestMaxRecords;
            _ = ArchiveLimits; _ = ScriptBudget; _ = LuaHeapMaxBytes; _ = ScriptNativeLimits; _ = NetReceiveMaxPackets; _ = NetReceiveMaxBytes; _ = ErrorReportMaxChars; _ = ErrorRecordMaxChars;
            _ = ArchiveLimits; _ = ScriptBudget; _ = LuaHeapMaxBytes; _ = MapMaxCells; _ = NetReceiveMaxPackets; _ = NetReceiveMaxBytes; _ = ErrorReportMaxChars; _ = ErrorRecordMaxChars;
        }
        catch (FormatException ex) { return ex.Message; }
        if (ContentSignature.CheckKeyList(Get(ContentPublicKeysDef)) is { } keyProblem) return keyProblem;
        if (ArchivePassword.Length == 0) return "Setting --archive-password must not be empty.";
        if (!IsHostAndPort(ResourceHost))
            return $"Setting --resource-host must be host or host:port, not \"{ResourceHost}\".";
        if (ErrorReportUrl.Length > 0 && !IsHttpUrl(ErrorReportUrl))
            return "Setting --error-report-url must be an absolute http or https URL, or empty.";
        if (ErrorReportDsn.Length > 0 && ErrorTrackerDsn.Parse(ErrorReportDsn, out _) is { } dsnProblem)
            return "Setting --error-report-dsn " + dsnProblem;
        return null;
    }

    /// <summary>A bare authority: nothing that could add a path, a query or credentials to the URL.</summary>
    private static bool IsHostAndPort(string value) =>
        value.Length > 0
        && value.IndexOfAny(new[] { '/', '\\', '?', '#', '@', ' ' }) < 0
        && Uri.TryCreate("http://" + value + "/", UriKind.Absolute, out var uri)
        && uri.AbsolutePath == "/";

    /// <summary>
    /// The scheme test matters because other absolute forms, such as "ftp:" or "file:" URLs, parse
    /// as well.
    /// </summary>
    private static bool IsHttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Settings for the log: secrets are shown as set or not, never their value.</summary>
    public string Describe() => string.Join(", ", All.Select(d => d.Secret
        ? $"{d.Option}=<{(_values.ContainsKey(d.Option) ? "set" : "default")}>"
        : $"{d.Option}={Get(d)}"));
}
