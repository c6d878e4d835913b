/*
 * Drives the daily login model through its day: the streak is advanced, a popup is queued, the
 * reward is claimed and the next day follows. Start builds the model with seven tiles standing in
 * for the popup's days, and TickUntil or Frames then tick it, since its popups come from its own
 * tick. Results are read from three places: the signals the fixture recorded, the streak, wallet
 * and inventory services, and the console. Time moves when a test changes the fixture's clock, so
 * day changes and retry pauses are exact. A claim needs its popup queued or the streaks refreshed
 * first, which is why the tests wait before pressing.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class DailyLoginModelTests
{
    private const string Streak = DailyLoginModel.DAILY_LOGIN_STREAK_KEY;

    /// <summary>
    /// The level index counts from zero: 11 is the twelfth level and leaves the streak at 0, while
    /// 12 is the thirteenth and takes it to 1.
    /// </summary>
    [Theory]
    [InlineData(11, new string[0], 0L)]
    [InlineData(12, new[] { "reset", "auto_open" }, 1L)]
    public async Task The_bonus_starts_at_the_thirteenth_level_advancing_a_new_streak_and_queueing_its_popup_once(int levelIndex, string[] steps, long count)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f, levelIndex).Model;

        // At index 11 no popup is expected, so waiting for one would fail; that case relies on the
        // frames below alone.
        if (count > 0)
        {
            Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Any()));
        }

        // Sixty more ticks after the popup give the model the chance to advance or queue a second
        // time, which the counts below would show.
        Frames(f, model, 60);

        Assert.Equal(steps, FunnelSteps(f));
        Assert.Equal(count, f.Streaks.Streaks[Streak].Count);
        var popups = f.FiredOf<QueueAddPopupSignal>().ToList();
        Assert.Equal(count, popups.Count);
        if (count > 0)
        {
            Assert.Equal((SceneType.MainMenu, ScreenEnum.DailyLoginBonus, ScreenLayer.Popup, 4L, (object?)null),
                (popups[0].PopupSceneType, popups[0].PopupScreenEnum, popups[0].PopupScreenLayer, popups[0].Priority, popups[0].Payload));
            Assert.Equal(new UnlockAnalyticSignal("GameMode", Streak), Assert.Single(f.FiredOf<UnlockAnalyticSignal>()));
            // The reset step describes the streak before it was advanced, so it carries day 0 and
            // reward 0 although the service's count is 1 by now. Its item list already names the
            // 50 coins of the first day.
            var reset = f.FiredOf<DailyLoginBonusFunnelAnalyticSignal>().First();
            Assert.Equal((false, 0, 0, false), (reset.IsStreakActive, reset.StreakDay, reset.RewardId, reset.Claimed));
            Assert.Equal("""{"coins":"50"}""", reset.ItemList);
        }
    }

    /// <summary>
    /// Each row replaces the first day's guaranteed reward. Equal min and max make the amount
    /// certain, and the last value is the seeded holding plus that amount: 500 coins become 550, 3
    /// hammers become 5.
    /// </summary>
    public static TheoryData<string, DooberDestination, string, int, long> DayOneRewards => new()
    {
        { """{"currencies":{"coins":{"min":50,"max":50}},"items":{},"energies":{}}""", DooberDestination.Coins, "coins", 50, 500 + 50 },
        { """{"currencies":{},"items":{"powerup_hammer":{"min":2,"max":2}},"energies":{}}""", DooberDestination.PowerUp, "powerup_hammer", 2, 3 + 2 },
    };

    [Theory]
    [MemberData(nameof(DayOneRewards))]
    public async Task A_claim_pressed_twice_grants_once_flies_from_the_days_tile_and_refreshes_what_it_gave(
        string reward, DooberDestination destination, string earned, int amount, long held)
    {
        // The seed is edited before the services start, so the backend itself grants the row's
        // reward. The path leads to the first streak's first day.
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
            seed["streaks"]![0]!["rewards"]![0]!["rewards"]!["guaranteed"] = JsonNode.Parse(reward));
        var (model, tiles) = Start(f, 12);
        using var _ = model;
        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Any()));
        using var console = new ConsoleCapture();

        // Both presses happen in one action, with no frame awaited between them. The frames that
        // follow give a second grant time to appear.
        f.Do(() =>
        {
            model.ClaimStreakReward(tiles);
            model.ClaimStreakReward(tiles);
        }, () => Held(f, earned) == held);
        Frames(f, model, 30);

        var flight = Assert.Single(f.FiredOf<DailyLoginClaimedSignal>());
        // Tiles are indexed from zero, so day one flies from tiles[0].
        Assert.Equal((destination, tiles[0].GetIconPosition()), (flight.DooberDestinationType, flight.StartPosition));
        // The second press finds the claim on its way, or, when the loopback answered at once, already made.
        Assert.Single(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.EndsWith("the press is ignored.", StringComparison.Ordinal));
        // The holding may have been reached by the model's own update, so wallet and inventory are
        // read again and compared once more: a double grant at the backend would give 600 coins
        // instead of 550.
        f.Run(() => f.Economy.RefreshWalletAsync());
        f.Run(() => f.Inventory.RefreshAsync());
        Assert.Equal(held, Held(f, earned));
        Assert.Equal(["reset", "auto_open", "claim_reward", "close"], FunnelSteps(f));
        var earn = Assert.Single(f.FiredOf<EconEarnAnalyticSignal>());
        Assert.Equal((earned, "daily_login_bonus", amount, "daily_login_bonus"), (earn.Currency, earn.Type, earn.Amount, earn.EarnLocation));
        var rewarded = Assert.Single(f.FiredOf<RewardAnalyticsSignal>());
        Assert.Equal((RewardType.DailyLoginBonus, $$"""{"{{earned}}":"{{amount}}"}"""), (rewarded.Type, rewarded.Rewards));
        // The filter keeps interactions of this screen that hide the level and have an empty event
        // id. One sent with other values would drop out and make the list too short.
        Assert.Equal(["daily_login_bonus_popup_collect", "daily_login_bonus_popup_close"], f.FiredOf<UiInteractionAnalyticSignal>()
            .Where(u => u.ScreenName == "daily_login_bonus" && !u.ShowLevel && u.EventId.Length == 0).Select(u => u.UiName));
        Assert.Single(f.FiredOf<QueueAddPopupSignal>());
    }

    [Fact]
    public async Task The_next_day_advances_the_streak_and_a_missed_day_starts_it_again_with_a_reset()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (model, tiles) = Start(f, 12);
        using var _ = model;
        // Counts streak notifications from here on. ClaimAndSettle uses the count to tell when the
        // claim and the refresh after it have both arrived.
        var streakChanges = 0;
        using var observer = f.Streaks.AddObserver(_ => streakChanges++);
        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Any()));
        ClaimAndSettle(f, model, tiles, () => streakChanges);

        // A new day is found when the streaks are read again, as the main menu does.
        f.Clock.Now += TimeSpan.FromDays(1);
        f.Run(model.RefreshStreakSystem);
        // The condition asks for the total number of popups, so the first day's popup cannot
        // satisfy the wait for the second.
        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Count() == 2));
        Assert.Equal(2, f.Streaks.Streaks[Streak].Count);
        ClaimAndSettle(f, model, tiles, () => streakChanges);
        Assert.Equal(tiles[1].GetIconPosition(), f.FiredOf<DailyLoginClaimedSignal>().Last().StartPosition);

        // Two days forward from the second claim leaves one day without a login, so the count
        // falls from 2 back to 1 and a second reset step is reported.
        f.Clock.Now += TimeSpan.FromDays(2);
        f.Run(model.RefreshStreakSystem);
        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Count() == 3));

        Assert.Equal(1, f.Streaks.Streaks[Streak].Count);
        Assert.Equal(["reset", "auto_open", "claim_reward", "close", "auto_open", "claim_reward", "close", "reset", "auto_open"], FunnelSteps(f));
        f.Run(() => f.Economy.RefreshWalletAsync());
        // The seeded 500 plus day one's 50 and day two's 75. The popup of the restarted streak is
        // left unclaimed and adds nothing.
        Assert.Equal(500 + 50 + 75, f.Economy.Wallet["coins"]);
    }

    /// <summary>
    /// The first case claims ten seconds into the new day, inside the backend's allowance; the
    /// second claims a minute after the allowance has ended.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(StreakState.LateClaimSeconds + 60, false)]
    public async Task A_claim_pressed_after_midnight_takes_the_day_its_popup_showed_while_the_backend_allows_it_and_the_new_day_follows(
        long afterMidnight, bool honoured)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        // Puts the clock thirty seconds before the next UTC midnight. It has to happen before the
        // model starts, so that the first popup belongs to the day about to end.
        f.Clock.Now = new DateTimeOffset(f.Clock.Now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero).AddSeconds(-30);
        var (model, tiles) = Start(f, 12);
        using var _ = model;
        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Any()));
        using var console = new ConsoleCapture();

        // The popup stays open across midnight while the menu reads the streaks again: the new day waits for its claim.
        f.Clock.Now += TimeSpan.FromSeconds(30 + afterMidnight);
        f.Run(model.RefreshStreakSystem);
        Frames(f, model, 30);
        // Count 1 with CanUpdate true means that the new day is on offer but has not been taken
        // while the old popup is unanswered.
        Assert.Equal((1L, true), (f.Streaks.Streaks[Streak].Count, f.Streaks.Streaks[Streak].CanUpdate));

        // The second popup comes from the model's own tick, so the frames that wait for it tick the model too.
        using (f.Engine.EnterContext())
        {
            model.ClaimStreakReward(tiles);
        }

        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Count() == 2));

        // An honoured claim flies from day one's tile although the date is already day two's; a
        // refused one starts no flight at all.
        Assert.Equal(honoured ? [tiles[0].GetIconPosition()] : [], f.FiredOf<DailyLoginClaimedSignal>().Select(s => s.StartPosition));
        f.Run(() => f.Economy.RefreshWalletAsync());
        Assert.Equal(500 + (honoured ? 50 : 0), f.Economy.Wallet["coins"]);
        // Both cases end alike: the streak stands at 2 and the new day's reward is still to be
        // claimed. A refused late claim costs the 50 coins but not the streak.
        Assert.Equal((2L, true), (f.Streaks.Streaks[Streak].Count, f.Streaks.Streaks[Streak].CanClaim));
        Assert.Equal(honoured ? 0 : 1, console.Entries.Count(e => e.Text.Contains("[DailyLoginModel] The backend refused", StringComparison.Ordinal)
            && e.Text.EndsWith("the streak is read again and what it offers now is shown.", StringComparison.Ordinal)));
        Assert.DoesNotContain(console.Entries, e => e.Text.Contains("offered again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the streak count, whether it is claimed beforehand, the strip position to
    /// claim, and the expected strip. Days before the current one show as collected. The strip ends
    /// at seven, so a count of 9 selects day 7 and marks days 1 to 6 as collected.
    /// </summary>
    public static TheoryData<int, bool, int, (int Day, bool Selected, bool Collected, bool LastDay)[]> Strips => new()
    {
        {
            3, false, 3,
            [(1, false, true, false), (2, false, true, false), (3, true, false, false), (4, false, false, false), (5, false, false, false), (6, false, false, false), (7, false, false, true)]
        },
        {
            3, true, 3,
            [(1, false, true, false), (2, false, true, false), (3, true, true, false), (4, false, false, false), (5, false, false, false), (6, false, false, false), (7, false, false, true)]
        },
        {
            9, false, 7,
            [(1, false, true, false), (2, false, true, false), (3, false, true, false), (4, false, true, false), (5, false, true, false), (6, false, true, false), (7, true, false, true)]
        },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public async Task The_day_strip_marks_the_current_day_and_what_was_collected_and_the_claim_takes_that_days_reward(
        int count, bool claimFirst, int claimedDay, (int Day, bool Selected, bool Collected, bool LastDay)[] strip)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        // One update a day, with the clock moved between updates but not before the first: a count
        // of 3 takes three updates and two day changes.
        for (var day = 1; day <= count; day++)
        {
            if (day > 1)
            {
                f.Clock.Now += TimeSpan.FromDays(1);
            }

            f.Run(() => f.Streaks.UpdateAsync(new Dictionary<string, long> { [Streak] = 1 }));
        }

        // Claims through the service, before the model exists, so the model has to learn from its
        // refresh that the current day is collected.
        if (claimFirst)
        {
            f.Run(() => f.Streaks.ClaimAsync([Streak]));
        }

        var (model, tiles) = Start(f, 12);
        using var _ = model;
        f.Run(model.RefreshStreakSystem);

        Assert.Equal(strip, model.DailyRewards.Select(r => (r.Day.Value, r.IsSelected.Value, r.IsCollected.Value, r.IsLastDay.Value)));
        Assert.Equal([50, 75, 1, 100, 1, 150, 250], model.DailyRewards.Select(r => r.Amount.Value));
        Assert.Equal(("Daily bonus", "Play every day for bigger rewards."), (model.Title.Value, model.Description.Value));
        // The current day is already collected in this row, so there is no claim left to check.
        if (claimFirst)
        {
            return;
        }

        f.Do(() => model.ClaimStreakReward(tiles), () => f.FiredOf<DailyLoginClaimedSignal>().Any());
        // Day seven starts two flights, the other days one. The wait above ends at the first
        // flight, so this one holds on until the second has come as well.
        Assert.True(f.RunUntil(() => f.FiredOf<DailyLoginClaimedSignal>().Count() == (claimedDay == 7 ? 2 : 1)));
        Assert.All(f.FiredOf<DailyLoginClaimedSignal>(), s => Assert.Equal(tiles[claimedDay - 1].GetIconPosition(), s.StartPosition));
        var claim = f.FiredOf<DailyLoginBonusFunnelAnalyticSignal>().Single(s => s.Step == "claim_reward");
        // The signal keeps the two numbers apart: at a count of 9, StreakDay is 9 while RewardId
        // is 7, the strip day that was paid. Counts from 7 up are milestones.
        Assert.Equal((count, claimedDay, count >= 7), (claim.StreakDay, claim.RewardId, claim.IsMilestone));
    }

    [Theory]
    [InlineData("v1/streaks/update")]
    [InlineData("v1/streaks/claim")]
    public async Task A_request_whose_answer_is_lost_while_the_services_stop_is_sent_again_after_the_pause_and_applied_once(string lostPath)
    {
        using var handler = new AnswerDropper(lostPath);
        var claimLost = lostPath.EndsWith("claim", StringComparison.Ordinal);
        await using var f = await MetaBackendFixture.StartAsync(handler: handler);
        // The handler must exist before the fixture and the fixture before its stop method, so
        // Stop is set here, ahead of the ticks that send the matching request.
        handler.Stop = f.StopServicesAsync;
        var (model, tiles) = Start(f, 12);
        using var _ = model;
        using var console = new ConsoleCapture();
        if (claimLost)
        {
            Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Any()));
            f.Do(() => model.ClaimStreakReward(tiles), () => console.Entries.Any(e => e.Text.Contains("could not be claimed", StringComparison.Ordinal)));
        }
        else
        {
            Assert.True(TickUntil(f, model, () => console.Entries.Any(e => e.Text.Contains("could not be advanced", StringComparison.Ordinal))));
        }

        Assert.True(handler.Dropped);
        // The services are back, but the clock has not moved. These thirty frames fall within the
        // retry pause, and no claim may fly during them.
        await f.RestartServicesAsync();
        Frames(f, model, 30);
        Assert.Empty(f.FiredOf<DailyLoginClaimedSignal>());

        f.Clock.Now += TimeSpan.FromSeconds(DailyLoginModel.RETRY_PAUSE_SECONDS);
        // The advance that went through is answered now, so the popup is queued; a claim's popup is queued again.
        Assert.True(TickUntil(f, model, () => f.FiredOf<QueueAddPopupSignal>().Count() == (claimLost ? 2 : 1)));
        // In the claim case this is a second press for a reward the backend has already granted.
        // It must still fly, once, and the wallet must end at 550 rather than 600.
        f.Do(() => model.ClaimStreakReward(tiles), () => f.FiredOf<DailyLoginClaimedSignal>().Any());

        f.Run(() => f.Streaks.RefreshAsync());
        f.Run(() => f.Economy.RefreshWalletAsync());
        Assert.Equal((1L, false), (f.Streaks.Streaks[Streak].Count, f.Streaks.Streaks[Streak].CanClaim));
        Assert.Equal(550, f.Economy.Wallet["coins"]);
        Assert.Single(f.FiredOf<DailyLoginClaimedSignal>());
        // One reset step shows that sending the advance again is not reported as another new
        // streak.
        Assert.Single(FunnelSteps(f), s => s == "reset");
    }

    [Fact]
    public async Task A_coin_icon_that_loads_after_the_strip_was_built_reaches_the_coin_days()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (model, _) = Start(f, 12, out var coins);
        using var _ = model;

        // The model's own icon loads on its way; once it is in, nothing else sets the image but the test.
        Assert.True(f.RunUntil(() => coins.Image.Value is not null));
        // Clearing the image before the refresh has the strip built without a coin icon, so the
        // icon set below can arrive only through a later change.
        coins.Image.Value = null;
        f.Run(model.RefreshStreakSystem);
        var icon = Tumbleberry.Platform.Rendering.Sprite.FromKey("currencies/coins", 64, 64);

        coins.Image.Value = icon;

        Assert.Same(icon, model.DailyRewards[0].RewardImage.Value);
        // Day three's reward does not use the coin icon, so the change must not spread to the
        // whole strip.
        Assert.NotSame(icon, model.DailyRewards[2].RewardImage.Value);
    }

    private static (DailyLoginModel Model, Tile[] Tiles) Start(MetaBackendFixture f, int levelIndex) => Start(f, levelIndex, out _);

    /// <summary>
    /// Builds the model without refreshing or ticking it, so each test decides when the streak is
    /// first read. The coin model handed back is the instance registered in the container, which
    /// lets a test change its image and see the strip follow.
    /// </summary>
    private static (DailyLoginModel Model, Tile[] Tiles) Start(MetaBackendFixture f, int levelIndex, out CoinResourceModel coins)
    {
        var loader = PowerUpModelTests.Loader(f);
        var container = new DependencyContainer();
        coins = new CoinResourceModel(f.Economy, new VfxReferences(), loader);
        container.Instance(coins).Expose<IBaseResourceModel>().WithId(CoinResourceModel.Id);
        container.Instance(new HammerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), loader)).Expose<IPowerUpModel>().WithId(HammerPowerUpModel.Id);
        container.Instance(new FertilizerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), loader)).Expose<IPowerUpModel>().WithId(FertilizerPowerUpModel.Id);
        container.Instance(new ShakePowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), loader, new PowerUpConfigData(), new GameplayConfigData(), f.Engine))
            .Expose<IPowerUpModel>().WithId(ShakePowerUpModel.Id);
        var game = new GameConfigModel();
        game.LoadedLevelIndex.Value = levelIndex;
        var model = new DailyLoginModel(f.Economy, f.Inventory, f.Streaks, f.Signals, game, container, f.Clock);
        // Every tile gets its own position, (10, -1, 0) for day one up to (70, -7, 0) for day
        // seven, so a flight's start position tells which day was claimed.
        return (model, [.. Enumerable.Range(1, 7).Select(d => new Tile(new Vector3(d * 10, -d, 0)))]);
    }

    /// <summary>
    /// Claims, then waits for the claim's answer and the streak refresh the model starts after it: a refresh still on
    /// its way when the day moves on would bring back the day before.
    /// </summary>
    private static void ClaimAndSettle(MetaBackendFixture f, DailyLoginModel model, Tile[] tiles, Func<int> streakChanges)
    {
        // Both counts are taken before the press, so earlier days do not satisfy the wait. With 4
        // changes and 1 flight so far, it ends at 6 changes and 2 flights.
        var changes = streakChanges();
        var flights = f.FiredOf<DailyLoginClaimedSignal>().Count();
        Assert.True(f.Do(() => model.ClaimStreakReward(tiles), () => streakChanges() >= changes + 2 && f.FiredOf<DailyLoginClaimedSignal>().Count() > flights));
    }

    /// <summary>
    /// Reads what the services currently hold without asking the backend. An id that is not held
    /// counts as 0.
    /// </summary>
    private static long Held(MetaBackendFixture f, string id) =>
        id == "coins" ? f.Economy.Wallet.GetValueOrDefault("coins") : f.Inventory.Items.FirstOrDefault(i => i.Id == id)?.Count ?? 0;

    private static List<string> FunnelSteps(MetaBackendFixture f) => [.. f.FiredOf<DailyLoginBonusFunnelAnalyticSignal>().Select(s => s.Step)];

    /// <summary>
    /// Ticks the model inside the engine's context before each check of the condition, so done sees
    /// the effects of that tick. The result is that of RunUntil, and callers that need the
    /// condition met assert it.
    /// </summary>
    private static bool TickUntil(MetaBackendFixture f, DailyLoginModel model, Func<bool> done) =>
        f.RunUntil(() =>
        {
            using (f.Engine.EnterContext())
            {
                model.Tick();
            }

            return done();
        });

    private static void Frames(MetaBackendFixture f, DailyLoginModel model, int frames)
    {
        var left = frames;
        // The counter drops once per tick and ends the wait at zero, so 30 frames mean thirty
        // ticks.
        TickUntil(f, model, () => --left <= 0);
    }

    private sealed record Tile(Vector3 Position) : IDailyLoginRewardComponent
    {
        public Vector3 GetIconPosition() => Position;
    }

    /// <summary>
    /// Lets the first request to one path reach the services, then stops them before its answer gets back: the
    /// backend has applied it, and the game never hears so.
    /// </summary>
    private sealed class AnswerDropper(string path) : DelegatingHandler(new SocketsHttpHandler())
    {
        public Func<Task>? Stop { get; set; }

        public bool Dropped { get; private set; }

        /// <summary>
        /// Forwards the request before looking at its path, so the backend has applied it by the
        /// time the answer is dropped. Other paths, and matching requests after the first, pass
        /// through unchanged.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (Dropped || request.RequestUri?.AbsolutePath.EndsWith(path, StringComparison.Ordinal) != true)
            {
                return response;
            }

            // Set before the stop is awaited, so a matching request that finishes meanwhile keeps
            // its answer. The exception then looks to the caller like a lost connection.
            Dropped = true;
            response.Dispose();
            await Stop!();
            throw new HttpRequestException("The services stopped before they answered.");
        }
    }
}
