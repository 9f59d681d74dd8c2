using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Takes secrets out of what leaves the machine in error reports: the values of the secret
/// settings (the archive password, the login app's token, the tracker address) and the session
/// tokens of signed-in players, each replaced by <see cref="Redacted"/>.
/// </summary>
public static class SecretScrubber
{
    public const string Redacted = "<redacted>";

    // Shorter values would also match ordinary words.
    private const int MinimumLength = 6;

    /// <summary>The current engine's known secrets besides the settings.</summary>
    private sealed class KnownSecrets
    {
        public readonly object Gate = new();
        public readonly HashSet<string> Values = new(StringComparer.Ordinal);
    }

    /// <summary>A secret handed out at run time (a session token) that reports must never carry.</summary>
    public static void Remember(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinimumLength) return;
        var known = Engine.Engine.TryCurrent?.Services.Get<KnownSecrets>();
        if (known is null) return;
        lock (known.Gate) known.Values.Add(secret);
    }

    public static string Scrub(string text)
    {
        if (text.Length < MinimumLength) return text;
        var settings = Settings.Current;
        foreach (var def in Settings.All)
        {
            if (!def.Secret) continue;
            string value = settings.Get(def);
            if (value.Length >= MinimumLength) text = text.Replace(value, Redacted, StringComparison.Ordinal);
        }
        var known = Engine.Engine.TryCurrent?.Services.Find<KnownSecrets>();
        if (known is null) return text;
        lock (known.Gate)
            foreach (var value in known.Values) text = text.Replace(value, Redacted, StringComparison.Ordinal);
        return text;
    }
}
