using Game.DataBinding;

namespace Game.Session;

/// <summary>The coins a continue is paid with.</summary>
public interface ICoinWallet
{
    BindableProperty<int> CurrentAmount { get; }

    string ResourceName { get; }

    /// <summary>Completes when the backend has taken the coins; faults when it refused them.</summary>
    Task SpendAsync(int amount);
}
