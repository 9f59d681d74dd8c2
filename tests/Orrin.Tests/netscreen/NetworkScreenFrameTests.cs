using Orrin.Tests.Scripting;

namespace Orrin.Tests.NetScreen;

/// <summary>The network screen's own Lua helpers, loaded from this repository's content by their short names.</summary>
public sealed class NetworkScreenFrameTests : ScriptTest
{
    public NetworkScreenFrameTests()
    {
        string scripts = Path.Combine(NetworkScreenTests.RepositoryRoot(), "content", "lua");
        Env.AddLoader((ref string name) =>
        {
            string file = name[(name.LastIndexOf('.') + 1)..] + ".lua.txt";
            string? path = Directory.EnumerateFiles(scripts, file, SearchOption.AllDirectories).SingleOrDefault();
            return path is null ? null : File.ReadAllBytes(path);
        });
        Env.DoString("Screen = require 'Logic.Screens.NetworkScreen'");
    }

    [Theory]
    // The payload's UTF-8 bytes behind a 4-byte big-endian count of them.
    [InlineData("return 'ok'", "return '\\0\\0\\0\\2ok'")]
    [InlineData("return '你好'", "return '\\0\\0\\0\\6' .. '你好'")]
    [InlineData("return ('x'):rep(300)", "return string.char(0, 0, 1, 44) .. ('x'):rep(300)")]
    [InlineData("return 'a\\0b'", "return '\\0\\0\\0\\3a\\0b'")]
    // The largest payload whose echo still fits the screen's receive buffer with its length.
    [InlineData("return ('y'):rep(65532)", "return string.char(0, 0, 255, 252) .. ('y'):rep(65532)")]
    public void AFrameIsTheBigEndianLengthThenThePayload(string payload, string expected)
    {
        Env.DoString($"payload = (function() {payload} end)() expected = (function() {expected} end)()");
        Assert.Equal(new object?[] { true }, Env.DoString("return Screen.frame(payload) == expected"));
    }

    [Theory]
    [InlineData("''", "不能发送空消息")]
    [InlineData("('y'):rep(65533)", "消息过长")]
    public void TextThatCannotGoOutAsOneFrameIsRefusedWithTheReason(string payload, string reason)
    {
        Assert.Equal(new object?[] { null, reason }, Env.DoString($"return Screen.frame({payload})"));
    }

    [Theory]
    [InlineData("'hello'", "hello")]
    // Cut to what fits a row: wide characters take two columns; never inside a character's bytes.
    [InlineData("('好'):rep(40)", "好好好好好好好好好好好好好好好好好好好好好好好好好…")]
    [InlineData("('é'):rep(60)", "éééééééééééééééééééééééééééééééééééééééééééééééééé…")]
    [InlineData("('好'):rep(25)", "好好好好好好好好好好好好好好好好好好好好好好好好好")]
    // Binary or control bytes show as hex, the first 12 bytes of them.
    [InlineData("string.char(0, 255, 16)", "00 FF 10 ")]
    [InlineData("'\\xff\\xfe' .. ('z'):rep(20)", "FF FE 7A 7A 7A 7A 7A 7A 7A 7A 7A 7A …")]
    [InlineData("'line\\nbreak'", "6C 69 6E 65 0A 62 72 65 61 6B ")]
    public void APacketRowShowsTextOrHex(string payload, string shown)
    {
        Assert.Equal(shown, Env.DoString($"return Screen.describe({payload})")[0]);
    }
}
