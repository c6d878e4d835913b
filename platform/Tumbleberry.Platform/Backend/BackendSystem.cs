namespace Tumbleberry.Platform.Backend;

/// <summary>
/// The backend system: the client, the session its authoriser obtains, and the backend's network probe. The other
/// systems call through it.
/// </summary>
public sealed class BackendSystem : IMetagameSystem, IDisposable
{
    private readonly Func<BackendClient, Task<BackendSession>> _authorize;
    private readonly IMetagameLogger _logger;
    private readonly bool _ownsClient;

    /// <param name="ownsClient">Whether disposing the system disposes the client too.</param>
    public BackendSystem(BackendClient client, Func<BackendClient, Task<BackendSession>> authorize, BackendClientProbe? probe = null,
        IMetagameLogger? logger = null, bool ownsClient = false)
    {
        this._ownsClient = ownsClient;
        Client = client ?? throw new ArgumentNullException(nameof(client));
        this._authorize = authorize ?? throw new ArgumentNullException(nameof(authorize));
        this._logger = logger ?? new MetagameConsoleLogger();
        Probe = probe;
        probe?.Attach(client);
    }

    public string Name => "Backend";

    public BackendClient Client { get; }

    public BackendClientProbe? Probe { get; }

    public BackendSession? Session => Client.Session;

    public bool IsInitialized { get; private set; }

    public NetworkMonitor? NetworkMonitor { get; set; }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (Probe is { IsReachable: null })
        {
            // The authoriser decides on the network state; give it a fresh one.
            await Probe.ProbeAsync(cancellationToken).ConfigureAwait(false);
            await Client.ToCallbackContext();
        }

        var session = await _authorize(Client).ConfigureAwait(true);
        Client.UseSession(session);
        IsInitialized = true;
        _logger.Info("Backend session ready: " + session);
    }

    /// <summary>Refreshes the session when it has expired.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken = default)
    {
        if (Client.Session is { } session && session.HasExpired(Client.Clock.GetUtcNow()))
        {
            await Client.SessionRefreshAsync(session, null, cancellationToken).ConfigureAwait(true);
        }
    }

    public void Dispose()
    {
        Probe?.Dispose();
        if (_ownsClient)
        {
            Client.Dispose();
        }
    }
}
