/*
 * Gives a polled operation a name and archive that derived loaders fill in.
 */
using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>An operation that ends with an archive.</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }

    public ContentArchive? assetbundle { get; protected set; }

    /// <summary>
    /// Only drops the references: the archive stays loaded and nothing is recycled here.
    /// </summary>
    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
