namespace Orrin.Engine.Web;

/// <summary>A response body refused for its length or range: announced or received past what the
/// caller expects. Nothing of it is kept.</summary>
internal sealed class BodyRefusedException : Exception
{
    public BodyRefusedException(string message) : base(message) { }
}
