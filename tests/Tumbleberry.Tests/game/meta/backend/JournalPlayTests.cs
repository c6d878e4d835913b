/*
 * Plays the composed game headless against a backend that can be stopped, restarted or made to
 * hold an answer, and compares what the player sees before, during and after the outage. The tests
 * follow one path: wait for a known state, act while the backend is away or slow, then check the
 * result. Three of them bring the services back before a restart, and that order lets the kept
 * actions reach the backend. Two compare whole snapshots taken by the Backend record; the chest
 * tests watch the popup and the coin and star amounts. Win and Run advance the game loop
 * themselves, so a test continues only after the level or call has finished.
 */
using Game.Ecs;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Game.UiViews;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameScreens.Popups;
using Tumbleberry.Tests.GameSession.LevelSession;

namespace Tumbleberry.Tests.GameMeta.Backend;

/// <summary>
/// The whole game played headless while its backend is away: what the player earns and spends shows at once, stays
/// over restarts and reaches the backend once it is back, exactly once.
/// </summary>
[Collection(SharedContexts.Name)]
public sealed class JournalPlayTests
{
    private const int Strawberry = 1;
    private const int LevelCoins = 7;
    /// <summary>
    /// The level set through the progression before play starts, so the first win is level 16 and
    /// the second level 17.
    /// </summary>
    private const int StartLevel = 15;

