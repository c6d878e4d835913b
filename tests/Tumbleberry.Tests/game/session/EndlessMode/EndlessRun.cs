using Game.Analytics;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameSession.LevelSession;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Tumbleberry.Tests.GameSession.EndlessMode;

/// <summary>
/// The whole game composed headless against a local backend, with an endless level of blueberries and no limit,
/// opened the way the challenge's play button opens it. Records the run's signals beside the level's.
/// </summary>
internal sealed class EndlessRun : IAsyncDisposable
{
    private EndlessRun(ComposedLevel game)
    {
        Game = game;
        var bus = game.Driver.Project.Resolve<SignalBus>();
        bus.Subscribe<OnEndlessModeCompletedSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<DailyChallengeModePauseAnalyticSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<OnButtonPressedSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<SettingsChangeAnalyticsSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<UiInteractionAnalyticSignal>(s => Game.Sent.Add(s));
    }

    public ComposedLevel Game { get; }

    public EndlessModeScene Scene => Game.Driver.Endless;

    public GameplayModel Model => Scene.Model ?? throw new InvalidOperationException("No endless run is loaded.");

    public ChallengeModeModel Challenge => Game.Driver.Project.Resolve<ChallengeModeModel>();

    public BackToMainDataHolder Holder => Game.Driver.Project.Resolve<BackToMainDataHolder>();

    public GameEngine Engine => Game.Engine;

    /// <summary>Starts the game and waits until the challenge mode has read its day rewards from the backend.</summary>
    public static async Task<EndlessRun> StartAsync()
    {
        var game = await ComposedLevel.StartAsync([], data =>
        {
            var set = data.LevelSets.LevelConfigA!;
            set.LevelConfigs = [ComposedLevel.Level(data, "first")];
            var endless = ComposedLevel.Level(data, "endless", moveLimit: -1);
            endless.LevelType = LevelType.Challenge;
            set.EndlessModeLevelConfig = endless;
        });
        var run = new EndlessRun(game);
        Assert.True(game.RunUntil(() => run.Challenge.DailyRewardModels.Count == 3 && run.Challenge.ChallengeModeIsAvailable.Value), "the challenge mode did not read its days");
        return run;
    }

    /// <summary>Opens the endless scene and plays frames until the run is under way.</summary>
    public void Play()
    {
        Scene.Play();
        Assert.True(Game.RunUntil(() => Scene.Model?.GameState == GameActivityState.Idle && Scene.Screen == ScreenEnum.GameMode), "the endless run did not start");
    }

    public T View<T>()
        where T : BaseUiView =>
        Scene.Container!.Resolve<UIManager>().ActiveView as T ?? throw new InvalidOperationException($"The screen in front is {Scene.Screen}, not a {typeof(T).Name}.");

    /// <summary>Presses a button as a click would, within the engine's frames, and plays a frame.</summary>
    public void Press(Tumbleberry.Platform.Ui.Button? button)
    {
        Assert.NotNull(button);
        using (Engine.EnterContext())
        {
            button.OnClick.Invoke();
        }

        Game.Driver.Engine.Step(GameplaySceneStarter.FrameSeconds);
    }

    public void OpenPause()
    {
        Press(View<EndlessModeGameplayUiView>().PauseButton);
        Assert.True(Game.RunUntil(() => Scene.Screen == ScreenEnum.Settings));
    }

    public void Overflow() => Scene.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Overflow));

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(GameplaySceneStarter.FrameSeconds);
        }
    }

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
