/*
 * Checks that the shared engine generator replays its sequence from a seed or a saved state, and
 * that its values stay in range.
 */
namespace Orrin.Engine.Tests.RandomNumbers; // not ".Random": that would hide System.Random in the sibling test namespaces

public class EngineRandomTests : EngineTest
{
    [Fact]
    public void SeedAndStateRestoreReplayTheSequence()
    {
        EngineRandom.InitState(42);
        var saved = EngineRandom.State;
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray();
        EngineRandom.State = saved;
        var again = Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray();
        Assert.Equal(first, again);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        EngineRandom.InitState(42);
        Assert.Equal(first[0], EngineRandom.Value);
        // The upper bound of the integer range is exclusive, so 7 must not appear.
        for (int i = 0; i < 1000; i++) Assert.InRange(EngineRandom.Range(3, 7), 3, 6);
    }
}
