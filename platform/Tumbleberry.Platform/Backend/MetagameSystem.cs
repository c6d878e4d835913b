using System.Text.Json;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Backend;

/// <summary>The metagame client's log, written to the engine console.</summary>
public interface IMetagameLogger
{
    void Info(string message);

    void Warning(string message);

    void Error(string message, Exception? exception = null);
}

public sealed class MetagameConsoleLogger : IMetagameLogger
{
    public const string Prefix = "[Metagame] ";

    public void Info(string message) => EngineConsole.Log(Prefix + message);

    public void Warning(string message) => EngineConsole.LogWarning(Prefix + message);

    public void Error(string message, Exception? exception = null) =>
        EngineConsole.Write(ConsoleEntryKind.Error, Prefix + message, exception);
}

/// <summary>One system of the metagame client: initialised once, refreshed on demand, observed by the game.</summary>
public interface IMetagameSystem
{
    string Name { get; }

    bool IsInitialized { get; }

    /// <summary>Tells the system whether the network is up; set once the session is linked.</summary>
    NetworkMonitor? NetworkMonitor { get; set; }

    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task RefreshAsync(CancellationToken cancellationToken = default);
}

/// <summary>
/// A system over the backend: it shows the backend's last state of its part (from the last answer or read) with the
/// changes the journal holds for it applied on top, and calls every observer after that view changed, on the engine's
/// loop. An observer that throws is logged and the others still run. Its changes go through the backend's journal.
/// </summary>
public abstract class MetagameSystem<TSelf> : IMetagameSystem, IJournaledSystem
    where TSelf : MetagameSystem<TSelf>
{
    private readonly List<Action<TSelf>> _observers = [];
    // What the view was last built from: the base's tick and the sequences of the effects shown on it.
    private readonly List<long> _viewSequences = [];
    private long _viewBaseTick;
    private bool _viewBuilt;

    protected MetagameSystem(BackendSystem backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public abstract string Name { get; }

    /// <summary>True once the system has a state to show: read from the backend, or kept in the journal from an earlier start.</summary>
    public bool IsInitialized { get; private set; }

    public NetworkMonitor? NetworkMonitor { get; set; }

    protected BackendSystem Backend { get; }

    protected BackendClient Client => Backend.Client;

    /// <summary>The journal every change of this system goes through.</summary>
    public BackendJournal Journal => Backend.Journal;

    internal long BaseTick { get; private set; }

    long IJournaledSystem.BaseTick => BaseTick;

    string IJournaledSystem.StateKey => StateKey;

    internal abstract string StateKey { get; }

    /// <summary>Calls <paramref name="observer"/> after every change; dispose the answer to stop.</summary>
    public IDisposable AddObserver(Action<TSelf> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        _observers.Add(observer);
        return new Subscription(() => _observers.Remove(observer));
    }

    public void RemoveObserver(Action<TSelf> observer) => _observers.Remove(observer);

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await FetchAsync(cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        IsInitialized = true;
        Notify();
    }

    public async Task RefreshAsync(CancellationToken cancellationToken = default)
    {
        await FetchAsync(cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        Notify();
    }

    /// <summary>Reads the system's state from the backend and stores it (observers are called after).</summary>
    protected abstract Task FetchAsync(CancellationToken cancellationToken);

    /// <summary>Reads <paramref name="path"/> once every pending change was answered; continues on the engine's loop.</summary>
    private protected async Task<(TWire Answer, long Tick)> ReadAsync<TWire>(string path, CancellationToken cancellationToken)
    {
        var (bytes, tick) = await Journal.ReadAsync(path, cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        return (BackendClient.Read<TWire>(path, bytes), tick);
    }

    /// <summary>Takes a state read at <paramref name="tick"/> unless a later one is in already, and keeps it in the journal.</summary>
    private protected void TakeRead(long tick, Action store)
    {
        if (tick <= BaseTick)
        {
            return;
        }

        store();
        BaseTick = tick;
        IsInitialized = true;
        Journal.StoreBase(this, tick);
    }

    /// <summary>Journals one change, sends it and waits for its outcome; a refusal, or no answer where nothing is kept, throws.</summary>
    private protected async Task<ChangeOutcome> SubmitAsync(BackendChange change)
    {
        // Awaited on the loop: a continuation that left it would come back a frame later, after the observers.
        var outcomes = await Journal.SubmitAsync(change.Label, [change]).ConfigureAwait(true);
        await Client.ToCallbackContext();
        return outcomes[0].ThrowIfNotTaken();
    }

    private protected BackendChange Change(string path, object body, string requestId, ChangeEffect effect, string label, bool keep = true) =>
        new(path, requestId, JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), WireJson.Options), effect, label, keep);

    protected static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>The answer of <paramref name="path"/> read as <typeparamref name="TWire"/>; the journal passes every answer to every system.</summary>
    private protected static TWire Answer<TWire>(string path, byte[] answer) => BackendClient.Read<TWire>(path, answer);

    bool IJournaledSystem.TakeAnswer(string path, byte[] answer, long tick)
    {
        if (tick <= BaseTick || !TakeAnswer(path, answer))
        {
            return false;
        }

        BaseTick = tick;
        return true;
    }

    /// <summary>Replaces its last state with its part of an answer to <paramref name="path"/>; false when the answer carries none.</summary>
    private protected abstract bool TakeAnswer(string path, byte[] answer);

    JsonElement IJournaledSystem.SaveBase() => SaveBase();

    void IJournaledSystem.RestoreBase(JsonElement state, long tick)
    {
        RestoreBase(state);
        BaseTick = tick;
        IsInitialized = true;
    }

    private protected abstract JsonElement SaveBase();

    private protected abstract void RestoreBase(JsonElement state);

    void IJournaledSystem.Rebuild(IReadOnlyList<(long Sequence, ChangeEffect Effect)> effects, long now, bool notify)
    {
        // A journal that keeps nothing shows nothing ahead of the backend, as a plain call would.
        IReadOnlyList<(long Sequence, ChangeEffect Effect)> shown = Journal.KeepsUnanswered ? effects : [];
        // Compared in place: offline the journal only grows, and a text of every sequence was made at each refresh.
        if (_viewBuilt && _viewBaseTick == BaseTick && SameSequences(shown))
        {
            return;
        }

        _viewBuilt = true;
        _viewBaseTick = BaseTick;
        _viewSequences.Clear();
        for (var i = 0; i < shown.Count; i++)
        {
            _viewSequences.Add(shown[i].Sequence);
        }

        ShowView([.. shown.Select(e => e.Effect)], now);
        if (notify)
        {
            Notify();
        }
    }

    private bool SameSequences(IReadOnlyList<(long Sequence, ChangeEffect Effect)> shown)
    {
        if (shown.Count != _viewSequences.Count)
        {
            return false;
        }

        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i].Sequence != _viewSequences[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Builds what the system shows: its last state with <paramref name="effects"/> applied in order.</summary>
    private protected abstract void ShowView(IReadOnlyList<ChangeEffect> effects, long now);

    Task IJournaledSystem.RefreshAsync(CancellationToken cancellationToken) => RefreshAsync(cancellationToken);

    protected void Notify()
    {
        foreach (var observer in _observers.ToArray())
        {
            try
            {
                observer((TSelf)this);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, $"{Name} observer");
            }
        }
    }

    public override string ToString() => Name;

    private sealed class Subscription(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}

/// <summary>
/// Holds the systems in the order they were added and initialises them in that order; the backend system first
/// obtains the session the others use.
/// </summary>
public sealed class MetagameSystems
{
    private readonly List<IMetagameSystem> _systems = [];

    public MetagameSystems(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public IReadOnlyList<IMetagameSystem> Systems => _systems;

    public bool IsInitialized { get; private set; }

    public void Add(IMetagameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    public T? Get<T>()
        where T : class, IMetagameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Why the initialisation failed, once it has; whoever waits for <see cref="IsInitialized"/> stops then.</summary>
    public Exception? Failure { get; private set; }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            foreach (var system in _systems.ToArray())
            {
                await system.InitializeAsync(cancellationToken).ConfigureAwait(true);
            }
        }
        catch (Exception e)
        {
            Failure = e;
            throw;
        }

        Failure = null;
        IsInitialized = true;
    }
}
