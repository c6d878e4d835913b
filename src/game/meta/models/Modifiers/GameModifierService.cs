using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// Timed gameplay bonuses kept as metagame energies: a modifier is on while its energy is used up and ends when
/// the backend refills it.
/// </summary>
public sealed class GameModifierService(EnergiesSystem energies) : IInitialize, IDisposable
{
    public const string CHALLENGE_MODIFIER = "challenge_modifier_energy";

    private readonly EnergiesSystem _energies = energies ?? throw new ArgumentNullException(nameof(energies));
    private IDisposable? _firstRead;

    /// <summary>
    /// New players hold no modifier energy; one is granted full, so the modifier starts off. The check waits for
    /// the first read of the energies: before it every player looks new, and a grant then would end a running
    /// modifier.
    /// </summary>
    public void Initialize()
    {
        if (_energies.IsInitialized)
        {
            GrantMissingEnergy();
            return;
        }

        _firstRead ??= _energies.AddObserver(system =>
        {
            if (system.IsInitialized && _firstRead is not null)
            {
                _firstRead.Dispose();
                _firstRead = null;
                GrantMissingEnergy();
            }
        });
    }

    public void Dispose()
    {
        _firstRead?.Dispose();
        _firstRead = null;
    }

    public bool HasModifier(string modifierId) => _energies.Get(modifierId) is { Current: < 1 };

    public void RequestUnlockModifier(string modifierId) => ForceUnlockModifier(modifierId).Forget("modifier unlock");

    /// <summary>
    /// Turns the modifier on by spending its energy. One already on is granted back and spent again, so its
    /// refill, and with it the bonus, starts over.
    /// </summary>
    public async Task ForceUnlockModifier(string modifierId)
    {
        var outcomes = await _energies.Journal.SubmitAsync("modifier " + modifierId, UnlockModifierChanges(modifierId)).ConfigureAwait(true);
        foreach (var outcome in outcomes)
        {
            outcome.ThrowIfNotTaken();
        }
    }

    /// <summary>The steps that turn the modifier on, made ready for a flow: the grant back of one already on, then the spend.</summary>
    public IReadOnlyList<BackendChange> UnlockModifierChanges(string modifierId)
    {
        ArgumentException.ThrowIfNullOrEmpty(modifierId);
        var request = Request(modifierId);
        return HasModifier(modifierId) ? [_energies.GrantChange(request), _energies.SpendChange(request)] : [_energies.SpendChange(request)];
    }

    private void GrantMissingEnergy()
    {
        if (_energies.Get(CHALLENGE_MODIFIER) is null)
        {
            _energies.GrantAsync(Request(CHALLENGE_MODIFIER)).Forget("modifier energy grant");
        }
    }

    private static Dictionary<string, int> Request(string modifierId) => new(StringComparer.Ordinal) { [modifierId] = 1 };
}
