/*
 * Supplies the crash-reporter tests with a recording adapter, options objects that do or do not
 * yield an adapter, and helpers that prepare global state. A test puts its adapter into
 * PlatformCrashAdapterOptions, wraps that with Multi, stores it through Section and then boots the
 * facade with Register. Section has to come before Register, because the facade's start checks the
 * stored settings. Both helpers reset a shared singleton first, so tests using them must not run
 * in parallel.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CrashReporter;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Analytics.ABTest;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Keys = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.Context;

namespace Tumbleberry.Tests.Analytics.CrashReporter;

/// <summary>
/// The tests' own crash-reporting adapter: it reports to the platform's crash-reporting stand-in and keeps every call
/// it was given, in order.
/// </summary>
internal sealed class PlatformCrashAdapter(AdapterNames name, Action<string>? onCall = null) : ICrashReporterAdapter
{
    private EventHandler<CrashReporterAdapterInitializedEventArgs>? _onAdapterInitialized;
    private bool _initialized;

    public List<string> Calls { get; } = [];

    public Dictionary<string, IDictionary<string, string>> Metadata { get; } = new(StringComparer.Ordinal);

    public AdapterNames Name => name;

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized
    {
        add => _onAdapterInitialized += value;
        remove => _onAdapterInitialized -= value;
    }

    /// <summary>
    /// The flag is set before the event is raised, so a subscriber already sees IsInitialized as
    /// true. If onCall throws, neither happens.
    /// </summary>
    public void Initialize()
    {
        Called("Initialize");
        _initialized = true;
        _onAdapterInitialized?.Invoke(this, new CrashReporterAdapterInitializedEventArgs(name));
    }

    public void SetUserId(string userId) => Called("SetUserId " + userId);

    public void AddMetadata(string key, IDictionary<string, string> value)
    {
        Called("AddMetadata " + key);
        Metadata[key] = value;
    }

    /// <summary>
    /// Runs the callback at once and logs its result, such as "AddMetadata fps = 60"; Metadata is
    /// left untouched.
    /// </summary>
    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback) => Called("AddMetadata " + key + " = " + metadataCallback());

    public void RemoveMetadata(string key) => Called("RemoveMetadata " + key);

    public void RecordException(Exception e, IDictionary<string, string>? metadata = null, string? contextName = null)
    {
        // Logging comes first, so an onCall that throws keeps the exception from reaching
        // CrashReportingSdk. The metadata and context name are not recorded.
        Called("RecordException " + e.Message);
        CrashReportingSdk.LogHandledException(e);
    }

    public void RecordLog(string message)
    {
        Called("RecordLog " + message);
        CrashReportingSdk.LogInfo(message);
    }

    public void SetCid(string cid) => Called("SetCid " + cid);

    public bool IsInitialized() => _initialized;

    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter => this as T;

    private void Called(string call)
    {
        // Added before onCall runs, so a call that is made to fail still appears in Calls.
        Calls.Add(call);
        onCall?.Invoke(call);
    }
}

/// <summary>Options that make the tests' adapter, as an SDK's options would make its own.</summary>
internal sealed class PlatformCrashAdapterOptions(PlatformCrashAdapter adapter) : ICrashReporterSubAdapterOptions
{
    public void Validate()
    {
    }

    /// <summary>
    /// Hands back the instance the test holds, which lets the test read Calls after the facade has
    /// used it.
    /// </summary>
    public ICrashReporterAdapter CreateAdapter() => adapter;
}

/// <summary>Options of an SDK the game does not ship: valid, but they make no adapter.</summary>
internal sealed class AbsentSdkOptions : ICrashReporterAdapterOptions
{
    public void Validate()
    {
    }
}

/// <summary>
/// Adds nothing to its base; it exists to show whether the settings check accepts an inheriting
/// type.
/// </summary>
internal sealed class DerivedMultiAdapterOptions : CrashReporterMultiAdapterOptions
{
}

internal static class CrashReporterSetup
{
    /// <summary>A fresh context store whose "ctx/crashreporterservice" holds the given values; none leaves the section out.</summary>
    public static void Section(object? adapter, object? options)
    {
        FrameworkContext.Destroy();
        var context = FrameworkContext.GetInstance();
        // Runs even when both values are null, which gives an empty section rather than a missing
        // one. The settings check reports the two cases differently.
        context.CreateContext(Keys.Name, true);
        if (adapter is not null)
        {
            context.PutData(Keys.Name, Keys.KeyAdapter, adapter, true);
        }

        if (options is not null)
        {
            context.PutData(Keys.Name, Keys.KeyAdapterOptions, options, true);
        }
    }

    public static CrashReporterMultiAdapterOptions Multi(params ICrashReporterAdapterOptions[] options) => new() { AdapterOptions = [.. options] };

    /// <summary>The facade registered the way a start-up tier would, with a user-id service beside it.</summary>
    public static CrashReporterService Register(bool booted = true)
    {
        ServiceLocator.Instance.Destroy();
        var service = new CrashReporterService();
        var loaded = ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IUserService)] = new FixedUser("user-7", false),
            [typeof(ICrashReporterService)] = service,
        });
        // Pass booted as false when the start should be refused; LoadServices is then expected to
        // return false, and the service is still returned.
        Assert.Equal(booted, loaded);
        return service;
    }
}
