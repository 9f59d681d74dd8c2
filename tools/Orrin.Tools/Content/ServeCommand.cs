/*
 * Parses the options, checks that the content folder and the optional hot-fix file exist, then
 * runs a ContentServer until a signal arrives. The checks come first, so input rejected here ends
 * with exit code 2 before a server is created; an IOException while starting it ends with 1. Once
 * the server runs, the calling thread only waits on an event that the signal handlers set, and
 * then returns 0.
 */
using System.Globalization;

namespace Orrin.DevTools.Content;

/// <summary>"serve": serves a built content folder over HTTP on 127.0.0.1.</summary>
public sealed class ServeCommand : IToolCommand
{
    public string Name => "serve";
    public string Summary => "serve a built content folder over HTTP on 127.0.0.1";
    public string Help => $"""
        usage: orrin-tools serve --root DIR [--port N] [--hotfix FILE [--hotfix-path /hotfix/hotfix]] [--quiet]

        Serves the files of DIR (a folder written by "orrin-tools build") at
        http://127.0.0.1:N{ContentServer.DefaultPrefix}<file>, the layout the client downloads from.
        GET and HEAD are answered as a static web server does (Content-Length, ETag,
        Last-Modified, Range and If-Range); the query ("?timestamp=...") is ignored;
        nothing outside DIR is ever served. --port defaults to {ContentServer.DefaultPort} (0 picks a free port).
        --hotfix serves one more file (a hot-fix script archive) at --hotfix-path.
        Every request is printed unless --quiet. Stop with Ctrl+C.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? root = null, hotfix = null;
        string hotfixPath = "/hotfix/hotfix";
        int port = ContentServer.DefaultPort;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root": root = BuildCommand.Value(args, ref i); break;
                case "--port":
                    // NumberStyles.None accepts digits only, so "-1" and "+80" fail to parse and
                    // just the upper bound needs its own test: 65535 passes, 65536 does not.
                    if (!int.TryParse(BuildCommand.Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error.WriteLine("orrin-tools serve: --port needs a number from 0 to 65535");
                        return 2;
                    }
                    break;
                case "--hotfix": hotfix = BuildCommand.Value(args, ref i); break;
                case "--hotfix-path": hotfixPath = BuildCommand.Value(args, ref i); break;
                case "--quiet": quiet = true; break;
                default:
                    error.WriteLine($"orrin-tools serve: unknown option \"{args[i]}\" (see orrin-tools help serve)");
                    return 2;
            }
        }
        // Checked after the loop because a repeated option replaces the earlier value; only the
        // final path has to exist.
        if (root is null || !Directory.Exists(root))
        {
            error.WriteLine(root is null ? "orrin-tools serve: --root DIR is required" : $"orrin-tools serve: folder \"{root}\" does not exist");
            return 2;
        }
        if (hotfix is not null && !File.Exists(hotfix))
        {
            error.WriteLine($"orrin-tools serve: hot-fix file \"{hotfix}\" does not exist");
            return 2;
        }
        using var server = new ContentServer(root, port);
        // The mapping and the subscription come before Start, so the first request already finds
        // the hot-fix file and is printed.
        if (hotfix is not null) server.MapFile(hotfixPath, hotfix);
        // The lock keeps lines whole if requests are reported from several threads at once.
        if (!quiet) server.RequestServed += line => { lock (output) output.WriteLine(line); };
        try
        {
            server.Start();
        }
        catch (IOException ex)
        {
            error.WriteLine($"orrin-tools serve: cannot listen on 127.0.0.1:{port}: {ex.Message}");
            return 1;
        }
        output.WriteLine($"Serving {Path.GetFullPath(root)} at {server.DownloadUrl}/  (Ctrl+C stops)");
        // The default path begins with a slash, so one at the end of RootUrl is trimmed to avoid a
        // double slash.
        if (hotfix is not null) output.WriteLine($"Hot-fix archive at {server.RootUrl.TrimEnd('/')}{hotfixPath}");
        // Disposal runs in reverse order of declaration: the signal handlers are unregistered
        // before the event they set is disposed, and the server goes last.
        using var stop = new ManualResetEventSlim();
        // Ctrl+C and a termination request both stop the server cleanly.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        // Cancel suppresses the default action of ending the process, which would otherwise skip
        // the lines after the wait and the disposals.
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        // The event stays set, so a signal that arrives before this line still ends the wait.
        stop.Wait();
        output.WriteLine("Stopped.");
        return 0;
    }
}
