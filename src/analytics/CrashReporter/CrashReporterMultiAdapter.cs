/*
 * Builds a composite crash reporter out of a list of options and repeats each call on the
 * sub-adapters it made. The constructor fixes the set of sub-adapters; Initialize then subscribes
 * to each one and starts it. Notifications from sub-adapters travel through
 * AdapterInitializedRelay to the composite's own subscribers, and the composite raises one under
 * its own name when all have initialised by the end of Initialize. The facade uses the same relay
 * for the adapter it holds.
 */
using Tarnwell.Framework.Core.Common;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;
using Keys = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.Context;

namespace Tarnwell.Framework.Services.CrashReporter;

/// <summary>The multi-adapter's settings: one options object per sub-adapter.</summary>
public class CrashReporterMultiAdapterOptions : ICrashReporterAdapterOptions
{
    public const string EmptyListMessage = "Adapters cannot be null or empty";

    public IList<ICrashReporterAdapterOptions>? AdapterOptions { get; set; }

    /// <exception cref="CrashReporterAdapterOptionsValidationException">The list is missing or empty.</exception>
    public virtual void Validate()
    {
        // The pattern fails for null as well as for a count of zero, so one test covers both
        // cases.
        if (AdapterOptions is not { Count: > 0 })
        {
            throw new CrashReporterAdapterOptionsValidationException(Keys.KeyAdapterOptions, EmptyListMessage);
        }
    }
}

/// <summary>
/// Fans every call out to its sub-adapters in list order; an error of one reaches the caller and the later ones are
/// not called. A sub-adapter comes from options that can make it (<see cref="ICrashReporterSubAdapterOptions"/>); no
/// SDK's adapter ships with the game, so options of the named kinds give none.
/// </summary>
public sealed class CrashReporterMultiAdapter : ICrashReporterAdapter
{
    /// <summary>
    /// Filled only in the constructor, in the order of the options; that order decides the call
    /// order and which match GetAdapter returns.
    /// </summary>
    private readonly List<ICrashReporterAdapter> _adapters = [];
    private EventHandler<CrashReporterAdapterInitializedEventArgs>? _onAdapterInitialized;

    public CrashReporterMultiAdapter(CrashReporterMultiAdapterOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options.AdapterOptions ?? [])
        {
            // Options that cannot make an adapter are skipped without an error: of three options
            // where only the second is a maker, one sub-adapter results. A null list gives none.
            if (option is ICrashReporterSubAdapterOptions maker)
            {
                _adapters.Add(maker.CreateAdapter());
            }
        }
    }

    public AdapterNames Name => AdapterNames.MultiAdapter;

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized
    {
        add => EventSwap.Add(ref _onAdapterInitialized, value);
        remove => EventSwap.Remove(ref _onAdapterInitialized, value);
    }

    public void Initialize()
    {
        foreach (var adapter in _adapters)
        {
            // Subscribed before Initialize, because an adapter may raise the event inside that
            // call and the notification would otherwise be missed.
            adapter.OnAdapterInitialized += HandleAdapterInitialized;
            adapter.Initialize();
        }

        if (_adapters.TrueForAll(static a => a.IsInitialized()))
        {
            Volatile.Read(ref _onAdapterInitialized)?.Invoke(this, new CrashReporterAdapterInitializedEventArgs(Name));
        }
    }

    public void SetUserId(string userId) => _adapters.ForEach(a => a.SetUserId(userId));

    public void AddMetadata(string key, IDictionary<string, string> value) => _adapters.ForEach(a => a.AddMetadata(key, value));

    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback) =>
        _adapters.ForEach(a => a.AddMetadata(key, metadataCallback));

    public void RemoveMetadata(string key) => _adapters.ForEach(a => a.RemoveMetadata(key));

    public void RecordException(Exception e, IDictionary<string, string>? metadata = null, string? contextName = null) =>
        _adapters.ForEach(a => a.RecordException(e, metadata, contextName));

    public void RecordLog(string message) => _adapters.ForEach(a => a.RecordLog(message));

    public void SetCid(string cid) => _adapters.ForEach(a => a.SetCid(cid));

    /// <summary>
    /// TrueForAll is true for an empty list, so the count test is what makes a composite without
    /// sub-adapters answer false.
    /// </summary>
    public bool IsInitialized() => _adapters.Count > 0 && _adapters.TrueForAll(static a => a.IsInitialized());

    /// <summary>
    /// Looks at the direct sub-adapters by type and takes the first match, or null; it does not ask
    /// them for adapters of their own.
    /// </summary>
    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter => _adapters.OfType<T>().FirstOrDefault();

    private void HandleAdapterInitialized(object? sender, CrashReporterAdapterInitializedEventArgs args) =>
        AdapterInitializedRelay.Relay(sender, args, Volatile.Read(ref _onAdapterInitialized), HandleAdapterInitialized);
}

/// <summary>Passes one adapter's notification on to the relaying object's subscribers, once.</summary>
internal static class AdapterInitializedRelay
{
    public static void Relay(
        object? sender,
        CrashReporterAdapterInitializedEventArgs args,
        EventHandler<CrashReporterAdapterInitializedEventArgs>? subscribers,
        EventHandler<CrashReporterAdapterInitializedEventArgs> self)
    {
        // Without an adapter as the sender there is nothing to unsubscribe from, so the
        // notification is dropped as well.
        if (sender is not ICrashReporterAdapter adapter)
        {
            return;
        }

        // The sender is passed on unchanged, so subscribers see the adapter that initialised and
        // not the object relaying it.
        subscribers?.Invoke(sender, args);
        // Delegates compare by target and method, so the fresh delegate the caller passes as self
        // removes the one it attached earlier. This comes after the subscribers have run: if one
        // throws, the handler stays attached.
        adapter.OnAdapterInitialized -= self;
    }
}
