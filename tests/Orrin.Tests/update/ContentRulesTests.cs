namespace Orrin.Tests.ContentDelivery;

/// <summary>Path, version and manifest rules: plain functions, checked as tables.</summary>
public sealed class ContentRulesTests
{
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "a/b")]
    [InlineData("a/", "/b", "a//b")]
    [InlineData("a", "", "a/")]
    [InlineData("a\\x", "b\\c", "a/x/b/c")]
    [InlineData("a\\", "b", "a/b")]
    public void CombineJoinsWithExactlyOneSlash(string root, string sub, string expected) =>
        Assert.Equal(expected, PathTool.Combine(root, sub));

    [Theory]
    [InlineData("lua", "", "lua")]
    [InlineData("lua", null, "lua")]
    [InlineData("ui", "9f3c", "ui_9f3c")]
    public void HashFileNameAppendsANonEmptyHash(string path, string? hash, string expected)
    {
        Assert.Equal(expected, PathTool.HashFileName(path, hash));
        Assert.Equal(expected, PathTool.HashFileName(path, new MD5Message { file = path, hash = hash }));
    }

    [Fact]
    public void HashFileNameOfNoRecordIsTheBareName() => Assert.Equal("ui", PathTool.HashFileName("ui", (MD5Message?)null));

    [Theory]
    [InlineData("ui_9f3c", "ui")]
    [InlineData("a_b_c", "a")]
    [InlineData("lua", "lua")]
    public void GetBundleNameCutsAtTheFirstUnderscore(string stored, string expected) =>
        Assert.Equal(expected, StringTool.GetBundleName(stored));

    [Theory]
    [InlineData("1.0.10", "1.0.9", true)]
    [InlineData("1.0.3", "1.0.3", false)]
    [InlineData("1.0.3", "1.1.0", false)]
    [InlineData("2.0.0", "1.99.99", true)]
    [InlineData("1.2.0", "1.1.99", true)]
    [InlineData("2.0", "1.0.0", true)]
    [InlineData("1.0.0", "", true)]
    [InlineData("1.0.0", null, true)]
    [InlineData("1.0.0.0", "1.0.0", true)]
    public void CompareVersionIsNumericAndTrueWhenASideDoesNotParse(string? left, string? right, bool newer) =>
        Assert.Equal(newer, StringTool.CompareVersion(left, right));

    [Theory]
    [InlineData("1.2.3", "1.2.4")]
    [InlineData("1.2.99", "1.3.0")]
    [InlineData("1.99.99", "2.0.0")]
    [InlineData("150.99.99", "151.0.0")]
    [InlineData("1.2", "")]
    [InlineData("", "")]
    public void UpgradeVersionCarriesAt99(string version, string expected) =>
        Assert.Equal(expected, StringTool.UpgradeVersion(version));

    [Theory]
    [InlineData("1..3")]
    [InlineData("1.x.3")]
    [InlineData("1.2.99999999999")]
    public void AThreePartVersionWithANonNumberIsAFormatFailure(string version)
    {
        Assert.Throws<FormatException>(() => StringTool.SplitVersion(version));
        Assert.Throws<FormatException>(() => StringTool.CompareVersion(version, "1.0.0"));
    }

    [Fact]
    public void SplitVersionReadsThreePartsAndGivesNoneForOtherCounts()
    {
        var v = StringTool.SplitVersion("3.-1.20")!.Value;
        Assert.Equal((3, -1, 20), (v.versionB, v.versionM, v.versionS));
        Assert.Null(StringTool.SplitVersion("1.2.3.4"));
        Assert.Null(StringTool.SplitVersion(null));
    }

    [Fact]
    public void AManifestIsReadByMemberNameIgnoringUnknownMembers()
    {
        var m = FileMD5.Parse("""
            { "version": "1.0.3", "length": "2", "extra": { "x": 1 },
              "files": [ { "file": "ui", "hash": "9f3c", "md5": "abc", "fileLength": "12", "note": "x" },
                         { "file": "lua", "hash": "" } ] }
            """)!;
        Assert.Equal("1.0.3", m.version);
        Assert.Equal(2, m.files.Count);
        Assert.Equal("name: ui len: 12 md5: abc hash: 9f3c", m.files[0].ToString());
        Assert.Null(m.files[1].md5);
        Assert.Same(m.files[1], m.GetMD5Message("lua"));
        Assert.Null(m.GetMD5Message("LUA"));
    }

    [Theory]
    [InlineData("""{ "version": "1.0.0" }""", 0)]
    [InlineData("""{ "version": "1.0.0", "files": null }""", 0)]
    [InlineData("\uFEFF{ \"files\": [ { \"file\": \"a\" } ] }", 1)]
    public void MissingFilesAreAnEmptyList(string json, int count) => Assert.Equal(count, FileMD5.Parse(json)!.files.Count);

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{ \"version\": 1 }")]
    [InlineData("{ \"files\": [ { \"fileLength\": 12 } ] }")]
    [InlineData("{ \"version\": \"1.0.0\"")]
    public void TextThatIsNotAManifestGivesNone(string json) => Assert.Null(FileMD5.Parse(json));

    [Theory]
    [InlineData("ui_9f3c", true)]
    [InlineData("sub/ui", true)]
    [InlineData("../ui", false)]
    [InlineData("a/../../ui", false)]
    [InlineData("a/./ui", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("C:x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void StoredNamesMustStayInsideTheContentFolder(string? name, bool safe) =>
        Assert.Equal(safe, ContentNames.IsSafe(name, Path.GetTempPath()));
}
