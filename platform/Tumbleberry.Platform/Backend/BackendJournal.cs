using System.Globalization;
using System.Text;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// The journal of the player's changes to the backend. Every change a system makes is written to it with its request
/// id before it is sent, is sent in the order written, one at a time, and leaves it only when the backend answered or
/// refused it; one without an answer is sent again under the same id and the same bytes before anything else (at the
/// next change, the next read, when the backend is reachable again, at the next start). A read waits until every
/// change before it was answered, so each answer or read is one step of the backend's history (a tick). The systems
/// show the backend's last state with every change it has not shown yet applied on top; the journal keeps those
/// last states too, so a start without the backend shows them.
/// </summary>
/// <remarks>
/// A journal with no file keeps its changes in memory; one made with <see cref="PassThrough"/> keeps none: a change
/// that gets no answer fails and leaves it, as a plain call would. A change older than <see cref="MaximumAge"/> is
/// dropped unsent; the backend keeps request ids at least that long.
/// </remarks>
public sealed partial class BackendJournal
{
    public const string FileName = "backend-journal.json";

    private readonly object _lock = new();
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly List<Entry> _entries = [];
    private readonly Dictionary<string, StoredBase> _bases = new(StringComparer.Ordinal);
    private readonly List<IJournaledSystem> _systems = [];
    private readonly TimeProvider _clock;
    private readonly IMetagameLogger _logger;
    private BackendClient? _client;
    private long _tick;
    private long _sequence;
    private readonly DataPaths? _folder;

    // Set when an unreadable file could not be moved aside: a write would replace it, so nothing is written.
    private bool _keepingUnreadableFile;

    // Set while writes fail, so a disk that stays full is logged once, not at every change.
    private bool _saveFailing;

    /// <param name="filePath">The journal's file; null keeps it in memory.</param>
    /// <param name="keepUnanswered">False: a change without an answer fails and leaves the journal.</param>
    /// <param name="folder">The data folder the file is in, told of a file set aside and of writes that fail (so they are tried again); null for none.</param>
    public BackendJournal(string? filePath, TimeProvider clock, IMetagameLogger? logger = null, bool keepUnanswered = true, DataPaths? folder = null)
    {
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _logger = logger ?? new MetagameConsoleLogger();
        KeepsUnanswered = keepUnanswered;
        _folder = folder;
        Load();
    }

    /// <summary>A journal that keeps nothing: each change is sent in turn and fails when no answer comes.</summary>
    public static BackendJournal PassThrough(TimeProvider clock) => new(null, clock, keepUnanswered: false);

    /// <summary>The longest a change waits for the backend; older ones are dropped unsent (and logged).</summary>
    public static TimeSpan MaximumAge { get; } = TimeSpan.FromDays(30);

    public string? FilePath { get; }

    public bool KeepsUnanswered { get; }

    /// <summary>What a system with no last state kept shows under the pending changes until the backend answers.</summary>
    public StartingState StartingState { get; init; } = StartingState.None;

