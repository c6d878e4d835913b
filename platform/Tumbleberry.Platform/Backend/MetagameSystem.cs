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
/// A system over the backend: its state is replaced by each answer, then every observer is called with the system,
/// on the engine's loop. An observer that throws is logged and the others still run.
/// </summary>
public abstract class MetagameSystem<TSelf> : IMetagameSystem
    where TSelf : MetagameSystem<TSelf>
{
    private readonly List<Action<TSelf>> _observers = [];

    protected MetagameSystem(BackendSystem backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public abstract string Name { get; }

    public bool IsInitialized { get; private set; }

    public NetworkMonitor? NetworkMonitor { get; set; }

    protected BackendSystem Backend { get; }

    protected BackendClient Client => Backend.Client;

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

    /// <summary>Reads the system's state from the backend and stores it (on any thread; observers are called after).</summary>
    protected abstract Task FetchAsync(CancellationToken cancellationToken);

    /// <summary>Runs a call, applies its answer on the engine's loop, tells the observers and hands the answer back.</summary>
    protected async Task<TWire> ChangeAsync<TWire>(Task<TWire> call, Action<TWire> apply)
    {
        TWire answer;
        try
        {
            answer = await call.ConfigureAwait(false);
        }
        catch
        {
            await Client.ToCallbackContext();
            throw;
        }

        await Client.ToCallbackContext();
        apply(answer);
        Notify();
        return answer;
    }

    protected Task<TWire> Get<TWire>(string path, CancellationToken cancellationToken) =>
        Client.SendAsync<TWire>(HttpMethod.Get, path, null, authorised: true, null, cancellationToken);

    protected Task<TWire> Post<TWire>(string path, object body, CancellationToken cancellationToken) =>
        Client.SendAsync<TWire>(HttpMethod.Post, path, body, authorised: true, null, cancellationToken);

    protected static string NewRequestId() => Guid.NewGuid().ToString("N");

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
