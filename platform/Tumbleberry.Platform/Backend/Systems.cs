using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

// Each system keeps the backend's last state of its part in its wire shape and shows it with the journal's pending
// changes applied (SystemViews.cs). A change is made ready by a "...Change" method, for a flow of several steps, or
// made and sent at once by the "...Async" method of the same name, which completes once the backend answered or the
// change waits in the journal, and fails only when it was refused.
//
// The systems the game reads have a file each, named after the system; the two it only registers are here.

/// <summary>Leaderboards: registered so the set of systems is whole; the game reads none, so it holds nothing.</summary>
public sealed class LeaderboardsSystem : MetagameSystem<LeaderboardsSystem>
{
    public LeaderboardsSystem(BackendSystem backend)
        : base(backend)
    {
    }

    public override string Name => "Leaderboards";

    internal override string StateKey => "leaderboards";

    protected override Task FetchAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private protected override bool TakeAnswer(string path, byte[] answer) => false;

    private protected override JsonElement SaveBase() => default;

    private protected override void RestoreBase(JsonElement state)
    {
    }

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now)
    {
    }
}

/// <summary>Incentives: registered so the set of systems is whole; the game reads none, so it holds nothing.</summary>
public sealed class IncentivesSystem : MetagameSystem<IncentivesSystem>
{
    public IncentivesSystem(BackendSystem backend)
        : base(backend)
    {
    }

    public override string Name => "Incentives";

    internal override string StateKey => "incentives";

    protected override Task FetchAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private protected override bool TakeAnswer(string path, byte[] answer) => false;

    private protected override JsonElement SaveBase() => default;

    private protected override void RestoreBase(JsonElement state)
    {
    }

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now)
    {
    }
}
