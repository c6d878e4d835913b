using Game.DataBinding;

namespace Game.Session;

/// <summary>What the result screens report of the player's lives and attempts.</summary>
public interface IAttemptFacts
{
    BindableProperty<int> CurrentLives { get; }

    int AttemptsAtLatestUnlockedLevel { get; }

    bool AreLivesAvailable();
}
