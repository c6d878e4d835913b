using Tarnwell.Framework.Core.Services;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;

namespace Tarnwell.Framework.Services.CrashReporter;

public static class CrashReporterDelegate
{
    /// <summary>Computes a metadata value when the adapter reports, rather than when it is added.</summary>
    public delegate string MetadataCallback();
}

/// <summary>Says which adapter has finished initialising.</summary>
public sealed class CrashReporterAdapterInitializedEventArgs(AdapterNames name) : EventArgs
{
    public AdapterNames Name { get; } = name;
}

/// <summary>
/// One crash-reporting adapter behind the framework: user id, metadata, handled exceptions, log lines and the
/// parent-company player id go to it, and subscribers hear once when it has initialised. Without an adapter every
/// call does nothing.
/// </summary>
public interface ICrashReporterService : IService
{
    event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    void SetUserId(string userId);

    void AddMetadata(string key, IDictionary<string, string> value);

    void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback);

    void RemoveMetadata(string key);

    void RecordException(Exception e, IDictionary<string, string>? metadata = null, string? contextName = null);

    void RecordLog(string message);

    /// <summary>The parent-company player id.</summary>
    void SetCid(string cid);

    bool IsInitialized();

    /// <summary>True when the adapter holds an adapter of type <typeparamref name="T"/> and that one has initialised.</summary>
    bool IsInitialized<T>()
        where T : class, ICrashReporterAdapter;

    /// <summary>The adapter's adapter of type <typeparamref name="T"/>; none without one.</summary>
    T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter;
}
