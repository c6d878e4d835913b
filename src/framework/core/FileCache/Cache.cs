using System.Collections;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Providers;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Caching;

/// <summary>
/// The framework's named-file cache: files in one folder ("TCache" in the persistent data folder), reached
/// through <see cref="CacheFile"/> handles, and a collector that deletes, once per process, the files that are
/// not permanent and were last written longer ago than the time-to-live. Main thread only.
/// </summary>
public static class Cache
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(Cache));
    private static readonly IFileSystem fileSystem = new FileSystem();

    private static string? cacheDirectoryPath;
    private static bool isGcInvoked;
    private static bool isInitialized;

    /// <exception cref="IOException">The folder cannot be made, or a file has its path.</exception>
    public static void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        var folder = GetCacheDirectoryPath();
        if (!fileSystem.EnsureDirectoryExists(folder))
        {
            throw new IOException("Could not initialize the cache directory: " + folder);
        }

        isInitialized = true;
        logger.Debug("Cache initialization success.");
    }

    public static string GetCacheDirectoryPath() => cacheDirectoryPath ?? GetDefaultCacheDirectoryPath();

    public static string GetDefaultCacheDirectoryPath() =>
        Path.GetFullPath(Path.Combine(PathProvider.persistentDataPath, CacheConsts.PersistentPathFolderName));

    public static void SetCacheDirectoryPath(string value)
    {
        cacheDirectoryPath = Path.GetFullPath(value);
        isInitialized = false;
    }

    /// <summary>Empties the cache folder, whatever the names in it; the folder itself stays.</summary>
    public static void DeleteAll()
    {
        logger.Debug("Deleting all cache files and the cache folder...");
        fileSystem.EmptyFolder(GetCacheDirectoryPath());
    }

    public static CacheFile File(string name, CacheOptions cacheOptions = CacheOptions.Default) => new(name, cacheOptions);

    public static IFileSystem GetDefaultFileSystem() => fileSystem;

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
        if (isGcInvoked && !force)
        {
            logger.Debug("Garbage collector cannot run at this time.");
            yield break;
        }

        logger.Debug("Running garbage collector for this session. Force={0}", force);
        var utcNow = DateTime.UtcNow;
        var ttl = ttlOverride ?? CacheConsts.DefaultTTLInSeconds;
        foreach (var path in GetAllCacheFiles())
        {
            if (!IsCachePermanent(path))
            {
                yield return new CacheGarbageCollectorItem(path, fileSystem, ttl, utcNow);
            }
        }

        isGcInvoked = true;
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

    public static void LogDebugAdhocOnly(string message) => logger.Debug(message);

    // Tests only: lets a later pass run without force again.
    internal static void ResetGarbageCollector() => isGcInvoked = false;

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
            _utcNow = utcNow ?? DateTime.UtcNow;
        }

        public string Path => _path;

        /// <summary>True when the file was expired and deleted.</summary>
        public bool Execute() => _fileSystem.DeleteIfCacheExpired(_path, _ttl, _utcNow);
    }
}
