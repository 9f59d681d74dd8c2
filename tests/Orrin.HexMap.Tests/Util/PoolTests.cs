/*
 * Checks two collection helpers: a list pool that keeps a separate store per element type and
 * clears lists for reuse, and a two-level dictionary whose indexer creates missing inner
 * dictionaries.
 */
namespace Orrin.HexMap.Tests.Util;

public class PoolTests : EngineTest
{
    [Fact]
    public void ReturnedListComesBackEmptyAndOnlyForItsElementType()
    {
        int stringsPooled = ListPool<string>.Count;
        var list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        ListPool<int>.Add(list);

        Assert.Equal(stringsPooled, ListPool<string>.Count);
        var again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        // The returned list has already been handed out again, so a further Get must supply a
        // different one.
        Assert.NotSame(again, ListPool<int>.Get());
    }

    [Fact]
    public void IndexerAddsAnEmptyInnerDictionaryForAnUnknownKey()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        Assert.False(d.ContainsKey("a", 1));
        // Reading is enough to add the outer key; the inner key stays absent until it is assigned.
        var inner = d["a"];
        Assert.Empty(inner);
        Assert.True(d.ContainsKey("a"));
        Assert.False(d.ContainsKey("a", 1));

        d["a"][1] = "one";
        Assert.True(d.ContainsKey("a", 1));
        Assert.Same(inner, d["a"]);
        Assert.Equal("one", d["a"][1]);
    }
}
