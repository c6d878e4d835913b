using System.Numerics;
using CommandSystem;
using CommandSystem.Utils;
using Game.Installers;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Scenes;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Tutorial;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameSession.LevelSession;
using static Tumbleberry.Tests.GameSession.LevelSession.ComposedLevel;

namespace Tumbleberry.Tests.GameTutorial;

/// <summary>
/// The home page's first-time tutorials, on the whole game composed headless against a local backend: a player back
/// from a won level who has reached a chain's unlock, and real pointer presses on the screen.
/// </summary>
[Collection(SharedContexts.Name)]
public sealed class MainMenuTutorialTests
{
    // Chain levels of the content's fruit: two blueberries make a strawberry.
    private const int Strawberry = 1;

    // The local backend's first star chest costs 10 stars, and each one bought raises the next; challenge mode opens at level 15.
    private const int FirstChestCost = 10;
    private const int ChallengeUnlockIndex = 14;

    public static TheoryData<string, int, int> Flows => new()
    {
        { Composition.StarChestTutorialChain, 540, 960 },
        { Composition.ChallengeModeTutorialChain, 540, 960 },

        // A shorter and a taller screen than the layout's: the page is laid about the screen's middle, and so must the areas be.
        { Composition.StarChestTutorialChain, 600, 900 },
        { Composition.ChallengeModeTutorialChain, 500, 1100 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public async Task A_player_back_from_a_win_at_the_unlock_gets_the_chain_once_and_a_tap_on_its_button_ends_it_for_good(string chain, int width, int height)
    {
        await using var game = await StartWithTwoLevels();
        using var window = new Window(game, width, height);
        var handler = game.Driver.Project.Resolve<CommandHandlerService>();
        var queue = game.Driver.Project.Resolve<PopupQueueService>();
        ReachUnlock(game, chain);

        var home = ReturnFromAWin(game);
        Assert.True(game.RunUntil(() => handler.GetActiveChainName() == chain, 10), "the chain did not start after the return");
        game.RunSeconds(0.3);
        var overlay = game.Engine.Scenes.FindComponent<GameplayTutorialView>()!;
        Assert.True(overlay.TutorialGraphicRaycaster.Enabled);
        Assert.All(Views(overlay, TutorialElementType.HIGHLIGHT, TutorialElementType.HAND, TutorialElementType.DIALOGUE, TutorialElementType.CLICKABLE_AREA),
            v => Assert.True(v.IsShown, v.GetType().Name + " is hidden"));
        Assert.Single(game.Engine.Scenes.FindComponent<TutorialUIElementHighlightView>()!.ChildContainer.Children);

        var held = queue.CountFor(SceneType.MainMenu);
        game.Driver.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.Settings, ScreenLayer.Popup, 1, null));
        game.RunSeconds(0.5);
        Assert.Equal(held + 1, queue.CountFor(SceneType.MainMenu));

        Press(game, Target(home, chain));
        Assert.NotEqual((chain, 0), (handler.GetActiveChainName(), handler.ActiveCommandChainIndex));
        Assert.True(game.RunUntil(() => !handler.IsAnyTutorialActive(), 10), "the chain did not end after the tap");
        Assert.Equal((true, true), (Record(game, chain)?.IsComplete, File.ReadAllText(game.PlayerFile).Contains("\"IsComplete\":true", StringComparison.Ordinal)));

        // The chain no longer holds the queue; what waits now is only the popup the tap opened, until it is closed.
        Assert.True(game.RunUntil(() =>
        {
            game.Driver.Fire(new NavigationBackSignal(null));
            return queue.CountFor(SceneType.MainMenu) == 0;
        }, 10), "the popup stayed queued after the tutorial");
        Assert.All(Views(overlay, TutorialElementType.HIGHLIGHT, TutorialElementType.HAND, TutorialElementType.DIALOGUE, TutorialElementType.CLICKABLE_AREA),
            v => Assert.False(v.IsShown, v.GetType().Name + " is still shown"));

        // Back another day, still past the unlock: the stored completion is all that keeps the chain from running.
        game.Restart();
        window.Follow(game);
        handler = game.Driver.Project.Resolve<CommandHandlerService>();
        ReachUnlock(game, chain);
        home = ReturnFromAWin(game);
        Assert.True(game.RunUntil(() => home.LastSequence is { IsCompleted: true }, 10));
        game.RunSeconds(0.5);
        Assert.False(handler.IsAnyTutorialActive());
        Assert.True(Record(game, chain)?.IsComplete);
    }

