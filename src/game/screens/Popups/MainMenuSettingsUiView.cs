/*
 * Shows the player id, a notice and three switches, and passes each change straight to the view
 * model. A showing first copies the current settings into the switches and then attaches the
 * listeners; hiding detaches the switch listeners again, so the two must stay paired. The buttons
 * go directly to view model requests, with the background and the close button sharing one.
 */
using Game.UiViews;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UI;

/// <summary>
/// The settings popup. Each showing sets the switches from the services before it listens to them, so a change made
/// elsewhere shows and showing changes nothing.
/// </summary>
public sealed class MainMenuSettingsUiView : MenuPopupView<MainMenuSettingsViewModel>
{
    public BindableLabel<string> PlayerIdLabel { get; } = new();

    public BindableLabel<string> NoticeLabel { get; } = new();

    public Toggle? MuteBgmToggle { get; set; }

    public Toggle? MuteSfxToggle { get; set; }

    public Toggle? DisableHapticsToggle { get; set; }

    public Button? ShowPrivacySettingsButton { get; set; }

    public Button? BackgroundButton { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Button? HelpshiftSupportButton { get; set; }

    protected override void Bind()
    {
        // A layout may leave out this label or the notice, in which case no binding is made for
        // it.
        if (PlayerIdLabel.ReferencedComponent is not null)
        {
            PlayerIdLabel.BindFieldFromView(this, ViewModel.PlayerId);
        }

        if (NoticeLabel.ReferencedComponent is not null)
        {
            NoticeLabel.BindFieldFromView(this, ViewModel.Notice);
        }
    }

    protected override void OnShown()
    {
        var model = ViewModel;
        MuteBgmToggle?.SetQuietly(model.IsBgmMuted);
        MuteSfxToggle?.SetQuietly(model.IsSfxMuted);
        DisableHapticsToggle?.SetQuietly(model.AreHapticsDisabled);
        // Named methods are used here because OnHidden must pass the same ones to RemoveListener.
        // A listener left behind would be joined by another at the next showing, and each flip
        // would then be handled twice.
        MuteBgmToggle?.OnValueChanged.AddListener(OnMuteBgmToggleChanged);
        MuteSfxToggle?.OnValueChanged.AddListener(OnMuteSfxToggleChanged);
        DisableHapticsToggle?.OnValueChanged.AddListener(OnDisableHapticsToggleChanged);
        Listen(ShowPrivacySettingsButton, model.OnRequestPrivacySettings);
        Listen(BackgroundButton, model.OnRequestClose);
        Listen(CloseButton, model.OnRequestClose);
        Listen(HelpshiftSupportButton, model.OnRequestSupport);
    }

    protected override void OnHidden()
    {
        // The view can be hidden while its objects are being torn down, so a toggle must be alive
        // as well as assigned before it is touched.
        if (MuteBgmToggle is { IsAlive: true })
        {
            MuteBgmToggle.OnValueChanged.RemoveListener(OnMuteBgmToggleChanged);
        }

        if (MuteSfxToggle is { IsAlive: true })
        {
            MuteSfxToggle.OnValueChanged.RemoveListener(OnMuteSfxToggleChanged);
        }

        if (DisableHapticsToggle is { IsAlive: true })
        {
            DisableHapticsToggle.OnValueChanged.RemoveListener(OnDisableHapticsToggleChanged);
        }
    }

    /// <summary>
    /// The switches are worded in the negative, so on means muted or disabled, and the value is
    /// passed on without inversion.
    /// </summary>
    private void OnMuteBgmToggleChanged(bool muted) => ViewModel.IsBgmMuted = muted;

    private void OnMuteSfxToggleChanged(bool muted) => ViewModel.IsSfxMuted = muted;

    private void OnDisableHapticsToggleChanged(bool disabled) => ViewModel.AreHapticsDisabled = disabled;
}
