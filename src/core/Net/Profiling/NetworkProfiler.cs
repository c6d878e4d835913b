using Corvane.Core.Util.Profiling;

namespace Corvane.Core.Net.Profiling;

/// <summary>The traffic of one bucket: a URL, a place in the code or the total.</summary>
public sealed class NetworkTrafficInfo
{
    internal NetworkTrafficInfo(TransferBucket bucket) => Bucket = bucket;

    public ulong OutgoingTransfers => Bucket.OutTransfers;

    public ulong OutgoingTransferredBytes => Bucket.OutBytes;

    public ulong IncomingTransfers => Bucket.InTransfers;

    public ulong IncomingTransferredBytes => Bucket.InBytes;

    public IReadOnlyList<ulong> OutgoingBytesList => Bucket.OutSizes;

    public IReadOnlyList<ulong> IncomingBytesList => Bucket.InSizes;

    public IReadOnlySet<string> TransferCallers => Bucket.Callers;

    public bool IsTrafficDetected => Bucket.IsDetected;

    internal TransferBucket Bucket { get; }

    public override string ToString() => ProfilerReport.TrafficText(Bucket, NetworkRegistrationExecutor.Engine.Words);
}

public sealed class NetworkScopeInfo
{
    internal NetworkScopeInfo(ScopeBucket scope)
    {
        ScopeName = scope.Name;
        NumberOfCalls = scope.Calls;
        TrafficInfo = new NetworkTrafficInfo(scope.Transfers);
    }

    public string ScopeName { get; }

    public ulong NumberOfCalls { get; }

    public NetworkTrafficInfo TrafficInfo { get; }
}

public sealed class UrlTrafficInfo(string url, NetworkTrafficInfo trafficInfo)
{
    public string Url { get; } = url;

    public NetworkTrafficInfo TrafficInfo { get; } = trafficInfo;
}

/// <summary>A finished network report: per place in the code, per URL and in total.</summary>
public sealed class NetworkProfilingResult
{
    internal NetworkProfilingResult(ProfilerState state)
    {
        NetworkScopeInfos = [.. state.Scopes.Select(static s => new NetworkScopeInfo(s))];
        UrlTrafficInfos = [.. state.Targets.Select(static t => new UrlTrafficInfo(t.Target, new NetworkTrafficInfo(t.Transfers)))];
        TotalTrafficInfo = new NetworkTrafficInfo(state.Total);
    }

    public IReadOnlyList<NetworkScopeInfo> NetworkScopeInfos { get; }

    public IReadOnlyList<UrlTrafficInfo> UrlTrafficInfos { get; }

    public NetworkTrafficInfo TotalTrafficInfo { get; }

    public override string ToString() =>
        ProfilerReport.Text(
            NetworkRegistrationExecutor.Engine.Words,
            NetworkScopeInfos.Select(static s => (s.ScopeName, s.TrafficInfo.Bucket, s.NumberOfCalls)),
            UrlTrafficInfos.Select(static u => (u.Url, u.TrafficInfo.Bucket)),
            TotalTrafficInfo.Bucket);

    /// <summary>The JSON summary of the run: totals, minimum, maximum, mean and median per direction, per URL.</summary>
    public string GetSummary(string runId) =>
        ProfilerReport.Summary(
            NetworkRegistrationExecutor.Engine.Words,
            runId,
            UrlTrafficInfos.Select(static u => (u.Url, u.TrafficInfo.Bucket)),
            TotalTrafficInfo.Bucket);
}

/// <summary>Where transfers are booked. Profiling is not built into this game, so activation does nothing.</summary>
public static class NetworkRegistrationExecutor
{
    internal static readonly ProfilerEngine Engine = new(
        new ProfilerVocabulary("Network", "traffic", "outgoing", "incoming", "URLs", "url", "network"), 65536, 8192);

    public static bool Activated => Engine.Activated;

    public static void Activate() => Engine.Activate();

    public static void Input(string? url, long dataSize) => Engine.Register(false, url ?? "null", dataSize);

    public static void Output(string? url, long dataSize) => Engine.Register(true, url ?? "null", dataSize);
}

/// <summary>The single holder of the network counts, made on first use.</summary>
public sealed class NetworkScopeManager : ProfilerScopeManagerBase
{
    private NetworkScopeManager()
        : base(NetworkRegistrationExecutor.Engine)
    {
    }

    public static NetworkScopeManager Instance { get; } = new();
}

/// <summary>A named place in the code; network transfers registered on this thread while it is open are booked to it.</summary>
public sealed class NetworkScope(string name, string uid) : ProfilingScopeBase(NetworkRegistrationExecutor.Engine, name, uid);

/// <summary>The network profiler's front. In this game it is switched off: nothing is counted and results are null.</summary>
public static class NetworkProfiler
{
    public static bool IsEnabled => NetworkRegistrationExecutor.Activated;

    public static bool TryActivate()
    {
        NetworkRegistrationExecutor.Activate();
        return IsEnabled;
    }

    public static void RegisterNetworkIncomingTransfer(string? url, long dataSize) => NetworkRegistrationExecutor.Input(url, dataSize);

    public static void RegisterNetworkOutgoingTransfer(string? url, long dataSize) => NetworkRegistrationExecutor.Output(url, dataSize);

    public static NetworkProfilingResult? GetNetworkProfilingResult() => SaveState() is { } state ? new NetworkProfilingResult(state) : null;

    public static void Reset() => NetworkScopeManager.Instance.Reset();

    public static ProfilerState? SaveState() => NetworkRegistrationExecutor.Engine.SaveState();

    public static void SetState(ProfilerState? state) => NetworkRegistrationExecutor.Engine.SetState(state);

    public static void Dispose() => NetworkScopeManager.Instance.Dispose();
}
