/*
 * Pins down what AsyncCacheBase promises on recency, versions, fetching and eviction, using a
 * small subclass that the tests steer. A single-key fetch in VersionedCache stays pending until
 * the test calls Complete or Fail, so a test must call Get first and can then choose the order in
 * which answers arrive. A many-key fetch answers at once from BatchAnswer. The Fetched and
 * BatchFetched lists tell a cache hit from a repeated fetch.
 */
using Corvane.Core.Caching;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Caching;

public sealed class AsyncCacheTests
{
    [Fact]
    public void The_least_recently_used_key_makes_room()
    {
        var cache = new VersionedCache(2);
        cache.Update("A", new(1));
        cache.Update("B", new(1));

        // This read makes A the most recently used key. Without it, C would push out A instead of
        // B.
        Assert.True(cache.GetDirect("A").IsSet);
        cache.Update("C", new(1));

        Assert.Equal(["A", "C"], Keys(cache, "A", "B", "C"));
    }

    [Fact]
    public void A_rejected_update_keeps_the_value_but_still_counts_as_use()
    {
        var cache = new VersionedCache(2);
        cache.Update("A", new(2));
        cache.Update("B", new(1));

        // Version 1 does not replace version 2, yet the attempt moves A ahead of B, so B is the
        // one to go when C arrives.
        Assert.False(cache.Update("A", new(1)));
        cache.Update("C", new(1));

        Assert.Equal(2, cache.GetDirect("A").Value.Version);
        Assert.Equal(["A", "C"], Keys(cache, "A", "B", "C"));
        Assert.True(cache.Update("A", new(3)));
        Assert.Equal(3, cache.GetDirect("A").Value.Version);
    }

    [Fact]
    public async Task A_miss_fetches_and_stores_a_hit_does_not()
    {
        var cache = new VersionedCache(4);

        var pending = cache.Get("A");
        Assert.False(pending.IsCompleted);
        cache.Complete("A", new(1));

        Assert.Equal(1, (await pending).Value.Version);
        Assert.Equal(1, (await cache.Get("A")).Value.Version);
        // One recorded fetch for two reads shows that the second was served from the cache.
        Assert.Equal(["A"], cache.Fetched);
    }

    [Fact]
    public async Task An_empty_fetch_gives_none_and_stores_nothing()
    {
        var cache = new VersionedCache(4);

        var pending = cache.Get("A");
        cache.Complete("A", null);

        Assert.False((await pending).IsSet);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public async Task Concurrent_misses_each_fetch_and_agree_on_the_newer_value()
    {
        var cache = new VersionedCache(4);

        var first = cache.Get("A");
        var second = cache.Get("A");
        // The first answer stores version 2. The second brings version 1, which is rejected, and
        // its reader is given the held version 2 instead of what its own fetch returned.
        cache.Complete("A", new(2), index: 0);
        cache.Complete("A", new(1), index: 1);

        Assert.Equal(["A", "A"], cache.Fetched);
        Assert.Equal(2, (await first).Value.Version);
        Assert.Equal(2, (await second).Value.Version);
    }

    [Fact]
    public async Task A_failed_fetch_fails_the_read()
    {
        var cache = new VersionedCache(4);
        var failure = new InvalidOperationException("fetch");

        var pending = cache.Get("A");
        cache.Fail("A", failure);

        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => pending));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public async Task A_many_key_read_fetches_only_the_misses_and_leaves_out_what_the_fetch_lacked()
    {
        var cache = new VersionedCache(8);
        cache.Update("A", new(1));
        // The answer leaves out C, which the read also asks for. C is then absent from the result
        // and is not stored, so the count is 2.
        cache.BatchAnswer = new Dictionary<string, Versioned> { ["B"] = new(5) };

        var found = await cache.Get(["A", "B", "C"]);

        Assert.Equal(["B", "C"], cache.BatchFetched.Single().Order());
        Assert.Equal(new Dictionary<string, int> { ["A"] = 1, ["B"] = 5 }, found.ToDictionary(p => p.Key, p => p.Value.Version));
        Assert.Equal(2, cache.Count);
        Assert.Empty(cache.BatchFetched.Skip(1));
        Assert.Equal(2, (await cache.Get(["A", "B"])).Count);
        Assert.Single(cache.BatchFetched);
    }

