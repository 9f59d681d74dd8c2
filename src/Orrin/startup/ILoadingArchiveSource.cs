using System.Collections;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Where the loading screen gets its replacement background: the archive manager and the package
/// registry, installed at start-up through <see cref="LoadingUI.ArchiveSource"/>.
/// </summary>
public interface ILoadingArchiveSource
{
    /// <summary>A step-wise routine that loads the named archive and calls back (succeed, filename) once.</summary>
    IEnumerator LoadABAsync(string abName, Action<bool, string> callback);

    /// <summary>The named texture from a loaded archive, or none when the archive or the asset is absent.</summary>
    Texture2D? LoadTexture(string abName, string assetName);
}
