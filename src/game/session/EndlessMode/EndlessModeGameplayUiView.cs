using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The endless HUD over the board: the score, the next object, the pause button and the power-up buttons; no moves or timer.</summary>
public sealed class EndlessModeGameplayUiView : BaseUiView<EndlessModeGameplayViewModel>
{
    private readonly List<PowerUpComponentUiView> _powerUpButtons = [];
    private bool _bound;

    public Transform? PowerUpContainer { get; set; }

    public Template? PowerUpButtonTemplate { get; set; }

    public BindableLabel<int> ScoreLabel { get; } = new();

    public BindableFruitPreview NextObjectPreview { get; } = new();

    public Button? PauseButton { get; set; }

    public IReadOnlyList<PowerUpComponentUiView> PowerUpButtons => _powerUpButtons;

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        var model = ViewModel;
        ScoreLabel.SetFormatter(new StringFormatterShortenedScores());
        ScoreLabel.BindFieldFromView(this, model.Score);
        NextObjectPreview.BindFieldFromView(this, model.NextDropPreviewSprite);
        PauseButton?.OnClick.AddListener(model.OnPauseRequested);
        BuildPowerUpButtons();
        model.OnPowerUpInputLockedAction += OnPowerUpInputLocked;
    }

    protected override void OnDestroy()
    {
        // The buttons are children of the HUD and go with it.
        _powerUpButtons.Clear();
        base.OnDestroy();
        if (!_bound)
        {
            return;
        }

        if (PauseButton is { IsAlive: true })
        {
            PauseButton.OnClick.RemoveListener(ViewModel.OnPauseRequested);
        }

        ViewModel.OnPowerUpInputLockedAction -= OnPowerUpInputLocked;
    }

    // Once per binding: unlike the level's HUD, showing the HUD again after the pause keeps the buttons it has.
    private void BuildPowerUpButtons()
    {
        if (PowerUpContainer is null || PowerUpButtonTemplate is null)
        {
            return;
        }

        foreach (var child in PowerUpContainer.Children.ToList())
        {
            SceneObject.Destroy(child.SceneObject);
        }

        _powerUpButtons.Clear();
        foreach (var powerUpId in ViewModel.GetPowerUpIds())
        {
            _powerUpButtons.Add(ViewModel.CreatePowerUpComponent(powerUpId, PowerUpButtonTemplate, PowerUpContainer));
        }
    }

    private void OnPowerUpInputLocked(bool locked)
    {
        foreach (var button in _powerUpButtons)
        {
            button.SetActive(!locked);
        }
    }
}
