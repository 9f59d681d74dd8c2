namespace Orrin;

/// <summary>
/// The deployment settings in force, read-only, as scripts see them: typed shortcuts for the game
/// server's address and the non-secret settings by option name. Secrets stay with native code.
/// </summary>
public static class ScriptSettings
{
    public static string GameServerHost => Settings.Current.GameServerHost;

    public static int GameServerPort => Settings.Current.GameServerPort;

    /// <summary>The value of the non-secret setting named <paramref name="option"/> (as on the command line, without "--").</summary>
    /// <exception cref="ArgumentException">No such setting, or it is a secret.</exception>
    public static string Get(string option)
    {
        var def = Settings.All.FirstOrDefault(d => d.Option == option)
            ?? throw new ArgumentException($"There is no setting \"{option}\".", nameof(option));
        if (def.Secret) throw new ArgumentException($"Setting \"{option}\" is a secret and cannot be read by scripts.", nameof(option));
        return Settings.Current.Get(def);
    }
}
