namespace Orrin.Engine;

/// <summary>Waits until a test returns false.</summary>
public sealed class WaitWhile : IKeepWaiting
{
    private readonly Func<bool> _test;
    public WaitWhile(Func<bool> test) => _test = test;
    public bool KeepWaiting => _test();
}
