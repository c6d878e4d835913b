using System.Collections;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Providers;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Caching;

/// <summary>
/// The framework's named-file cache: files in one folder ("TCache" in the persistent data folder), reached
/// through <see cref="CacheFile"/> handles, and a collector that deletes, once per process, the files that are
/// not permanent and were last written longer ago than the time-to-live. Main thread only.
/// </summary>
public static class Cache
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(Cache));
    private static readonly IFileSystem FileSystem = new FileSystem();

    private static string? _cacheDirectoryPath;
    private static bool _isGcInvoked;
    private static bool _isInitialized;

    /// <exception cref="IOException">The folder cannot be made, or a file has its path.</exception>
    public static void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        var folder = GetCacheDirectoryPath();
        if (!FileSystem.EnsureDirectoryExists(folder))
        {
            throw new IOException("Could not initialize the cache directory: " + folder);
        }

        _isInitialized = true;
        Log.Debug("Cache initialization success.");
    }

    public static string GetCacheDirectoryPath() => _cacheDirectoryPath ?? GetDefaultCacheDirectoryPath();

    public static string GetDefaultCacheDirectoryPath() =>
        Path.GetFullPath(Path.Combine(PathProvider.persistentDataPath, CacheConsts.PersistentPathFolderName));

    public static void SetCacheDirectoryPath(string value)
    {
        _cacheDirectoryPath = Path.GetFullPath(value);
        _isInitialized = false;
    }

    /// <summary>Empties the cache folder, whatever the names in it; the folder itself stays.</summary>
    public static void DeleteAll()
    {
        Log.Debug("Deleting all cache files and the cache folder...");
        FileSystem.EmptyFolder(GetCacheDirectoryPath());
    }

    public static CacheFile File(string name, CacheOptions cacheOptions = CacheOptions.Default) => new(name, cacheOptions);

    public static IFileSystem GetDefaultFileSystem() => FileSystem;

    /// <summary>Runs one whole collector pass now.</summary>
    public static void RunGarbageCollector(bool force = false, uint? ttlOverride = null)
    {
        foreach (var item in GetGarbageCollectorItems(force, ttlOverride))
        {
            item.Execute();
        }
    }

    /// <summary>A frame routine that runs one collector pass, one file a frame.</summary>
    public static IEnumerator RunGarbageCollectorInCoroutine(bool force = false, uint? ttlOverride = null)
    {
        foreach (var item in GetGarbageCollectorItems(force, ttlOverride))
        {
            item.Execute();
            yield return null;
        }
    }

    /// <summary>
    /// The items of one pass, made as the sequence is read: every file of the cache that is not permanent, each
    /// judged against one pass time. Without <paramref name="force"/> a finished pass is not run again.
    /// </summary>
    public static IEnumerable<CacheGarbageCollectorItem> GetGarbageCollectorItems(bool force = false, uint? ttlOverride = null)
    {
        if (_isGcInvoked && !force)
        {
            Log.Debug("Garbage collector cannot run at this time.");
            yield break;
        }

        Log.Debug("Running garbage collector for this session. Force={0}", force);
        // File times on disk are wall-clock times, so a cache's age is measured against the process's wall clock.
        var utcNow = ProcessClock.Current.GetUtcNow().UtcDateTime;
        var ttl = ttlOverride ?? CacheConsts.DefaultTTLInSeconds;
        foreach (var path in GetAllCacheFiles())
        {
            if (!IsCachePermanent(path))
            {
                yield return new CacheGarbageCollectorItem(path, FileSystem, ttl, utcNow);
            }
        }

        _isGcInvoked = true;
    }

    public static bool IsCachePermanent(string filePath) =>
        Path.GetFileName(filePath).EndsWith(CacheConsts.PermanentCacheSuffix, StringComparison.Ordinal);

    /// <summary>
    /// The cache's files directly in its folder. A temporary file that a stopped process left behind matches
    /// too and, being nobody's permanent file, is collected once it has aged.
    /// </summary>
    public static string[] GetAllCacheFiles()
    {
        var folder = GetCacheDirectoryPath();
        return Directory.Exists(folder) ? Directory.GetFiles(folder, CacheConsts.FileNamePrefix + "*", SearchOption.TopDirectoryOnly) : [];
    }

    public static void LogDebugAdhocOnly(string message) => Log.Debug(message);

    // Tests only: lets a later pass run without force again.
    internal static void ResetGarbageCollector() => _isGcInvoked = false;

    /// <summary>One file of a collector pass.</summary>
    public readonly struct CacheGarbageCollectorItem
    {
        private readonly string _path;
        private readonly IFileSystem _fileSystem;
        private readonly uint _ttl;
        private readonly DateTime _utcNow;

        public CacheGarbageCollectorItem(string path, IFileSystem fileSystem, uint ttl, DateTime? utcNow = null)
        {
            _path = path;
            _fileSystem = fileSystem;
            _ttl = ttl;
            // File times on disk are wall-clock times, so a cache's age is measured against the process's wall clock.
            _utcNow = utcNow ?? ProcessClock.Current.GetUtcNow().UtcDateTime;
        }

        public string Path => _path;

        /// <summary>True when the file was expired and deleted.</summary>
        public bool Execute() => _fileSystem.DeleteIfCacheExpired(_path, _ttl, _utcNow);
    }
}
