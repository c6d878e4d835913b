using Game.Analytics;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;

namespace Game.MainMenu;

// The play button: a level load asked for, and the life spent only once the level scene is up.
public sealed partial class MainMenuViewModel
{
    private bool _awaitsGameplayScene;
    private bool _gameplayLoadRefused;

    public void OnRequestPlay()
    {
        var hasLives = _energyModel.AreLivesAvailable();
        if (hasLives)
        {
            _signalBus.Fire(new OnRequestSetSelectedLevelIndexSignal());
            _signalBus.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
            if (!_awaitsGameplayScene)
            {
                // A second press while the level loads asks for nothing new: the switch drops the request, and a
                // second wait would spend a second life on the same load.
                AwaitGameplaySceneLoad().Forget(nameof(AwaitGameplaySceneLoad));
            }

            _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonPlay));
            FireUiInteraction("level_play");
            SendEventFunnel(EventSuccessStep);
        }
        else
        {
            _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.OutOfLives, null));
            _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
        }

        var level = _gameConfigModel.LoadedConfigData.Value;
        var endCondition = level?.EndConditionConfig;
        _signalBus.Fire(new LevelStartAnalyticSignal(
            GameStartType.NewGame,
            level?.LevelType ?? default,
            level?.Name ?? string.Empty,
            _gameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET,
            hasLives,
            level?.IsHardLevel ?? false,
            _playerDataService.AttemptsAtLatestUnlockedLevel + 1,
            endCondition?.IsTimeLimited ?? false,
            (int)Math.Round(endCondition?.TimeLimit ?? 0f, MidpointRounding.ToEven)));
    }

    private async Task AwaitGameplaySceneLoad()
    {
        _awaitsGameplayScene = true;
        _gameplayLoadRefused = false;
        try
        {
            await _engine.Async.WaitUntil(() => _gameplayLoadRefused || _sceneLoadingService.CurrentlyLoadedScene == SceneType.Gameplay).ConfigureAwait(true);
        }
        finally
        {
            _awaitsGameplayScene = false;
        }

        // A level that could not load was not played: the life stays, and a wait left open would spend it on a later load.
        if (!_gameplayLoadRefused)
        {
            _energyModel.ConsumeLife();
        }
    }

    private void OnSceneLoadRefused(OnSceneLoadRefusedSignal signal)
    {
        if (signal.SceneToLoad == SceneType.Gameplay)
        {
            _gameplayLoadRefused = true;
        }
    }
}