    /// <summary>
    /// With A, B and C held at capacity 3, a batch of two needs 3 + 2 - 3 = 2 places, so A and B
    /// go. A key already held needs no place, so the last row evicts nothing. A batch larger than
    /// the capacity is kept whole, leaving five entries in a cache of three.
    /// </summary>
    public static TheoryData<int, string[], string[], string[]> Batches => new()
    {
        // capacity, held before (oldest first), batch, held after
        { 3, [], ["1", "2", "3", "4", "5"], ["1", "2", "3", "4", "5"] },
        { 3, ["A", "B", "C"], ["D", "E"], ["C", "D", "E"] },
        { 3, ["A", "B"], ["C"], ["A", "B", "C"] },
        { 3, ["A", "B", "C"], ["A"], ["A", "B", "C"] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_batch_makes_room_for_itself_first(int capacity, string[] before, string[] batch, string[] after)
    {
        var cache = new VersionedCache(capacity);
        foreach (var key in before)
        {
            cache.Update(key, new(1));
        }

        // Version 2 beats the version 1 stored above, so even a key already held counts as
        // changed.
        var changed = cache.Update(batch.ToDictionary(k => k, _ => new Versioned(2)));

        Assert.Equal(batch.Order(), changed.Order());
        Assert.Equal(after, Keys(cache, [.. before, .. batch]));
    }

    [Fact]
    public void Eviction_removes_keys_from_both_the_map_and_the_order()
    {
        var cache = new VersionedCache(2);
        cache.Update("A", new(1));
        cache.Update("B", new(1));

        // B and C now fill the cache, and D must push out B. If A were still in the order, that
        // eviction would be spent on a key no longer in the map and B would stay.
        cache.Evict("A");
        cache.Update("C", new(1));
        cache.Update("D", new(1));

        Assert.Equal(["C", "D"], Keys(cache, "A", "B", "C", "D"));
        cache.EvictAll();
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Candidates may repeat when a batch updates a held key, hence Distinct. Sorting makes the
    /// result independent of recency, so expected arrays are alphabetical.
    /// </summary>
    private static string[] Keys(VersionedCache cache, params string[] candidates) =>
        [.. candidates.Distinct().Where(k => cache.GetDirect([k]).Count == 1).Order()];

    public sealed record Versioned(int Version);

    private sealed class VersionedCache(int max) : AsyncCacheBase<string, Versioned>(max)
    {
        private readonly List<(string Key, TaskCompletionSource<Option<Versioned>> Source)> _pending = [];

        public List<string> Fetched { get; } = [];

        public List<HashSet<string>> BatchFetched { get; } = [];

        public Dictionary<string, Versioned> BatchAnswer { get; set; } = [];

        public void Complete(string key, Versioned? value, int index = 0) =>
            Pending(key, index).SetResult(value is null ? Option<Versioned>.None() : Option<Versioned>.Some(value));

        public void Fail(string key, Exception failure) => Pending(key, 0).SetException(failure);

        protected override Task<Option<Versioned>> Fetch(string key)
        {
            Fetched.Add(key);
            var source = new TaskCompletionSource<Option<Versioned>>();
            _pending.Add((key, source));
            return source.Task;
        }

        protected override Task<IReadOnlyDictionary<string, Versioned>> Fetch(HashSet<string> keys)
        {
            // Stores a copy, so the record holds even if the caller changes its set later.
            BatchFetched.Add([.. keys]);
            return Task.FromResult<IReadOnlyDictionary<string, Versioned>>(BatchAnswer);
        }

        /// <summary>
        /// The comparison is strict, so an equal version does not replace the held one.
        /// </summary>
        protected override bool IsNewer(Versioned original, Versioned other) => other.Version > original.Version;

        /// <summary>
        /// Entries stay after completion, so the index counts every fetch of that key from the
        /// start. Asking before Get has begun the fetch throws.
        /// </summary>
        private TaskCompletionSource<Option<Versioned>> Pending(string key, int index) =>
            _pending.Where(p => p.Key == key).ElementAt(index).Source;
    }
}
