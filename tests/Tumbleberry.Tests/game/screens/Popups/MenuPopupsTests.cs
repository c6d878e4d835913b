/*
 * Opens popups from the home page by pressing its buttons or firing navigation signals, then
 * checks what the view shows, what the models hold and which signals were sent. Tests of whole
 * flows start their own MenuWithPopups, whose Press and Toggle also play a few frames, so a
 * reaction can usually be checked on the next line. Changes that pass through the backend or an
 * animation are awaited with RunUntil or RunSeconds. A few rules, such as the chest bar's fill and
 * a day tile's look, are tested without a running game.
 */
using Game.Analytics;
using Game.MainMenu;
using Game.Scenes;
using Game.Meta.Models;
using Game.Signals;
using Game.UI;
using Game.UiViews;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Support;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameScreens.Popups;

/// <summary>The main menu's popups, reached from the home page of a game composed for real on a local backend.</summary>
[Collection(SharedContexts.Name)]
public sealed class MenuPopupsTests
{
    // The backend's price of a full refill of lives, which the seed sells for coins.
    private const int LivesPackCost = 900;

    /// <summary>
    /// The two rows sit on either side of the price: 900 coins buy and leave 0, while 899 leave the
    /// wallet untouched and lead to the shop.
    /// </summary>
    [Theory]
    [InlineData(LivesPackCost, true)]
    [InlineData(LivesPackCost - 1, false)]
    public async Task Out_of_lives_buys_a_refill_with_exactly_its_price_and_one_coin_short_asks_for_the_shop_instead(int coins, bool buys)
    {
        await using var menu = await MenuWithPopups.StartAsync();
        menu.SpendAllLives();
        menu.SetCoins(coins);
        menu.Press(menu.Home.PlayButton);
        var popup = menu.Shown<OutOfLivesUiView>();
        Assert.Equal(LivesPackCost.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.PurchaseCostText!.Text);
        Assert.Matches("^[0-9]{2}m [0-9]{2}s$", popup.TimerLabel.ReferencedComponent!.Text);

        menu.Press(popup.PurchaseButton);
        // The button's sound is asked for on both paths, so this check stands before the branch.
        Assert.Equal(ButtonType.ButtonPlay, menu.Game.SentOf<OnButtonPressedSignal>().Last().type);
        if (buys)
        {
            // The popup's closing and the five lives are awaited in one condition, so neither has
            // to come first.
            Assert.True(menu.Game.RunUntil(() => !menu.IsShown<OutOfLivesUiView>() && menu.Game.Lives.CurrentLivesAmount.Value == 5), "the refill did not close the popup with full lives");
            Assert.Equal(0, menu.Game.Coins.CurrentAmount.Value);
            Assert.Contains(OutOfLivesViewModel.BuyUiName, menu.Interactions("outoflives"));
            // Single also rules out a second spend for the one press, and the equality compares
            // currency, type and amount.
            Assert.Equal(new EconSpendAnalyticSignal("coins", OutOfLivesViewModel.EconomyType, LivesPackCost), Assert.Single(menu.Game.SentOf<EconSpendAnalyticSignal>()));
            Assert.Empty(menu.Game.SentOf<OnRequestShopContextualFlowSignal>());
        }
        else
        {
            menu.Game.RunSeconds(1);
            Assert.Single(menu.Game.SentOf<OnRequestShopContextualFlowSignal>());
            // The search goes over the shop views in the scenes and keeps the active one on the
            // contextual screen, so a shop view belonging to another screen is not taken for it.
            var shop = Assert.Single(menu.Game.Engine.Scenes.FindComponents<Game.Shop.ShopUiView>(), v => v.Screen == ScreenEnum.ShopContextual && v.IsActiveAndEnabled);
            menu.Press(shop.CloseButton);
            menu.Game.RunSeconds(0.5);
            Assert.True(menu.IsShown<OutOfLivesUiView>());
            // The popup found before the shop opened is still the one on show, so its notice can
            // be read through the same reference.
            Assert.Equal(OutOfLivesViewModel.NotEnoughCoinsText, popup.NoticeLabel.ReferencedComponent!.Text);
            Assert.Equal((0, coins), (menu.Game.Lives.CurrentLivesAmount.Value, menu.Game.Coins.CurrentAmount.Value));
            Assert.Empty(menu.Game.SentOf<EconSpendAnalyticSignal>());
        }
    }

