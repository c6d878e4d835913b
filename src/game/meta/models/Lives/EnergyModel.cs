using Game.DataBinding;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// The player's lives, kept by the backend as the energy "lives": current, maximum and the seconds to the next
/// refill, for screens and services. Spends one per attempt, grants one back on a victory, buys the lives pack,
/// and refreshes the energies by itself once any energy's refill time has come.
/// </summary>
public sealed class EnergyModel : IInitialize, ITick, IDisposable
{
    public const string LIVES = "lives";
    public const string LIVES_PACK = "lives_pack";

    /// <summary>
    /// How long the frame loop leaves a due refill alone after a refresh that failed or that the backend answered
    /// with the refill still due (a device clock ahead of the backend's); a refresh asked for directly still runs.
    /// </summary>
    public const long TICK_REFRESH_PAUSE_SECONDS = 30;

    private readonly EnergiesSystem _energies;
    private readonly EconomySystem _economy;
    private readonly TimeProvider _deviceClock;
    private IDisposable? _observer;
    private bool _refreshing;
    private long _tickRefreshAllowedFrom = long.MinValue;

    [Injected]
    public EnergyModel(EnergiesSystem energies, EconomySystem economy, TimeProvider deviceClock)
    {
        this._energies = energies ?? throw new ArgumentNullException(nameof(energies));
        this._economy = economy ?? throw new ArgumentNullException(nameof(economy));
        this._deviceClock = deviceClock ?? throw new ArgumentNullException(nameof(deviceClock));
    }

    public BindableProperty<int> CurrentLivesAmount { get; } = new(0);

    public BindableProperty<int> MaxLivesAmount { get; } = new(0);

    /// <summary>Seconds from the device clock to the next refill; not clamped, so 0 or below when none is pending.</summary>
    public BindableProperty<long> NextRefillCountdownSec { get; } = new(0);

    /// <summary>Follows the energies; lives they show already (kept by the journal from the last start) are read at once.</summary>
    public void Initialize()
    {
        if (_observer is not null)
        {
            return;
        }

        _observer = _energies.AddObserver(OnEnergiesUpdated);
        OnEnergiesUpdated(_energies);
    }

    public void Dispose()
    {
        _observer?.Dispose();
        _observer = null;
    }

    public void Tick()
    {
        if (!_energies.IsInitialized)
        {
            return;
        }

        var now = _deviceClock.EpochSeconds();
        foreach (var energy in _energies.Energies)
        {
            if (energy.Id == LIVES && energy.Current < energy.Max)
            {
                NextRefillCountdownSec.Value = energy.NextRefillTime - now;
            }
        }

        if (!_refreshing && IsRefillDue(now) && now >= _tickRefreshAllowedFrom)
        {
            RefreshFromTick().Forget("lives refresh");
        }
    }

    /// <summary>Refreshes the energies unless a refresh of this model runs, then updates the values.</summary>
    public async Task Refresh()
    {
        if (_refreshing)
        {
            return;
        }

        _refreshing = true;
        try
        {
            await _energies.RefreshAsync().ConfigureAwait(true);
        }
        finally
        {
            // A failed refresh must not hold the flag, or no refresh of this model would run again.
            _refreshing = false;
        }

        UpdateValues();
    }

    public void ConsumeLife() => ChangeAsync(_energies.SpendAsync).Forget("spend a life");

    public void AddLife() => ChangeAsync(_energies.GrantAsync).Forget("grant a life");

    /// <summary>The life a won level gives back, made ready for the win's flow.</summary>
    public BackendChange AddLifeChange() => _energies.GrantChange(new Dictionary<string, int>(StringComparer.Ordinal) { [LIVES] = 1 });

    public void PurchaseLives() => PurchaseAsync().Forget("lives pack purchase");

    /// <summary>Buys the lives pack; a refusal or a backend failure faults the task and the lives stay as they were.</summary>
    public Task PurchaseLivesAsync() => PurchaseAsync();

    public bool AreLivesAvailable() => CurrentLivesAmount.Value > 0;

    /// <summary>Seconds for one life to refill; 0 when the player has no lives energy.</summary>
    public long GetLivesMaxRefillTime() => _energies.Get(LIVES)?.RefillSec ?? 0;

    private void OnEnergiesUpdated(EnergiesSystem system)
    {
        if (system.IsInitialized)
        {
            UpdateValues();
        }
    }

    private void UpdateValues()
    {
        if (_energies.Get(LIVES) is not { } lives)
        {
            return;
        }

        CurrentLivesAmount.Value = lives.Current;
        MaxLivesAmount.Value = lives.Max;
        NextRefillCountdownSec.Value = lives.NextRefillTime - _deviceClock.EpochSeconds();
    }

    /// <summary>Whether any energy that is not full has reached its refill time.</summary>
    private bool IsRefillDue(long now)
    {
        var earliest = long.MaxValue;
        foreach (var energy in _energies.Energies)
        {
            if (energy.Current < energy.Max && energy.NextRefillTime < earliest)
            {
                earliest = energy.NextRefillTime;
            }
        }

        return earliest != long.MaxValue && earliest - now < 1;
    }

    // Without a pause, every frame would send another request while the backend cannot be reached, or while it
    // has not yet reached a refill time that the device clock has passed.
    private async Task RefreshFromTick()
    {
        try
        {
            await Refresh().ConfigureAwait(true);
        }
        catch
        {
            PauseTickRefreshes();
            throw;
        }

        if (IsRefillDue(_deviceClock.EpochSeconds()))
        {
            PauseTickRefreshes();
        }
    }

    private void PauseTickRefreshes() => _tickRefreshAllowedFrom = _deviceClock.EpochSeconds() + TICK_REFRESH_PAUSE_SECONDS;

    private async Task ChangeAsync(Func<IReadOnlyDictionary<string, int>, CancellationToken, Task<IReadOnlyList<Energy>>> change)
    {
        await change(new Dictionary<string, int>(StringComparer.Ordinal) { [LIVES] = 1 }, CancellationToken.None).ConfigureAwait(true);
        UpdateValues();
    }

    private async Task PurchaseAsync()
    {
        await _economy.PurchaseAsync(LIVES_PACK).ConfigureAwait(true);
        Refresh().Forget("lives refresh after purchase");
    }
}
