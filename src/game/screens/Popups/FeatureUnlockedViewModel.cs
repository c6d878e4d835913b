/*
 * Connects the daily challenge popup to the challenge model, the level loader and the analytics.
 * While the view is enabled, the model's cool-down seconds are turned into the three label texts;
 * availability, progress and high score are passed through from the model. Closing reports the
 * choice and navigates to the lobby. Playing reports the choice, selects the endless level and, if
 * a level configuration is then loaded, requests the endless scene and reports the level start.
 */
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.UiViews;

/// <summary>The daily challenge popup's requests and what it shows of the challenge mode.</summary>
public interface IFeatureUnlockedViewModel
{
    BindableProperty<int> ChallengeModeHighScore { get; }

    void OnRequestClose();

    void OnPlayNowRequest();

    void SendOpenAnalytics();

    void ViewIsEnabled();
}

/// <summary>
/// The daily challenge popup: the cool-down until the next challenge, the three days' progress and the best score;
/// its play button picks the endless level and asks for the endless scene.
/// </summary>
public sealed class FeatureUnlockedViewModel : ViewModelBase, IFeatureUnlockedViewModel
{
    public const string OpenUiName = "daily_challenge";
    public const string CloseUiName = "daily_challenge_close";
    public const string StartUiName = "daily_challenge_start";
    public const string NoEndlessLevelLine = "[FeatureUnlockedViewModel] The player's level set has no endless level; the challenge stays closed.";

    /// <summary>The endless run counts no level number.</summary>
    public const int EndlessLevelNumber = -1;

    private readonly LevelLoadingService _levelLoadingService;
    private readonly GameConfigModel _gameConfigModel;
    private readonly ChallengeModeModel _challengeModeModel;
    /// <summary>
    /// True while OnChallengeModeUnlockTimeUpdate is subscribed. It makes ViewIsEnabled and
    /// ViewIsDisabled safe to repeat: a second enable adds no second listener, and a disable
    /// without an enable removes nothing.
    /// </summary>
    private bool _followsCoolDown;

    public FeatureUnlockedViewModel(SignalBus signalBus, LevelLoadingService levelLoadingService, GameConfigModel gameConfigModel, ChallengeModeModel challengeModeModel)
        : base(signalBus)
    {
        _levelLoadingService = levelLoadingService ?? throw new ArgumentNullException(nameof(levelLoadingService));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _challengeModeModel = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
    }

    /// <summary>
    /// The three labels are empty until the first cool-down value arrives, and are then replaced
    /// together from one number of seconds. They keep their last texts after the view is disabled.
    /// </summary>
    public BindableProperty<string> Hours { get; } = new(string.Empty);

    public BindableProperty<string> Minutes { get; } = new(string.Empty);

    public BindableProperty<string> Seconds { get; } = new(string.Empty);

    /// <summary>
    /// This and the next two properties return the model's own bindable objects, not copies, so a
    /// binding made through them follows the model directly.
    /// </summary>
    public BindableProperty<bool> DailyChallengeAvailableNow => _challengeModeModel.ChallengeModeIsAvailable;

    public BindableProperty<int> ChallengeModeProgress => _challengeModeModel.ChallengeModeProgress;

    public BindableProperty<int> ChallengeModeHighScore => _challengeModeModel.ChallengeModeHighScore;

    /// <summary>
    /// Availability as the analytics signals carry it, 1 or 0, worked out afresh at each send.
    /// </summary>
    private int ChallengeCurrency => DailyChallengeAvailableNow.Value ? 1 : 0;

    /// <summary>
    /// Follows the loaded level index at the moment of reading, so its value depends on whether it
    /// is read before or after another level is selected.
    /// </summary>
    private int LevelNumber => _gameConfigModel.LoadedLevelIndex.Value + MainMenuViewModel.INDEX_OFFSET;

    public void ViewIsEnabled()
    {
        if (!_followsCoolDown)
        {
            _followsCoolDown = true;
            _challengeModeModel.ChallengeModeCoolDownTime.SubscribeToChanged(OnChallengeModeUnlockTimeUpdate);
        }
    }

    public void ViewIsDisabled()
    {
        if (_followsCoolDown)
        {
            _followsCoolDown = false;
            _challengeModeModel.ChallengeModeCoolDownTime.UnsubscribeFromChanged(OnChallengeModeUnlockTimeUpdate);
        }
    }

    /// <summary>The wait in total hours, as the home page's badge shows it: the hours component alone would read 25 hours as 1h.</summary>
    public void OnChallengeModeUnlockTimeUpdate(long seconds) => (Hours.Value, Minutes.Value, Seconds.Value) = MainMenuViewModel.CoolDownLabels(seconds);

    public void SendOpenAnalytics()
    {
        SignalBus.Fire(new DailyChallengeModeEnterAnalyticSignal(ChallengeCurrency, LevelNumber));
        PopupSignals.Interaction(SignalBus, OpenUiName, ScreenEnum.FeatureUnlocked);
    }

    public void OnRequestClose()
    {
        // The two flags tell the popup's outcomes apart: closing sends true and false, playing
        // sends false and true.
        SignalBus.Fire(new DailyChallengeModePopupAnalyticSignal(ChallengeCurrency, true, false, LevelNumber));
        PopupSignals.Navigate(SignalBus, ScreenEnum.Lobby);
        PopupSignals.Sound(SignalBus, ButtonType.ButtonDefault);
        PopupSignals.Interaction(SignalBus, CloseUiName, ScreenEnum.FeatureUnlocked);
    }

    public void OnPlayNowRequest()
    {
        // Read once at the press and kept for the level-start signal at the end, so that report
        // describes the challenge as it was before the level selection and the scene request.
        var available = DailyChallengeAvailableNow.Value;
        // Sent before SelectEndlessLevel so that LevelNumber is still computed from the index
        // loaded before the endless level was asked for.
        SignalBus.Fire(new DailyChallengeModePopupAnalyticSignal(ChallengeCurrency, false, true, LevelNumber));
        _levelLoadingService.SelectEndlessLevel();
        if (_gameConfigModel.LoadedConfigData.Value is not { } level)
        {
            // An endless scene without its level would have no board to build.
            EngineConsole.LogError(NoEndlessLevelLine);
            // By now the popup signal has gone out, but no scene request, sound, interaction or
            // level start follows, so the player stays in the popup.
            return;
        }

        SignalBus.Fire(new RequestLoadSceneSignal(SceneType.EndlessMode));
        PopupSignals.Sound(SignalBus, ButtonType.ButtonDefault);
        PopupSignals.Interaction(SignalBus, StartUiName, ScreenEnum.FeatureUnlocked);
        var endCondition = level.EndConditionConfig;
        // Reports EndlessLevelNumber, -1, in place of LevelNumber. The cast to int drops any
        // fraction of the time limit.
        SignalBus.Fire(new LevelStartAnalyticSignal(
            GameStartType.NewGame,
            level.LevelType,
            level.Name,
            EndlessLevelNumber,
            available,
            level.IsHardLevel,
            1,
            endCondition.IsTimeLimited,
            (int)endCondition.TimeLimit));
    }

    /// <summary>The day's reward display at <paramref name="index"/>; none before the backend has given them, or past them.</summary>
    public ResourceDisplayModel? GetRewardDetails(int index)
    {
        var rewards = _challengeModeModel.DailyRewardModels;
        // With three rewards, index 2 gives the last one, while 3 and -1 both give null instead of
        // throwing.
        return index >= 0 && index < rewards.Count ? rewards[index] : null;
    }
}