    [Fact]
    public async Task A_lives_purchase_the_backend_does_not_answer_keeps_the_popup_open_with_the_lives_and_coins_as_they_were()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        menu.SpendAllLives();
        menu.SetCoins(LivesPackCost);
        menu.Press(menu.Home.PlayButton);
        var popup = menu.Shown<OutOfLivesUiView>();
        // The server goes away only now, because the start, the coin grant and the opening of the
        // popup need its answers. From here on the purchase is the call left without one.
        await menu.Game.Server.DisposeAsync();

        menu.Press(popup.PurchaseButton);
        // The limit of 15 leaves the purchase time to give up. The checks after it then see the
        // settled outcome instead of a request still under way.
        Assert.True(menu.Game.RunUntil(() => popup.NoticeLabel.ReferencedComponent!.Text == OutOfLivesViewModel.PurchaseFailedText, 15), "no failure was shown");
        Assert.True(menu.IsShown<OutOfLivesUiView>());
        Assert.Equal((0, LivesPackCost), (menu.Game.Lives.CurrentLivesAmount.Value, menu.Game.Coins.CurrentAmount.Value));
        Assert.Empty(menu.Game.SentOf<EconSpendAnalyticSignal>());
        Assert.DoesNotContain(OutOfLivesViewModel.BuyUiName, menu.Interactions("outoflives"));

