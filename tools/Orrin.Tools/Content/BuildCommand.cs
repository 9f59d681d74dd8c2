/*
 * Turns a command line into one ContentBuilder.Build call and the outcome into an exit code. Run
 * parses the options, checks them, installs the settings for the length of the build and passes
 * the rest on as ContentBuildOptions. Exit code 2 means the options were turned down before the
 * build began, 1 that the build failed, and 0 that it finished. Error messages go to the error
 * writer even with --quiet, which silences only the progress log.
 */
namespace Orrin.DevTools.Content;

/// <summary>"build": packs a content source folder into a served / packaged content folder.</summary>
public sealed class BuildCommand : IToolCommand
{
    public string Name => "build";
    public string Summary => "pack content folders into archives and write Bundle.txt";
    public string Help => """
        usage: orrin-tools build --out DIR [--source DIR] [--version X.Y.Z | --bump] [--archive-password P] [--signing-key FILE] [--quiet]

        Packs every sub-folder of the source (default: ./content) into one content archive (a ZIP with
        sorted entries and fixed timestamps, so unchanged content gives the same bytes). The archives
        "lua" and "pb" are enciphered with the archive password (setting --archive-password or
        ORRIN_ARCHIVE_PASSWORD). Each archive is stored as NAME_HASH, where HASH is the first 8 hex
        digits of its md5; the enciphered archives and "loading" keep their bare names. Bundle.txt
        lists version, length (the number of files) and file, hash, md5, fileLength of each file.

        Version: --version sets it; otherwise the previous Bundle.txt's version is kept when no file
        changed and bumped (1.2.3 -> 1.2.4, carrying at 99) when one did; --bump always bumps; a first
        build is 1.0.0. An enciphered archive's vector is derived from its content and the password, so
        the same content gives the same file (and md5) in any output folder; an earlier enciphered file
        in DIR whose content is unchanged is kept as it is.

        Signing: --signing-key FILE (or ORRIN_SIGNING_KEY) names a private key made by "orrin-tools keys
        new"; Bundle.txt.sig is then written beside Bundle.txt (base64 of the ECDSA P-256 signature over
        its exact bytes). The key file must lie outside the source, DIR and any git working tree.
        Every record also carries sha256, the SHA-256 of the file, which signed clients check.

        The output is built beside DIR and moved into place when complete; DIR is never half-written.
        Files and folders whose names start with "." are skipped.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string source = "content";
        // The environment supplies only a starting value, so --signing-key overrides it in the
        // loop below.
        string? outDir = null, version = null, signingKey = Environment.GetEnvironmentVariable("ORRIN_SIGNING_KEY");
        bool bump = false, quiet = false;
        // A repeated option is not an error: the last value given wins.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--source": source = Value(args, ref i); break;
                case "--out": outDir = Value(args, ref i); break;
                case "--version": version = Value(args, ref i); break;
                case "--bump": bump = true; break;
                case "--signing-key": signingKey = Value(args, ref i); break;
                case "--quiet": quiet = true; break;
                default:
                    // Settings options such as --archive-password are only stepped over here,
                    // together with their value; Settings.FromEnvironment gets the whole args
                    // array below.
                    if (Settings.IsSettingOption(args[i])) { i++; break; }
                    error.WriteLine($"orrin-tools build: unknown option \"{args[i]}\" (see orrin-tools help build)");
                    return 2;
            }
        }
        if (outDir is null)
        {
            error.WriteLine("orrin-tools build: --out DIR is required (see orrin-tools help build)");
            return 2;
        }
        // Refused because ChooseVersion returns an explicit version before it looks at Bump, so
        // the bump would be silently ignored.
        if (version is not null && bump)
        {
            error.WriteLine("orrin-tools build: give either --version or --bump, not both");
            return 2;
        }
        var settings = Settings.FromEnvironment(args);
        if (settings.Validate() is { } problem)
        {
            error.WriteLine("orrin-tools build: " + problem);
            return 2;
        }
        // Settings.Detached is static, so the value found here is put back in the finally block,
        // and a caller in the same process gets its own settings back even when the build throws.
        var saved = Settings.Detached;
        Settings.Detached = settings;
        try
        {
            var log = quiet ? TextWriter.Null : output;
            log.WriteLine($"Building {Path.GetFullPath(outDir)} from {Path.GetFullPath(source)}");
            // An empty signing key, such as a variable set to nothing, becomes null and gives an
            // unsigned build instead of a failed file lookup.
            var result = ContentBuilder.Build(new ContentBuildOptions { SourceDir = source, OutputDir = outDir, Version = version, Bump = bump, Log = log, SigningKeyPath = string.IsNullOrEmpty(signingKey) ? null : signingKey });
            log.WriteLine($"Done: {result.Archives.Count} archives, version {result.Manifest.version}.");
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Exceptions of other types pass to the caller, after the finally block has restored
            // the settings.
            error.WriteLine("orrin-tools build: " + ex.Message);
            return 1;
        }
        finally
        {
            Settings.Detached = saved;
        }
    }

    /// <summary>
    /// Returns the argument after an option and moves i onto it, so the loop's own i++ then lands
    /// on the next option. With "--out dist --bump" and i at 0, it returns "dist" and leaves i at
    /// 1. The next argument is taken whatever it looks like, even if it starts with "--". A missing
    /// value throws ArgumentException, which leaves Run because parsing happens outside its try
    /// block.
    /// </summary>
    internal static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
        return args[++i];
    }
}
