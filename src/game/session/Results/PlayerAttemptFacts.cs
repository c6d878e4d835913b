/*
 * Answers the result screens' questions about lives from EnergyModel and about attempts from
 * PlayerDataService, forwarding each call so that the answers are as current as those two sources.
 */
using Game.DataBinding;
using Game.Meta.Models;
using Game.Services;

namespace Game.Session;

public sealed class PlayerAttemptFacts(EnergyModel energy, PlayerDataService playerData) : IAttemptFacts
{
    private readonly EnergyModel _energy = energy ?? throw new ArgumentNullException(nameof(energy));
    private readonly PlayerDataService _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));

    public BindableProperty<int> CurrentLives => _energy.CurrentLivesAmount;

    public int AttemptsAtLatestUnlockedLevel => _playerData.AttemptsAtLatestUnlockedLevel;

    public bool AreLivesAvailable() => _energy.AreLivesAvailable();
}
