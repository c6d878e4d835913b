using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// The backend system: the client, the session its authoriser obtains, the backend's network probe and the journal
/// the other systems' changes go through. Once the probe finds the backend again, the journal sends what waits.
/// </summary>
public sealed class BackendSystem : IMetagameSystem, IDisposable
{
    private readonly Func<BackendClient, Task<BackendSession>> _authorize;
    private readonly IMetagameLogger _logger;
    private readonly bool _ownsClient;

    /// <param name="ownsClient">Whether disposing the system disposes the client too.</param>
    /// <param name="journal">Where the changes wait for their answers; none sends each at once, and one without an answer fails.</param>
    public BackendSystem(BackendClient client, Func<BackendClient, Task<BackendSession>> authorize, BackendClientProbe? probe = null,
        IMetagameLogger? logger = null, bool ownsClient = false, BackendJournal? journal = null)
    {
        this._ownsClient = ownsClient;
        Client = client ?? throw new ArgumentNullException(nameof(client));
        this._authorize = authorize ?? throw new ArgumentNullException(nameof(authorize));
        this._logger = logger ?? new MetagameConsoleLogger();
        Journal = journal ?? BackendJournal.PassThrough(client.Clock);
        Journal.Attach(client);
        Probe = probe;
        probe?.Attach(client);
        if (probe is not null)
        {
            probe.Changed += OnReachabilityChanged;
        }
    }

    public string Name => "Backend";

    public BackendClient Client { get; }

    public BackendClientProbe? Probe { get; }

    public BackendSession? Session => Client.Session;

    public BackendJournal Journal { get; }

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

    private void OnReachabilityChanged(INetworkProbe probe)
    {
        if (probe.IsReachable == true && Journal.KeepsUnanswered && Journal.PendingCount > 0 && Client.Session is not null)
        {
            Journal.FlushAsync().Forget("journal sent once the backend was back");
        }
    }

    public void Dispose()
    {
        if (Probe is not null)
        {
            Probe.Changed -= OnReachabilityChanged;
        }

        Probe?.Dispose();
        if (_ownsClient)
        {
            Client.Dispose();
        }
    }
}
