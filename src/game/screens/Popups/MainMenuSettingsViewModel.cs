/*
 * Connects the settings popup to the services that own its settings. The mute and vibration
 * properties read the audio and haptics services directly, and their setters share one path that
 * asks for the sound, applies the change and then reports the interaction. Initialize fills in the
 * player's id, follows its changes and sends a first settings signal; Dispose stops following.
 * Closing sends the settings again, so that signal carries the values as they stand at that
 * moment.
 */
using System.Globalization;
using Game.Analytics;
using Game.Bootstrap;
using Game.DataBinding;
using Game.UiViews;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.User;
using Tarnwell.HapticFeedbackPlugin;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.UI;

/// <summary>The settings popup's switches, texts and requests.</summary>
public interface IMainMenuSettingsViewModel
{
    BindableProperty<string> PlayerId { get; }

    bool IsBgmMuted { get; set; }

    bool IsSfxMuted { get; set; }

    bool AreHapticsDisabled { get; set; }

    void OnRequestPrivacySettings();

    void OnRequestClose();

    void OnRequestSupport();
}

/// <summary>
/// The settings popup: music, sounds and vibration switched and stored by the audio and haptics services (this
/// screen keeps nothing of its own), the player's id, the compliance layer's privacy settings and the support screen.
/// </summary>
public sealed class MainMenuSettingsViewModel : IMainMenuSettingsViewModel, IInitialize, IDisposable
{
    public const string USER_ID_FORMAT = "Player ID: {0}";
    public const string SupportUnavailableText = "Support is not available on this device.";

    private readonly AudioService _audioService;
    private readonly HapticFeedbackService _hapticFeedbackService;
    private readonly SignalBus _signalBus;
    private readonly IComplianceService? _complianceService;
    private readonly UserService? _userService;
    /// <summary>
    /// True while this object is subscribed to UserIdChange, so a second Initialize adds no second
    /// handler.
    /// </summary>
    private bool _initialised;

    /// <summary>
    /// The app is optional, the other three are not. Without it both services taken from it are
    /// null: the id stays empty and a privacy request only plays its sound.
    /// </summary>
    public MainMenuSettingsViewModel(AudioService audioService, HapticFeedbackService hapticFeedbackService, SignalBus signalBus,
        [Injected(Optional = true)] TarnwellApp? app = null)
    {
        _audioService = audioService ?? throw new ArgumentNullException(nameof(audioService));
        _hapticFeedbackService = hapticFeedbackService ?? throw new ArgumentNullException(nameof(hapticFeedbackService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _complianceService = app?.ComplianceService;
        // The cast gives null when the app's user service is of another type, which then counts as
        // having none.
        _userService = app?.UserService as UserService;
    }

    public BindableProperty<string> PlayerId { get; } = new(string.Empty);

    /// <summary>What the popup tells the player when a request opened nothing; empty otherwise.</summary>
    public BindableProperty<string> Notice { get; } = new(string.Empty);

    public bool IsBgmMuted
    {
        get => _audioService.IsMutedBgm;
        set => Switch(() => _audioService.IsMutedBgm = value, value ? "settings_music_off" : "settings_music_on");
    }

    /// <summary>One switch for every effect: the UI's sounds go with the game's.</summary>
    public bool IsSfxMuted
    {
        get => _audioService.IsMutedSfx;
        // Both channels are written but only the effects flag is read back, so the two agree as
        // long as changes come through here.
        set => Switch(
            () =>
            {
                _audioService.IsMutedUi = value;
                _audioService.IsMutedSfx = value;
            },
            value ? "settings_sfx_off" : "settings_sfx_on");
    }

    public bool AreHapticsDisabled
    {
        get => _hapticFeedbackService.HapticsDisabled;
        // The bool becomes part of the reported name: true gives settings_vibrate_disabled_True
        // and false settings_vibrate_disabled_False, capitals included.
        set => Switch(() => _hapticFeedbackService.HapticsDisabled = value, string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "settings_vibrate_disabled", value));
    }

    public void Initialize()
    {
        // Without a user service nothing below runs, so the opening settings signal is not sent
        // either.
        if (_userService is null || _initialised)
        {
            return;
        }

        _initialised = true;
        PlayerId.Value = string.Format(CultureInfo.InvariantCulture, USER_ID_FORMAT, _userService.GetUserId());
        _userService.UserIdChange += OnUserIdChanged;
        SendSettingsAnalytics();
    }

    public void Dispose()
    {
        // Clearing the flag lets a later Initialize subscribe again; PlayerId keeps its last text.
        if (_userService is not null && _initialised)
        {
            _initialised = false;
            _userService.UserIdChange -= OnUserIdChanged;
        }
    }

    public void OnUserIdChanged(object? sender, string newId) => PlayerId.Value = string.Format(CultureInfo.InvariantCulture, USER_ID_FORMAT, newId);

    public void OnRequestPrivacySettings()
    {
        _complianceService?.ShowPrivacySettingsDialog();
        PopupSignals.Sound(_signalBus, ButtonType.ButtonDefault);
    }

    public void OnRequestClose()
    {
        // Cleared on the way out, so an old support message is not still there if this view model
        // is shown again.
        Notice.Value = string.Empty;
        SendSettingsAnalytics();
        PopupSignals.Navigate(_signalBus, ScreenEnum.Lobby);
        PopupSignals.Sound(_signalBus, ButtonType.ButtonClose);
        Interaction("settings_close");
    }

    public void OnRequestSupport()
    {
        // Success needs no text here: the notice is written only when the call returns false.
        if (!TWHelpshiftUtils.ShowHelpshift())
        {
            Notice.Value = SupportUnavailableText;
        }
    }

    /// <summary>The switch's own sound is asked for before the switch applies, so muting sounds does not silence it.</summary>
    private void Switch(Action apply, string uiName)
    {
        PopupSignals.Sound(_signalBus, ButtonType.ButtonDefault);
        apply();
        Interaction(uiName);
    }

    private void SendSettingsAnalytics() =>
        _signalBus.Fire(new SettingsChangeAnalyticsSignal(_audioService.IsMutedBgm, _audioService.IsMutedSfx, _hapticFeedbackService.HapticsDisabled));

    private void Interaction(string uiName) => PopupSignals.Interaction(_signalBus, uiName, ScreenEnum.Settings);
}
