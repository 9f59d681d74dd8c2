namespace Orrin.Tests.Startup;

public class SettingsTests
{
    /// <summary>
    /// A name missing from env makes FirstOrDefault return a default tuple, whose Value is null, so
    /// the lookup reports that variable as unset.
    /// </summary>
    private static Settings Read(string[] args, params (string Name, string Value)[] env) =>
        new(args, name => env.FirstOrDefault(e => e.Name == name).Value);

    /// <summary>
    /// The last case repeats the option: given a:1 and then b:2, the later value wins.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "127.0.0.1:10191")]
    [InlineData(new string[0], "10.0.0.2:9000", "10.0.0.2:9000")]
    [InlineData(new[] { "--resource-host", "10.0.0.3:80" }, "10.0.0.2:9000", "10.0.0.3:80")]
    [InlineData(new[] { "--resource-host", "a:1", "--resource-host", "b:2" }, null, "b:2")]
    public void OptionsBeatEnvironmentWhichBeatsTheDefault(string[] args, string? env, string expected)
    {
        var settings = env is null ? Read(args) : Read(args, ("ORRIN_RESOURCE_HOST", env));
        Assert.Equal(expected, settings.ResourceHost);
        Assert.Null(settings.Validate());
    }

    [Fact]
    public void SecretsNeverAppearInDescriptions()
    {
        var custom = Read(new[] { "--archive-password", "hunter2-secret", "--taptap-client-token", "tok-123" });
        var byDefault = Read(Array.Empty<string>());
        Assert.Equal("hunter2-secret", custom.ArchivePassword);
        Assert.Equal("Tamrix@@302", byDefault.ArchivePassword);

        string described = custom.Describe() + byDefault.Describe() + string.Join(" ", Settings.All);
        foreach (var secret in new[] { "hunter2-secret", "tok-123", "Tamrix@@302" })
            Assert.DoesNotContain(secret, described);
        Assert.Contains("archive-password=<set>", custom.Describe());
        Assert.Contains("resource-host=127.0.0.1:10191", byDefault.Describe());
    }

    [Theory]
    [InlineData("--error-report-max-records", "many", "error-report-max-records")]
    [InlineData("--error-report-max-records", "0", "error-report-max-records")]
    [InlineData("--resource-host", "evil.example/path?x=", "resource-host")]
    [InlineData("--resource-host", "user@host:80", "resource-host")]
    [InlineData("--error-report-url", "ftp://host/x", "error-report-url")]
    [InlineData("--error-report-url", "reports", "error-report-url")]
    [InlineData("--archive-password", "", "archive-password")]
    [InlineData("--script-native-max-mb", "0", "script-native-max-mb")]
    [InlineData("--script-max-tweens", "lots", "script-max-tweens")]
    public void BadValuesAreNamedByValidate(string option, string value, string named)
    {
        string? problem = Read(new[] { option, value }).Validate();
        Assert.NotNull(problem);
        Assert.Contains(named, problem);
    }

    /// <summary>
    /// In the second case another option follows directly, and it must not be swallowed as the
    /// value of --data-dir.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--resource-host", "h:1")]
    public void AnOptionWithoutAValueIsAnError(params string[] args) =>
        Assert.Contains("--data-dir needs a value", Read(args).Validate());

    [Fact]
    public void DownloadUrlIsBuiltOnTheResourceHostSetting()
    {
        using var engine = Orrin.Engine.Engine.CreateHeadless(log: new Orrin.Engine.LogSink { WriteToConsole = false });
        Assert.Equal("http://127.0.0.1:10191/static/MD5Android/kelvix", Const.DOWNLOAD_URL);
        // The URL was already read once with the default host, so the checks below also show that
        // Const follows the current settings instead of keeping its first result.
        Settings.Current = Read(new[] { "--resource-host", "cdn.example:8080" });
        Assert.Equal("http://cdn.example:8080/", Const.ROOT_URL);
        Assert.Equal("http://cdn.example:8080/static/MD5Android/kelvix", Const.DOWNLOAD_URL);
    }
}