    /// <summary>Changes not answered yet, in the order they are sent.</summary>
    public IReadOnlyList<PendingChange> Pending
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries.Where(e => e.CommittedAt is null).Select(e => new PendingChange(e.RequestId, e.Path, e.Label, e.Flow, e.Step, e.Steps))];
            }
        }
    }

    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count(e => e.CommittedAt is null);
            }
        }
    }

    /// <summary>
    /// Writes the steps of one flow at once, in their order, then sends every pending change. Each step's outcome
    /// comes back in order: answered, kept (it waits and is sent again) or refused (it left the journal).
    /// A step whose request id is already waiting is not written twice; it shares that change's outcome.
    /// </summary>
    /// <param name="flow">What the steps make together, for the log: "win of level 4".</param>
    /// <param name="chained">True: each step stands on the one before, so a refused step drops the steps after it (a chest's count after its purchase).</param>
    public async Task<IReadOnlyList<ChangeOutcome>> SubmitAsync(string flow, IReadOnlyList<BackendChange> steps, bool chained = false)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var client = _client ?? throw new InvalidOperationException("The journal belongs to no backend system yet.");
        var waits = new List<Task<ChangeOutcome>>(steps.Count);
        lock (_lock)
        {
            var written = 0;
            var now = _clock.GetUtcNow().ToUnixTimeSeconds();
            var flowId = _sequence + 1;
            for (var i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                if (_entries.Find(e => e.CommittedAt is null && e.RequestId == step.RequestId) is { } waiting)
                {
                    waits.Add((waiting.Waiter ??= NewWaiter()).Task);
                    continue;
                }

                var entry = new Entry
                {
                    Sequence = ++_sequence,
                    RequestId = step.RequestId,
                    Path = step.Path,
                    Body = step.BodyText,
                    Effect = step.Effect,
                    Label = step.Label,
                    Flow = steps.Count > 1 ? flow : null,
                    FlowId = flowId,
                    Chained = chained,
                    Step = i + 1,
                    Steps = steps.Count,
                    WrittenAt = now,
                    Keep = step.Keep && KeepsUnanswered,
                    Waiter = NewWaiter(),
                };
                _entries.Add(entry);
                waits.Add(entry.Waiter.Task);
                written++;
            }

            if (written > 0 && _entries.Exists(e => e.Keep))
            {
                // On the disk before the first byte leaves: a kill from here on finds the whole flow at the next start.
                Save();
            }
        }

        await client.ToCallbackContext();
        Refresh();
        // Both end on the loop once the backend answered; staying on it keeps the caller in the same frame as the observers.
        await PumpAsync().ConfigureAwait(true);
        var outcomes = await Task.WhenAll(waits).ConfigureAwait(true);
        await client.ToCallbackContext();
        return outcomes;
    }

    /// <summary>
    /// The next outcome of the change waiting under <paramref name="requestId"/> (its answer once the backend is back, or
    /// kept again after another try that got none), without sending anything; null when no change waits under it.
    /// </summary>
    public Task<ChangeOutcome>? NextOutcomeOf(string requestId)
    {
        lock (_lock)
        {
            return _entries.Find(e => e.CommittedAt is null && e.RequestId == requestId) is { } waiting ? (waiting.Waiter ??= NewWaiter()).Task : null;
        }
    }

    /// <summary>Sends every pending change in order; null when none is left, else why the first of them got no answer.</summary>
    public Task<BackendException?> FlushAsync() => PumpAsync();

    /// <summary>The attached system of that type, if any.</summary>
    internal T? Find<T>()
        where T : class
    {
        lock (_lock)
        {
            return _systems.OfType<T>().FirstOrDefault();
        }
    }

    internal void Attach(BackendClient client) => _client = client ?? throw new ArgumentNullException(nameof(client));

    /// <summary>Takes a system in: it gets its stored last state (when there is one) and the changes it has not shown.</summary>
    internal void Attach(IJournaledSystem system)
    {
        lock (_lock)
        {
            _systems.Add(system);
            if (_bases.TryGetValue(system.StateKey, out var stored))
            {
                try
                {
                    system.RestoreBase(stored.State, stored.Tick);
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or BackendException or InvalidOperationException or FormatException)
                {
                    _logger.Warning($"The last state of {system.StateKey} kept in the journal could not be read ({e.Message}); it waits for the backend.");
                    _bases.Remove(system.StateKey);
                }
            }

            // Tick 0: the first answer or read replaces it.
            if (!_bases.ContainsKey(system.StateKey) && KeepsUnanswered && StartingState.TryGet(system.StateKey, out var starting))
            {
                system.RestoreBase(starting, 0);
            }
        }

        Rebuild(system, notify: false);
    }

    /// <summary>
    /// Reads a system's state after every pending change was answered, as one tick of the backend's history; a
    /// change that gets no answer fails the read with why.
    /// </summary>
    internal async Task<(byte[] Answer, long Tick)> ReadAsync(string path, CancellationToken cancellationToken)
    {
        var client = _client ?? throw new InvalidOperationException("The journal belongs to no backend system yet.");
        while (true)
        {
            if (await PumpAsync().ConfigureAwait(true) is { } failure)
            {
                throw new BackendException(failure.Kind, failure.Status, failure.Code,
                    $"Changes wait for the backend, so {path} was not read: {failure.Message}", failure);
            }

            await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                if (PendingCount > 0)
                {
                    // A change came in meanwhile: it goes first.
                    continue;
                }

                var answer = await client.SendBytesAsync(HttpMethod.Get, path, null, authorised: true, null, cancellationToken).ConfigureAwait(false);
                lock (_lock)
                {
                    return (answer, ++_tick);
                }
            }
            finally
            {
                _gate.Release();
            }
        }
    }

    /// <summary>Keeps a system's new last state (from a read at <paramref name="tick"/>) and shows its changes on it again.</summary>
    internal void StoreBase(IJournaledSystem system, long tick)
    {
        lock (_lock)
        {
            _bases[system.StateKey] = new StoredBase(tick, system.SaveBase());
            Forget();
            Save();
        }

        Rebuild(system, notify: false);
    }

    private static TaskCompletionSource<ChangeOutcome> NewWaiter() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task<BackendException?> PumpAsync()
    {
        var client = _client ?? throw new InvalidOperationException("The journal belongs to no backend system yet.");
        var stale = new HashSet<IJournaledSystem>();
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            while (true)
            {
                Entry? head;
                bool dropped;
                lock (_lock)
                {
                    dropped = DropAged();
                    head = _entries.Find(e => e.CommittedAt is null);
                }

                if (dropped)
                {
                    await client.ToCallbackContext();
                    Refresh();
                }

                if (head is null)
                {
                    return null;
                }

                byte[] answer;
                try
                {
                    answer = await client.SendBytesAsync(HttpMethod.Post, head.Path, Encoding.UTF8.GetBytes(head.Body), authorised: true, null, CancellationToken.None)
                        .ConfigureAwait(false);
                }
                catch (BackendException e) when (e.Kind == BackendErrorKind.Refused)
                {
                    await client.ToCallbackContext();
                    Refuse(head, e);
                    continue;
                }
                catch (BackendException e)
                {
                    await client.ToCallbackContext();
                    Stop(e);
                    return e;
                }

                await client.ToCallbackContext();
                Commit(head, answer, stale);
            }
        }
        finally
        {
            _gate.Release();
            foreach (var system in stale)
            {
                // What the answer did not carry is read afresh, so the shown state becomes the backend's own.
                system.RefreshAsync(CancellationToken.None).Forget(system.StateKey + " read after a change");
            }
        }
    }

    private void Commit(Entry entry, byte[] answer, HashSet<IJournaledSystem> stale)
    {
        lock (_lock)
        {
            entry.CommittedAt = ++_tick;
            foreach (var system in _systems)
            {
                bool carried;
                try
                {
                    carried = system.TakeAnswer(entry.Path, answer, entry.CommittedAt.Value);
                }
                catch (BackendException e)
                {
                    _logger.Warning($"The answer to {entry.Label} could not be read for {system.StateKey}: {e.Message}");
                    carried = false;
                }

                if (carried)
                {
                    _bases[system.StateKey] = new StoredBase(entry.CommittedAt.Value, system.SaveBase());
                }
                else if (entry.Effect.Touches(system.StateKey) && KeepsUnanswered)
                {
                    stale.Add(system);
                }
            }

            Forget();
            Save();
        }

        Refresh();
        Finish(entry, new ChangeOutcome(ChangeStatus.Answered, answer, null));
    }

    private void Refuse(Entry entry, BackendException e)
    {
        _logger.Warning($"The backend refused {entry.Label} ({entry.RequestId}: {e.Code}, {e.Message}); it is dropped and what it showed is taken back.");
        List<Entry> after;
        lock (_lock)
        {
            _entries.Remove(entry);
            after = entry.Chained ? _entries.FindAll(x => x.CommittedAt is null && x.FlowId == entry.FlowId && x.Step > entry.Step) : [];
            _entries.RemoveAll(after.Contains);
            Save();
        }

        Refresh();
        Finish(entry, new ChangeOutcome(ChangeStatus.Refused, null, e));
        foreach (var next in after)
        {
            _logger.Warning($"{next.Label} ({next.RequestId}) is dropped unsent: the step of {next.Flow} it stands on was refused.");
            Finish(next, new ChangeOutcome(ChangeStatus.Refused, null, e));
        }
    }

    /// <summary>No answer: the changes wait for the next try; those not to be kept (all, in a journal that keeps none) fail and leave it.</summary>
    private void Stop(BackendException e)
    {
        List<Entry> waiting;
        List<Entry> dropped;
        lock (_lock)
        {
            waiting = _entries.FindAll(x => x.CommittedAt is null && x.Keep);
            dropped = _entries.FindAll(x => x.CommittedAt is null && !x.Keep);
            _entries.RemoveAll(dropped.Contains);
        }

        if (waiting.Count > 0)
        {
            // Info: the journal is doing its job (a first start before the session, an offline run); nothing for the player to act on.
            _logger.Info(string.Format(CultureInfo.InvariantCulture, "{0} change(s) wait for the backend and go again under their own ids: {1}",
                waiting.Count, e.Message));
        }

        foreach (var entry in waiting)
        {
            Finish(entry, new ChangeOutcome(ChangeStatus.Kept, null, e));
        }

        if (dropped.Count == 0)
        {
            return;
        }

        Refresh();
        foreach (var entry in dropped)
        {
            Finish(entry, new ChangeOutcome(ChangeStatus.Failed, null, e));
        }
    }

    private static void Finish(Entry entry, ChangeOutcome outcome)
    {
        var waiter = entry.Waiter;
        entry.Waiter = null;
        waiter?.TrySetResult(outcome);
    }

    /// <summary>An answered change is forgotten once every system it touches shows a state read after it.</summary>
    private void Forget() => _entries.RemoveAll(e => e.CommittedAt is { } at
        && _systems.TrueForAll(s => !e.Effect.Touches(s.StateKey) || s.BaseTick >= at));

    private bool DropAged()
    {
        var oldest = _clock.GetUtcNow().ToUnixTimeSeconds() - (long)MaximumAge.TotalSeconds;
        var aged = _entries.FindAll(e => e.CommittedAt is null && e.WrittenAt < oldest);
        if (aged.Count == 0)
        {
            return false;
        }

        foreach (var entry in aged)
        {
            _logger.Error($"{entry.Label} ({entry.RequestId}) waited longer than {MaximumAge.TotalDays:0} days for the backend; it is dropped unsent.");
            _entries.Remove(entry);
            Finish(entry, new ChangeOutcome(ChangeStatus.Refused, null,
                new BackendException(BackendErrorKind.Refused, 0, "journal_expired", "The change waited too long for the backend.")));
        }

        Save();
        return true;
    }

    /// <summary>Shows every system its last state with the changes it has not shown yet; tells observers of those that changed.</summary>
    private void Refresh()
    {
        IJournaledSystem[] systems;
        lock (_lock)
        {
            systems = [.. _systems];
        }

        foreach (var system in systems)
        {
            Rebuild(system, notify: true);
        }
    }

    private void Rebuild(IJournaledSystem system, bool notify)
    {
        List<(long Sequence, ChangeEffect Effect)> shown;
        lock (_lock)
        {
            shown = [.. _entries
                .Where(e => (e.CommittedAt is { } at ? at > system.BaseTick : e.Keep) && e.Effect.Touches(system.StateKey))
                .Select(e => (e.Sequence, e.Effect))];
        }

        system.Rebuild(shown, _clock.GetUtcNow().ToUnixTimeSeconds(), notify);
    }

    /// <summary>A change waiting for the backend, as the journal shows it.</summary>
    public sealed record PendingChange(string RequestId, string Path, string Label, string? Flow, int Step, int Steps);
}

/// <summary>What the journal needs of a system: its state key, its last state and the view it shows.</summary>
internal interface IJournaledSystem
{
    string StateKey { get; }

    /// <summary>The tick of the answer or read the last state came from.</summary>
    long BaseTick { get; }

    /// <summary>Takes its part of an answer to a change; true when the answer carried the system's whole state.</summary>
    bool TakeAnswer(string path, byte[] answer, long tick);

    System.Text.Json.JsonElement SaveBase();

    void RestoreBase(System.Text.Json.JsonElement state, long tick);

    /// <summary>Shows the last state with these effects on top, in their order; tells the observers when asked and the view changed.</summary>
    void Rebuild(IReadOnlyList<(long Sequence, ChangeEffect Effect)> effects, long now, bool notify);

    Task RefreshAsync(CancellationToken cancellationToken);
}
