using Corvane.Core.Util.Profiling;

namespace Corvane.Core.Util.Storage.Profiling;

/// <summary>The transfers of one bucket: a file, a place in the code or the total.</summary>
public sealed class StorageTransferInfo
{
    internal StorageTransferInfo(TransferBucket bucket) => Bucket = bucket;

    public ulong OutputTransfers => Bucket.OutTransfers;

    public ulong OutputBytes => Bucket.OutBytes;

    public ulong InputTransfers => Bucket.InTransfers;

    public ulong InputBytes => Bucket.InBytes;

    public IReadOnlyList<ulong> OutputBytesList => Bucket.OutSizes;

    public IReadOnlyList<ulong> InputBytesList => Bucket.InSizes;

    public IReadOnlySet<string> TransferCallers => Bucket.Callers;

    public bool IsTransferDetected => Bucket.IsDetected;

    internal TransferBucket Bucket { get; }

    public override string ToString() => ProfilerReport.TrafficText(Bucket, StorageRegistrationExecutor.Engine.Words);
}

public sealed class StorageScopeInfo
{
    internal StorageScopeInfo(ScopeBucket scope)
    {
        ScopeName = scope.Name;
        NumberOfCalls = scope.Calls;
        TransferInfo = new StorageTransferInfo(scope.Transfers);
    }

    public string ScopeName { get; }

    public ulong NumberOfCalls { get; }

    public StorageTransferInfo TransferInfo { get; }
}

public sealed class FileTransferInfo(string fileName, StorageTransferInfo transferInfo)
{
    public string FileName { get; } = fileName;

    public StorageTransferInfo TransferInfo { get; } = transferInfo;
}

/// <summary>A finished storage report: per place in the code, per file and in total.</summary>
public sealed class StorageProfilingResult
{
    internal StorageProfilingResult(ProfilerState state)
    {
        StorageScopeInfos = [.. state.Scopes.Select(static s => new StorageScopeInfo(s))];
        FileTransferInfos = [.. state.Targets.Select(static t => new FileTransferInfo(t.Target, new StorageTransferInfo(t.Transfers)))];
        TotalTransferInfo = new StorageTransferInfo(state.Total);
    }

    public IReadOnlyList<StorageScopeInfo> StorageScopeInfos { get; }

    public IReadOnlyList<FileTransferInfo> FileTransferInfos { get; }

    public StorageTransferInfo TotalTransferInfo { get; }

    public override string ToString() =>
        ProfilerReport.Text(
            StorageRegistrationExecutor.Engine.Words,
            StorageScopeInfos.Select(static s => (s.ScopeName, s.TransferInfo.Bucket, s.NumberOfCalls)),
            FileTransferInfos.Select(static f => (f.FileName, f.TransferInfo.Bucket)),
            TotalTransferInfo.Bucket);

    /// <summary>The JSON summary of the run: totals, minimum, maximum, mean and median per direction, per file.</summary>
    public string GetSummary(string runId) =>
        ProfilerReport.Summary(
            StorageRegistrationExecutor.Engine.Words,
            runId,
            FileTransferInfos.Select(static f => (f.FileName, f.TransferInfo.Bucket)),
            TotalTransferInfo.Bucket);
}

/// <summary>The single holder of the storage counts, made on first use.</summary>
public sealed class StorageScopeManager : ProfilerScopeManagerBase
{
    private StorageScopeManager()
        : base(StorageRegistrationExecutor.Engine)
    {
    }

    public static StorageScopeManager Instance { get; } = new();
}

/// <summary>A named place in the code; storage transfers registered on this thread while it is open are booked to it.</summary>
public sealed class StorageScope(string name, string uid) : ProfilingScopeBase(StorageRegistrationExecutor.Engine, name, uid);

/// <summary>The storage profiler's front. In this game it is switched off: nothing is counted and results are null.</summary>
public static class StorageProfiler
{
    public static bool IsEnabled => StorageRegistrationExecutor.Activated;

    public static bool TryActivate()
    {
        StorageRegistrationExecutor.Activate();
        return IsEnabled;
    }

    public static void RegisterStorageInputTransfer(string? path, long dataSize) => StorageRegistrationExecutor.Input(path, dataSize);

    public static void RegisterStorageOutputTransfer(string? path, long dataSize) => StorageRegistrationExecutor.Output(path, dataSize);

    public static StorageProfilingResult? GetStorageProfilingResult() => SaveState() is { } state ? new StorageProfilingResult(state) : null;

    public static void Reset() => StorageScopeManager.Instance.Reset();

    public static ProfilerState? SaveState() => StorageRegistrationExecutor.Engine.SaveState();

    public static void SetState(ProfilerState? state) => StorageRegistrationExecutor.Engine.SetState(state);

    public static void Dispose() => StorageScopeManager.Instance.Dispose();
}
