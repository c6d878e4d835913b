/*
 * Covers the analytics cache, first as a JSON record and then as a file that outlives app starts.
 * The record tests pass text through AnalyticsCache.ToJson and FromJson without any service. The
 * file tests use one GameAnalyticsWorld per test, where every Start begins a new service over the
 * same folder, Fire sends it signals, CacheText shows the file and Events shows what was sent.
 * Most of them hold back or send a level's "endgame" event and then start again to see whether it
 * is delivered once, twice or not at all.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameAnalytics;

/// <summary>
/// Works on the JSON text alone; the texts are compared exactly, so member names and their order
/// are part of the file's format.
/// </summary>
public sealed class AnalyticsCacheRecordTests
{
    [Fact]
    public void A_fresh_cache_is_written_with_empty_lists_and_no_seconds() =>
        Assert.Equal("{\"CachedAnalytics\":[],\"OneShotAnalytics\":[],\"SecondsPlayingEvent\":0}", new AnalyticsCache().ToJson());

    /// <summary>
    /// The numbers are the expected counts of held-back events and one-shot keys, then the seconds.
    /// In the third case a null list is read as empty and the null key is dropped, so [null,"a"]
    /// counts as 1. In the fourth an event without EventData still gets a non-null one.
    /// </summary>
    [Theory]
    [InlineData("{\"SecondsPlayingEvent\":12}", 0, 0, 12)]
    [InlineData("{\"OneShotAnalytics\":[\"unlockHAMMER\"],\"Later\":true}", 0, 1, 0)]
    [InlineData("{\"CachedAnalytics\":null,\"OneShotAnalytics\":[null,\"a\"]}", 0, 1, 0)]
    [InlineData("{\"CachedAnalytics\":[{\"EventName\":\"endgame\"}]}", 1, 0, 0)]
    public void Members_missing_from_the_file_keep_their_fresh_values_and_unknown_ones_are_ignored(string text, int cached, int oneShots, int seconds)
    {
        var cache = AnalyticsCache.FromJson(text);

        Assert.Equal((cached, oneShots, seconds), (cache.CachedAnalytics.Count, cache.OneShotAnalytics.Count, cache.SecondsPlayingEvent));
        Assert.All(cache.CachedAnalytics, c => Assert.NotNull(c.EventData));
    }

    [Fact]
    public void A_held_back_null_value_is_written_as_null_and_read_back_as_null()
    {
        var cache = new AnalyticsCache();
        cache.CachedAnalytics.Add(new CachedAnalytic("endgame", new OrderedDictionary<string, string?> { ["ab"] = "SegmentA", ["level_id"] = null }));

        var text = cache.ToJson();
        var read = AnalyticsCache.FromJson(text);

        Assert.Contains("{\"EventName\":\"endgame\",\"EventData\":{\"ab\":\"SegmentA\",\"level_id\":null}}", text, StringComparison.Ordinal);
        // The null entry survives as an entry, and "ab" still comes before "level_id".
        Assert.Equal([new("ab", "SegmentA"), new("level_id", null)], read.CachedAnalytics[0].EventData);
    }

    [Fact]
    public void A_funnel_steps_time_is_a_json_string() =>
        Assert.Equal("{\"Step\":3,\"Title\":\"lives\",\"TimeTaken\":\"250\"}", System.Text.Json.JsonSerializer.Serialize(new FunnelHistory(3, "lives", "250")));
}

/// <summary>"analytics_cache.dat" across app starts: each start is a new service over the same folder.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AnalyticsCacheFileTests : IDisposable
{
    private readonly GameAnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A level lost for want of moves. The flag decides its fate: true holds the "endgame" event
    /// back in the cache, false sends it at once.
    /// </summary>
    private static LevelFinishAnalyticSignal Lost(bool cache) =>
        new(0, 20, false, false, 1, 0, 0, cache, 0, 0, 0, ObjectiveFailType.Moves, false, 0, 0);

    private void PlayAndLose(bool cache = true)
    {
        _world.Fire(new LevelStartAnalyticSignal(GameStartType.NewGame, LevelType.Normal, "L3", 3, true, false, 1, false, 0));
        _world.Fire(Lost(cache));
    }

    /// <summary>
    /// Counts over all starts of this world, which is why an event sent twice shows as 2 even when
    /// a restart lies between.
    /// </summary>
    private int Sent(string name) => _world.Events.Count(e => e.Name == name);

    [Fact]
    public void A_first_run_writes_no_file_until_a_one_shot_key_or_a_held_back_event_needs_it()
    {
        _world.Start();
        // An end sent directly, a UI event and a restart leave nothing to remember, so there is
        // still no file.
        PlayAndLose(cache: false);
        _world.Fire(new UiInteractionAnalyticSignal("level_play", "home", true, string.Empty));
        _world.Start();

        Assert.Null(_world.CacheText);

        _world.Fire(new LevelCompleteAnalyticSignal { Level = 1 });
        Assert.Equal("{\"CachedAnalytics\":[],\"OneShotAnalytics\":[\"event_level_1_complete\"],\"SecondsPlayingEvent\":0}", _world.CacheText);
    }

    [Fact]
    public void A_held_back_end_of_level_is_sent_once_at_the_next_start_and_the_file_rewritten_without_it()
    {
        _world.Start();
        PlayAndLose();
        Assert.Equal(0, Sent("endgame"));
        Assert.Contains("\"EventName\":\"endgame\"", _world.CacheText, StringComparison.Ordinal);

        _world.Start();
        Assert.Equal(1, Sent("endgame"));
        Assert.Contains("type=out_of_moves", _world.Events.Single(e => e.Name == "endgame").Data);
        Assert.StartsWith("{\"CachedAnalytics\":[]", _world.CacheText, StringComparison.Ordinal);

        // A further start proves that the event left the file when it was sent; otherwise the
        // count would reach 2.
        _world.Start();
        Assert.Equal(1, Sent("endgame"));
    }

    [Fact]
    public void Giving_up_sends_the_held_back_end_and_a_new_end_tracked_directly_drops_it_first()
    {
        _world.Start();
        PlayAndLose();
        _world.Fire(new SendCachedEventSignal("endgame"));
        Assert.Equal(1, Sent("endgame"));

        PlayAndLose();
        _world.Fire(new ClearCachedAnalyticSignal("endgame"));
        _world.Fire(Lost(cache: false));
        _world.Start();

        // One end sent on giving up plus one tracked directly make 2. Had the cleared one stayed
        // in the cache, the last start would have made it 3.
        Assert.Equal(2, Sent("endgame"));
        Assert.StartsWith("{\"CachedAnalytics\":[]", _world.CacheText, StringComparison.Ordinal);
    }

    [Fact]
    public void One_shot_events_stay_sent_over_starts_until_the_players_data_is_removed()
    {
        _world.Start();
        _world.Fire(new LevelCompleteAnalyticSignal { Level = 10 });
        _world.Fire(new UnlockAnalyticSignal("offer", "starter_pack"));
        _world.Start();
        _world.Fire(new LevelCompleteAnalyticSignal { Level = 10 });
        _world.Fire(new UnlockAnalyticSignal("offer", "starter_pack"));
        Assert.Equal((1, 1), (Sent("event_level_10_complete"), Sent("unlock")));

        _world.Fire(new RemoveAllPlayerDataSignal());
        Assert.Null(_world.CacheText);
        _world.Fire(new LevelCompleteAnalyticSignal { Level = 10 });

        Assert.Equal(2, Sent("event_level_10_complete"));
        // The event goes out again after the removal, but its key is not written: the removed file
        // stays away for the rest of this run.
        Assert.Null(_world.CacheText);
    }

    /// <summary>
    /// The cases are broken JSON, a wrong root, a bare null, a member of the wrong type and an
    /// empty file. Each is moved aside whole, so its text can still be inspected, and a new file
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"CachedAnalytics\":5}")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_service_starts_with_an_empty_cache(string text)
    {
        File.WriteAllText(_world.CachePath, text);
        using var log = new LogWatch(typeof(InGameAnalyticsService));

        _world.Start();
        _world.Fire(new LevelCompleteAnalyticSignal { Level = 1 });

        var aside = Assert.Single(Directory.GetFiles(_world.Folder, AnalyticsCache.FileName + InGameAnalyticsService.UnreadableMarker + "*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains("\"OneShotAnalytics\":[\"event_level_1_complete\"]", _world.CacheText, StringComparison.Ordinal);
        Assert.Contains(log.Texts, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_the_cache_plays_on_in_memory()
    {
        _world.Start();
        // A directory in the file's place makes every write fail. It is created after Start, so
        // the service has already loaded its cache normally.
        Directory.CreateDirectory(_world.CachePath);
        using var log = new LogWatch(typeof(InGameAnalyticsService));

        PlayAndLose();
        _world.Fire(new LevelCompleteAnalyticSignal { Level = 1 });
        _world.Fire(new LevelCompleteAnalyticSignal { Level = 1 });
        _world.Fire(new SendCachedEventSignal("endgame"));

        // Several changes try to write, yet one line is logged. The repeated level 1 is still
        // suppressed and the held-back end is still found, both from memory, and no temporary file
        // is left behind.
        Assert.Single(log.Texts, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal((1, 1), (Sent("event_level_1_complete"), Sent("endgame")));
        Assert.Empty(Directory.GetFiles(_world.Folder, AnalyticsCache.FileName + "*" + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void A_write_cut_short_by_a_kill_leaves_the_old_file_whose_events_are_sent_at_the_next_start()
    {
        _world.Start();
        PlayAndLose();
        var whole = _world.CacheText!;

        // What a kill in the middle of the next write leaves: the old file and a part-written twin beside it.
        File.WriteAllText(_world.CachePath + "." + Guid.NewGuid().ToString("N") + AtomicFile.TemporarySuffix, whole[..(whole.Length / 2)]);
        // The start must read the old file and pass over the half-written twin; the single
        // "endgame" shows that it did.
        _world.Start();

        Assert.Equal(1, Sent("endgame"));
        Assert.StartsWith("{\"CachedAnalytics\":[]", _world.CacheText, StringComparison.Ordinal);
    }

    [Fact]
    public void Held_back_events_stay_in_the_file_while_no_analytics_service_takes_them()
    {
        using (var first = new GameAnalyticsWorld(withAnalytics: false))
        {
            first.Start();
            PlayAndLoseIn(first);
            // Neither an explicit request nor a restart may drop the event while nobody can take
            // it. The file is then copied to a world that has the service, whose first start
            // delivers it.
            first.Fire(new SendCachedEventSignal("endgame"));
            first.Start();
            File.Copy(first.CachePath, _world.CachePath);
        }

        Assert.Contains("\"EventName\":\"endgame\"", File.ReadAllText(_world.CachePath), StringComparison.Ordinal);
        _world.Start();
        Assert.Equal(1, Sent("endgame"));
    }

    private static void PlayAndLoseIn(GameAnalyticsWorld world)
    {
        world.Fire(new LevelStartAnalyticSignal(GameStartType.NewGame, LevelType.Normal, "L3", 3, true, false, 1, false, 0));
        world.Fire(Lost(cache: true));
    }
}
