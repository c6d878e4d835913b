/*
 * Plays the main menu with the whole game composed headless and follows the player from the lobby
 * into a level and back. Nearly every test starts a game with two levels, opens the menu through
 * OpenMenu, and then acts through button clicks or fired signals while engine time is run by hand.
 * What the home page shows after a level depends on BackToMainDataHolder, which some tests fill
 * themselves instead of playing a level. Waiting is done with RunUntil on a condition, since scene
 * loads and the return sequence span many frames.
 */
using Game.Analytics;
using Game.Ecs;
using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameSession.LevelSession;
using Tumbleberry.Tests.LiveOps;
using static Tumbleberry.Tests.GameSession.LevelSession.ComposedLevel;

namespace Tumbleberry.Tests.GameScreens.MainMenu;

/// <summary>The main-menu scene composed for real, headless, on a local backend: the lobby, the play button and the returns from a level.</summary>
[Collection(SharedContexts.Name)]
public sealed class MainMenuSceneTests
{
    // Chain levels of the content's fruit: two blueberries make a strawberry.
    private const int Strawberry = 1;
    /// <summary>
    /// Paid by the first level, and so the number of coins the return tests expect to see counted
    /// up.
    /// </summary>
    private const int LevelCoins = 25;

    [Fact]
    public async Task The_main_menu_scene_opens_on_the_home_page_with_every_lobby_page_in_its_holder()
    {
        await using var game = await StartWithTwoLevels();
        var home = OpenMenu(game);

        var root = game.Engine.Scenes.FindComponent<MainMenuRootForTabsView>()!;
        Assert.Equal("1", home.CurrentLevelText.ReferencedComponent!.Text);
        // Home is the third of five pages, each 1080 wide, so the strip stands two page widths to
        // the left.
        Assert.Equal(-2 * 1080f, root.ContainerRect!.AnchoredPosition.X);
        Assert.Equal("Full", home.CurrentLivesReplenishTimer.ReferencedComponent!.Text);
        var holders = root.ContainerRect.Transform.Children.Select(c => c.SceneObject.GetComponent<MainMenuTabUiView>()).ToArray();
        Assert.Equal([0, 1, 2, 3, 4], holders.Select(h => h!.TabNumber));
        Assert.Same(home.Transform.Parent, holders[2]!.Transform);

        // A bonus level reads MAX, in its own smaller size.
        var label = home.CurrentLevelText.ReferencedComponent;
        var bonus = game.Driver.Project.Resolve<GameConfigModel>().IsBonusLevel;
        // The label follows the bound value at once, so no frame has to run between the change and
        // the check.
        bonus.Value = true;
        Assert.Equal(("MAX", home.LevelMaxTextSize), (label.Text, label.FontSize));
        bonus.Value = false;
        Assert.Equal(("1", home.LevelNumberTextSize), (label.Text, label.FontSize));

        // A tab's button slides the strip to its page.
        root.NavigationButtons[4].OnClick.Invoke();
        game.RunSeconds(1);
        // The fifth page has index 4, hence -4320; the tolerance of 1 allows for the end of the
        // slide.
        Assert.Equal(-4 * 1080f, root.ContainerRect.AnchoredPosition.X, 1f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public async Task Play_loads_the_level_and_spends_one_life_once_it_is_up_and_without_lives_opens_out_of_lives(int lives)
    {
        await using var game = await StartWithTwoLevels();
        // Spending a life does not lower the count at once. Waiting for each drop keeps the loop
        // from consuming more lives than intended.
        while (game.Lives.CurrentLivesAmount.Value > lives)
        {
            var before = game.Lives.CurrentLivesAmount.Value;
            game.Lives.ConsumeLife();
            Assert.True(game.RunUntil(() => game.Lives.CurrentLivesAmount.Value < before));
        }

        var home = OpenMenu(game);
        // -1 stands for a level that never loaded. The count is taken inside the load signal,
        // since only at that moment can it be seen that the life was not spent too early.
        var livesAtLoad = -1;
        game.Driver.Project.Resolve<SignalBus>().Subscribe<OnSceneLoadedSignal>(s =>
        {
            if (s.LoadedScene == SceneType.Gameplay)
            {
                livesAtLoad = game.Lives.CurrentLivesAmount.Value;
            }
        });
        // The second click comes before any frame has run and must cost nothing more.
        Click(game, home.PlayButton!);
        Click(game, home.PlayButton!);

        // The start signal goes out even when there are no lives, with HasLives telling the two
        // cases apart.
        var start = game.SentOf<LevelStartAnalyticSignal>().First(s => s.Type == GameStartType.NewGame);
        Assert.Equal((lives > 0, 1, "first"), (start.HasLives, start.LevelNumber, start.LevelId));
        if (lives > 0)
        {
            Assert.True(game.RunUntil(() => game.Driver.IsPlaying));
            Assert.Equal(lives, livesAtLoad);
            Assert.True(game.RunUntil(() => game.Lives.CurrentLivesAmount.Value == lives - 1));
            // Two more seconds give a life wrongly taken by the second click time to show.
            game.RunSeconds(2);
            Assert.Equal(lives - 1, game.Lives.CurrentLivesAmount.Value);
        }
        else
        {
            // Time for a wrongly requested level load to appear before its absence is asserted.
            game.RunSeconds(2);
            Assert.Contains(game.SentOf<NavigationRequestSignal>(), s => s.To == ScreenEnum.OutOfLives);
            Assert.DoesNotContain(game.SentOf<RequestLoadSceneSignal>(), s => s.SceneToLoad == SceneType.Gameplay);
            Assert.Equal(SceneType.MainMenu, game.Driver.CurrentScene);
            Assert.Equal(0, game.Lives.CurrentLivesAmount.Value);
        }
    }

    /// <summary>How the last game ended, whether a challenge, the coins before it and the coins it paid; whether the page locks and which coins it shows first.</summary>
    public static TheoryData<GameOverType, bool, int, int, bool, int> Returns => new()
    {
        { GameOverType.Victory, false, -LevelCoins, LevelCoins, true, -LevelCoins },
        { GameOverType.Victory, false, 0, 0, true, 0 },
        { GameOverType.Defeat, false, -LevelCoins, LevelCoins, false, 0 },
        { GameOverType.Victory, true, 0, 0, false, 0 },
        { GameOverType.Victory, true, -LevelCoins, 0, true, -LevelCoins },
    };

    /// <summary>
    /// In the first row the player had 25 coins fewer before the level and won 25, so the page
    /// locks and first shows the present amount minus 25. The same numbers after a defeat neither
    /// lock nor hold the counter back. A plain victory locks even with no coins to show; a
    /// completed challenge locks only in the row where the earlier coins differ, although its level
    /// reward is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Returns))]
    public async Task A_return_from_a_level_locks_and_freezes_the_counters_only_while_it_has_rewards_to_show(
        GameOverType result, bool challenge, int previousCoins, int reward, bool locks, int firstShown)
    {
        await using var game = await StartWithTwoLevels();
        var coins = game.Coins.CurrentAmount.Value;
        var holder = game.Driver.Project.Resolve<BackToMainDataHolder>();
        // Both recordings come first because they fill the holder with the present state; the
        // values of the case are then written over them.
        holder.RecordCurrentDataAsPrevious();
        holder.RecordCurrentData();
        holder.PreviousSoftCurrency = coins + previousCoins;
        holder.CurrencyFromLevelReward = reward;
        holder.GameOverType = result;
        holder.ChallengeCompleted = challenge;
        // Every lock request is kept in order, so the later check demands one lock followed by one
        // release, or no request at all.
        var locked = new List<bool>();
        game.Driver.Project.Resolve<SignalBus>().Subscribe<UiRequestLockInputSignal>(s => locked.Add(s.IsLocked));

        // The level took a life and a win gives it back: the plate never reads one life short over "Full".
        holder.PreviousEnergy = game.Driver.Project.Resolve<EnergyModel>().CurrentLivesAmount.Value - 1;

        // Not settled, because the first coin text has to be read before the return sequence
        // starts counting.
        var home = OpenMenu(game, settle: false);
        var shownFirst = home.CurrentCoinsLabel.ReferencedComponent!.Text;
        // Far enough in for the lives plate to be shown, which must already hold the current count
        // and not the previous one set above.
        game.RunSeconds(0.6);
        var livesShownFirst = home.CurrentLivesLabel.ReferencedComponent!.Text;
        var refillShownFirst = home.CurrentLivesReplenishTimer.ReferencedComponent!.Text;
        // A return without rewards may start no sequence, so a null LastSequence counts as
        // finished.
        Assert.True(game.RunUntil(() => !home.IsPlayingSequence && (home.LastSequence?.IsCompleted ?? true)));
        game.RunSeconds(0.2);

        Assert.Equal(locks ? [true, false] : [], locked);
        Assert.Equal((game.Driver.Project.Resolve<EnergyModel>().CurrentLivesAmount.Value.ToString(System.Globalization.CultureInfo.CurrentCulture), "Full"),
            (livesShownFirst, refillShownFirst));
        Assert.Equal((coins + firstShown).ToString(System.Globalization.CultureInfo.CurrentCulture), shownFirst);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.CurrentCulture), home.CurrentCoinsLabel.ReferencedComponent.Text);
        // The result is used up by this visit, so opening the page again does not replay the
        // return.
        Assert.Equal(GameOverType.None, holder.GameOverType);
    }

