/*
 * Drives the in-game analytics service through the project signal bus and checks which events
 * reach the recording adapter. The constructor starts the service and fires one new-game start of
 * level L7, so tests run with a level in progress. Tests that count or compare events first take
 * the event count, which leaves what the constructor recorded out of the result. Time comes from
 * the world's hand-moved clock, so expected durations are exact. Most signals are fired on the bus
 * as the game would fire them; the last theory instead calls the drop counter's JSON method
 * directly.
 */
using CommandSystem.Signals;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameAnalytics;

/// <summary>Each analytic signal, after one level start, becomes its event with its parameters in order.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class InGameAnalyticsEventTests : IDisposable
{
    /// <summary>
    /// The level parameters an event carries when it reports the whole level, as they stand after
    /// the default Start. It holds level_type=normal and timed_level=False, so rows for a timed
    /// level, a game mode or a live event write the group out in full instead of splicing this in.
    /// </summary>
    private const string Level = "level_id=L7|level_type=normal|timed_level=False|challenge_level=False|difficulty=normal|level_number=7";

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every row
    /// gets its own folder, bus and cache. An event sent only once, such as a tutorial's
    /// completion, therefore can't use up its one sending in another row.
    /// </summary>
    private readonly GameAnalyticsWorld _world = new();

    /// <summary>
    /// Leaves each test in the middle of a first level. The world's bus and service are null until
    /// its Start has run, so the signal can only be fired after it.
    /// </summary>
    public InGameAnalyticsEventTests()
    {
        // Set to a value other than zero so that it can be recognised in the end events, which
        // report it as life_count=4.
        _world.Energy.CurrentLivesAmount.Value = 4;
        _world.Start();
        // The start that later events take their level from: id L7, number 7, attempt 2, not
        // timed, begun at LevelStart.
        _world.Fire(Start(GameStartType.NewGame));
    }

    /// <summary>
    /// Takes down the service, the buses and the app and deletes the temporary folder. The locator
    /// and context store are shared by the process, so a world must be gone before the next test
    /// builds its own.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a start of level L7 in which a test varies only what it is about. The fixed 2 comes
    /// out as attempt_number=2. A timed start carries 60 seconds, reported as level_time=60, and
    /// hasLives: false is what makes the restart row expect player_ool=True.
    /// </summary>
    private static LevelStartAnalyticSignal Start(GameStartType type, bool timed = false, bool hasLives = true) =>
        new(type, LevelType.Normal, "L7", 7, hasLives, false, 2, timed, timed ? 60 : 0);

    /// <summary>
    /// Builds the end of a level with 11 moves used on attempt 2, matching Start. A timed end adds
    /// a level time of 60 and 5 seconds left. With score, stars and hammers left at zero, the row
    /// that quits expects no level_score, stars_earned or hammer_used at all, while the won row
    /// sets all three and expects each. The cache argument matters to the test of an unknown end
    /// reason, which checks that nothing was held back.
    /// </summary>
    private static LevelFinishAnalyticSignal Finish(
        ObjectiveFailType reason = ObjectiveFailType.None, bool timed = false, bool cache = false, int movesLeft = 4, bool boughtMoves = false,
        bool boughtTime = false, int score = 0, int stars = 0, int hammers = 0) =>
        new(movesLeft, 11, boughtMoves, boughtTime, 2, score, stars, cache, hammers, 0, 0, reason, timed, timed ? 60 : 0, timed ? 5 : 0);

    /// <summary>The events since the level start, each "name|key=value|…".</summary>
    private List<string> Since(int from) => [.. _world.Events.Skip(from).Select(e => string.Join("|", [e.Name, .. e.Data]))];

    /// <summary>
    /// Fires a signal known only as object. Calling Fire directly would bind its type parameter to
    /// object and hide the signal's own type, so the generic method is closed over the runtime type
    /// by reflection. Looking it up by name alone needs Fire to have a single public overload. An
    /// exception that escapes Fire arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Send(GameAnalyticsWorld world, object signal) =>
        typeof(SignalBus).GetMethod(nameof(SignalBus.Fire))!.MakeGenericMethod(signal.GetType()).Invoke(world.Bus, [signal]);

    /// <summary>
    /// Each row holds a label, the signals to fire in order and the full events expected. The clock
    /// stands 42 seconds after the level start, hence duration=42; the lost timed level starts anew
    /// at that moment, hence duration=0. Its coins_spent=80 is 50 for time plus 30 for moves, and
    /// its moves_left is -1 although the signal says 9. The daily bonus timer is the signal's end
    /// time less the clock: 3642 - 42 = 3600. Repeated signals with one expected event show a
    /// once-only event, as with level 5, while level 6 sends nothing.
    /// </summary>
    public static TheoryData<string, object[], string[]> Signals => new()
    {
        {
            "a restart without lives on a timed level", [Start(GameStartType.Restart, timed: true, hasLives: false)],
            ["startgame|ab=None|type=restart|level_id=L7|level_type=normal|timed_level=True|challenge_level=False|difficulty=normal|level_number=7|attempt_number=2|player_ool=True|level_time=60"]
        },
        {
            "a won level with drops, a combo and a hammer",
            [
                new PopulateObjectsMovesCounterAnalyticSignal("10_melon"), new PopulateObjectsMovesCounterAnalyticSignal("2_cherry"),
                new PopulateObjectsMovesCounterAnalyticSignal("2_cherry"), new ComboCountAnalyticSignal(3), new ComboCountAnalyticSignal(2),
                Finish(score: 1200, stars: 2, hammers: 1),
            ],
            ["endgame|ab=None|" + Level + "|type=success|duration=42|moves_left=4|moves_used=11|coins_spent=0|combo_high=3|extra_moves_counter=0|extra_time_counter=0"
                + "|attempt_number=2|life_count=4|level_score=1200|stars_earned=2|hammer_used=1|fruit_count={\"2_cherry\":2,\"10_melon\":1}|buy_extra_time=False"]
        },
        {
            "a level left in the middle",
            [Finish(movesLeft: 15) with { Quit = true }],
            ["endgame|ab=None|" + Level + "|type=quit|duration=42|moves_left=15|moves_used=11|coins_spent=0|combo_high=0|extra_moves_counter=0|extra_time_counter=0"
                + "|attempt_number=2|life_count=4|fruit_count={}|buy_extra_time=False"]
        },
        {
            "a lost timed level with time and moves bought",
            [Start(GameStartType.NewGame, timed: true), new OutOfTimeAnalyticsSignal(50, 15), new OutOfMovesAnalyticsSignal(30, 5),
                Finish(ObjectiveFailType.Time, timed: true, movesLeft: 9, boughtMoves: true, boughtTime: true)],
            [
                "startgame|ab=None|type=newgame|level_id=L7|level_type=normal|timed_level=True|challenge_level=False|difficulty=normal|level_number=7|attempt_number=2|level_time=60",
                "endgame|ab=None|level_id=L7|level_type=normal|timed_level=True|challenge_level=False|difficulty=normal|level_number=7|type=out_of_time|duration=0"
                + "|moves_left=-1|moves_used=11|coins_spent=80|combo_high=0|extra_moves_counter=5|extra_time_counter=15|attempt_number=2|life_count=4"
                + "|buy_extra_moves=True|fruit_count={}|level_time=60|time_left=5|buy_extra_time=True",
            ]
        },
        { "a power-up pack", [new PowerUpPurchasedAnalyticSignal(ResourceType.HAMMER, 90)], ["powerUpPurchased|ab=None|level_id=L7|level_number=7|power_up_purchased=HAMMER"] },
        { "a chest's reward", [new RewardAnalyticsSignal(RewardType.StarChest, "coins:100", 0, string.Empty)], ["reward|ab=None|type=StarChest|item_list=coins:100"] },
        { "a level's reward", [new RewardAnalyticsSignal(RewardType.Level, "coins:7", 7, "L7")], ["reward|ab=None|type=Level|level_number=7|level_id=L7|item_list=coins:7"] },
        { "the settings", [new SettingsChangeAnalyticsSignal(true, false, true)], ["settingsChange|ab=None|music_disabled=True|sounds_disabled=False|vibrate=True"] },
        {
            "the challenge popup opening", [new DailyChallengeModeEnterAnalyticSignal(5, 15)],
            ["dailyChallengeModeEnter|ab=None|daily_challenge_opened=True|level_number=15|daily_challenge_currency=5"]
        },
        {
            "the challenge popup closing", [new DailyChallengeModePopupAnalyticSignal(5, true, false, 15)],
            ["dailyChallengeModePopup|ab=None|daily_challenge_closed=True|daily_challenge_started=False|daily_challenge_currency=5|level_number=15"]
        },
        {
            "a challenge run's end", [new DailyChallengeModeFinishedAnalyticSignal(30, 900, 1500.5, false, false)],
            ["dailyChallengeFinish|ab=None|moves_used=30|level_score=900|duration=1500.5|level_force_close=False"]
        },
        { "the challenge pause's quit", [new DailyChallengeModePauseAnalyticSignal(true, false)], ["dailyChallengePause|ab=None|daily_challenge_continue=False|daily_challenge_quit=True"] },
        {
            "the shop opening", [new StoreFunnelAnalyticSignal("store", "store_open", string.Empty, string.Empty, string.Empty, string.Empty, "home")],
            ["store_funnel|ab=None|store_type=store|type=store_open|item=|item_content=|screen=home"]
        },
        {
            "a purchase's success", [new StoreFunnelAnalyticSignal("offer_popup", "success", "sp1", "{}", "tx1", "lobby", "home")],
            ["store_funnel|ab=None|store_type=offer_popup|type=success|item=sp1|item_content={}|transaction_id=tx1|location=lobby|screen=home"]
        },
        {
            "a level's coins", [new EconEarnAnalyticSignal("coins", "level_reward", string.Empty, string.Empty, string.Empty, 7, string.Empty)],
            ["econ_earn|ab=None|" + Level + "|currency=coins|type=level_reward|amount=7"]
        },
        {
            "a power-up pack's earn in a level", [new EconEarnAnalyticSignal("coins", "hammer_buy", "sku1", "tx1", "code1", 3, "gamemode")],
            ["econ_earn|ab=None|level_id=L7|level_type=gamemode|timed_level=False|challenge_level=False|difficulty=normal|level_number=7|currency=coins|type=hammer_buy|sku=sku1"
                + "|transaction_id=tx1|redeemed_code=code1|amount=3"]
        },
        {
            "a live event's reward", [new EconEarnAnalyticSignal("coins", "progression_event_reward", string.Empty, string.Empty, string.Empty, 50, "evt1")],
            ["econ_earn|ab=None|level_id=evt1|level_type=progression_event|timed_level=False|challenge_level=False|difficulty=normal|currency=coins|type=progression_event_reward|amount=50"]
        },
        { "moves bought", [new EconSpendAnalyticSignal("coins", "buy_moves", 30)], ["econ_spend|ab=None|" + Level + "|currency=coins|type=buy_moves|amount=30"] },
        { "a level screen's button", [new UiInteractionAnalyticSignal("oom_buy", "levellost", true, string.Empty)], ["ui|ab=None|level_type=levellost|level_number=7|level_id=L7|ui_name=oom_buy"] },
        {
            "a live event screen's button", [new UiInteractionAnalyticSignal("progressive_event_icon", "progression_event", false, "evt1")],
            ["ui|ab=None|level_type=progression_event|level_id=evt1|ui_name=progressive_event_icon"]
        },
        { "a button of no named screen", [new UiInteractionAnalyticSignal("level_play", string.Empty, false, string.Empty)], ["ui|ab=None|level_type=Normal|ui_name=level_play"] },
        { "a game mode's unlock", [new UnlockAnalyticSignal("GameMode", "daily_login_bonus")], ["unlock|ab=None|type=gamemode|item=daily_login_bonus"] },
        { "a power-up's unlock", [new OnPowerUpUnlockedSignal(new PowerUpData { Type = TapActionType.HAMMER })], ["unlock|ab=None|type=powerup|item=hammer"] },
        {
            "an opening from a notification", [new NotificationLoginSignal("notification", "lives", "n1", 5f)],
            ["notification_login|ab=None|type=notification|notification_category=lives|notification_id=n1|duration=5"]
        },
        { "a linked id", [new LinkIdSignal("cid", "abc")], ["link_id|ab=None|type=cid|linked_id=abc"] },
        {
            "two start-up steps",
            [new LoadFunnelSignal("1000000000000000", 120, "s1", "time", 1, "Linux"), new LoadFunnelSignal("1100000000000000", 250, "s1", "lives", 2, "Linux")],
            [
                "load|ab=None|breadcrumbs=1000000000000000|history=[{\"Step\":1,\"Title\":\"time\",\"TimeTaken\":\"120\"}]|timeDelta=120|session_instance=s1|type=time|step=1|os=Linux",
                "load|ab=None|breadcrumbs=1100000000000000|history=[{\"Step\":1,\"Title\":\"time\",\"TimeTaken\":\"120\"},{\"Step\":2,\"Title\":\"lives\",\"TimeTaken\":\"250\"}]"
                + "|timeDelta=250|session_instance=s1|type=lives|step=2|os=Linux",
            ]
        },
        {
            "a rewarded ad's step", [new RewardedFunnelSignal("coins", "shown", "5", true, false, true, false, true, false)],
            ["rewarded_funnel|ab=None|rewarded_type=coins|step=shown|w2e_gem_amount=5|ad_available=True|enabled=False|rate_limited=True|cost_limited=False|child_mode_on=True"
                + "|ad_service_initialized=False"]
        },
        { "a forced offer popup", [new ShownBundleOfferForcedPopupAnalyticSignal("b1")], ["event_bundle_offer_forced_shown|ab=None|bundleID=b1"] },
        { "the offer button", [new PlayerPressedOpenOfferButtonAnalyticSignal()], ["event_player_actively_opened_offer_popup|ab=None"] },
        { "an offer found bought", [new SuccessfulBundleOfferPurchaseAnalyticSignal("b1")], ["event_successful_bundle_offer_purchase|ab=None|bundleID=b1"] },
        {
            "a live event's popup", [new EventFunnelAnalyticsSignal("progression_event", "evt1", "popup_visible", 1, 5, 3600, 12, string.Empty)],
            ["event_funnel|ab=None|event_type=progression_event|event_name=evt1|step=popup_visible|tier_id=1|tier_id_score=5|duration=0|time_left=3600|total_score=12"]
        },
        {
            "a live event's reward collected", [new EventFunnelAnalyticsSignal("progression_event", "evt1", "reward_collected", 2, 10, 60, 20, "coins:50")],
            ["event_funnel|ab=None|event_type=progression_event|event_name=evt1|step=reward_collected|tier_id=2|tier_id_score=10|duration=0|time_left=60|total_score=20|item_list=coins:50"]
        },
        {
            "a live event's score", [new EventScoreAnalyticsSignal("progression_event", "evt1", 1, 4, 16)],
            ["event_score|ab=None|" + Level + "|event_type=progression_event|event_name=evt1|tier_id=1|event_score=4|total_score=16"]
        },
        {
            "an offer bought", [new OfferFunnelSignal("starter_pack", "sp1", "lobby", "success", 2, "coins:100", "dollar", 4.99f, 3600f, "login", "tx1")],
            ["offer_funnel|ab=None|offer_type=starter_pack|offer_id=sp1|source=login|screen=lobby|step=success|offer_show_count=2|item_list=coins:100|currency=dollar|amount=4.99"
                + "|remaining_time=3600|transaction_id=tx1"]
        },
        {
            "an offer's failed purchase keeps its transaction out", [new OfferFunnelSignal("starter_pack", "sp1", "lobby", "fail", 2, "coins:100", "dollar", 5f, 0.5f, string.Empty, "tx1")],
            ["offer_funnel|ab=None|offer_type=starter_pack|offer_id=sp1|screen=lobby|step=fail|offer_show_count=2|item_list=coins:100|currency=dollar|amount=5|remaining_time=0.5"]
        },
        {
            "a daily bonus claimed",
            [new DailyLoginBonusFunnelAnalyticSignal("claim_reward", true, (int)(GameAnalyticsWorld.LevelStart - DateTime.UnixEpoch).TotalSeconds + 3642, 3, 2, false, true, "coins:50")],
            ["daily_login_funnel|ab=None|step=claim_reward|is_streak_active=True|timer=3600|streak_day=3|reward_id=2|reward_type=daily_reward|claimed=True|item_list=coins:50"]
        },
        {
            "a soft update popup shown", [new UpdatePopupAnalyticSignal(false, "2.0.0", "visible")],
            ["update_popup|ab=None|update_type=soft_update|update_version=2.0.0|step=visible", "ui|ab=None|ui_name=soft_update_popup"]
        },
        { "a forced update's button", [new UpdatePopupAnalyticSignal(true, "2.0.0", "update_click")], ["update_popup|ab=None|update_type=forced_update|update_version=2.0.0|step=update_click"] },
        { "a tutorial shown", [new StartTutorialSignal("tut1", false)], ["tutorial_funnel|ab=None|" + Level + "|item=tut1|step=show"] },
        { "a tutorial completed twice", [new SetTutorialCompleteSignal("tut1"), new SetTutorialCompleteSignal("tut1")], ["tutorial_funnel|ab=None|item=tut1|step=complete"] },
        { "a milestone level won twice and another level", [new LevelCompleteAnalyticSignal { Level = 5 }, new LevelCompleteAnalyticSignal { Level = 5 }, new LevelCompleteAnalyticSignal { Level = 6 }], ["event_level_5_complete|ab=None"] },
    };

    /// <summary>
    /// Fires a row's signals in the running level and compares the complete text of what was sent.
    /// A missing, extra, renamed or reordered parameter fails the row, because the order is part of
    /// what is checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Signals))]
    public void Each_signal_becomes_its_event_with_the_parameters_in_order(string what, object[] signals, string[] expected)
    {
        // Taken before the first signal, so that Since leaves out what the constructor's level
        // start recorded.
        var from = _world.Events.Count;
        // Moved before the signals are fired, so an end of the constructor's level lasts 42
        // seconds and a level started within the row lasts none.
        _world.Clock.Now = GameAnalyticsWorld.LevelStart.AddSeconds(42);
        foreach (var signal in signals)
        {
            // The events are read right after this loop, so the test depends on the bus delivering
            // a signal before Fire returns.
            Send(_world, signal);
        }

        // Compares the whole sequence, so a signal that sends one event too many fails as surely
        // as one that sends none. The message prints the row's label and the actual events in
        // full, ready to hold against the expected text.
        Assert.True(expected.SequenceEqual(Since(from)), what + ":\n" + string.Join("\n", Since(from)));
    }

    /// <summary>What a purchase's grant reports, under the key it is sent once for; none for an event sent every time.</summary>
    public static TheoryData<string, object, string?> OncePerPurchase => new()
    {
        { "a purchase's success", new StoreFunnelAnalyticSignal("store", "success", "sku1", "{}", "tx1", string.Empty, "home"), "tx1" },
        { "a purchase's click", new StoreFunnelAnalyticSignal("store", "item_click", "sku1", "{}", string.Empty, string.Empty, "home"), null },
        { "a success with no transaction", new StoreFunnelAnalyticSignal("store", "success", "sku1", "{}", string.Empty, string.Empty, "home"), null },
        { "a purchase's coins", new EconEarnAnalyticSignal("coins", "buy_coin_iap", "sku1", "tx1", string.Empty, 1000, "store"), "tx1/coins" },
        { "a purchase's lives", new EconEarnAnalyticSignal("lives", "buy_bundle_iap", "sku1", "tx1", string.Empty, 2, "store"), "tx1/lives" },
        { "a level's coins", new EconEarnAnalyticSignal("coins", "level_reward", string.Empty, string.Empty, string.Empty, 7, string.Empty), null },
        { "an offer bought", new OfferFunnelSignal("starter_pack", "sp1", "lobby", "success", 2, "coins:100", "dollar", 4.99f, 3600f, string.Empty, "tx1"), "tx1" },
        { "an offer's failed purchase", new OfferFunnelSignal("starter_pack", "sp1", "lobby", "fail", 2, "coins:100", "dollar", 5f, 0.5f, string.Empty, "tx1"), null },
    };

    /// <summary>
    /// Checks the key that goes with an event the adapter is to send once. A store success and a
    /// bought offer use the transaction alone, tx1. Earned currency adds its name, because one
    /// purchase can grant several: tx1/coins and tx1/lives must not count as the same report.
    /// Clicks, failures, level rewards and a success without a transaction carry no key.
    /// </summary>
    [Theory]
    [MemberData(nameof(OncePerPurchase))]
    public void What_a_purchases_grant_reports_is_sent_once_per_transaction_and_every_other_event_each_time(string what, object signal, string? key)
    {
        var from = _world.Events.Count;

        // Fired once per row; what is checked is the key handed to the adapter along with the
        // event.
        Send(_world, signal);

        // Holds for both kinds of row: a keyed event is recorded among the events just like one
        // sent every time.
        Assert.Equal(from + 1, _world.Events.Count);
        // The whole key list is compared, so a row without a key demands an empty list, and that
        // also shows the constructor's level start used none. A keyed row expects exactly one pair
        // of event name and key.
        Assert.True((key is null ? [] : new[] { (_world.Events[^1].Name, key) }).SequenceEqual(_world.Adapter.OnceKeys), what);
    }

    /// <summary>
    /// A continue reaches the service as another level start signal, but it must not reset what the
    /// level has gathered so far. A restart must. The two halves of the test set these side by
    /// side.
    /// </summary>
    [Fact]
    public void A_continue_keeps_the_level_so_its_end_reports_the_whole_level()
    {
        // One drop before the continue, to be found again in the end event's fruit_count.
        _world.Fire(new PopulateObjectsMovesCounterAnalyticSignal("1_grape"));
        // Coins are spent in three places in this level: 40 here, 60 on the next power-up and 30
        // on extra moves, which makes 130.
        _world.Fire(new PowerUpPurchasedAnalyticSignal(ResourceType.SHAKE, 40));
        _world.Fire(new PowerUpPurchasedAnalyticSignal(ResourceType.HAMMER, 60));
        // The first number is the coins paid and the second the moves gained, reported as
        // extra_moves_counter=5.
        _world.Fire(new OutOfMovesAnalyticsSignal(30, 5));
        // Were this taken for a new level, the drops, coins and extra moves above would be gone
        // from the end event.
        _world.Fire(Start(GameStartType.Out_Of_Moves_Continue));
        // Measured from the first start, so the expected 90 seconds cover the time on both sides
        // of the continue.
        _world.Clock.Now = GameAnalyticsWorld.LevelStart.AddSeconds(90);
        _world.Fire(Finish());

        // The end is the last event recorded, and its parameters are looked up singly because only
        // the gathered ones matter here.
        var end = _world.Events[^1].Data;
        Assert.Contains("duration=90", end);
        Assert.Contains("coins_spent=130", end);
        Assert.Contains("extra_moves_counter=5", end);
        Assert.Contains("fruit_count={\"1_grape\":1}", end);

        // A restart begins the level afresh, so the end that follows reports no coins and no drops
        // although nothing else was fired in between.
        _world.Fire(Start(GameStartType.Restart));
        _world.Fire(Finish());
        Assert.Contains("coins_spent=0", _world.Events[^1].Data);
        Assert.Contains("fruit_count={}", _world.Events[^1].Data);
    }

    /// <summary>
    /// The reset step says nothing about a player who has never had the daily bonus, so it is let
    /// through only once the bonus's unlock has been reported. The unlock itself is sent a single
    /// time.
    /// </summary>
    [Fact]
    public void The_daily_bonus_reset_is_dropped_until_the_bonus_was_unlocked()
    {
        // The same reset is fired before and after the unlock, so only the unlock can account for
        // the different outcome.
        var reset = new DailyLoginBonusFunnelAnalyticSignal("reset", false, 0, 0, 0, false, false, string.Empty);
        var unlock = new UnlockAnalyticSignal("GameMode", "daily_login_bonus");
        var from = _world.Events.Count;

        _world.Fire(reset);
        _world.Fire(unlock);
        _world.Fire(unlock);
        _world.Fire(reset);

        // Of four signals two events remain: the first reset is dropped, the first unlock is sent,
        // the second unlock is a repeat and the last reset passes.
        Assert.Equal(["unlock", "daily_login_funnel"], _world.Events.Skip(from).Select(e => e.Name));
        // The mark of a sent unlock is the event name joined to the item, with nothing between
        // them. It is kept in the service's cache, where the one-shot events are remembered.
        Assert.Contains("unlockdaily_login_bonus", _world.Service.Cache.OneShotAnalytics);
    }

    /// <summary>
    /// An end reason the service can't name must not produce an event with a made-up type. It
    /// leaves a log line instead, and the level's end is lost to analytics.
    /// </summary>
    [Fact]
    public void An_end_for_no_known_reason_is_logged_and_neither_sent_nor_held_back()
    {
        // Must be listening before the signal is fired, as the line is logged while the signal is
        // handled.
        using var log = new LogWatch(typeof(InGameAnalyticsService));
        var from = _world.Events.Count;

        // The cast gives a reason that the service has no end type for. The cache flag is set so
        // that holding the event back would be possible, and the empty cache below then means
        // something.
        _world.Fire(Finish((ObjectiveFailType)9, cache: true));

        Assert.Equal(from, _world.Events.Count);
        Assert.Empty(_world.Service.Cache.CachedAnalytics);
        Assert.Contains(log.Texts, l => l.Contains("left untracked", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the play time of a live event over two levels of 30.9 and 12 seconds. The sum is
    /// reported in whole seconds as 42; rounding 42.9 would give 43. The total is also read from
    /// the cache file, so it is known to be written and not merely held in memory.
    /// </summary>
    [Fact]
    public void Seconds_played_while_a_live_event_runs_add_up_over_levels_and_end_with_the_event()
    {
        // No details of the live event are needed for this count, so the signal carries null.
        _world.Fire(new EventIsLiveSignal(null!));
        _world.Clock.Now = GameAnalyticsWorld.LevelStart.AddSeconds(30.9);
        _world.Fire(Finish());
        // Starts the second level's clock at 30.9 seconds. Without a new start the second end
        // would measure 42.9 seconds from the first one and count the first level twice.
        _world.Fire(Start(GameStartType.NewGame));
        // Moved on from the current time rather than from LevelStart, so the second level lasts 12
        // seconds.
        _world.Clock.Now = _world.Clock.Now.AddSeconds(12);
        _world.Fire(Finish());
        // The funnel event is the one that reports the added-up seconds, as its duration.
        _world.Fire(new EventFunnelAnalyticsSignal("progression_event", "evt1", "popup_visible", 1, 5, 60, 12, string.Empty));

        Assert.Contains("duration=42", _world.Events[^1].Data);
        Assert.Contains("\"SecondsPlayingEvent\":42", _world.CacheText, StringComparison.Ordinal);

        // The end of the live event clears the saved seconds, so the next one starts counting from
        // zero.
        _world.Fire(new EventIsOverSignal("evt1"));
        Assert.Contains("\"SecondsPlayingEvent\":0", _world.CacheText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number before the first part of an id decides the order, compared as a number: 2_cherry
    /// comes before 10_melon, though as text it would come after. A bare "3" counts as numbered. In
    /// "box_2" the number is not in front, so it goes with "nest" behind the numbered ids, and
    /// those two are ordered by text. No drops give an empty object, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "10_melon", "2_cherry", "2_cherry" }, "{\"2_cherry\":2,\"10_melon\":1}")]
    [InlineData(new[] { "3", "1_a", "1_b", "1_a" }, "{\"1_a\":2,\"1_b\":1,\"3\":1}")]
    [InlineData(new[] { "nest", "box_2", "4_plum" }, "{\"4_plum\":1,\"box_2\":1,\"nest\":1}")]
    [InlineData(new string[0], "{}")]
    public void Drops_are_counted_by_id_in_the_order_of_their_number_and_ids_without_one_after_them_by_text(string[] drops, string expected)
    {
        // Keeps the ids in the order they were first dropped, so a sorted result can only come
        // from the method under test.
        var counts = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in drops)
        {
            // A first drop finds no entry and counts from zero, so it is stored as one.
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }

        // Compared as exact text, since the JSON goes into the event's fruit_count parameter as it
        // stands.
        Assert.Equal(expected, InGameAnalyticsService.FruitCountJson(counts));
    }
}
