/*
 * Keeps the backend's last stats in _base and shows them, with the effects of changes applied on
 * top, through _stats. An update becomes a BackendChange that carries both the request body and
 * the matching local effect, and goes out through SubmitAsync. The answer to an update and a full
 * read both replace _base whole, and ShowView then derives _stats from _base. Nothing else writes
 * _stats, so a local change belongs in an effect and not in _base.
 */
using System.Globalization;
using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>Private stats: values with their recorded maximum; set or delta updates.</summary>
public sealed class StatsSystem : MetagameSystem<StatsSystem>
{
    private const string UpdatePath = "v1/stats/update";

    private WireStats _base = new([]);
    /// <summary>
    /// ShowView swaps in a new dictionary instead of editing this one, so a caller holding an
    /// earlier result keeps the values it was given.
    /// </summary>
    private IReadOnlyDictionary<string, PrivateStat> _stats = new Dictionary<string, PrivateStat>();

    public StatsSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Stats";

    public IReadOnlyDictionary<string, PrivateStat> PrivateStats => _stats;

    internal override string StateKey => JournalKeys.Stats;

    public BackendChange UpdateChange(IReadOnlyList<StatUpdate> updates, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(updates);
        // The same id goes into the body and the change; passing the id of an earlier try makes
        // this a repeat of that request.
        var id = requestId ?? NewRequestId();
        var body = new StatsBody(id, [.. updates.Select(u => new StatUpdateBody(u.Id, u.Value, u.Operator == StatOperator.Set ? "set" : "delta"))]);
        // The effect mirrors the body entry by entry, in order. In the label a set reads "wins =
        // 5" and a delta of -2 reads "wins + -2".
        return Change(UpdatePath, body, id, new ChangeEffect { Stats = [.. updates.Select(u => new StatEffect(u.Id, u.Value, u.Operator))] },
            "stats " + string.Join(", ", updates.Select(u => u.Id + (u.Operator == StatOperator.Set ? " = " : " + ") + u.Value.ToString(CultureInfo.InvariantCulture))));
    }

    public BackendChange UpdateChange(string id, long value, StatOperator op) => UpdateChange([new StatUpdate(id, value, op)]);

    public async Task<IReadOnlyDictionary<string, PrivateStat>> UpdateAsync(IReadOnlyList<StatUpdate> updates, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(UpdateChange(updates)).ConfigureAwait(true);
        return _stats;
    }

    public Task<IReadOnlyDictionary<string, PrivateStat>> UpdateAsync(string id, long value, StatOperator op, CancellationToken cancellationToken = default) =>
        UpdateAsync([new StatUpdate(id, value, op)], cancellationToken);

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireStats>("v1/stats", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        // False leaves _base untouched for an answer to another path.
        if (path != UpdatePath)
        {
            return false;
        }

        _base = Answer<WireStats>(path, answer);
        return true;
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base, WireJson.Options);

    /// <summary>
    /// A saved JSON null deserializes to null and keeps the current state; malformed JSON throws
    /// instead.
    /// </summary>
    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireStats>(WireJson.Options) ?? _base;

    /// <summary>
    /// Ids must be unique here, since ToDictionary throws on a duplicate; they are compared by
    /// exact case.
    /// </summary>
    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _stats = SystemViews.Stats(_base.Stats, effects).ToDictionary(s => s.Id, s => new PrivateStat(s.Id, s.Value, s.MaxValue), StringComparer.Ordinal);
}
