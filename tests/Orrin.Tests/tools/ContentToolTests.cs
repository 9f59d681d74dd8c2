/*
 * Runs the content tool's commands in process and inspects the exit codes, the text and the files
 * they leave. Each test gets its own root folder with a small source tree, in which each top-level
 * folder becomes one archive in the output folder, listed in the Bundle.txt manifest. The build
 * tests compare snapshots taken before and after a run to show that output is repeatable and that
 * a failed build changes nothing. The server test then serves a finished build and probes the
 * limits of what can be fetched.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using Orrin.DevTools;
using Orrin.DevTools.Content;

namespace Orrin.Tests.Tools;

public sealed class ContentToolTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrin-tool-" + Guid.NewGuid().ToString("N")[..8]);
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");

    public ContentToolTests()
    {
        Write("loading/loading_kelvix.png", [1, 2, 3]);
        Write("lua/Main.lua.txt", "print(1)"u8.ToArray());
        Write("lua/Logic/Login.lua.txt", "print(2)"u8.ToArray());
        Write("ui/a.txt", "a"u8.ToArray());
        // The dot file must be left out of the ui archive; the build test checks that a.txt is the
        // only entry.
        Write("ui/.hidden", "skip"u8.ToArray());
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string rel, byte[] bytes)
    {
        string path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Calls the tool's entry point directly with string writers, so a test sees the exit code,
    /// normal output and errors separately without starting a process.
    /// </summary>
    private (int Code, string Output, string Error) Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Reads the bytes at once, because a later build into the same folder replaces the files. Only
    /// files directly in the output folder are included.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() => Directory.GetFiles(Out).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Parses the file again on each access, so it reflects the latest build. A test that needs an
    /// older manifest must keep its own copy.
    /// </summary>
    private FileMD5 Manifest => FileMD5.Parse(File.ReadAllText(Path.Combine(Out, "Bundle.txt")))!;

    [Fact]
    public void BuildWritesEveryArchiveUnderItsStoredNameWithAFullManifest()
    {
        var (code, output, _) = Tool("build", "--source", Src, "--out", Out, "--version", "2.3.4");
        Assert.Equal(0, code);
        Assert.Contains("lua", output);

        var m = Manifest;
        Assert.Equal("2.3.4", m.version);
        Assert.Equal("3", m.length);
        Assert.Equal(new[] { "loading", "lua", "ui" }, m.files.Select(f => f.file));
        foreach (var f in m.files)
        {
            // The stored name is derived from the manifest entry, in the same way that a reader of
            // the manifest would find the file. The MD5 and length describe the stored bytes,
            // which for lua means after encryption.
            string stored = PathTool.HashFileName(f.file!, f);
            var bytes = File.ReadAllBytes(Path.Combine(Out, stored));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f.md5);
            Assert.Equal(bytes.Length.ToString(), f.fileLength);
        }
        Assert.Equal("", m.GetMD5Message("loading")!.hash);
        Assert.Equal("", m.GetMD5Message("lua")!.hash);
        var ui = m.GetMD5Message("ui")!;
        // The archives loading and lua keep their bare names, while ui is stored as ui_ plus the
        // first eight hex digits of its MD5. A change to ui therefore gives it a new file name.
        Assert.Equal(ui.md5![..8], ui.hash);
        Assert.Equal(new[] { "Bundle.txt", "loading", "lua", "ui_" + ui.hash }, Directory.GetFiles(Out).Select(Path.GetFileName).Order());

        using var plainUi = new ZipArchive(File.OpenRead(Path.Combine(Out, "ui_" + ui.hash)));
        Assert.Equal(new[] { "a.txt" }, plainUi.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void TheLuaArchiveIsAVectorThenTheEncipheredZip()
    {
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        var file = File.ReadAllBytes(Path.Combine(Out, "lua"));
        // The file is a 16-byte vector followed by whole 16-byte cipher blocks, so what remains
        // after the vector must divide evenly by 16.
        Assert.Equal(0, (file.Length - 16) % 16);
        var plain = AssetBundleEncryption.Decrypt(file)!;
        using var zip = new ZipArchive(new MemoryStream(plain));
        Assert.Equal(new[] { "Logic/Login.lua.txt", "Main.lua.txt" }, zip.Entries.Select(e => e.FullName));
        // Entries carry a fixed date instead of the source file's time. Otherwise the same scripts
        // would give different bytes, and so a different MD5, depending on when they were written.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
    }

    [Fact]
    public void UnchangedContentRebuildsToTheSameBytesAndVersionAndAChangeBumpsIt()
    {
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        // Must be taken before the second build, which writes to the same folder.
        var first = Snapshot();
        Assert.Equal("1.0.0", Manifest.version);

        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        var second = Snapshot();
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, bytes) in first) Assert.Equal(bytes, second[name]);

        Write("lua/Main.lua.txt", "print(3)"u8.ToArray());
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        // With no version given, the tool starts at 1.0.0, keeps the version while the content is
        // unchanged, and raises the last number when something changes.
        Assert.Equal("1.0.1", Manifest.version);
        Assert.NotEqual(first["lua"], File.ReadAllBytes(Path.Combine(Out, "lua")));
        Assert.Equal(first["loading"], File.ReadAllBytes(Path.Combine(Out, "loading")));

        // Nothing has changed since the last build, so the step from 1.0.1 to 1.0.2 comes from
        // --bump alone.
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out, "--bump").Code);
        Assert.Equal("1.0.2", Manifest.version);
    }

    [Fact]
    public void TheSameContentBuiltIntoFreshFoldersGivesTheSameFilesSoOnlyChangesAreFetched()
    {
        string other = Path.Combine(_root, "other");
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out, "--version", "1.0.0").Code);
        Write("ui/a.txt", "changed"u8.ToArray());
        Assert.Equal(0, Tool("build", "--source", Src, "--out", other, "--version", "1.0.1").Code);

        var first = FileMD5.Parse(File.ReadAllText(Path.Combine(Out, "Bundle.txt")))!;
        var second = FileMD5.Parse(File.ReadAllText(Path.Combine(other, "Bundle.txt")))!;
        // Picks out the archives whose MD5 differs between the two manifests. Only ui was edited,
        // so the encrypted lua archive must match as well, although it was built separately into
        // another folder.
        var changed = second.files.Where(f => first.GetMD5Message(f.file!)!.md5 != f.md5).Select(f => f.file);
        Assert.Equal(new[] { "ui" }, changed);
        // Equal bytes include the leading vector, so the vector cannot be random: a random one
        // would make each client fetch lua again after every build.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out, "lua")), File.ReadAllBytes(Path.Combine(other, "lua")));

        // The vector still follows the content: a changed script gives a different vector.
        Write("lua/Main.lua.txt", "print(9)"u8.ToArray());
        Assert.Equal(0, Tool("build", "--source", Src, "--out", other, "--version", "1.0.2").Code);
        // The output folder still holds the archive made from the first script text, so the two
        // vectors come from different content.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(Out, "lua"))[..16], File.ReadAllBytes(Path.Combine(other, "lua"))[..16]);
    }

    /// <summary>
    /// Each case breaks one thing: a folder name containing the underscore that stored names use
    /// before the hash, a version with two parts, or a version with an empty part.
    /// </summary>
    [Theory]
    [InlineData("bad_name", null)]
    [InlineData(null, "1.2")]
    [InlineData(null, "1..2")]
    public void ABadBuildFailsAndLeavesTheEarlierOutputUntouched(string? badFolder, string? badVersion)
    {
        // A good build comes first, so that there is earlier output for the failing one to damage.
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        var before = Snapshot();
        if (badFolder is not null) Write(badFolder + "/x.txt", [1]);

        var args = new List<string> { "build", "--source", Src, "--out", Out };
        if (badVersion is not null) args.AddRange(["--version", badVersion]);
        var (code, _, error) = Tool(args.ToArray());

        Assert.NotEqual(0, code);
        Assert.StartsWith("orrin-tools build:", error);
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        // Exactly one folder beside the source may have a name starting with "out", so a failed
        // build must not leave a working folder such as out.tmp behind.
        Assert.Single(Directory.GetDirectories(_root), d => Path.GetFileName(d).StartsWith("out", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoScriptsAnsweringToOneModuleNameAreRefusedWithBothPaths()
    {
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        var before = Snapshot();
        // The module name ignores the folders here, so Logic/Game/Login and Logic/Login both
        // answer to Login. The build has to stop, since a lookup by that name could reach only one
        // of them.
        Write("lua/Logic/Game/Login.lua.txt", "print(3)"u8.ToArray());

        var (code, _, error) = Tool("build", "--source", Src, "--out", Out);

        Assert.NotEqual(0, code);
        Assert.Contains("lua/Logic/Game/Login.lua.txt and lua/Logic/Login.lua.txt would answer to the same module name (Login)", error);
        Assert.Equal(before.Keys.Order(), Snapshot().Keys.Order());
        // Files that are not scripts are no clash.
        File.Delete(Path.Combine(Src, "lua/Logic/Game/Login.lua.txt"));
        // This name lacks the .lua.txt ending, so it takes no part in the clash check even though
        // it also begins with Login.
        Write("lua/Extra/Login.txt", "not a script"u8.ToArray());
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
    }

    [Fact]
    public void BuildRefusesAnOutputInsideTheSourceAndUnknownOptions()
    {
        // Exit code 1 marks a well-formed request that the build refuses, and the folder must not
        // even be created. The calls below return 2, the code for a command line that cannot be
        // used, such as one without --out or with both --bump and --version.
        Assert.Equal(1, Tool("build", "--source", Src, "--out", Path.Combine(Src, "built")).Code);
        Assert.False(Directory.Exists(Path.Combine(Src, "built")));
        Assert.Equal(2, Tool("build", "--source", Src).Code);
        Assert.Equal(2, Tool("build", "--out", Out, "--frobnicate").Code);
        Assert.Equal(2, Tool("build", "--out", Out, "--bump", "--version", "1.0.0").Code);
    }

    [Fact]
    public async Task TheServerAnswersGetAndHeadUnderTheDownloadLayoutAndNothingOutsideIt()
    {
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        // Lies beside the served folder, one level up, as the target for the paths below that try
        // to climb out.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "secret");
        string hotfix = Path.Combine(_root, "hotfix.zip");
        File.WriteAllBytes(hotfix, [7, 7, 7]);
        using var server = new ContentServer(Out, 0).Start();
        // A mapped file is served at its own path from the root, although it lies outside the
        // output folder.
        server.MapFile("/hotfix/hotfix", hotfix);
        using var http = new HttpClient();

        var bundle = await http.GetAsync(server.DownloadUrl + "/Bundle.txt?timestamp=123");
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out, "Bundle.txt")), await bundle.Content.ReadAsByteArrayAsync());

        var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.DownloadUrl + "/lua"));
        Assert.Equal(new FileInfo(Path.Combine(Out, "lua")).Length, head.Content.Headers.ContentLength);
        Assert.Equal(new byte[] { 7, 7, 7 }, await http.GetByteArrayAsync(server.RootUrl + "hotfix/hotfix"));

        foreach (var path in new[] { "/static/MD5Android/kelvix/../../../secret.txt", "/static/MD5Android/kelvix/%2e%2e/secret.txt",
                     "/static/MD5Android/kelvix/..%2f..%2fsecret.txt", "/static/MD5Android/kelvix/%2Ftmp", "/secret.txt", "/static/MD5Android/kelvix/" })
        {
            // A raw socket sends each path exactly as written, whereas HttpClient would resolve
            // the ../ parts before sending. The Connection: close header makes the server end the
            // stream, without which ReadToEnd would keep waiting.
            using var raw = new System.Net.Sockets.TcpClient("127.0.0.1", server.Port);
            var s = raw.GetStream();
            s.Write(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            var answer = new StreamReader(s).ReadToEnd();
            Assert.StartsWith("HTTP/1.1 404", answer);
            // Looks only from the blank line onwards, that is, at the body of the answer.
            Assert.DoesNotContain("secret", answer[answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)..]);
        }
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync(server.DownloadUrl + "/lua", new StringContent("x"))).StatusCode);
    }

    [Fact]
    public void EveryCommandHasHelp()
    {
        foreach (var name in new[] { "build", "serve", "keys" })
        {
            var (code, output, _) = Tool("help", name);
            Assert.Equal(0, code);
            Assert.Contains("usage: orrin-tools " + name, output);
        }
        Assert.Equal(2, Tool("serve").Code);
    }
}
