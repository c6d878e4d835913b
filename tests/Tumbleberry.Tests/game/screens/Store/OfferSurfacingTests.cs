/*
 * Drives the starter-pack and seasonal offer services on a hand-moved clock and compares the
 * signals they fire, and the player record they write, with what the offer's timing calls for. The
 * constructor declares the signals, copies the watched ones into one list in firing order, and
 * loads a player record from a temporary folder. A test fills the store and config first and then
 * starts a service, because the first trigger check reads both. Starting a service or changing the
 * level is followed by running engine frames until the service's Checks task completes, so the
 * assertions see a finished check.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Game.Store;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameScreens.Shop;

namespace Tumbleberry.Tests.GameScreens.Store;

/// <summary>The starter-pack and seasonal offers on a clock of the test's own, over a store of the test's own and a real player record.</summary>
public sealed class OfferSurfacingTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 11, 20, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case's player
    /// record out of another's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-offers-" + Guid.NewGuid().ToString("N"));
    private readonly GameEngine _engine = new();
    private readonly SignalBus _bus = new();
    private readonly TestClock _clock = new(Start);
    private readonly TestStore _store = new();
    private readonly GameConfigModel _config = new();
    /// <summary>
    /// Never cleared during a test, so each expected sequence counts from the service's start and
    /// not from the last step.
    /// </summary>
    private readonly List<object> _fired = [];
    private readonly PlayerDataService _player;
    private readonly TimeService _time;
    private OfferSurfacingService? _service;

    public OfferSurfacingTests()
    {
        Directory.CreateDirectory(_folder);
        Record<BundleOfferLiveSignal>();
        Record<BlackFridayOfferLiveSignal>();
        Record<ForceShowBundlePopupSignal>();
        Record<ForceShowBlackFridayPopupSignal>();
        Record<UnlockAnalyticSignal>();
        Record<SuccessfulBundleOfferPurchaseAnalyticSignal>();
        Record<OfferFunnelSignal>();
        // Declared but not recorded: the tests fire the purchase signal themselves, and the list
        // should hold only what the service sends.
        _bus.Declare<PurchasedRewardsGrantedSignal>();
        _bus.Declare<RemoveAllPlayerDataSignal>();
        _time = new TimeService(_bus, _clock);
        _player = new PlayerDataService(new FileService(new DataPaths(_folder, Path.Combine(_folder, "content"))), _time, new DefaultPlayerData(), _bus);
        _player.Initialize();
    }

    /// <summary>
    /// Read from the clock on each use, so an expected time written after an Advance is already the
    /// later one.
    /// </summary>
    private DateTime Now => _clock.GetUtcNow().UtcDateTime;

    public void Dispose()
    {
        // The service goes before the bus and engine it was built on, and the folder goes last
        // because the player record lives in it.
        _service?.Dispose();
        _bus.Dispose();
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// With these defaults a window opened at 12:00 closes at 14:00 and the next may open from
    /// 15:00; the forced popup may come every ten minutes.
    /// </summary>
    private static StoreItemData Starter(int unlockLevel = 3, int coolDown = 3600, int live = 7200, int forcedEvery = 600) => new()
    {
        ItemId = "bundle_starter", SurfacedBundle = true, UnlockLevel = unlockLevel, CoolDownPeriodSeconds = coolDown, OfferLiveTimeSeconds = live,
        ForcedPopupFrequencySeconds = forcedEvery, CostValue = 3.99f, JsonRewardString = "{\"coins\":\"2000\"}",
    };

    /// <summary>
    /// The start is an absolute Unix time in seconds, so this window is the same for every player,
    /// while the starter window opens at a player's first qualifying check.
    /// </summary>
    private static StoreItemData Seasonal(long start, long live = 86400) => new()
    {
        ItemId = "bundle_black_friday", BlackFridayBundle = true, StartUnixTimestamp = start, OfferLiveTimeSeconds = live, ForcedPopupFrequencySeconds = 600,
        CostValue = 7.99f,
    };

    [Fact]
    public void The_first_qualifying_check_opens_the_players_window_forces_the_popup_and_reports_visible_once()
    {
        _store.Surfaced = Starter();
        _config.LoadedLevelIndex.Value = 3;
        StartStarter();

        Assert.Equal(Now, _player.OfferStartDateTime);
        Assert.Equal(Now.AddSeconds(7200), _player.OfferEndDateTime);
        Assert.True(_player.PlayerHadOfferOnceOrMore);
        Assert.Equal([true], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
        Assert.Single(Fired<ForceShowBundlePopupSignal>());
        Assert.Equal(["offer_popup_visible", "visible"], Fired<OfferFunnelSignal>().Select(f => f.Step));
        Assert.Equal(new UnlockAnalyticSignal("offer", "starter_pack"), Fired<UnlockAnalyticSignal>().Single());

        // Another level while live: live again, no second "visible" and, inside the popup's interval, no second popup.
        _clock.Advance(TimeSpan.FromSeconds(60));
        // 60 seconds is well inside the 600-second popup interval, so this check may repeat the
        // live signal but not the popup.
        Check(4);
        Assert.Equal([true, true], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
        Assert.Single(Fired<ForceShowBundlePopupSignal>());
        Assert.Single(Fired<OfferFunnelSignal>(), f => f.Step == "visible");
        var visible = Fired<OfferFunnelSignal>().Single(f => f.Step == "visible");
        // The remaining time is the full 7200 and not 7140, because the step was reported by the
        // first check, before the clock moved.
        Assert.Equal(("starter_pack", "bundle_starter", "lobby", 0, "{\"coins\":\"2000\"}", 3.99f, 7200f, ""),
            (visible.OfferType, visible.OfferId, visible.Screen, visible.OfferShowCount, visible.ItemList, visible.Amount, visible.RemainingTime, visible.Source));
    }

    /// <summary>
    /// With an unlock level of 3, level 2 is too low by itself, and the bonus flag alone is enough
    /// to surface the offer.
    /// </summary>
    [Theory]
    [InlineData(2, false, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, true)]
    public void The_offer_surfaces_from_its_unlock_level_or_on_a_bonus_level(int level, bool bonus, bool live)
    {
        _store.Surfaced = Starter(unlockLevel: 3);
        _config.IsBonusLevel.Value = bonus;
        _config.LoadedLevelIndex.Value = level;
        StartStarter();

        Assert.Equal([live], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
        Assert.Equal(live, _player.PlayerHadOfferOnceOrMore);
    }

    /// <summary>
    /// The window closes 7200 seconds after the start. One minute later the 3600-second cool-down
    /// still holds the offer back; one minute past the cool-down it is live again; with no
    /// cool-down one second is enough.
    /// </summary>
    [Theory]
    [InlineData(3600, 7200 + 60, false, "expired")]
    [InlineData(3600, 7200 + 3600 + 60, true, "expired")]
    [InlineData(0, 7200 + 1, true, "expired")]
    public void After_the_window_the_offer_waits_out_its_cool_down_and_the_end_is_reported_once(int coolDown, int later, bool liveAgain, string step)
    {
        _store.Surfaced = Starter(coolDown: coolDown);
        _config.LoadedLevelIndex.Value = 5;
        StartStarter();
        // Kept before the second check, because a reopened window overwrites the end in the
        // record.
        var firstEnd = _player.OfferEndDateTime;

        _clock.Advance(TimeSpan.FromSeconds(later));
        Check(6);

        Assert.Equal([true, liveAgain], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
        Assert.Single(Fired<OfferFunnelSignal>(), f => f.Step == step);
        // A new window counts from the check that opens it, not from the moment the cool-down ran
        // out: reopened at 15:01, it ends at 17:01. Without a reopening the old end stays.
        Assert.Equal(liveAgain ? Now.AddSeconds(7200) : firstEnd, _player.OfferEndDateTime);
        Assert.Equal(0, _player.PlayerOfferShownCount);
    }

    [Fact]
    public void A_bought_offer_is_kept_in_the_record_and_never_live_again_while_another_purchase_changes_nothing()
    {
        _store.Surfaced = Starter();
        _config.LoadedLevelIndex.Value = 5;
        StartStarter();

        Fire(new PurchasedRewardsGrantedSignal("coin_pack_1"));
        Assert.Equal([true], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));

        Fire(new PurchasedRewardsGrantedSignal("bundle_starter"));
        Assert.Equal(["bundle_starter"], _player.OffersBought);
        Assert.Equal(new SuccessfulBundleOfferPurchaseAnalyticSignal("bundle_starter"), Fired<SuccessfulBundleOfferPurchaseAnalyticSignal>().Single());

        // Thirty days outlast both the window and the cool-down, so only the purchase kept in the
        // record can still hold the offer back.
        _clock.Advance(TimeSpan.FromDays(30));
        Check(9);
        // The first false comes from the purchase itself and the second from the level check.
        Assert.Equal([true, false, false], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
    }

    [Fact]
    public void Without_a_surfaced_item_every_check_says_not_live_and_the_record_is_untouched()
    {
        _config.LoadedLevelIndex.Value = 5;
        StartStarter();
        Check(6);

        Assert.Equal([false, false], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
        // No popup, funnel or unlock signal may slip in beside the live signal.
        Assert.Equal([typeof(BundleOfferLiveSignal)], _fired.Select(s => s.GetType()).Distinct());
        Assert.False(_player.PlayerHadOfferOnceOrMore);
    }

    [Fact]
    public void No_check_runs_before_purchasing_is_ready()
    {
        _store.Surfaced = Starter();
        _store.Ready = false;
        _config.LoadedLevelIndex.Value = 5;
        // Built by hand because StartStarter waits for the checks to finish, which they cannot do
        // while the store is not ready.
        _service = new StoreBundleSurfacingService(_store, _config, _player, _time, _bus, _engine);
        using (_engine.EnterContext())
        {
            _service.Initialize();
        }

        _engine.RunFrames(10);
        Assert.Empty(_fired);

        _store.Ready = true;
        RunChecks();
        Assert.Equal([true], Fired<BundleOfferLiveSignal>().Select(s => s.OfferIsLive));
    }

    /// <summary>
    /// The start counts and the end does not: a start 86400 seconds ago with 86400 seconds of live
    /// time leaves exactly zero, which is not live. The last case ended an hour ago.
    /// </summary>
    public static TheoryData<string, long, long, bool> SeasonalTimes => new()
    {
        // Name, the start in seconds from now, the live time, and whether the offer is live now.
        { "running", -3600, 86400, true },
        { "starting later", 3600, 86400, false },
        { "starting exactly now", 0, 86400, true },
        { "no time left exactly", -86400, 86400, false },
        { "over", -90000, 86400, false },
    };

    [Theory]
    [MemberData(nameof(SeasonalTimes))]
    public void The_seasonal_offer_is_live_from_its_start_until_time_is_left_no_more(string name, long fromNow, long live, bool isLive)
    {
        _store.Seasonal = Seasonal(Start.ToUnixTimeSeconds() + fromNow, live);
        _config.LoadedLevelIndex.Value = 5;
        StartSeasonal();

        Assert.True(isLive == Fired<BlackFridayOfferLiveSignal>().Single().OfferIsLive, name);
        Assert.Equal(isLive, Fired<ForceShowBlackFridayPopupSignal>().Any());
        Assert.Equal(isLive ? ["offer_popup_visible", "visible"] : [], Fired<OfferFunnelSignal>().Select(f => f.Step));
    }

    [Fact]
    public void The_seasonal_start_is_read_past_32_bits_and_its_time_left_counts_from_it()
    {
        // This is 4,102,444,800 in Unix seconds, above the signed 32-bit limit of 2,147,483,647,
        // so a start narrowed to an int would be wrong.
        var after2038 = new DateTimeOffset(2100, 1, 1, 0, 0, 0, TimeSpan.Zero);
        _clock.Now = after2038.AddHours(1);
        _store.Seasonal = Seasonal(after2038.ToUnixTimeSeconds(), 7200);
        StartSeasonal();

        Assert.True(Fired<BlackFridayOfferLiveSignal>().Single().OfferIsLive);
        // One hour of the 7200 seconds has passed, which leaves 3600.
        Assert.Equal(TimeSpan.FromSeconds(3600), ((BlackFridayBundleSurfacingService)_service!).GetTimeLeftInOffer());
        Assert.Equal("black_friday", Fired<OfferFunnelSignal>().Last().OfferType);
    }

    [Fact]
    public void The_seasonal_visible_step_goes_again_after_a_start_though_the_record_kept_its_flag()
    {
        _store.Seasonal = Seasonal(Start.ToUnixTimeSeconds() - 60);
        // Set before the start, as a record saved by an earlier session would have it; the visible
        // step must still be reported.
        _player.BlackFridayMadeVisibleThisSession = true;
        StartSeasonal();

        Assert.Single(Fired<OfferFunnelSignal>(), f => f.Step == "visible");
        // The unlock signal names the offer "black_friday_pack", while the funnel steps use
        // "black_friday" as the offer type.
        Assert.Equal(new UnlockAnalyticSignal("offer", "black_friday_pack"), Fired<UnlockAnalyticSignal>().Single());
    }

    private void StartStarter() => StartService(new StoreBundleSurfacingService(_store, _config, _player, _time, _bus, _engine));

    private void StartSeasonal() => StartService(new BlackFridayBundleSurfacingService(_store, _config, _player, _time, _bus, _engine));

    private void StartService(OfferSurfacingService service)
    {
        // Stored before Initialize so that Dispose also reaches a service whose start threw.
        _service = service;
        using (_engine.EnterContext())
        {
            service.Initialize();
        }

        RunChecks();
    }

    private void Check(int level)
    {
        using (_engine.EnterContext())
        {
            _config.LoadedLevelIndex.Value = level;
        }

        RunChecks();
    }

    /// <summary>
    /// Runs one frame at a time and stops as soon as the checks are done. The limit of 100 frames
    /// turns a check that never ends into a failed test instead of a hang.
    /// </summary>
    private void RunChecks()
    {
        for (var i = 0; i < 100 && !_service!.Checks.IsCompleted; i++)
        {
            _engine.RunFrames(1);
        }

        // A faulted or cancelled check also fails here, with the same message as one that ran out
        // of frames.
        Assert.True(_service!.Checks.IsCompletedSuccessfully, "the trigger check did not finish");
    }

    private void Fire<T>(T signal)
    {
        // The context is held until the method returns, so the subscribers called by Fire run
        // inside it.
        using var _ = _engine.EnterContext();
        _bus.Fire(signal);
    }

    private IEnumerable<T> Fired<T>() => _fired.OfType<T>();

    private void Record<T>()
    {
        _bus.Declare<T>();
        _bus.Subscribe<T>(s => _fired.Add(s!));
    }

    /// <summary>
    /// Time stands still until a test moves it, so expected times can be compared exactly. Only
    /// GetUtcNow is overridden: timers made from this provider would still run in real time.
    /// </summary>
    private sealed class TestClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public void Advance(TimeSpan by) => Now += by;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
