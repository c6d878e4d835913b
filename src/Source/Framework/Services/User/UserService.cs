using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.Crypto;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.User;

/// <summary>The install's own user id, which identifies it to the maker's backends.</summary>
public interface IUserService : IService
{
    string GetUserId();

    /// <summary>True when this run found no earlier id in either copy.</summary>
    bool IsFirstInstall();

    /// <summary>Deletes the second copy (the cache file); the stored id and the held one stay.</summary>
    void Delete();
}

public static class UserServiceConsts
{
    public const string SdkVersion = "4.2.0";
    public const string PersistencyUserIdKey = "userService_UserId";

    /// <summary>Ids known to be shared by many installations: one found in either copy is replaced.</summary>
    public static readonly IReadOnlySet<string> KnownDuplicateUserIdMap = new HashSet<string>(StringComparer.Ordinal)
    {
        "521214d453fe36d20ac094dec9916bbd",
    };
}

/// <summary>
/// Keeps the user id in the persistency service and, as a copy that survives a wipe of the preferences, in a
/// permanent cache file. A new id (32 lower-case hexadecimal digits) is made when neither copy has one or the id
/// found is a known duplicate. The id is decided once per run, in <see cref="Start"/>.
/// </summary>
public class UserService : AbstractService, IUserService
{
    private readonly Func<CacheFile> _cacheFile;
    private string? _userId;
    private bool _firstInstallFlag;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService;

    public UserService()
        : this(null, null)
    {
    }

    /// <param name="persistencyService">The store of the id when the service is started without the locator; the locator's fills it otherwise.</param>
    /// <param name="cacheFile">The second copy; the permanent cache file "userService_UserId" of the framework's cache when none is given.</param>
    public UserService(IPersistencyService? persistencyService, Func<CacheFile>? cacheFile)
    {
        _persistencyService = persistencyService;
        _cacheFile = cacheFile ?? DefaultCacheFile;
    }

    /// <summary>
    /// The cache file's options: permanent, so the collector never takes it; written atomically, so a write cut short
    /// never leaves half an id (the file's name does not depend on it).
    /// </summary>
    public const CacheOptions CacheFileOptions = CacheOptions.Permanent | CacheOptions.AtomicSave;

    public event EventHandler<string>? UserIdChange;

    public static CacheFile DefaultCacheFile() => Cache.File(UserServiceConsts.PersistencyUserIdKey, CacheFileOptions);

    public static bool IsKnownDuplicate(string? userId) =>
        !string.IsNullOrEmpty(userId) && UserServiceConsts.KnownDuplicateUserIdMap.Contains(userId);

    public virtual string GetUserId()
    {
        if (string.IsNullOrEmpty(_userId))
        {
            _userId = GenerateHalcyraUserId();
        }

        return _userId;
    }

    public virtual bool IsFirstInstall() => _firstInstallFlag;

    public virtual void Delete()
    {
        try
        {
            _cacheFile().Delete();
            logger.Debug("Permanent UserId Cache deleted.");
        }
        catch (IOException e)
        {
            logger.Warn("The permanent user id cache could not be deleted: " + e.Message);
        }
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
        if (_persistencyService is not { } persistency)
        {
            return;
        }

        var firstInstall = true;
        if (persistency.HasKey(UserServiceConsts.PersistencyUserIdKey))
        {
            _userId = persistency.GetString(UserServiceConsts.PersistencyUserIdKey, null);
            logger.Info("User found in data storage. Reading userId from database: " + _userId);
            firstInstall = false;
        }

        var cache = OpenCache();
        var cachedId = ReadCache(cache);
        if (string.IsNullOrEmpty(_userId) && !string.IsNullOrEmpty(cachedId))
        {
            _userId = cachedId;
            firstInstall = false;
            logger.Debug("UserId recovered from cache: " + _userId);
        }

        if (string.IsNullOrEmpty(_userId) || IsKnownDuplicate(_userId))
        {
            var oldUserId = _userId;
            _userId = GenerateHalcyraUserId();
            logger.Info(IsKnownDuplicate(oldUserId)
                ? "User id is in known duplicate user id's map, so regenerating [oldUserId:" + oldUserId + "], [newUserId: " + _userId + "]"
                : "User cannot be found in data storage (firstInstall:" + (firstInstall ? "True" : "False") + "). Generated userId: " + _userId);
        }

        _firstInstallFlag = firstInstall;
        if (cache is not null && !string.Equals(cachedId, _userId, StringComparison.Ordinal))
        {
            WriteCache(cache, _userId);
        }

        persistency.SetString(UserServiceConsts.PersistencyUserIdKey, _userId, true);
        UserIdChange?.Invoke(this, _userId);
    }

    public virtual void Destroy()
    {
    }

    /// <summary>The lower-case hexadecimal MD5 of a new GUID's standard form.</summary>
    public string GenerateHalcyraUserId()
    {
        var id = Guid.NewGuid().ToString("D").ToMD5();
        logger.Info("Generated Id for user: " + id);
        return id;
    }

    // The cache is the second copy: when its folder or file cannot be reached, the stored copy still holds the id.
    private CacheFile? OpenCache()
    {
        try
        {
            return _cacheFile();
        }
        catch (IOException e)
        {
            logger.Warn("The permanent user id cache cannot be reached: " + e.Message);
            return null;
        }
    }

    private string? ReadCache(CacheFile? cache)
    {
        try
        {
            return cache is not null && cache.Exists() ? cache.ReadAllText()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warn("The permanent user id cache could not be read: " + e.Message);
            return null;
        }
    }

    private void WriteCache(CacheFile cache, string userId)
    {
        try
        {
            cache.WriteAllText(userId);
            logger.Debug("UserId cached with a dedicated file if needed for recovery later.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warn("The permanent user id cache could not be written: " + e.Message);
        }
    }
}
