/*
 * Translates the pause panel's input into signals and into the state of the audio and haptics
 * services. No setting is copied here: the getters read the services, and the setters announce a
 * button press and then write. Continue asks for the GameMode screen, while quit fires
 * RequestGameOverSignal, which EndlessModeGameplayManager answers by ending the run. The pause
 * itself hangs on neither button, as OnPanelToggled derives it from the panel's visibility.
 */
using Game.Analytics;
using CommandSystem.Signals;
using Game.Signals;
using Tarnwell.HapticFeedbackPlugin;
using Tarnwell.Audio;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>
/// The endless pause screen: its three switches read and write the audio and haptics settings, continue goes back to
/// the run and quit ends it. The run is paused exactly while the screen shows.
/// </summary>
public sealed class EndlessModePauseViewModel : ViewModelBase
{
    public const string ScreenName = "pause";
    public const string ContinuePressed = "pause_continue_pressed";
    public const string QuitPressed = "pause_quit_pressed";

    private readonly AudioService _audioService;
    private readonly HapticFeedbackService _haptics;

    public EndlessModePauseViewModel(SignalBus signalBus, AudioService audioService, HapticFeedbackService hapticFeedbackService)
        : base(signalBus)
    {
        _audioService = audioService ?? throw new ArgumentNullException(nameof(audioService));
        _haptics = hapticFeedbackService ?? throw new ArgumentNullException(nameof(hapticFeedbackService));
    }

    public bool IsBgmMuted
    {
        get => _audioService.IsMutedBgm;
        set
        {
            // Fired before the write, so a handler that runs at once still sees the old setting.
            SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
            _audioService.IsMutedBgm = value;
        }
    }

    /// <summary>One switch for every effect: the UI's sounds go with the gameplay's.</summary>
    public bool IsSfxMuted
    {
        get => _audioService.IsMutedSfx;
        set
        {
            SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
            // The getter reads IsMutedSfx alone, so both flags are written together to keep the
            // switch true for the UI sounds too.
            _audioService.IsMutedUi = value;
            _audioService.IsMutedSfx = value;
        }
    }

    public bool AreHapticsDisabled
    {
        get => _haptics.HapticsDisabled;
        set
        {
            SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
            _haptics.HapticsDisabled = value;
        }
    }

    public void RequestContinue()
    {
        SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonClose));
        SignalBus.Fire(new SettingsChangeAnalyticsSignal(_audioService.IsMutedBgm, _audioService.IsMutedSfx, _haptics.HapticsDisabled));
        // The two flags trade places in RequestQuit: false, true for continue and true, false for
        // quit.
        SignalBus.Fire(new DailyChallengeModePauseAnalyticSignal(false, true));
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
        SignalBus.Fire(new UiInteractionAnalyticSignal(ContinuePressed, ScreenName, true, string.Empty));
    }

    public void RequestQuit()
    {
        SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonClose));
        SignalBus.Fire(new DailyChallengeModePauseAnalyticSignal(true, false));
        // No navigation is requested here, because the game over started by this signal opens the
        // LevelComplete screen at its end.
        SignalBus.Fire(new RequestGameOverSignal());
        SignalBus.Fire(new UiInteractionAnalyticSignal(QuitPressed, ScreenName, true, string.Empty));
    }

    public void OnPanelToggled(bool visible) => SignalBus.Fire(new PauseGameSignal(visible));
}
