/*
 * Checks how the user service settles on an id from two copies, one in the persistency service and
 * one in a cache file, and keeps both in step. Each test seeds the copies it needs, starts a
 * service over them and compares the id with what both copies then hold. The folder and the
 * in-memory store are new for each test, so a restart is played by starting a second service over
 * the same pair.
 */
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Source.Services;

public sealed class UserServiceTests : IDisposable
{
    /// <summary>
    /// An id the service will not keep: found in either copy, it is replaced by a new one.
    /// </summary>
    private const string Duplicate = "521214d453fe36d20ac094dec9916bbd";
    private const string Known = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder _folder = new();
    private readonly PersistencyService _persistence = new(new MemoryAdapter());

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds a new object over the same file on each call, so a test looks at the file through
    /// another instance than the service's.
    /// </summary>
    private CacheFile Cache() => new(UserServiceConsts.PersistencyUserIdKey, UserService.CacheFileOptions, _folder.Path);

    private (UserService Service, List<string> Changes) Start()
    {
        var service = new UserService(_persistence, Cache);
        var changes = new List<string>();
        // Subscribed before Start, because the id is settled, and the change raised, during it.
        service.UserIdChange += (_, id) => changes.Add(id);
        service.Start();
        return (service, changes);
    }

    /// <summary>
    /// A null expected id means a newly made one. Only two missing copies count as a first install;
    /// replacing a known duplicate does not.
    /// </summary>
    [Theory]
    [InlineData("both copies missing", null, null, null, true)]
    [InlineData("stored only", Known, null, Known, false)]
    [InlineData("cache only, with a trailing newline", null, Known + "\n", Known, false)]
    [InlineData("stored copy a known duplicate", Duplicate, Duplicate, null, false)]
    [InlineData("cached copy a known duplicate", null, Duplicate, null, false)]
    [InlineData("the stored copy wins over the cache", Known, "fedcba9876543210fedcba9876543210", Known, false)]
    public void The_id_is_read_recovered_or_made_and_kept_in_both_copies(string situation, string? stored, string? cached, string? expected, bool firstInstall)
    {
        if (stored is not null)
        {
            _persistence.SetString(UserServiceConsts.PersistencyUserIdKey, stored, true);
        }

        if (cached is not null)
        {
            Cache().WriteAllText(cached);
        }

        var (service, changes) = Start();

        var id = service.GetUserId();
        if (expected is null)
        {
            Assert.Matches("^[0-9a-f]{32}$", id);
            // The duplicate also has 32 lower-case hex digits, so the pattern alone would let it
            // through.
            Assert.NotEqual(Duplicate, id);
        }
        else
        {
            Assert.Equal(expected, id);
        }

        Assert.True(firstInstall == service.IsFirstInstall(), situation);
        Assert.Equal(id, _persistence.GetString(UserServiceConsts.PersistencyUserIdKey, null));
        // Trimmed because a cached id that differs only by its newline is not rewritten.
        Assert.Equal(id, Cache().ReadAllText()!.Trim());
        Assert.Equal([id], changes);
    }

    [Fact]
    public void A_cached_id_that_matches_once_trimmed_is_left_as_written()
    {
        Cache().WriteAllText(Known + "\n");

        Start();

        Assert.Equal(Known + "\n", Cache().ReadAllText());
    }

    /// <summary>
    /// Delete removes the cache file only. The running service still answers with its id, and the
    /// stored copy lets the next start restore the file without counting as a first install.
    /// </summary>
    [Fact]
    public void After_delete_a_restart_reads_the_stored_id_and_writes_the_cache_again()
    {
        var (first, _) = Start();
        var id = first.GetUserId();

        first.Delete();
        Assert.False(Cache().Exists());
        Assert.Equal(id, first.GetUserId());
        var (second, _) = Start();

        Assert.Equal(id, second.GetUserId());
        Assert.False(second.IsFirstInstall());
        Assert.Equal(id, Cache().ReadAllText());
    }

    [Fact]
    public void Without_a_persistency_service_the_id_is_made_on_demand_and_stored_nowhere()
    {
        var service = new UserService(null, Cache);

        service.Start();

        Assert.Matches("^[0-9a-f]{32}$", service.GetUserId());
        // Asked twice to show that the id made on demand is kept in memory and not made anew.
        Assert.Equal(service.GetUserId(), service.GetUserId());
        Assert.False(Cache().Exists());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_stored_copy_to_hold_the_id()
    {
        // A file stands where a parent folder is needed, so the cache folder cannot be created;
        // Start must get past that without throwing.
        var blocked = _folder.Write("blocked", "a file where the folder would be");
        var service = new UserService(_persistence, () => new CacheFile(UserServiceConsts.PersistencyUserIdKey, UserService.CacheFileOptions, Path.Combine(blocked, "TCache")));

        service.Start();

        Assert.Equal(service.GetUserId(), _persistence.GetString(UserServiceConsts.PersistencyUserIdKey, null));
    }
}
