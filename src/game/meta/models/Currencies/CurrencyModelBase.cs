using Game.DataBinding;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// One wallet currency: its balance follows the economy's wallet, and earning or spending is a grant to the
/// economy. The model never sets the balance itself; it changes when the economy tells of the new wallet.
/// </summary>
public abstract class CurrencyModelBase : IInitialize, IResource, IDisposable
{
    public const string CURRENCY_ICON_FORMAT_PATH = "currencies/{0}";

    private IDisposable? _observer;
    private bool _refreshing;

    protected CurrencyModelBase(EconomySystem economy) => Economy = economy ?? throw new ArgumentNullException(nameof(economy));

    public BindableProperty<int> CurrentAmount { get; } = new(0);

    public abstract string ResourceName { get; }

    public abstract string? ResourceIcon { get; }

    protected EconomySystem Economy { get; }

    /// <summary>Follows the wallet; one the economy shows already (kept by the journal from the last start) is read at once.</summary>
    public virtual void Initialize()
    {
        if (_observer is not null)
        {
            return;
        }

        _observer = Economy.AddObserver(OnEconomyUpdated);
        OnEconomyUpdated(Economy);
    }

    /// <summary>Grants <paramref name="amount"/>; completes when the backend has taken it or the journal keeps it for the backend.</summary>
    public Task Add(int amount) => Grant(amount);

    /// <summary>A grant of <paramref name="amount"/>, made ready for a flow of several steps.</summary>
    public BackendChange AddChange(int amount) => Economy.GrantChange(new Dictionary<string, long>(StringComparer.Ordinal) { [ResourceName] = amount });

    /// <summary>
    /// Spends by a negative grant. The model checks no balance: callers check where it matters, and the backend
    /// refuses a spend the wallet cannot cover.
    /// </summary>
    public void Spend(int amount) => Grant(-(long)amount).Forget($"spend {ResourceName}");

    /// <summary>Refreshes the wallet unless a refresh of this model runs, then updates the balance.</summary>
    public async Task Refresh()
    {
        if (_refreshing)
        {
            return;
        }

        _refreshing = true;
        try
        {
            await Economy.RefreshWalletAsync().ConfigureAwait(true);
        }
        finally
        {
            // A failed refresh must not hold the flag, or no refresh of this model would run again.
            _refreshing = false;
        }

        UpdateBalance();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            _observer?.Dispose();
            _observer = null;
        }
    }

    private Task Grant(long amount) =>
        Economy.GrantAsync(new Dictionary<string, long>(StringComparer.Ordinal) { [ResourceName] = amount });

    private void OnEconomyUpdated(EconomySystem system)
    {
        if (system.IsInitialized)
        {
            UpdateBalance();
        }
    }

    /// <exception cref="OverflowException">The wallet holds more than a 32-bit balance; the shown balance stays.</exception>
    private void UpdateBalance()
    {
        if (Economy.Wallet.TryGetValue(ResourceName, out var amount))
        {
            CurrentAmount.Value = checked((int)amount);
        }
    }
}
