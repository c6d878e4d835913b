/*
 * Reads the selected power-up's info text from the gameplay model on each access, so nothing is
 * cached and no selection gives null.
 */
using Game.Ecs;

namespace Game.Session;

public interface IActivatePowerUpViewModel
{
    string? PowerUpInfo { get; }
}

/// <summary>The instruction text of the power-up being aimed.</summary>
public sealed class ActivatePowerUpViewModel(GameplayModel gameplayModel) : IActivatePowerUpViewModel
{
    private readonly GameplayModel _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));

    public string? PowerUpInfo => _gameplayModel.SelectedPowerUp.Value?.Info.Value;
}
