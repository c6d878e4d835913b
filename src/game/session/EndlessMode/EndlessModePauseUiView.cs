/*
 * Connects the pause panel's controls to the view model for as long as the panel is enabled.
 * Binding and enabling can come in either order, so BindFieldsToViewModel and OnEnable each call
 * Attach once both have happened; OnDisable and OnDestroy call Detach. The flag _bound says that
 * ViewModel can be read, and _listening that the control listeners are on. The OnViewToggled
 * subscription follows the binding instead, so it lasts through hiding and showing until the view
 * is destroyed.
 */
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The endless pause panel: music, effects and haptics switches, continue (the background too) and quit.</summary>
public sealed class EndlessModePauseUiView : BaseUiView<EndlessModePauseViewModel>
{
    private bool _bound;
    private bool _listening;

    public Toggle? MusicToggle { get; set; }

    public Toggle? SoundToggle { get; set; }

    public Toggle? HapticsToggle { get; set; }

    public Button? BackgroundButton { get; set; }

    public Button? ContinueButton { get; set; }


    /// <summary>
    /// Going back means continue, so a back press handled through this button resumes the run and
    /// does not quit it.
    /// </summary>
    public override Button? BackButton => ContinueButton;

    public Button? QuitButton { get; set; }

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        OnViewToggled += ViewModel.OnPanelToggled;

        // Made enabled, the view was enabled before it had a view model to read.
        if (IsActiveAndEnabled)
        {
            Attach();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_bound)
        {
            Attach();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Detach();
    }

    protected override void OnDestroy()
    {
        Detach();
        if (_bound)
        {
            OnViewToggled -= ViewModel.OnPanelToggled;
        }

        base.OnDestroy();
    }

    private void Attach()
    {
        // Without this check a second pass would add each listener twice, and one press would then
        // continue or quit twice.
        if (_listening)
        {
            return;
        }

        _listening = true;
        var model = ViewModel;

        // Set before the listeners go on, so showing the panel changes no setting and plays no sound.
        MusicToggle?.SetQuietly(model.IsBgmMuted);
        SoundToggle?.SetQuietly(model.IsSfxMuted);
        HapticsToggle?.SetQuietly(model.AreHapticsDisabled);
        MusicToggle?.OnValueChanged.AddListener(OnMusicToggled);
        SoundToggle?.OnValueChanged.AddListener(OnSoundToggled);
        HapticsToggle?.OnValueChanged.AddListener(OnHapticsToggled);
        BackgroundButton?.OnClick.AddListener(model.RequestContinue);
        ContinueButton?.OnClick.AddListener(model.RequestContinue);
        QuitButton?.OnClick.AddListener(model.RequestQuit);
    }

    private void Detach()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        // Has to be the same view model that Attach used, since delegates match by target and
        // method when they are removed.
        var model = ViewModel;
        MusicToggle?.OnValueChanged.RemoveListener(OnMusicToggled);
        SoundToggle?.OnValueChanged.RemoveListener(OnSoundToggled);
        HapticsToggle?.OnValueChanged.RemoveListener(OnHapticsToggled);
        BackgroundButton?.OnClick.RemoveListener(model.RequestContinue);
        ContinueButton?.OnClick.RemoveListener(model.RequestContinue);
        QuitButton?.OnClick.RemoveListener(model.RequestQuit);
    }

    /// <summary>
    /// A switch that is on means muted, so the value goes over without being inverted.
    /// </summary>
    private void OnMusicToggled(bool muted) => ViewModel.IsBgmMuted = muted;

    private void OnSoundToggled(bool muted) => ViewModel.IsSfxMuted = muted;

    private void OnHapticsToggled(bool disabled) => ViewModel.AreHapticsDisabled = disabled;
}
