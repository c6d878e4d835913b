using System.Globalization;
using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>Achievements by category, with sub-achievements; updates add to counts, claims grant rewards.</summary>
public sealed class AchievementsSystem : MetagameSystem<AchievementsSystem>
{
    private const string UpdatePath = "v1/achievements/update";
    private const string ClaimPath = "v1/achievements/claim";

    private WireAchievements _base = new([], null);
    private IReadOnlyDictionary<string, Achievement> _achievements = new Dictionary<string, Achievement>();

    public AchievementsSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Achievements";

    public IReadOnlyDictionary<string, Achievement> Achievements => _achievements;

    internal override string StateKey => JournalKeys.Achievements;

    /// <summary>The achievements of a category in the backend's order; every achievement for the empty category.</summary>
    public IReadOnlyList<Achievement> GetAchievements(string category) =>
        [.. _achievements.Values.Where(a => category.Length == 0 || a.CategoryId == category)];

    /// <summary>The repeat achievements of a category; every repeat achievement for the empty category.</summary>
    public IReadOnlyList<Achievement> GetAvailableRepeatAchievements(string category)
    {
        ArgumentNullException.ThrowIfNull(category);
        return [.. GetAchievements(category).Where(a => a.IsRepeat)];
    }

    /// <summary>
    /// An update adding an amount to each (sub-)achievement of the map, made ready; one it completes that claims
    /// itself is expected to give the least of its reward.
    /// </summary>
    public BackendChange UpdateChange(IReadOnlyDictionary<string, long> amounts, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var id = requestId ?? NewRequestId();
        var body = new Dictionary<string, long>(amounts, StringComparer.Ordinal);
        var effect = new ChangeEffect { Achievements = body }.WithReward(SystemViews.AutoClaimed(_achievements, _base.Achievements, body).ToModel());
        return Change(UpdatePath, new AmountsBody(id, body), id, effect, "achievements " + SystemViews.Describe(body));
    }

    /// <summary>A claim of completed (sub-)achievements, made ready: each is expected to give the least of its reward.</summary>
    public BackendChange ClaimChange(IReadOnlyList<string> ids, bool claimTotalReward = false, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var id = requestId ?? NewRequestId();
        var effect = new ChangeEffect { ClaimedAchievements = [.. ids] }.WithReward(SystemViews.ClaimReward(_base.Achievements, ids).ToModel());
        return Change(ClaimPath, new IdsBody(id, [.. ids], claimTotalReward), id, effect, "claim " + string.Join(", ", ids));
    }

    /// <summary>Adds an amount to each (sub-)achievement of the map, in one request.</summary>
    public async Task<AchievementUpdateAcknowledgement> UpdateAsync(IReadOnlyDictionary<string, long> amounts, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        if (amounts.Count == 0)
        {
            await Client.ToCallbackContext();
            return new AchievementUpdateAcknowledgement(_achievements, SystemViews.NoReward);
        }

        var change = UpdateChange(amounts);
        return Acknowledge(change, await SubmitAsync(change).ConfigureAwait(true));
    }

    public Task<AchievementUpdateAcknowledgement> UpdateAsync(IReadOnlyList<string> ids, long amount, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        return UpdateAsync(ids.Distinct(StringComparer.Ordinal).ToDictionary(id => id, _ => amount, StringComparer.Ordinal), cancellationToken);
    }

    /// <summary>Claims completed (sub-)achievements; <paramref name="claimTotalReward"/> is carried for the backend, which grants per id.</summary>
    public async Task<AchievementUpdateAcknowledgement> ClaimAsync(IReadOnlyList<string> ids, bool claimTotalReward = false, CancellationToken cancellationToken = default)
    {
        var change = ClaimChange(ids, claimTotalReward);
        return Acknowledge(change, await SubmitAsync(change).ConfigureAwait(true));
    }

    /// <summary>The achievements after a submitted update or claim and what it gave: the answer's, or while it waits what is expected.</summary>
    public AchievementUpdateAcknowledgement Acknowledge(BackendChange change, ChangeOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(change);
        ArgumentNullException.ThrowIfNull(outcome);
        if (outcome.Answer is { } bytes)
        {
            var answer = Answer<WireAchievements>(change.Path, bytes);
            return new AchievementUpdateAcknowledgement(answer.Achievements.ToDictionary(a => a.Id, a => a.ToModel(), StringComparer.Ordinal), answer.Reward.ToModel());
        }

        var e = change.Effect;
        return new AchievementUpdateAcknowledgement(_achievements,
            new Reward((e.Currencies ?? []).ToDictionary(c => c.Key, c => c.Value.ToString(CultureInfo.InvariantCulture), StringComparer.Ordinal),
                (e.Items ?? []).ToDictionary(c => c.Key, c => c.Value.ToString(CultureInfo.InvariantCulture), StringComparer.Ordinal),
                (e.Energies ?? []).ToDictionary(c => c.Key, c => (int)c.Value, StringComparer.Ordinal)));
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireAchievements>("v1/achievements", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        if (path is not (UpdatePath or ClaimPath))
        {
            return false;
        }

        _base = Answer<WireAchievements>(path, answer);
        return true;
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base with { Reward = null }, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireAchievements>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _achievements = SystemViews.Achievements(_base.Achievements, effects, now).ToDictionary(a => a.Id, a => a.ToModel(), StringComparer.Ordinal);
}
