/*
 * Connects the exit and retry buttons of the level-failed screen to its view model whenever the
 * screen is shown, and disconnects them when it is hidden.
 */
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>Leave the level or try it again; its buttons answer only while the screen is shown.</summary>
public sealed class LevelLostUiView : BaseUiView<ILevelLostViewModel>
{
    public TextLabel? Title { get; set; }

    public Button? ContinueButton { get; set; }

    public Button? RetryButton { get; set; }

    protected override void BindFieldsToViewModel()
    {
        OnViewToggled += Toggle;
        // Covers a view that is already active when it is bound.
        if (IsActiveAndEnabled)
        {
            Toggle(true);
        }
    }

    private void Toggle(bool shown)
    {
        // Removing before adding keeps one listener per button even if the view is shown twice in
        // a row.
        ContinueButton?.OnClick.RemoveListener(ViewModel.OnContinueButtonPressed);
        RetryButton?.OnClick.RemoveListener(ViewModel.OnRetryButtonPressed);
        if (shown)
        {
            ContinueButton?.OnClick.AddListener(ViewModel.OnContinueButtonPressed);
            RetryButton?.OnClick.AddListener(ViewModel.OnRetryButtonPressed);
        }
    }
}
