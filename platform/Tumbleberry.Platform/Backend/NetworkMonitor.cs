using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Backend;

/// <summary>One source of "can we reach the network": null until it first knows.</summary>
public interface INetworkProbe
{
    bool? IsReachable { get; }

    event Action<INetworkProbe>? Changed;

    /// <summary>Checks now and returns what it found.</summary>
    Task<bool> ProbeAsync(CancellationToken cancellationToken = default);
}

public enum InternetReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}

/// <summary>The device's own view of its connection. A desktop on a wired or loopback network is reachable unless told otherwise.</summary>
public sealed class InternetReachabilityProbe : INetworkProbe
{
    private InternetReachability _reachability = InternetReachability.ViaLocalArea;

    public static InternetReachabilityProbe Default { get; } = new();

    public InternetReachability Reachability
    {
        get => _reachability;
        set
        {
            if (_reachability == value)
            {
                return;
            }

            _reachability = value;
            Changed?.Invoke(this);
        }
    }

    public bool? IsReachable => _reachability != InternetReachability.NotReachable;

    public event Action<INetworkProbe>? Changed;

    public Task<bool> ProbeAsync(CancellationToken cancellationToken = default) => Task.FromResult(IsReachable == true);
}

/// <summary>
/// Asks the backend whether it is up every <see cref="Interval"/>, trying <see cref="Retries"/> times before it calls
/// the backend unreachable; every answer or failure of the client's own calls counts too.
/// </summary>
public sealed class BackendClientProbe : INetworkProbe, IDisposable
{
    private BackendClient? _client;
    private ITimer? _timer;
    // 0 unknown, 1 reachable, 2 unreachable: an int so threads can swap it atomically.
    private int _reachable;
    private int _probing;

    public BackendClientProbe(TimeSpan interval, int retries)
    {
        if (interval <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "The probe interval must be positive.");
        }

        Interval = interval;
        Retries = Math.Max(1, retries);
    }

    public TimeSpan Interval { get; }

    public int Retries { get; }

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    public bool? IsReachable => Volatile.Read(ref _reachable) switch { 0 => null, 1 => true, _ => false };

    public event Action<INetworkProbe>? Changed;

    /// <summary>Watches <paramref name="backendClient"/>; the periodic probe starts with the first one.</summary>
    public void Attach(BackendClient backendClient)
    {
        ArgumentNullException.ThrowIfNull(backendClient);
        if (ReferenceEquals(_client, backendClient))
        {
            return;
        }

        if (_client is not null)
        {
            _client.Reachability -= Observe;
        }

        _client = backendClient;
        _client.Reachability += Observe;
        _timer ??= ProcessClock.Current.CreateTimer(_ => ProbeAsync().ContinueWith(static t => t.Exception, TaskScheduler.Default), null, Interval, Interval);
    }

    public async Task<bool> ProbeAsync(CancellationToken cancellationToken = default)
    {
        var backend = _client;
        if (backend is null)
        {
            return false;
        }

        if (Interlocked.Exchange(ref _probing, 1) == 1)
        {
            return IsReachable == true;
        }

        try
        {
            for (var attempt = 1; attempt <= Retries; attempt++)
            {
                // The client reports the outcome through Observe.
                if (await backend.ProbeAsync(cancellationToken).ConfigureAwait(false))
                {
                    return true;
                }

                if (attempt < Retries)
                {
                    await Task.Delay(RetryDelay, ProcessClock.Current, cancellationToken).ConfigureAwait(false);
                }
            }

            return false;
        }
        finally
        {
            Volatile.Write(ref _probing, 0);
        }
    }

    private void Observe(bool answered)
    {
        var before = Interlocked.Exchange(ref _reachable, answered ? 1 : 2);
        if (before != (answered ? 1 : 2))
        {
            _client?.Post(() => Changed?.Invoke(this));
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
        if (_client is not null)
        {
            _client.Reachability -= Observe;
        }
    }
}

/// <summary>Online while no probe says otherwise; raises <see cref="Changed"/> when that flips.</summary>
public sealed class NetworkMonitor : IDisposable
{
    private readonly INetworkProbe[] _probes;
    private bool _lastOnline;

    public NetworkMonitor(params INetworkProbe[] probes)
    {
        ArgumentNullException.ThrowIfNull(probes);
        this._probes = [.. probes];
        foreach (var probe in this._probes)
        {
            probe.Changed += OnProbeChanged;
        }

        _lastOnline = IsOnline;
    }

    public IReadOnlyList<INetworkProbe> Probes => _probes;

    public bool IsOnline => _probes.All(p => p.IsReachable != false);

    public bool IsOffline => !IsOnline;

    public event Action<NetworkMonitor>? Changed;

    /// <summary>Runs every probe that does not know yet, so a decision taken next is taken on fresh facts.</summary>
    public async Task<bool> EnsureCheckedAsync(CancellationToken cancellationToken = default)
    {
        foreach (var probe in _probes)
        {
            if (probe.IsReachable is null)
            {
                await probe.ProbeAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        return IsOnline;
    }

    private void OnProbeChanged(INetworkProbe probe)
    {
        var online = IsOnline;
        if (online != _lastOnline)
        {
            _lastOnline = online;
            Changed?.Invoke(this);
        }
    }

    public void Dispose()
    {
        foreach (var probe in _probes)
        {
            probe.Changed -= OnProbeChanged;
        }
    }
}
