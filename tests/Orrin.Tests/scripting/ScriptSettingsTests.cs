/*
 * Checks which settings a Lua script can read through CS.Orrin.ScriptSettings, as properties or by
 * option name with Get. The constructor puts plain and secret values in force, so the error tests
 * have real values that a message could leak.
 */
namespace Orrin.Tests.Scripting;

/// <summary>Scripts read the settings in force, the non-secret ones only.</summary>
public sealed class ScriptSettingsTests : ScriptTest
{

    /// <summary>
    /// The base constructor has already created Env, so the scripts can see these values only if
    /// settings are looked up at the time of the call.
    /// </summary>
    public ScriptSettingsTests() => Settings.Current = new Settings()
        .With(Settings.GameServerHostDef, "game.example")
        .With(Settings.GameServerPortDef, "4711")
        .With(Settings.ArchivePasswordDef, "not for scripts")
        .With(Settings.TapTapClientTokenDef, "nor this");

    public override void Dispose()
    {
        base.Dispose();
    }

    [Fact]
    public void TheGameServerAddressAndOtherPlainSettingsAreReadable()
    {
        // The port was set as text but reaches Lua as an integer, hence 4711L. The resource host
        // was not set, so its default comes back.
        Assert.Equal(new object?[] { "game.example", 4711L, "game.example", Settings.ResourceHostDef.Default },
            Env.DoString("""
                local S = CS.Orrin.ScriptSettings
                return S.GameServerHost, S.GameServerPort, S.Get('game-server-host'), S.Get('resource-host')
                """));
    }

    [Theory]
    [InlineData("archive-password", "is a secret")]
    [InlineData("taptap-client-token", "is a secret")]
    [InlineData("no-such-setting", "There is no setting \"no-such-setting\"")]
    public void SecretsAndUnknownNamesRaiseAnErrorWithoutTheValue(string option, string message)
    {
        // Both secret values are looked for whichever option was asked, so a message quoting the
        // wrong setting fails too.
        var error = Assert.Throws<LuaScriptException>(() => Env.DoString($"return CS.Orrin.ScriptSettings.Get('{option}')", "test"));
        Assert.Contains(message, error.Message);
        Assert.DoesNotContain("not for scripts", error.Message);
        Assert.DoesNotContain("nor this", error.Message);
    }
}
