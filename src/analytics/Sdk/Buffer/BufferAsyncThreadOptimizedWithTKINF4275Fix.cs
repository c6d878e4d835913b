using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Analytics;

/// <summary>
/// Buffer kind 100: kind 2 with a named worker and a one-time purge, on the first start of this kind, of the stale
/// asset-bundle events that some earlier app versions left in the buffer file. Whether the purge has run is kept in
/// the framework's persistence service, not in the SDK's own store, so deleting the SDK's data does not run it again.
/// </summary>
public sealed class BufferAsyncThreadOptimizedWithTKINF4275Fix : QueuedLineBuffer
{
    /// <summary>The purge marker's key in the persistence service.</summary>
    public const string PurgeMarkerKey = "TKINF_4275_cleanup_completed";

    public const string WorkerName = "Analytics Buffer Optimized";

    /// <summary>The "ev" of the events the purge drops.</summary>
    public static readonly IReadOnlySet<string> StaleEventNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "asset_bundle_load",
        "asset_bundle_download",
    };

    /// <summary>The "app_version" of the events the purge drops.</summary>
    public static readonly IReadOnlySet<string> StaleAppVersions = new HashSet<string>(StringComparer.Ordinal)
    {
        "8.2.0",
        "8.3.0",
        "8.3.1",
        "8.3.2",
    };

    private readonly StaleEventPurge _purge;

    /// <param name="bufferFile">The file's name in <paramref name="folder"/>.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <param name="persistence">Where the purge marker is kept; the service locator's when none.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    public BufferAsyncThreadOptimizedWithTKINF4275Fix(
        string bufferFile,
        TAConfig config,
        ISceneAdapter adapter,
        IHttpAdapter httpAdapter,
        string? folder = null,
        IPersistencyService? persistence = null)
        : this(bufferFile, config, adapter, httpAdapter, folder, new StaleEventPurge(persistence))
    {
    }

    private BufferAsyncThreadOptimizedWithTKINF4275Fix(
        string bufferFile,
        TAConfig config,
        ISceneAdapter adapter,
        IHttpAdapter httpAdapter,
        string? folder,
        StaleEventPurge purge)
        : base(bufferFile, config, adapter, httpAdapter, folder, WorkerName, BufferAsyncThreadOptimized.WorkerPacing, purge)
    {
        _purge = purge;
    }

    /// <summary>Whether the load of this start left at least one stale event out.</summary>
    public bool PurgedOnThisSession => _purge.Applied;

    /// <summary>An event the purge drops: a stale asset-bundle event of one of the listed app versions.</summary>
    public static bool IsStale(Event ev) =>
        ev is { d: { } details }
        && details.TryGetValue("ev", out var name) && name is not null && StaleEventNames.Contains(name)
        && details.TryGetValue("app_version", out var version) && !string.IsNullOrEmpty(version) && StaleAppVersions.Contains(version);

    private sealed class StaleEventPurge(IPersistencyService? given) : IBufferLoadFilter
    {
        private static readonly Logger Log = Logger.Factory.Create<BufferAsyncThreadOptimizedWithTKINF4275Fix>();

        private IPersistencyService? _persistence;
        private bool _enabled;

        public bool Applied { get; private set; }

        public Func<Event, bool>? Begin()
        {
            _persistence = given ?? LookUp();

            // Without the service the marker could not be kept, and the purge would run at every start.
            _enabled = _persistence is not null && !_persistence.GetBool(PurgeMarkerKey, false);
            return _enabled ? static ev => !IsStale(ev) : null;
        }

        public void End(int refused, Func<bool> rewrite)
        {
            if (!_enabled)
            {
                return;
            }

            _enabled = false;
            Applied = refused > 0;

            // The file first: a stop before the marker is written only runs the purge again, which finds nothing new.
            if (Applied && !rewrite())
            {
                return;
            }

            _persistence!.SetBool(PurgeMarkerKey, true, true);
        }

        private static IPersistencyService? LookUp()
        {
            if (ServiceLocator.Instance.HasService<IPersistencyService>())
            {
                return ServiceLocator.Instance.GetService<IPersistencyService>();
            }

            Log.Warn("No persistence service to keep the stale event purge's marker in; the purge does not run.");
            return null;
        }
    }
}
