/*
 * Keeps the player's energies in two layers: the backend's last state in _base, and the list the
 * game reads in _energies. Make turns a grant or spend into a change, SubmitAsync passes it
 * through the journal, and TakeAnswer replaces _base with the state in the answer. ShowView then
 * builds _energies from _base with the pending effects on top, so nothing else writes the shown
 * list. A refusal throws out of SubmitAsync before the list is returned.
 */
using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>Energies: current and max amounts, refill period and next refill; grants and spends.</summary>
public sealed class EnergiesSystem : MetagameSystem<EnergiesSystem>
{
    private const string GrantPath = "v1/energies/grant";
    private const string SpendPath = "v1/energies/spend";

    private WireEnergies _base = new([]);
    private IReadOnlyList<Energy> _energies = [];

    /// <summary>
    /// The field initialisers and the base constructor have run by the time Attach is called, so
    /// Journal can be reached through Backend and _base is not null.
    /// </summary>
    public EnergiesSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Energies";

    public IReadOnlyList<Energy> Energies => _energies;

    internal override string StateKey => JournalKeys.Energies;

    public Energy? Get(string id) => _energies.FirstOrDefault(e => e.Id == id);

    public BackendChange GrantChange(IReadOnlyDictionary<string, int> amounts, string? requestId = null) => Make(GrantPath, amounts, 1, requestId, "grant ");

    /// <summary>A spend of the amounts, made ready; the backend refuses one below zero.</summary>
    public BackendChange SpendChange(IReadOnlyDictionary<string, int> amounts, string? requestId = null) => Make(SpendPath, amounts, -1, requestId, "spend ");

    public async Task<IReadOnlyList<Energy>> GrantAsync(IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(GrantChange(amounts)).ConfigureAwait(true);
        return _energies;
    }

    /// <summary>Takes the amounts; the backend refuses a spend below zero.</summary>
    public async Task<IReadOnlyList<Energy>> SpendAsync(IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(SpendChange(amounts)).ConfigureAwait(true);
        return _energies;
    }

    /// <summary>
    /// The request body keeps the amounts as given and only the local effect takes the sign: a
    /// spend of 3 sends 3 to the spend path and shows -3. Amounts are widened to long first, so
    /// negating even the lowest int cannot overflow. Both maps are copies, so the caller may reuse
    /// its dictionary.
    /// </summary>
    private BackendChange Make(string path, IReadOnlyDictionary<string, int> amounts, int sign, string? requestId, string verb)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var id = requestId ?? NewRequestId();
        var body = amounts.ToDictionary(a => a.Key, a => (long)a.Value, StringComparer.Ordinal);
        return Change(path, new AmountsBody(id, body), id, new ChangeEffect { Energies = body.ToDictionary(a => a.Key, a => sign * a.Value, StringComparer.Ordinal) },
            verb + SystemViews.Describe(body));
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireEnergies>("v1/energies", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        switch (path)
        {
            case GrantPath or SpendPath:
                _base = Answer<WireEnergies>(path, answer);
                return true;
            // Must stand before the unguarded case, which would match the same path. Returning
            // false leaves the base tick where it was, so a later read is still taken.
            case "v1/economy/purchase" when !Journal.KeepsUnanswered:
                return false;
            case "v1/economy/purchase":
                _base = new WireEnergies(Answer<WirePurchase>(path, answer).Energies);
                return true;
            default:
                return false;
        }
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base, WireJson.Options);

    /// <summary>
    /// A stored JSON null deserialises to null, and the present state is then kept so that _base
    /// never becomes null here.
    /// </summary>
    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireEnergies>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _energies = [.. SystemViews.Energies(_base.Energies, effects, now).Select(e => e.ToModel())];
}