    [Fact]
    public async Task A_chain_left_untapped_does_not_hold_the_menu_play_still_opens_the_level_and_the_chain_waits_at_its_step()
    {
        await using var game = await StartWithTwoLevels();
        var handler = game.Driver.Project.Resolve<CommandHandlerService>();
        ReachUnlock(game, Composition.StarChestTutorialChain);
        var home = ReturnFromAWin(game);
        Assert.True(game.RunUntil(handler.IsAnyTutorialActive, 10), "the chain did not start after the return");
        game.RunSeconds(0.3);

        Press(game, home.PlayButton!);
        Assert.True(game.RunUntil(() => game.Driver.IsPlaying), "play did not open the level under the tutorial");
        Assert.False(handler.IsAnyTutorialActive());
        Assert.Equal((0, false), (Record(game, Composition.StarChestTutorialChain)!.TutorialStep, Record(game, Composition.StarChestTutorialChain)!.IsComplete));
        Assert.Equal(FirstChestCost, game.Stars.CurrentAmount.Value);
    }

    private static Task<ComposedLevel> StartWithTwoLevels() =>
        StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "first", objectives: Make(Strawberry)), Level(data, "second", objectives: Make(Strawberry))]);

    /// <summary>Enough stars for the chest on offer, or the level that opens challenge mode (with no stars, so the chest's flow, which goes first, stays out).</summary>
    private static void ReachUnlock(ComposedLevel game, string chain)
    {
        var project = game.Driver.Project;
        var chest = project.Resolve<StarChestModel>();
        var star = chain == Composition.StarChestTutorialChain;
        Assert.True(game.RunUntil(() => chest.SelectedChest is not null, 10), "the store offers no chest");
        var done = star
            ? project.Resolve<EconomySystem>().GrantAsync(new Dictionary<string, long> { ["stars"] = chest.CurrentChestCost.Value - game.Stars.CurrentAmount.Value })
            : (Task)project.Resolve<StatsSystem>().UpdateAsync(ChallengeModeModel.LEVEL_STAT, ChallengeUnlockIndex, StatOperator.Set);
        Assert.True(game.RunUntil(() => done.IsCompleted), "the backend did not answer");
        done.GetAwaiter().GetResult();
        Func<bool> open = star ? chest.CanPurchaseChest : () => project.Resolve<ChallengeModeModel>().ChallengeModeIsUnlocked.Value;
        Assert.True(game.RunUntil(open, 10), chain + " is not unlocked");
    }

    /// <summary>Opens the main menu as a won level's continue does, and returns its home page.</summary>
    private static MainMenuUiView ReturnFromAWin(ComposedLevel game)
    {
        var holder = game.Driver.Project.Resolve<BackToMainDataHolder>();
        holder.RecordCurrentDataAsPrevious();
        holder.RecordCurrentData();
        holder.GameOverType = GameOverType.Victory;
        holder.ChallengeCompleted = false;
        game.Driver.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        MainMenuUiView? home = null;
        Assert.True(game.RunUntil(() => (home = game.Engine.Scenes.FindComponent<MainMenuUiView>()) is { IsActiveAndEnabled: true }), "the home page did not open");
        return home!;
    }

    private static Button Target(MainMenuUiView home, string chain) =>
        (chain == Composition.StarChestTutorialChain ? home.StarChestButton : home.FeatureSurfacingButton)!;

    /// <summary>A real press and release at the middle of <paramref name="button"/> as the screen shows it: whatever lies on top there takes it.</summary>
    private static void Press(ComposedLevel game, Button button)
    {
        var point = CanvasSystem.Of(game.Engine).LocalToScreen(button.LayoutRect, button.LayoutRect.Rect.Center);
        game.Engine.Pointer.Feed(point, isDown: true);
        game.RunSeconds(0.1);
        game.Engine.Pointer.Feed(point, isDown: false);
        game.RunSeconds(0.1);
    }

    /// <summary>
    /// Sizes the screen as the window driver does at the start of every frame: the cameras' pixels (from which the
    /// menu's canvas picks the side it matches) and the canvases. The device's screen is the process's, which tests
    /// beside this one read, so it is left alone: every size here is portrait, as it is.
    /// </summary>
    private sealed class Window : IDisposable
    {
        private readonly int _width;
        private readonly int _height;
        private IDisposable? _feed;

        public Window(ComposedLevel game, int width, int height)
        {
            (_width, _height) = (width, height);
            Follow(game);
        }

        public void Follow(ComposedLevel game)
        {
            _feed?.Dispose();
            _feed = game.Engine.Loop.Add(FrameOrder.InputFeed, () =>
            {
                foreach (var camera in game.Engine.Renderers.Cameras)
                {
                    (camera.PixelWidth, camera.PixelHeight) = (_width, _height);
                }

                CanvasSystem.Of(game.Engine).ScreenSize = new Vector2(_width, _height);
            });
        }

        public void Dispose() => _feed?.Dispose();
    }

    private static TutorialProgressionData? Record(ComposedLevel game, string chain) =>
        game.Players.GetCurrentPlayerData().TutorialProgressionDatas.Find(t => t.TutorialName == chain);

    private static IEnumerable<TutorialElementBaseView> Views(GameplayTutorialView overlay, params TutorialElementType[] types) =>
        overlay.TutorialViews.Where(v => types.Contains(v.ElementType));
}
