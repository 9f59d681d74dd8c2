using System.Diagnostics;

namespace Orrin.Engine.Tests.Platform;

/// <summary>A tmpfs of a few kilobytes mounted on a test's folder, so a write can really run out of
/// space or meet a read-only file system. Needs root; <see cref="TryMount"/> answers none elsewhere.</summary>
internal sealed class SmallFileSystem : IDisposable
{
    public string Root { get; }

    private SmallFileSystem(string root) => Root = root;

    public static SmallFileSystem? TryMount(string root, int kilobytes)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        Directory.CreateDirectory(root);
        return Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", root) ? new SmallFileSystem(root) : null;
    }

    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Root)) throw new InvalidOperationException("could not make the test file system read-only");
    }

    public void Dispose() => Run("umount", "-l", Root);

    private static bool Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
