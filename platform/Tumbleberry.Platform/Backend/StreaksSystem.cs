using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>Daily streaks: advanced once a day, a reward claimed after each advance, lost after a missed day.</summary>
public sealed class StreaksSystem : MetagameSystem<StreaksSystem>
{
    private const string UpdatePath = "v1/streaks/update";
    private const string ClaimPath = "v1/streaks/claim";

    private WireStreaks _base = new([], null);
    private IReadOnlyDictionary<string, Streak> _streaks = new Dictionary<string, Streak>();

    public StreaksSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Streaks";

    public IReadOnlyDictionary<string, Streak> Streaks => _streaks;

    internal override string StateKey => JournalKeys.Streaks;

    /// <summary>An advance of the streaks by the amounts, made ready.</summary>
    /// <param name="requestId">
    /// The id of an earlier try whose answer never came: the backend applies one request id once and answers a
    /// repeat with the first answer. None makes a new id.
    /// </param>
    public BackendChange UpdateChange(IReadOnlyDictionary<string, long> amounts, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var id = requestId ?? NewRequestId();
        var body = new Dictionary<string, long>(amounts, StringComparer.Ordinal);
        return Change(UpdatePath, new AmountsBody(id, body), id, new ChangeEffect { Streaks = body }, "advance streak " + SystemViews.Describe(body));
    }

    /// <summary>A claim of the streaks' rewards, made ready: it is expected to give the least of the reached day's reward.</summary>
    public BackendChange ClaimChange(IReadOnlyList<string> ids, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var id = requestId ?? NewRequestId();
        var effect = new ChangeEffect { ClaimedStreaks = [.. ids] }.WithReward(ExpectedReward(ids));
        return Change(ClaimPath, new IdsBody(id, [.. ids], false), id, effect, "claim streak " + string.Join(", ", ids));
    }

    /// <summary>Advances the streaks by the amounts; <paramref name="requestId"/> as for <see cref="UpdateChange"/>.</summary>
    public async Task<IReadOnlyDictionary<string, Streak>> UpdateAsync(IReadOnlyDictionary<string, long> amounts, string? requestId = null,
        CancellationToken cancellationToken = default)
    {
        await SubmitAsync(UpdateChange(amounts, requestId)).ConfigureAwait(true);
        return _streaks;
    }

    /// <summary>Claims the rewards of the streaks; <paramref name="requestId"/> as for <see cref="UpdateChange"/>.</summary>
    public async Task<StreakClaimResult> ClaimAsync(IReadOnlyList<string> ids, string? requestId = null, CancellationToken cancellationToken = default)
    {
        var change = ClaimChange(ids, requestId);
        var outcome = await SubmitAsync(change).ConfigureAwait(true);
        var reward = outcome.Answer is { } bytes ? Answer<WireStreaks>(change.Path, bytes).Reward.ToModel() : ExpectedReward(ids);
        return new StreakClaimResult(_streaks, reward);
    }

    private Reward ExpectedReward(IReadOnlyList<string> ids)
    {
        var total = new WireGranted([], [], []);
        foreach (var id in ids)
        {
            if (_streaks.TryGetValue(id, out var streak) && _base.Streaks.Find(s => s.Id == id) is { Rewards.Count: > 0 } wire)
            {
                var day = (int)Math.Clamp(Math.Min(streak.Count, wire.Rewards.Count), 1, wire.Rewards.Count);
                total = SystemViews.Sum(total, SystemViews.Least(wire.Rewards[day - 1].Rewards));
            }
        }

        return total.ToModel();
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireStreaks>("v1/streaks", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        if (path is not (UpdatePath or ClaimPath))
        {
            return false;
        }

        _base = Answer<WireStreaks>(path, answer);
        return true;
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base with { Reward = null }, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireStreaks>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _streaks = SystemViews.Streaks(_base.Streaks, effects, now).ToDictionary(s => s.Id, s => s.ToModel(), StringComparer.Ordinal);
}