        // Closing it is still possible, and goes back to the home page.
        menu.Press(popup.CloseButton);
        Assert.False(menu.IsShown<OutOfLivesUiView>());
        Assert.Contains(OutOfLivesViewModel.CloseUiName, menu.Interactions("outoflives"));
    }

    [Fact]
    public async Task A_star_chest_short_of_stars_shows_how_far_it_is_and_buys_nothing()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        var stars = menu.Game.Stars.CurrentAmount.Value;
        var cost = menu.Game.Driver.Project.Resolve<StarChestModel>().CurrentChestCost.Value;
        // The incomplete popup is expected for a balance below the cost, so this guards the test's
        // own premise against a change in the seeded stars or chest price.
        Assert.True(stars < cost);

        menu.Press(menu.Home.StarChestButton);
        var popup = menu.Shown<StarChestIncompleteUiView>();
        Assert.Equal($"{stars} / {cost}", popup.ChestsAmountText!.Text);
        // The cast keeps the division from being one of integers, which would give 0 for any
        // balance short of the cost.
        Assert.Equal(stars / (float)cost, popup.FilledBarImage!.Value, 3);
        Assert.Empty(menu.Game.Driver.Project.Resolve<StarChestModel>().StarChestItems);

        menu.Press(popup.CloseButton);
        Assert.False(menu.IsShown<StarChestIncompleteUiView>());
        Assert.True(menu.Home.IsActiveAndEnabled);
        Assert.Equal(stars, menu.Game.Stars.CurrentAmount.Value);
    }

    /// <summary>
    /// 4 of 10 stars fill 0.4 of the bar, and 12 of 10 are capped at 1. A cost of 0 or -1 counts as
    /// already reached and gives 1 even with no stars, so no division by zero shows in the bar.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0f)]
    [InlineData(4, 10, 0.4f)]
    [InlineData(12, 10, 1f)]
    [InlineData(0, 0, 1f)]
    [InlineData(3, -1, 1f)]
    public void The_chest_bar_is_the_stars_share_of_the_cost_and_full_for_a_chest_that_costs_nothing(int stars, int cost, float fill) =>
        Assert.Equal(fill, StarChestViewModel.FillFraction(stars, cost), 3);

    /// <summary>
    /// The rows are: wait and press close, skip and press close, wait and let the tutorial close
    /// it. The same button both skips the opening and closes the chest, depending on whether the
    /// rewards are out yet.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task The_opened_chest_shows_its_rewards_when_skipped_or_finished_and_a_close_press_or_a_tutorial_closes_it(bool skip, bool byTutorial)
    {
        await using var menu = await MenuWithPopups.StartAsync();
        menu.Run(() => menu.Economy.GrantAsync(new Dictionary<string, long> { ["stars"] = 100 }));
        // Run returns when the backend call completes, and the star model may follow later.
        // Pressing the chest before it holds 100 could open the incomplete popup instead.
        Assert.True(menu.Game.RunUntil(() => menu.Game.Stars.CurrentAmount.Value == 100));

        menu.Press(menu.Home.StarChestButton);
        var chest = menu.Shown<StarChestUiView>();
        var rewards = chest.LootBoxRewardParent!;
        // No reward may be laid out before the opening is skipped or finished, otherwise the count
        // below would not show what the skip or the wait did.
        Assert.Empty(rewards.Children);
        if (skip)
        {
            menu.Press(chest.CurrencyLootboxCloseButton);
            Assert.True(menu.IsShown<StarChestUiView>(), "the first press closed the chest instead of skipping its opening");
        }
        else
        {
            // The extra 0.3 seconds carry the clock past the end of the opening, so the rewards
            // are out whichever frame ends it.
            menu.Game.RunSeconds(MenuPopupTemplates.ChestOpeningSeconds + 0.3);
        }

        var items = menu.Game.Driver.Project.Resolve<StarChestModel>().StarChestItems;
        Assert.NotEmpty(items);
        // One child per item shows that the opening laid out each reward once, with none added
        // twice by a skip.
        Assert.Equal(items.Count, rewards.Children.Count);
        if (byTutorial)
        {
            menu.Game.Driver.Fire(new CommandSystem.Signals.TutorialElementStarChestCloseSignal());
        }
        else
        {
            menu.Press(chest.CurrencyLootboxCloseButton);
        }

        menu.Game.RunSeconds(0.2);
        Assert.False(menu.IsShown<StarChestUiView>());
        Assert.True(menu.Home.IsActiveAndEnabled);
    }

    [Fact]
    public async Task A_chest_opened_mid_wiggle_stands_upright_again_once_its_stars_are_spent()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        // Stars for one chest, so the opened chest is not ready again.
        var cost = menu.Game.Driver.Project.Resolve<StarChestModel>().CurrentChestCost.Value;
        Assert.True(cost > 0);
        menu.Run(() => menu.Economy.GrantAsync(new Dictionary<string, long> { ["stars"] = cost }));
        Assert.True(menu.Game.RunUntil(() => menu.Game.Stars.CurrentAmount.Value == cost));

        // The home page shown again finds the chest ready and starts its wiggle.
        var before = menu.Home;
        menu.Game.Driver.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        // The main menu is already the current scene, so OpenHome alone would request no load. The
        // test fires the request itself and waits for a view other than the old one, since the old
        // page may still be active for some frames and its chest would be the wrong one to watch.
        Assert.True(menu.Game.RunUntil(() => menu.Engine.Scenes.FindComponent<MainMenuUiView>() is { IsActiveAndEnabled: true } home && !ReferenceEquals(home, before)));
        menu.OpenHome();
        var chest = menu.Home.StarChestButton!.Transform;
        // LocalRotation is in radians: 4 degrees are about 0.07. Waiting for a tilt beyond that
        // makes sure the press below lands in the middle of a wiggle, to either side.
        Assert.True(menu.Game.RunUntil(() => MathF.Abs(chest.LocalRotation) > 4f * MathF.PI / 180f, 10), "the ready chest does not wiggle");

        menu.Press(menu.Home.StarChestButton);
        Assert.True(menu.Game.RunUntil(() => menu.Game.Stars.CurrentAmount.Value == 0), "the chest took no stars");
        menu.Game.RunSeconds(MenuPopupTemplates.ChestOpeningSeconds + 0.3);
        menu.Press(menu.Shown<StarChestUiView>().CurrencyLootboxCloseButton);
        // The chest is given four more seconds after closing, so a wiggle that went on would have
        // time to tilt it again before the angle is read.
        menu.Game.RunSeconds(4);

        Assert.Equal(0f, chest.LocalRotation, 4);
    }

    [Fact]
    public async Task Settings_opened_and_closed_again_and_again_then_one_switch_change_the_setting_once_with_one_interaction()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        var audio = menu.Game.Driver.Project.Resolve<Tarnwell.Audio.AudioService>();
        var muted = audio.IsMutedBgm;
        MainMenuSettingsUiView popup = null!;
        // Rounds 0 and 2 close with the close button and round 1 with the background. Both ways
        // must report settings_close, which gives the three counted below.
        for (var i = 0; i < 3; i++)
        {
            menu.Press(menu.Home.SettingsButton);
            popup = menu.Shown<MainMenuSettingsUiView>();
            Assert.Equal(muted, popup.MuteBgmToggle!.IsOn);
            menu.Press(i % 2 == 0 ? popup.CloseButton : popup.BackgroundButton);
            Assert.False(menu.IsShown<MainMenuSettingsUiView>());
        }

        Assert.Equal(3, menu.Interactions("settings").Count(n => n == "settings_close"));
        Assert.Equal(3, menu.Game.SentOf<SettingsChangeAnalyticsSignal>().Count());
        // Counted before the popup is opened for the fourth time, as the base for the difference
        // checked at the end.
        var sounds = menu.Game.SentOf<OnButtonPressedSignal>().Count();
        menu.Press(menu.Home.SettingsButton);
        popup = menu.Shown<MainMenuSettingsUiView>();
        menu.Toggle(popup.MuteBgmToggle);

        Assert.Equal(!muted, audio.IsMutedBgm);
        Assert.Single(menu.Interactions("settings"), n => n.StartsWith("settings_music_", StringComparison.Ordinal));
        // One press signal comes from the settings button and one from the switch. Handlers left
        // over from the three earlier openings would raise this number, and would also flip the
        // setting or report it more than once.
        Assert.Equal(sounds + 2, menu.Game.SentOf<OnButtonPressedSignal>().Count());
    }

    [Fact]
    public async Task Muting_sounds_mutes_the_menus_sounds_too_after_asking_for_the_switchs_own_sound()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        var audio = menu.Game.Driver.Project.Resolve<Tarnwell.Audio.AudioService>();
        var uiMutedAtTheSwitchSound = (bool?)null;
        // The ??= keeps the value seen at the first signal after a reset and ignores later ones.
        menu.Game.Driver.Project.Resolve<Tumbleberry.Platform.Signals.SignalBus>().Subscribe<OnButtonPressedSignal>(_ => uiMutedAtTheSwitchSound ??= audio.IsMutedUi);
        menu.Press(menu.Home.SettingsButton);
        var popup = menu.Shown<MainMenuSettingsUiView>();
        // Opening the settings sent a press signal of its own and filled the variable. Clearing it
        // here makes the next signal, the switch's, the one that is recorded.
        uiMutedAtTheSwitchSound = null;

        menu.Toggle(popup.MuteSfxToggle);

        // A null fails this check too, so it proves both that the switch asked for its sound and
        // that the menu's sounds were not yet muted at that moment. With the order reversed the
        // switch would silence itself.
        Assert.False(uiMutedAtTheSwitchSound);
        Assert.True(audio.IsMutedSfx && audio.IsMutedUi);
        Assert.Contains("settings_sfx_off", menu.Interactions("settings"));
    }

    [Fact]
    public async Task Support_tells_the_player_it_is_not_available_on_the_desktop()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        // The counter belongs to the type and may already have been raised by another test, so the
        // check is on the difference and not on an absolute number.
        var before = CustomerSupportSdk.HelpRequests;
        menu.Press(menu.Home.SettingsButton);
        var popup = menu.Shown<MainMenuSettingsUiView>();

        menu.Press(popup.HelpshiftSupportButton);

        Assert.Equal(before + 1, CustomerSupportSdk.HelpRequests);
        Assert.Equal(MainMenuSettingsViewModel.SupportUnavailableText, popup.NoticeLabel.ReferencedComponent!.Text);
        Assert.True(menu.IsShown<MainMenuSettingsUiView>());
    }

    /// <summary>Seconds of cool-down and the three labels: total hours, as the home page's badge counts them.</summary>
    public static TheoryData<long, string, string, string> CoolDowns => new()
    {
        { 3725, "1h", "2m", "5s" },
        { 90000, "25h", "0m", "0s" },
        { 0, "0h", "0m", "0s" },
    };

    /// <summary>
    /// 3725 seconds are 1 × 3600 + 2 × 60 + 5, hence 1h 2m 5s. 90000 seconds pass a full day and
    /// must read 25h, not 1h, because the hours do not wrap at 24.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoolDowns))]
    public async Task The_daily_challenge_popup_counts_the_cool_down_in_total_hours(long seconds, string hours, string minutes, string secondsText)
    {
        await using var menu = await MenuWithPopups.StartAsync(level: 15);
        menu.Press(menu.Home.FeatureSurfacingButton);
        var popup = menu.Shown<UnlockedFeatureUiView>();

        // The model is set while the popup is open and no frames are run before the labels are
        // read, so the popup has to follow the value as it changes.
        menu.Challenge.ChallengeModeCoolDownTime.Value = seconds;

        Assert.Equal((hours, minutes, secondsText),
            (popup.HoursLabel.ReferencedComponent!.Text, popup.MinutesLabel.ReferencedComponent!.Text, popup.SecondsLabel.ReferencedComponent!.Text));
    }

    /// <summary>Challenge days played, then which days are ticked and which one is selected.</summary>
    public static TheoryData<int, bool[], bool[]> Days => new()
    {
        { 0, [false, false, false], [true, false, false] },
        { 1, [true, false, false], [false, true, false] },
        { 2, [true, true, false], [false, false, true] },
        { 3, [true, true, true], [false, false, false] },
    };

    /// <summary>
    /// Progress is the number of days played: 2 ticks the first two days and selects the third. At
    /// 3 each day is ticked and none is left to select.
    /// </summary>
    [Theory]
    [MemberData(nameof(Days))]
    public async Task The_daily_challenge_popup_ticks_the_days_played_and_selects_the_next(int progress, bool[] ticks, bool[] selected)
    {
        await using var menu = await MenuWithPopups.StartAsync(level: 15);
        menu.Press(menu.Home.FeatureSurfacingButton);
        var popup = menu.Shown<UnlockedFeatureUiView>();

        menu.Challenge.ChallengeModeProgress.Value = progress;

        Assert.Equal(ticks, popup.TickDays.Select(t => t!.ActiveSelf));
        Assert.Equal(selected, popup.SelectionDays.Select(t => t!.ActiveSelf));
    }

    [Fact]
    public async Task The_daily_challenge_popup_closes_to_the_home_page_with_its_analytics()
    {
        await using var menu = await MenuWithPopups.StartAsync(level: 15);
        menu.Press(menu.Home.FeatureSurfacingButton);
        var popup = menu.Shown<UnlockedFeatureUiView>();
        Assert.True(popup.PlayButton!.SceneObject.ActiveInHierarchy);

        menu.Press(popup.CloseButton);

        Assert.False(menu.IsShown<UnlockedFeatureUiView>());
        // The list is compared whole and in order: one interaction for the opening, one for the
        // closing, and nothing that reports a start.
        Assert.Equal(["daily_challenge", "daily_challenge_close"], menu.Interactions("featureunlocked"));
        var closed = Assert.Single(menu.Game.SentOf<DailyChallengeModePopupAnalyticSignal>());
        Assert.Equal((1, true, false), (closed.ChallengeCurrency, closed.PlayerClosed, closed.PlayerStarted));
    }

    [Fact]
    public async Task The_content_unlocked_popup_with_no_unlock_keeps_what_it_shows_and_both_its_buttons_go_back()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        // The array holds ways to pick a button instead of buttons, because each round opens the
        // popup again and looks its view up anew.
        foreach (var pick in new Func<ContentUnlockUiView, Tumbleberry.Platform.Ui.Button?>[] { p => p.ContinueButton, p => p.CloseButton })
        {
            // The null argument means that no unlock comes with the request. The popup must then
            // open without failing and show an empty name under the item title, not the boost
            // title.
            menu.Game.Driver.Fire(new NavigationRequestSignal(ScreenEnum.ContentUnlocked, null));
            var popup = menu.Shown<ContentUnlockUiView>();
            Assert.Equal((string.Empty, true, false), (popup.ItemName!.Text, popup.TitleTextItem!.ActiveSelf, popup.TitleTextBoost!.ActiveSelf));

            menu.Press(pick(popup));

            Assert.False(menu.IsShown<ContentUnlockUiView>());
            Assert.Equal(ButtonType.ButtonPlay, menu.Game.SentOf<OnButtonPressedSignal>().Last().type);
            Assert.True(menu.Home.IsActiveAndEnabled);
        }
    }

    [Fact]
    public async Task The_end_of_content_popup_closes_on_its_button()
    {
        await using var menu = await MenuWithPopups.StartAsync();
        menu.Game.Driver.Fire(new NavigationRequestSignal(ScreenEnum.EndOfContent, null));
        var popup = menu.Shown<EndOfContentUiView>();

        menu.Press(popup.OkButton);

        Assert.False(menu.IsShown<EndOfContentUiView>());
        // Comparing the whole list also rules out a second report of the same press.
        Assert.Equal([EndOfContentViewModel.OkUiName], menu.Interactions("endofcontent"));
    }

    [Fact]
    public async Task The_daily_login_bonus_shows_every_day_with_the_last_as_day_7_plus_and_collect_claims_today()
    {
        // At this level the bonus opens over the home page. Passing false keeps StartAsync from
        // collecting it, so the popup is still there to be checked.
        await using var menu = await MenuWithPopups.StartAsync(level: DailyLoginModel.DAILY_LOGIN_MIN_LEVEL, claimDailyLogin: false);
        var popup = menu.Shown<DailyLoginBonusView>();
        var tiles = popup.RewardComponents;

        Assert.Equal(MenuPopupTemplates.DailyLoginTiles, tiles.Count);
        Assert.Equal(["Day 1", "Day 2", "Day 3", "Day 4", "Day 5", "Day 6", "Day 7+"], tiles.Select(t => t.DayLabel!.Text));
        Assert.Equal([true, false, false, false, false, false, false], tiles.Select(t => t.SelectedHighlight!.ActiveSelf));
        Assert.All(tiles, t => Assert.StartsWith("x", t.RewardAmount!.Text, StringComparison.Ordinal));
        var coins = menu.Game.Coins.CurrentAmount.Value;

        menu.Press(popup.CollectButton);

        Assert.True(menu.Game.RunUntil(() => !menu.IsShown<DailyLoginBonusView>()));
        // The popup's closing and the claim are awaited one after the other, because a closed
        // popup does not yet mean that the reward is marked as collected. Index 0 is today's tile,
        // the one highlighted above.
        Assert.True(menu.Game.RunUntil(() => menu.Game.Driver.Project.Resolve<DailyLoginModel>().DailyRewards[0].IsCollected.Value), "today's reward was not claimed");
        Assert.True(menu.Home.IsActiveAndEnabled);
        Assert.True(menu.Game.Coins.CurrentAmount.Value >= coins);
    }

    /// <summary>
    /// One flag stands for both being the last day and being collected. Day 3 is therefore
    /// selected, opaque and without a tick, while day 7 gets the plus, the tick and half the
    /// opacity.
    /// </summary>
    [Theory]
    [InlineData(false, 3, "Day 3", 1f)]
    [InlineData(true, 7, "Day 7+", 0.5f)]
    public void A_day_tile_reads_its_day_and_the_last_day_with_a_plus_and_is_half_transparent_once_collected(bool lastAndCollected, int day, string label, float alpha)
    {
        // A bare engine is enough here, since the tile is filled through InitialiseView and needs
        // no game or backend.
        using var engine = new Tumbleberry.Platform.Engine.GameEngine();
        var popup = engine.Templates.Instantiate(MenuPopupTemplates.DailyLoginBonus, System.Numerics.Vector3.Zero, 0f).GetComponent<DailyLoginBonusView>()!;
        // Days count from 1 and the tiles from 0, so day 7 is the tile at index 6.
        var tile = popup.RewardComponents[day - 1];

        tile.InitialiseView(isSelected: !lastAndCollected, isCollected: lastAndCollected, day, 50, null, isLastDay: lastAndCollected);

        Assert.Equal((label, "x50", alpha), (tile.DayLabel!.Text, tile.RewardAmount!.Text, tile.CanvasGroup!.Alpha));
        Assert.Equal((!lastAndCollected, lastAndCollected), (tile.SelectedHighlight!.ActiveSelf, tile.CollectedTick!.ActiveSelf));
    }
}
