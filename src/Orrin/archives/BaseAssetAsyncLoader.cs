using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>An operation that ends with an asset.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public EngineObject? asset { get; protected set; }

    public override void Dispose() => asset = null;
}