    [Fact]
    public async Task Levels_a_challenge_run_and_a_chest_played_offline_show_over_an_offline_restart_and_reach_the_backend_once()
    {
        await using var game = await ComposedLevel.StartAsync([], data =>
        {
            var set = data.LevelSets.LevelConfigA!;
            // Twenty levels are made although two are played, because the home page must still be
            // able to name level 18 afterwards.
            set.LevelConfigs = [.. Enumerable.Range(1, StartLevel + 5).Select(n => WonByTwoDrops(data, "level" + n))];
            var endless = ComposedLevel.Level(data, "endless", moveLimit: -1);
            endless.LevelType = LevelType.Challenge;
            set.EndlessModeLevelConfig = endless;
        });
        var chest = game.Driver.Project.Resolve<StarChestModel>();
        var challenge = game.Driver.Project.Resolve<ChallengeModeModel>();
        Run(game, () => game.Progression.SetLevel(StartLevel));
        Run(game, () => game.Driver.Project.Resolve<EconomySystem>().GrantAsync(new Dictionary<string, long> { [StarCurrencyModel.Id] = 10 }));
        // All of this has to arrive while the backend still answers: the snapshot below is the
        // base of the later sums, and the chest needs its price of 10 before it can be bought
        // offline.
        Assert.True(game.RunUntil(() => challenge.ChallengeModeIsAvailable.Value && challenge.DailyRewardModels.Count == 3 && chest.CurrentChestCost.Value == 10));
        var before = Backend.Of(game);

        // From here to the restart of the services nothing can be answered, so the wins, the run
        // and the chest all depend on the journal.
        await game.StopServicesAsync();
        Win(game, StartLevel + 1);
        Win(game, StartLevel + 2);
        game.Driver.Endless.Play();
        Assert.True(game.RunUntil(() => game.Driver.Endless.Screen == ScreenEnum.GameMode), "the challenge run did not start");
        // The run is ended by sending the failure signal directly instead of filling the board;
        // the lost run still counts as a challenge day and pays its reward.
        game.Driver.Endless.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Overflow));
        Assert.True(game.RunUntil(() => game.Driver.Endless.Screen == ScreenEnum.LevelComplete), "the challenge run did not end");
        Run(game, () => chest.PurchaseChest());

        // Each level spends a life at its start and gives it back at its win.
        var expected = before with
        {
            Coins = before.Coins + (2 * LevelCoins) + 100 + 100,
            Stars = before.Stars + 3 + 3 - 10,
            Level = StartLevel + 2,
            Chests = 1,
            ChallengeDays = 1,
        };
        // Record equality compares all six values at once. Coins rise by 2 * 7 + 100 + 100 = 214,
        // one hundred being the chest's and the other the challenge run's; stars change by 3 + 3 -
        // 10 = -4. Lives are left out of the changes above, so they must equal the earlier
        // snapshot.
        Assert.Equal(expected, Backend.Of(game));

        // Restarting with the backend still away shows that the state was kept on the device and
        // not just in memory.
        game.Restart(online: false);
        Assert.Equal(expected, Backend.Of(game));
        // The stat holds the last level won, 17, while the label names the one to play next, 18.
        Assert.Equal((StartLevel + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), HomeLevelLabel(game));

        await game.RestartServicesAsync();
        game.Restart();

        // An empty journal is checked first, since then the snapshot below is the backend's own
        // answer. Had an action been applied twice, its coins or stars would differ from the
        // expected sums.
        Assert.Equal(0, game.Driver.Project.Resolve<BackendJournal>().PendingCount);
        Assert.Equal(expected, Backend.Of(game));
    }

    [Fact]
    public async Task A_new_player_who_never_reached_the_backend_plays_from_the_starting_state_and_the_backend_takes_over_without_paying_twice()
    {
        // Offline from the first start, so no session or player data from the backend exists to
        // begin with.
        await using var game = await ComposedLevel.StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [WonByTwoDrops(data, "level1"), WonByTwoDrops(data, "level2")], offline: true);
        var starting = new Backend(Coins: 500, Stars: 0, Lives: 5, Level: 0, Chests: 0, ChallengeDays: 0);
        Assert.Equal(starting, Backend.Of(game));
        Assert.Equal(3, game.Driver.Project.Resolve<InventorySystem>().Items.Single(i => i.Id == "powerup_hammer").Count);

        Win(game, 1);
        // Lives stay at 5 because the win gives back the life its start took.
        var won = starting with { Coins = 500 + LevelCoins, Stars = 3, Level = 1 };
        Assert.Equal(won, Backend.Of(game));
        // Level 2 is started and left unfinished, which spends a life without returning it.
        game.Play();
        Assert.Equal(2, game.Driver.LevelNumber);

        await game.RestartServicesAsync();
        game.Restart();
        Assert.Equal(0, game.Driver.Project.Resolve<BackendJournal>().PendingCount);
        // The unfinished level leaves 5 - 1 = 4 lives after the takeover. Coins remain 507; a
        // second payment of the win would make them 514.
        Assert.Equal(won with { Lives = 4 }, Backend.Of(game));
    }

    [Fact]
    public async Task A_chest_opened_while_the_network_fails_takes_the_stars_shows_its_reward_offers_the_next_and_is_bought_once()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        var chest = StarsForTheFirstChest(menu);
        // Remembered before the purchase so that the chest offered afterwards can be told apart
        // from the one bought.
        var first = chest.SelectedChest!.Id;
        var coins = menu.Game.Coins.CurrentAmount.Value;
        await menu.Game.StopServicesAsync();

        menu.Press(menu.Home.StarChestButton);

        Assert.True(menu.Game.RunUntil(() => menu.IsShown<StarChestUiView>(), 15), "the chest did not open");
        // Kept by the journal, the chest shows the grant it will make: the chest's reward is one amount.
        Assert.True(menu.Game.RunUntil(() => chest.Reward.Value == StarChestReward.Shown, 40), "the kept reward did not show");
        Assert.Equal(("Coins", 100), (chest.StarChestItems.Single().Name, chest.StarChestItems.Single().Amount));
        Assert.Equal((0, coins + 100), (menu.Game.Stars.CurrentAmount.Value, menu.Game.Coins.CurrentAmount.Value));
        Assert.NotEqual(first, chest.SelectedChest?.Id);

        await menu.Game.RestartServicesAsync();
        menu.Game.Restart();
        var stats = menu.Game.Driver.Project.Resolve<StatsSystem>();
        // The stat counts opened chests, so 1 means the kept purchase went through and was not
        // repeated. The coin check below rules out a second reward of 100.
        Assert.Equal(1, stats.PrivateStats[StarChestModel.STAT].Value);
        Assert.Equal((0, coins + 100), (menu.Game.Stars.CurrentAmount.Value, menu.Game.Coins.CurrentAmount.Value));
    }

    [Fact]
    public async Task A_chest_opened_while_the_backend_is_slow_says_its_reward_is_on_its_way_until_the_answer_shows_it()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        var chest = StarsForTheFirstChest(menu);
        var coins = menu.Game.Coins.CurrentAmount.Value;
        // The hold must be in place before the button is pressed, otherwise the purchase could be
        // answered at once and the waiting state would not appear.
        var held = menu.Game.Server.Answers.Hold("v1/economy/purchase");

        menu.Press(menu.Home.StarChestButton);
        Assert.True(menu.Game.RunUntil(() => menu.IsShown<StarChestUiView>(), 15), "the chest did not open");
        var view = menu.Shown<StarChestUiView>();
        // Runs just past the opening animation, after which the popup has to show either the
        // reward or the waiting text.
        menu.Game.RunSeconds(MenuPopupTemplates.ChestOpeningSeconds + 0.3);
        // Shows that the request arrived and that its answer is what is missing; without this the
        // waiting text could also come from a purchase that was not sent.
        Assert.True(held.Reached.IsCompleted, "the purchase never reached the backend");
        Assert.Equal((true, StarChestUiView.OnItsWayText), (view.PendingLabel!.SceneObject.ActiveInHierarchy, view.PendingLabel.Text));
        Assert.Empty(view.LootBoxRewardParent!.Children);

        // Delivers the held answer, after which the reward appears in the open popup and replaces
        // the waiting text.
        held.Release(deliver: true);
        Assert.True(menu.Game.RunUntil(() => view.LootBoxRewardParent.Children.Count == 1, 15), "the answered reward did not show");
        Assert.False(view.PendingLabel.SceneObject.ActiveInHierarchy);
        Assert.Equal(("Coins", 100), (chest.StarChestItems.Single().Name, chest.StarChestItems.Single().Amount));
        Assert.True(menu.Game.RunUntil(() => menu.Game.Coins.CurrentAmount.Value == coins + 100));
        Assert.Equal(0, menu.Game.Stars.CurrentAmount.Value);
    }

    /// <summary>Gives the ten stars the first chest costs and waits until the menu shows them.</summary>
    private static StarChestModel StarsForTheFirstChest(MenuWithPopups menu)
    {
        var chest = menu.Game.Driver.Project.Resolve<StarChestModel>();
        menu.Run(() => menu.Economy.GrantAsync(new Dictionary<string, long> { [StarCurrencyModel.Id] = 10 }));
        // Both values are awaited because callers buy the chest right away: stars without a known
        // price, or a price without the stars, would not be enough.
        Assert.True(menu.Game.RunUntil(() => menu.Game.Stars.CurrentAmount.Value == 10 && chest.CurrentChestCost.Value == 10));
        return chest;
    }

    /// <summary>
    /// Builds a level that asks for one strawberry and pays 7 coins. The three zeros in the star
    /// table let a win earn all three stars however many moves are left, which the expected star
    /// sums rely on.
    /// </summary>
    private static LevelConfigData WonByTwoDrops(BoardData data, string name)
    {
        var level = ComposedLevel.Level(data, name, objectives: ComposedLevel.Make(Strawberry));
        level.SoftCurrencyAwarded = LevelCoins;
        level.MovesLeftToStarTable = [0, 0, 0];
        return level;
    }

    /// <summary>Plays the next level from the home page to its win: two blueberries dropped on one spot make the strawberry it asks for.</summary>
    private static void Win(ComposedLevel game, int number)
    {
        game.Play();
        // Checked before any drop, so a progression that skipped or repeated a level fails here
        // and not in a later sum.
        Assert.Equal(number, game.Driver.LevelNumber);
        game.DropAt(0f);
        // Gives the first blueberry time to come down before the second is dropped on the same
        // spot.
        game.RunSeconds(1);
        game.DropAt(0f);
        Assert.True(game.RunUntil(() => game.Driver.Result == GameOverType.Victory), $"level {number} was not won");
        // Victory is known before the screen changes, so waiting for the level complete screen
        // lets the caller go on from a finished level.
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.LevelComplete));
    }

    /// <summary>
    /// Starts the call inside the engine's context, then advances the game until the task
    /// completes. Blocking on the task instead would stop the loop that its continuations may need.
    /// </summary>
    private static void Run(ComposedLevel game, Func<Task> call)
    {
        Task task;
        using (game.Engine.EnterContext())
        {
            task = call();
        }

        // Bounded by real time: calls without an answer end after the client's tries.
        Assert.True(game.RunUntil(() => task.IsCompleted, double.MaxValue), "the call did not complete");
        // The task is already complete, so this does not wait; it rethrows the call's own
        // exception, so a failed call fails the test.
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Opens the main menu and runs half a second so the label is filled in before its text is
    /// read.
    /// </summary>
    private static string HomeLevelLabel(ComposedLevel game)
    {
        var home = game.Driver.OpenMainMenu();
        game.RunSeconds(0.5);
        return home.CurrentLevelText.ReferencedComponent!.Text;
    }

    /// <summary>What the game shows of the player's state: the backend's once nothing waits in the journal.</summary>
    private sealed record Backend(long Coins, long Stars, long Lives, long Level, long Chests, long ChallengeDays)
    {
        /// <summary>
        /// Gathers the values from four systems. A currency, stat, energy or item that is not there
        /// counts as 0, so a new player without any level or chest stat still compares equal to an
        /// expected 0.
        /// </summary>
        public static Backend Of(ComposedLevel game)
        {
            var project = game.Driver.Project;
            var wallet = project.Resolve<EconomySystem>().Wallet;
            var stats = project.Resolve<StatsSystem>().PrivateStats;
            var items = project.Resolve<InventorySystem>().Items;
            return new Backend(
                wallet.GetValueOrDefault(CoinCurrencyModel.Id),
                wallet.GetValueOrDefault(StarCurrencyModel.Id),
                project.Resolve<EnergiesSystem>().Get(EnergyModel.LIVES)?.Current ?? 0,
                stats.TryGetValue(LevelProgressionModel.LEVEL_STAT, out var level) ? level.Value : 0,
                stats.TryGetValue(StarChestModel.STAT, out var chests) ? chests.Value : 0,
                items.FirstOrDefault(i => i.Id == ChallengeModeModel.PROGRESSION_ITEM)?.Count ?? 0);
        }
    }
}
