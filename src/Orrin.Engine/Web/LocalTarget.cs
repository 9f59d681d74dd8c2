/*
 * Decides from the text alone without touching the disk, so a true result does not mean the file
 * exists.
 */
namespace Orrin.Engine.Web;

/// <summary>Tells local reads ("file:" URLs and plain paths) from HTTP URLs.</summary>
internal static class LocalTarget
{
    public static bool TryGetPath(string url, out string path)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            path = "";
            return false;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            // LocalPath undoes percent-escapes, so %20 becomes a space.
            path = uri.LocalPath;
            return true;
        }
        // Everything else counts as a path unchanged, even an ftp: URL or a file: URL that fails
        // to parse.
        path = url;
        return true;
    }
}
