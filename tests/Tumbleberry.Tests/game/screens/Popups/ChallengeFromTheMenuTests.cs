/*
 * Drives one whole round trip through MenuWithPopups: a home page press opens the challenge popup,
 * its play button starts the endless run, and quitting that run leads back to a home page that now
 * shows a cool-down. The steps depend on each other, since the cool-down checked at the end comes
 * from the run started in the middle. While the run lasts, its screens are reached through the
 * endless scene's own container, not through the menu helper.
 */
using Game.Analytics;
using Game.Session;
using Game.Signals;
using Game.UiViews;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameScreens.Popups;

/// <summary>The way into the challenge mode: the home page's challenge button, the daily challenge popup and back.</summary>
[Collection(SharedContexts.Name)]
public sealed class ChallengeFromTheMenuTests
{
    [Fact]
    public async Task A_player_past_the_unlock_level_plays_the_challenge_from_its_popup_and_comes_back_to_its_cool_down()
    {
        await using var menu = await MenuWithPopups.StartAsync(level: 15);
        var starts = new List<LevelStartAnalyticSignal>();
        // Subscribed before the first press, so that the start signal is caught whenever the run
        // sends it. MenuWithPopups records other signals but does not subscribe to this one.
        menu.Game.Driver.Project.Resolve<SignalBus>().Subscribe<LevelStartAnalyticSignal>(starts.Add);
        Assert.True(menu.Game.RunUntil(() => menu.Challenge.ChallengeModeIsUnlocked.Value && menu.Challenge.ChallengeModeIsAvailable.Value && menu.Challenge.DailyRewardModels.Count == 3));
        Assert.True(menu.Home.FeatureSurfacingButton!.Interactable);

        menu.Press(menu.Home.FeatureSurfacingButton);
        var popup = menu.Shown<UnlockedFeatureUiView>();
        Assert.True(popup.PlayButton!.SceneObject.ActiveInHierarchy);
        Assert.False(popup.Timer!.ActiveInHierarchy);
        Assert.All(popup.RewardIconDays, icon => Assert.NotNull(icon!.Sprite));
        menu.Press(popup.PlayButton);

        var endless = menu.Game.Driver.Endless;
        Assert.True(menu.Game.RunUntil(() => endless.Model?.GameState == Game.Ecs.GameActivityState.Idle && endless.Screen == ScreenEnum.GameMode), "the endless run did not start");
        var start = Assert.Single(starts);
        Assert.Equal((FeatureUnlockedViewModel.EndlessLevelNumber, 1, true, "endless"), (start.LevelNumber, start.AttemptNumber, start.HasLives, start.LevelId));
        Assert.Equal(["daily_challenge", "daily_challenge_start"], menu.Interactions("featureunlocked"));

        // Quit from the pause panel, then continue from the game over.
        menu.Press(((EndlessModeGameplayUiView)endless.Container!.Resolve<Tarnwell.UIService.UIManager>().ActiveView!).PauseButton);
        // Each wait for a screen comes before the cast of the active view below it. Without the
        // wait, ActiveView could still be the previous screen and the cast would throw.
        Assert.True(menu.Game.RunUntil(() => endless.Screen == ScreenEnum.Settings));
        menu.Press(((EndlessModePauseUiView)endless.Container.Resolve<Tarnwell.UIService.UIManager>().ActiveView!).QuitButton);
        Assert.True(menu.Game.RunUntil(() => endless.Screen == ScreenEnum.LevelComplete));
        menu.Press(((EndlessModeGameOverUiView)endless.Container.Resolve<Tarnwell.UIService.UIManager>().ActiveView!).ContinueButton);

        Assert.True(menu.Game.RunUntil(() => menu.Game.Driver.CurrentScene == Game.Signals.SceneType.MainMenu));
        menu.OpenHome();
        // Both values are awaited together, because the checks on the home page's timer and on the
        // reopened popup need the run to be counted and the wait to be running.
        Assert.True(menu.Game.RunUntil(() => !menu.Challenge.ChallengeModeIsAvailable.Value && menu.Challenge.ChallengeModeCoolDownTime.Value > 0), "the challenge did not cool down");
        menu.Game.RunSeconds(0.5);
        Assert.True(menu.Home.Timer!.ActiveInHierarchy, "the home page does not show the cool-down");
        Assert.EndsWith("h", menu.Home.HoursLabel.ReferencedComponent!.Text, StringComparison.Ordinal);

        // The popup, opened again, shows the wait instead of its play button.
        menu.Press(menu.Home.FeatureSurfacingButton);
        popup = menu.Shown<UnlockedFeatureUiView>();
        // One day has been played, so the first day's tick is on.
        Assert.Equal((false, true, true), (popup.PlayButton!.SceneObject.ActiveInHierarchy, popup.Timer!.ActiveInHierarchy, popup.TickDays[0]!.ActiveSelf));
    }
}
