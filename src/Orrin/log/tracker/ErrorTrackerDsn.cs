using System.Globalization;

namespace Orrin;

/// <summary>
/// The address of an error tracker: "https://KEY@HOST[:PORT][/PATH]/PROJECT". Events go to
/// "/api/PROJECT/envelope/" under the same host and path, signed with the public key.
/// </summary>
public sealed class ErrorTrackerDsn
{
    private ErrorTrackerDsn(Uri envelopeUrl, string publicKey, string projectId)
    {
        EnvelopeUrl = envelopeUrl;
        PublicKey = publicKey;
        ProjectId = projectId;
    }

    public Uri EnvelopeUrl { get; }
    public string PublicKey { get; }
    public string ProjectId { get; }

    /// <summary>The authentication header the tracker checks the key against.</summary>
    public string AuthHeader(string clientVersion) =>
        $"Sentry sentry_version=7, sentry_key={PublicKey}, sentry_client=orrin/{clientVersion}";

    /// <summary>Parses a DSN; returns what is wrong with it, or null.</summary>
    public static string? Parse(string text, out ErrorTrackerDsn? dsn)
    {
        dsn = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "must be an http or https address (https://KEY@HOST/PROJECT).";
        string key = uri.UserInfo.Split(':')[0];
        if (key.Length == 0 || !key.All(IsKeyChar)) return "must name its public key before the host (https://KEY@HOST/PROJECT).";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "must not carry a query or a fragment.";
        string path = uri.AbsolutePath.TrimEnd('/');
        int slash = path.LastIndexOf('/');
        string project = path[(slash + 1)..];
        if (project.Length == 0 || !project.All(char.IsAsciiDigit)) return "must end in a numeric project id (https://KEY@HOST/PROJECT).";
        string prefix = path[..slash];
        var envelope = new UriBuilder(uri.Scheme, uri.Host, uri.Port, prefix + "/api/" + project + "/envelope/").Uri;
        dsn = new ErrorTrackerDsn(envelope, key, project);
        return null;
    }

    private static bool IsKeyChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"project {ProjectId} at {EnvelopeUrl.Host}");
}
