using System.Security.Cryptography;
using Orrin.DevTools;

namespace Orrin.Tests.Tools;

/// <summary>Key generation, a signed build, and where the tool refuses to find a private key.</summary>
public sealed class SigningToolTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrin-sign-" + Guid.NewGuid().ToString("N")[..8]);
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");
    private string Keys => Path.Combine(_root, "keys");
    private string PrivateKey => Path.Combine(Keys, "content.pem");
    private string PublicKey => Path.Combine(Keys, "content.pub");

    public SigningToolTests()
    {
        foreach (var (rel, text) in new[] { ("loading/loading_kelvix.png", "png"), ("lua/Main.lua.txt", "print(1)"), ("ui/a.txt", "a") })
        {
            string path = Path.Combine(Src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Directory.CreateDirectory(Keys);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private static (int Code, string Output, string Error) Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private byte[] OutFile(string name) => File.ReadAllBytes(Path.Combine(Out, name));

    [Fact]
    public void KeysNewWritesAnOwnerOnlyPrivateKeyAndAPublicKeyThatVerifiesTheSignedBuild()
    {
        var (code, output, _) = Tool("keys", "new", "--private", PrivateKey, "--public", PublicKey);
        Assert.Equal(0, code);
        string publicText = File.ReadAllText(PublicKey).Trim();
        Assert.Contains("--content-public-keys " + publicText, output);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(PrivateKey));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));

        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out, "--signing-key", PrivateKey).Code);

        Assert.Null(ContentSignature.Check(OutFile("Bundle.txt"), OutFile("Bundle.txt.sig"), new[] { publicText }));
        var manifest = FileMD5.Parse(File.ReadAllText(Path.Combine(Out, "Bundle.txt")))!;
        foreach (var f in manifest.files)
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(OutFile(PathTool.HashFileName(f.file!, f)))), f.sha256);
        Assert.DoesNotContain(Directory.GetFiles(Out), f => File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));

        // Existing key files are never overwritten.
        var again = Tool("keys", "new", "--private", PrivateKey, "--public", Path.Combine(Keys, "other.pub"));
        Assert.Equal(1, again.Code);
        Assert.Contains("exists already", again.Error);
        Assert.False(File.Exists(Path.Combine(Keys, "other.pub")));
    }

    public static TheoryData<string, string> Misplaced => new()
    {
        { "src/ui/content.pem", "lies inside the content folder" },
        { "src/content.pem", "lies inside the content folder" },
        { "out/content.pem", "lies inside the content folder" },
        { "repo/content.pem", "lies inside the git working tree" },
        { "keys/public-only.pem", "is not an ECDSA P-256 private key" },
    };

    [Theory]
    [MemberData(nameof(Misplaced))]
    public void BuildRefusesAKeyInsideTheContentOrARepositoryAndWritesNothing(string at, string expected)
    {
        Assert.Equal(0, Tool("keys", "new", "--private", PrivateKey, "--public", PublicKey).Code);
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out).Code);
        var before = Directory.GetFiles(Out).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        Directory.CreateDirectory(Path.Combine(_root, "repo", ".git"));
        string key = Path.Combine(_root, at);
        Directory.CreateDirectory(Path.GetDirectoryName(key)!);
        if (at.Contains("public-only", StringComparison.Ordinal))
        {
            using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            File.WriteAllText(key, k.ExportSubjectPublicKeyInfoPem());
        }
        else
        {
            File.Copy(PrivateKey, key);
        }

        var (code, _, error) = Tool("build", "--source", Src, "--out", Out, "--signing-key", key, "--bump");

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        var after = Directory.GetFiles(Out).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order().Where(n => n != "content.pem"));
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    [Fact]
    public void KeysNewRefusesAPrivateKeyInsideAGitWorkingTree()
    {
        Directory.CreateDirectory(Path.Combine(_root, "repo", ".git"));
        Directory.CreateDirectory(Path.Combine(_root, "repo", "deploy"));
        var (code, _, error) = Tool("keys", "new", "--private", Path.Combine(_root, "repo", "deploy", "k.pem"), "--public", PublicKey);
        Assert.Equal(1, code);
        Assert.Contains("lies inside the git working tree", error);
        Assert.False(File.Exists(Path.Combine(_root, "repo", "deploy", "k.pem")));
        Assert.False(File.Exists(PublicKey));
    }

    [Fact]
    public void AManifestFromBeforeTheSha256FieldReadsAsBeforeAndTheRebuildSeesNoChange()
    {
        Assert.Equal(0, Tool("build", "--source", Src, "--out", Out, "--version", "1.2.3").Code);
        var built = FileMD5.Parse(File.ReadAllText(Path.Combine(Out, "Bundle.txt")))!;
        Assert.All(built.files, f => Assert.True(ContentSignature.IsSha256Text(f.sha256)));
        foreach (var f in built.files) f.sha256 = null;
        string old = built.ToJson();
        Assert.DoesNotContain("sha256", old);
        File.WriteAllText(Path.Combine(Out, "Bundle.txt"), old);

        var reread = FileMD5.Parse(old)!;
        Assert.Equal(built.files.Select(f => f.ToString()), reread.files.Select(f => f.ToString()));
        Assert.All(reread.files, f => Assert.Null(f.sha256));
        Assert.Equal(old, reread.ToJson());

        var (code, output, _) = Tool("build", "--source", Src, "--out", Out);
        Assert.Equal(0, code);
        Assert.Contains("(content unchanged)", output);
        var rebuilt = FileMD5.Parse(File.ReadAllText(Path.Combine(Out, "Bundle.txt")))!;
        Assert.Equal("1.2.3", rebuilt.version);
        Assert.All(rebuilt.files, f => Assert.True(ContentSignature.IsSha256Text(f.sha256)));
    }
}