    [Fact]
    public async Task A_whole_round_goes_from_the_menu_into_the_level_and_back_with_the_next_level_and_the_coins_won()
    {
        await using var game = await StartWithTwoLevels();
        var home = OpenMenu(game);
        var coins = game.Coins.CurrentAmount.Value;
        Assert.Equal("1", home.CurrentLevelText.ReferencedComponent!.Text);

        Click(game, home.PlayButton!);
        Assert.True(game.RunUntil(() => game.Driver.IsPlaying));
        // Both fruits fall at the same place and merge into the strawberry the level asks for; the
        // second in between lets the first come to rest.
        game.DropAt(0f);
        game.RunSeconds(1);
        game.DropAt(0f);
        // The level counts as won only when the screen is up and the progress is stored; index 1
        // means the second level is unlocked.
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.LevelComplete && game.Progression.LastLevelUnlockedIndex.Value == 1));
        game.RunSeconds(1);
        Click(game, game.ActiveView<LevelCompleteUiView>().ContinueButton!);

        // The menu scene was loaded anew, so the earlier view no longer serves. Without settling,
        // the label can still be caught at the old level.
        home = OpenMenu(game, settle: false);
        // The page opens on level 1 and moves to 2 during the sequence, although the progress has
        // already been stored.
        Assert.Equal("1", home.CurrentLevelText.ReferencedComponent!.Text);
        Assert.True(game.RunUntil(() => home.LastSequence is { IsCompleted: true }));
        Assert.Equal("2", home.CurrentLevelText.ReferencedComponent.Text);
        Assert.Equal(coins + LevelCoins, game.Coins.CurrentAmount.Value);
        Assert.Equal((coins + LevelCoins).ToString(System.Globalization.CultureInfo.CurrentCulture), home.CurrentCoinsLabel.ReferencedComponent!.Text);
    }

    [Fact]
    public async Task A_live_event_shows_the_event_bar_and_only_its_own_end_hides_it()
    {
        await using var game = await StartWithTwoLevels();
        var home = OpenMenu(game);
        Assert.False(home.EventProgression!.ActiveSelf);

        game.Driver.Fire(new EventIsLiveSignal(EventFixtures.Model("spring", [])));
        game.Driver.Step();
        Assert.Equal((true, true, "0d"), (home.Model.EventIsLive.Value, home.EventProgression.ActiveSelf, home.TimeLeftDays!.Text));

        // An event's end is matched by its id: the end of another one leaves the bar standing.
        game.Driver.Fire(new EventIsOverSignal("autumn"));
        Assert.True(home.Model.EventIsLive.Value);
        // The bar is gone as soon as the signal has been fired, without a step in between.
        game.Driver.Fire(new EventIsOverSignal("spring"));
        Assert.Equal((false, false), (home.Model.EventIsLive.Value, home.EventProgression.ActiveSelf));
    }

    [Fact]
    public async Task The_event_bar_and_the_play_button_send_the_events_funnel_steps_with_where_the_player_stands()
    {
        await using var game = await StartWithTwoLevels();
        var home = OpenMenu(game);
        var funnel = new List<EventFunnelAnalyticsSignal>();
        game.Driver.Project.Resolve<SignalBus>().Subscribe<EventFunnelAnalyticsSignal>(funnel.Add);

        // Nothing is sent while no event is held.
        Click(game, home.ProgressBarAsButton!);
        Assert.Empty(funnel);

        // 3 points reached out of the 10 that the milestone needs; the same numbers return in the
        // funnel signals.
        var sub = EventFixtures.Sub("s1", 3, 10);
        game.Driver.Fire(new EventIsLiveSignal(EventFixtures.Model("spring", [EventFixtures.Milestone(sub)], EventFixtures.Achievement("spring", sub))));
        game.Driver.Step();
        Click(game, home.ProgressBarAsButton!);
        game.RunSeconds(0.5);
        Click(game, home.PlayButton!);

        Assert.Equal([MainMenuViewModel.ClickTrackerStep, MainMenuViewModel.EventSuccessStep], funnel.Select(f => f.Step));
        // Both steps carry the same standing: tier 0, a target of 10 and a total of 3.
        Assert.All(funnel, f => Assert.Equal((LiveOpsEventManager.ProgressionEventType, 0, 10, 3), (f.EventType, f.TierId, f.TierIdScore, f.EventTotalScore)));
    }

    [Fact]
    public async Task Back_from_a_level_that_earned_event_points_the_tokens_fly_to_the_event_bar_before_it_moves()
    {
        await using var game = await StartWithTwoLevels();
        var home = OpenMenu(game);
        var sub = EventFixtures.Sub("s1", 3, 10);
        var model = new BaseEventModel<CollectAttachableObjectEventRulesData>("spring", [EventFixtures.Milestone(sub)],
            new ThemeData { DooberAsset = "backend/events/collect_attachable_object_event_doober" }, new CollectAttachableObjectEventRulesData(),
            EventFixtures.Achievement("spring", sub));
        game.Driver.Fire(new EventIsLiveSignal(model));
        game.Driver.Step();

        // As a won level leaves the holder: the points it earned, the event as it stood before.
        const int earned = 4;
        // The recordings must precede the event entries and the result, which would otherwise be
        // overwritten by the present state.
        var holder = game.Driver.Project.Resolve<BackToMainDataHolder>();
        holder.RecordCurrentDataAsPrevious();
        holder.RecordCurrentData();
        holder.EventProgressMap["spring"] = earned;
        holder.PreUpdateMilestoneIndexAndProgressMap["spring"] = new MilestoneIndexAndProgress(0, 0);
        holder.GameOverType = GameOverType.Victory;
        // In the engine's context: the return sequence it starts must resume on the frames, not on a pool thread that
        // adds the tokens to the scene while this test looks for them.
        using (game.Engine.EnterContext())
        {
            // The menu is already open, so enabling the page again is what makes it read the
            // holder and start the return.
            home.SceneObject.SetActive(false);
            home.SceneObject.SetActive(true);
        }

        // The bar shows the event as it stood before the level until the tokens have flown, then where it stands now.
        var text = home.EventProgressBarViewComponent!.ProgressText!;
        var shownBefore = text.Text;
        var seen = new HashSet<Tumbleberry.Platform.Ui.Image>();
        // Holds how many tokens had been seen when the bar first changed; -1 means it has not
        // changed yet, and 0 would mean that it moved before any token.
        var barMovedWithTokensSeen = -1;
        Assert.True(game.RunUntil(() =>
        {
            // Tokens are gathered in a set frame by frame, since they live only briefly. This
            // happens before the bar is compared, so a token present in the frame of the change
            // still counts.
            seen.UnionWith(Tokens(game));
            if (barMovedWithTokensSeen < 0 && text.Text != shownBefore)
            {
                barMovedWithTokensSeen = seen.Count;
            }

            return home.LastSequence is { IsCompleted: true };
        }), "the return sequence did not end");

        // A failed or cancelled sequence is completed as well and would end the wait above, so
        // success is checked separately.
        Assert.True(home.LastSequence!.IsCompletedSuccessfully);
        Assert.NotEmpty(seen);
        Assert.True(barMovedWithTokensSeen > 0, "the bar moved before any token flew to it");
        // The end value is the event's own standing, 3 of 10, and not the 4 points in the holder
        // added to the earlier 0.
        Assert.Equal("3/10", text.Text);
    }

    /// <summary>
    /// Sprite key and object name are both compared, so an image that shares only one of them is
    /// not taken for a flying token.
    /// </summary>
    private static List<Tumbleberry.Platform.Ui.Image> Tokens(ComposedLevel game) =>
        [.. game.Engine.Scenes.FindComponents<Tumbleberry.Platform.Ui.Image>().Where(i => i.Sprite?.Key == "sprites/objects/event_token" && i.SceneObject.Name == "Icon")];

    /// <summary>
    /// Both levels ask for one strawberry. The second gives a win something to unlock, and only the
    /// first has its coin award set here.
    /// </summary>
    private static Task<ComposedLevel> StartWithTwoLevels() =>
        StartAsync([], data =>
        {
            var first = Level(data, "first", objectives: Make(Strawberry));
            first.SoftCurrencyAwarded = LevelCoins;
            data.LevelSets.LevelConfigA!.LevelConfigs = [first, Level(data, "second", objectives: Make(Strawberry))];
        });

    /// <summary>Asks for the main menu and plays until its home page is shown; settled, the lobby has laid out too.</summary>
    private static MainMenuUiView OpenMenu(ComposedLevel game, bool settle = true)
    {
        // A menu that is already the current scene is not requested again, which would reload it.
        if (game.Driver.CurrentScene != SceneType.MainMenu)
        {
            game.Driver.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        }

        MainMenuUiView? home = null;
        // The lookup is repeated on each check because the view does not exist until the scene is
        // loaded, and it may be there before it is active.
        Assert.True(game.RunUntil(() => (home = game.Engine.Scenes.FindComponent<MainMenuUiView>()) is { IsActiveAndEnabled: true }), "the home page did not open");
        if (settle)
        {
            game.RunSeconds(0.5);
        }

        return home!;
    }

    private static void Click(ComposedLevel game, Tumbleberry.Platform.Ui.Button button)
    {
        // Handlers run inside the engine's context, so whatever asynchronous work they start
        // resumes on its frames. The click goes straight to the button's event, with no pointer or
        // layout involved.
        using var _ = game.Engine.EnterContext();
        button.OnClick.Invoke();
    }
}
