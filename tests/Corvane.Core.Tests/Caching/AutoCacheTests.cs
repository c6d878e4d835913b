/*
 * Checks AutoCache with room for one entry: a full cache keeps what it holds and loads other keys
 * again on each read, and a load that throws leaves the place free.
 */
using Corvane.Core.Caching;

namespace Corvane.Core.Tests.Caching;

public sealed class AutoCacheTests
{
    [Fact]
    public void Keys_beyond_the_capacity_are_loaded_every_time_until_a_flush()
    {
        var loads = new List<string>();
        var cache = new AutoCache<string, int>(key => { loads.Add(key); return key.Length; }, 1);

        Assert.Equal(1, cache["a"]);
        Assert.Equal(2, cache.GetOrCache("bb"));
        Assert.Equal(2, cache["bb"]);
        Assert.Equal(1, cache["a"]);
        Assert.Equal(["a", "bb", "bb"], loads);
        Assert.Equal(["a"], cache.Keys);

        // The flush frees the only place. "bb" loads once more and takes it, so the second read
        // adds no load.
        cache.Flush();
        Assert.Equal(2, cache["bb"]);
        Assert.Equal(2, cache["bb"]);
        Assert.Equal(["bb"], cache.Keys);
        Assert.Equal([2], cache.Values);
    }

    [Fact]
    public void A_failing_load_reaches_the_caller_and_takes_no_place()
    {
        var cache = new AutoCache<string, int>(key => key == "bad" ? throw new FormatException(key) : key.Length, 1);

        Assert.Throws<FormatException>(() => cache["bad"]);
        Assert.Equal(3, cache["abc"]);

        Assert.Equal(["abc"], cache.Keys);
    }
}
