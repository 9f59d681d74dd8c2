using System.Diagnostics;

namespace Orrin.Window.Tests;

/// <summary>The built client executable run in a folder of its own, with a data folder there.</summary>
internal sealed class ClientRun : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Dir already has its unique name
    /// here.
    /// </summary>
    public ClientRun() => Directory.CreateDirectory(Dir);

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "orrin-client-" + Guid.NewGuid().ToString("N"));

    public string DataDir => Path.Combine(Dir, "data");

    public void Dispose() => Directory.Delete(Dir, true);

    /// <summary>The built client next to this test build (same configuration and framework).</summary>
    internal static string ClientDll()
    {
        // tests/Orrin.Window.Tests/bin/<Configuration>/<tfm>/ -> src/Orrin.Client/bin/<Configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folder names of the test's output path are reused for the client, so a
        // Debug test run starts the Debug client.
        string tfm = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Orrin.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        string dll = Path.Combine(root!.FullName, "src", "Orrin.Client", "bin", configuration, tfm, "Orrin.Client.dll");
        Assert.True(File.Exists(dll), $"The client is not built at {dll}.");
        return dll;
    }

    /// <summary>Starts the client and leaves it running (its output is not read: keep runs short of a full pipe).</summary>
    public Process Start(params string[] args) => Process.Start(StartInfo(args, redirect: false))!;

    private ProcessStartInfo StartInfo(string[] args, bool redirect)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = redirect, RedirectStandardError = redirect, WorkingDirectory = Dir };
        psi.ArgumentList.Add(ClientDll());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args, redirect: true))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The client did not exit: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs and expects a clean exit.</summary>
    public string RunOk(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.True(code == 0, $"exit {code} for {string.Join(' ', args)}:\n{stderr}");
        return stdout;
    }
}
