using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;

namespace Tarnwell.Framework.Services.CrashReporter;

/// <summary>One crash-reporting SDK as the facade drives it.</summary>
public interface ICrashReporterAdapter
{
    AdapterNames Name { get; }

    /// <summary>Raised once the adapter has initialised, with itself as the sender.</summary>
    event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    void Initialize();

    void SetUserId(string userId);

    void AddMetadata(string key, IDictionary<string, string> value);

    void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback);

    void RemoveMetadata(string key);

    void RecordException(Exception e, IDictionary<string, string>? metadata = null, string? contextName = null);

    void RecordLog(string message);

    void SetCid(string cid);

    bool IsInitialized();

    T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter;
}

/// <summary>An adapter's settings, as the start-up section holds them.</summary>
public interface ICrashReporterAdapterOptions
{
    /// <exception cref="CrashReporterAdapterOptionsValidationException">The options are unusable.</exception>
    void Validate();
}

/// <summary>
/// A sub-adapter's settings that can make the sub-adapter itself: how an SDK's adapter joins the multi-adapter.
/// Options that cannot make one are kept but give the multi-adapter no sub-adapter.
/// </summary>
public interface ICrashReporterSubAdapterOptions : ICrashReporterAdapterOptions
{
    ICrashReporterAdapter CreateAdapter();
}
