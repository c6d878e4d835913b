namespace Tarnwell.Framework.Core.Caching;

[Flags]
public enum CacheOptions
{
    /// <summary>Plain, non-atomic, collectable.</summary>
    Default = 0,

    /// <summary>Writes go through a temporary file beside the target.</summary>
    AtomicSave = 1,

    /// <summary>The file name ends in the permanent suffix and the collector never deletes it.</summary>
    Permanent = 2,
}

public static class CacheConsts
{
    public const string FileNameNotAllowedCharsPattern = "[^a-zA-Z0-9._\\-]+";
    public const string FileNamePrefix = "_tcache_";
    public const string PermanentCacheSuffix = "_prmnt";
    public const string PersistentPathFolderName = "TCache";
    public const uint DefaultTTLInSeconds = 259200;

    /// <summary>
    /// Joins a name that had to be rewritten to the fingerprint of its original spelling. The character is
    /// outside the names that pass unchanged, so a rewritten name never meets one of those.
    /// </summary>
    public const char RewrittenNameMark = '~';
}
