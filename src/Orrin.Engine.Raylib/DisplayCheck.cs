using System.Net.Sockets;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Checks, before the window library is touched, that an X display answers: raylib's GLFW (X11
/// only in this build) ends the process when it cannot open one, which nothing can catch.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "No display: set DISPLAY or run under xvfb-run, or use --headless.";

    /// <summary>Null when a window can be opened; otherwise a one-line reason. A display that
    /// answers is kept connected for the rest of the process (see <see cref="XDisplayPin"/>).</summary>
    public static string? FindProblem()
    {
        // A local display is asked by opening the kept connection: a probe that connected and
        // left would itself start the server's reset. A remote one is probed first, with a time limit.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display is not null && (display.StartsWith(':') || display.StartsWith("unix:", StringComparison.Ordinal)) && XDisplayPin.TryPin()) return null;
        var problem = FindProblem(Environment.GetEnvironmentVariable);
        if (problem is null) XDisplayPin.TryPin();
        return problem;
    }

    public static string? FindProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? Advice
                : Advice + " (WAYLAND_DISPLAY is set, but the window needs X11: enable XWayland so that DISPLAY is set.)";
        }
        return CanConnect(display) ? null : $"{Advice} (DISPLAY=\"{display}\" does not answer.)";
    }

    /// <summary>Throws <see cref="NoDisplayException"/> when no display answers.</summary>
    public static void Require()
    {
        var problem = FindProblem();
        if (problem is not null) throw new NoDisplayException(problem);
    }

    // DISPLAY is [host]:number[.screen]; an empty host (or "unix") means the local socket.
    private static bool CanConnect(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0) return false;

        if (host.StartsWith('/')) return File.Exists(display) || File.Exists(host); // launchd-style socket path
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            return TryUnix(path) || TryUnix("\0" + path); // file socket, then the abstract one
        }
        return TryTcp(host, 6000 + number);
    }

    private static bool TryUnix(string path)
    {
        if (!path.StartsWith('\0') && !File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static bool TryTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException) { return false; }
    }
}
