using Orrin.Engine;

namespace Orrin;

/// <summary>A touch and when it was seen.</summary>
public sealed class TouchData
{
    public Touch touch;
    public long timeStamp;
}
