/*
 * Tests the file cache: how names and options become file names, which files the garbage collector
 * deletes, and how JSON values are written and read. Cache keeps its folder and its record of
 * collector passes in static state, so the constructor sets the folder and resets the collector
 * before each test, and Dispose resets the collector again. Collector tests write files with a
 * chosen last write time, run a pass and look at what is left on disk. A second class checks where
 * the cache folder lies by default.
 */
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using FrameworkFileSystem = Tarnwell.Framework.Core.File.FileSystem;

namespace Tumbleberry.Tests.Framework.Core.FileCache;

[Collection(FrameworkGlobals.Name)]
public sealed class CacheTests : IDisposable
{
    /// <summary>
    /// Ages in the collector tests are offsets from this value, so they follow a change of the
    /// default.
    /// </summary>
    private const uint Ttl = CacheConsts.DefaultTTLInSeconds;

    private readonly TempFolder _folder = new();
    private readonly LogWatch _log = new(typeof(Cache), typeof(CacheFile), typeof(FrameworkFileSystem));

    public CacheTests()
    {
        Cache.SetCacheDirectoryPath(_folder["TCache"]);
        Cache.ResetGarbageCollector();
    }

    private string CacheFolder => _folder["TCache"];

    public void Dispose()
    {
        Cache.ResetGarbageCollector();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Each row gives a name, its options and the expected file name. The Permanent option adds the
    /// "_prmnt" ending, while AtomicSave leaves the name alone.
    /// </summary>
    public static TheoryData<string, CacheOptions, string> Names => new()
    {
        { "userService_UserId", CacheOptions.Permanent, "_tcache_userService_UserId_prmnt" },
        { "config.v2-final", CacheOptions.Default, "_tcache_config.v2-final" },
        { "config.v2-final", CacheOptions.AtomicSave | CacheOptions.Permanent, "_tcache_config.v2-final_prmnt" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Safe_names_keep_the_plain_file_name(string name, CacheOptions options, string fileName)
    {
        var file = Cache.File(name, options);

        Assert.Equal(Path.Combine(CacheFolder, fileName), file.FilePath);
        Assert.Equal(name, file.Name);
        // Asking for a cache file is enough to have the folder in place; nothing has been written
        // yet.
        Assert.True(Directory.Exists(CacheFolder));
    }

    [Fact]
    public void Names_that_rewrite_alike_do_not_overwrite_each_other()
    {
        // With an underscore for each unsafe character, the first two names would both become
        // "user_id__" and the last would become the third. Rewritten names therefore need
        // something more to stay distinct.
        string[] names = ["user id/✓", "user/id ✓", "user_id_", "user id_"];
        var files = names.Select(n => Cache.File(n)).ToArray();

        foreach (var file in files)
        {
            // All files are written before any is read, so a shared path would show up as wrong
            // content.
            file.WriteAllText("content of " + file.Name);
        }

        Assert.Equal(names.Length, files.Select(f => f.FilePath).Distinct().Count());
        Assert.All(files, f => Assert.Equal("content of " + f.Name, f.ReadAllText()));
        Assert.All(files, f => Assert.StartsWith("_tcache_user_id_", Path.GetFileName(f.FilePath), StringComparison.Ordinal));
        // A name that needs no rewriting keeps its plain file name, even when other names rewrite
        // to the same text.
        Assert.Equal(Path.Combine(CacheFolder, "_tcache_user_id_"), Cache.File("user_id_").FilePath);
    }

    [Fact]
    public void A_rewritten_name_cannot_pose_as_a_permanent_file()
    {
        // Replacing the space with an underscore alone would give a name ending in "_prmnt", and
        // the collector would then spare a file that was never meant to be permanent.
        var file = Cache.File("session prmnt");

        Assert.False(Cache.IsCachePermanent(file.FilePath));
        Assert.True(Cache.IsCachePermanent(Cache.File("session prmnt", CacheOptions.Permanent).FilePath));
    }

    /// <summary>
    /// The last case carries the ending that marks permanent files, so it is refused even without
    /// the Permanent option.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("anything_prmnt")]
    public void Blank_and_reserved_names_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => Cache.File(name));
    }

    [Fact]
    public void The_collector_deletes_only_aged_files_that_are_not_permanent()
    {
        var now = DateTime.UtcNow;
        // An hour on either side of the limit keeps the result independent of the time that passes
        // before the collector reads the clock.
        var fresh = Aged(Cache.File("fresh"), now.AddSeconds(-(Ttl - 3600)));
        var stale = Aged(Cache.File("stale"), now.AddSeconds(-(Ttl + 3600)));
        var ancient = Aged(Cache.File("ancient", CacheOptions.Permanent), now.AddYears(-3));
        // This file is far beyond the limit but lacks the cache's name prefix, so the collector
        // must leave it.
        var foreign = _folder.Write("TCache/not-ours.txt", "x");
        File.SetLastWriteTimeUtc(foreign, now.AddYears(-3));

        Cache.RunGarbageCollector();

        Assert.True(fresh.Exists());
        Assert.False(stale.Exists());
        Assert.True(ancient.Exists());
        Assert.True(File.Exists(foreign));
        Assert.Contains(_log.Texts, l => l.Contains("Running garbage collector for this session. Force=False", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_pass_runs_only_when_forced()
    {
        // A pass that finds nothing to delete still counts as the run for this session.
        Cache.RunGarbageCollector();
        var stale = Aged(Cache.File("stale"), DateTime.UtcNow.AddSeconds(-(Ttl + 60)));

        Cache.RunGarbageCollector();
        Assert.True(stale.Exists());
        Assert.Contains(_log.Texts, l => l.Contains("Garbage collector cannot run at this time.", StringComparison.Ordinal));

        Cache.RunGarbageCollector(force: true);
        Assert.False(stale.Exists());
    }

    [Fact]
    public void An_abandoned_pass_does_not_count_as_run()
    {
        Aged(Cache.File("one"), DateTime.UtcNow.AddDays(-10));
        Aged(Cache.File("two"), DateTime.UtcNow.AddDays(-10));

        // The items are produced lazily. Disposing the enumerator after one step abandons the pass
        // before its end, and only a completed pass may block the next one.
        using (var items = Cache.GetGarbageCollectorItems().GetEnumerator())
        {
            Assert.True(items.MoveNext());
        }

        Assert.Equal(2, Cache.GetGarbageCollectorItems().Count());
    }

    [Fact]
    public void A_ttl_of_zero_collects_everything_written_before_the_pass()
    {
        var earlier = Aged(Cache.File("earlier"), DateTime.UtcNow.AddSeconds(-5));
        var kept = Aged(Cache.File("kept", CacheOptions.Permanent), DateTime.UtcNow.AddSeconds(-5));

        // With a limit of zero, an age of five seconds is already too old. The permanent file
        // shows that the override does not lift its protection.
        Cache.RunGarbageCollector(force: true, ttlOverride: 0);

        Assert.False(earlier.Exists());
        Assert.True(kept.Exists());
    }

    [Fact]
    public void A_temporary_file_left_by_a_stopped_writer_is_collected_once_aged()
    {
        var permanent = Aged(Cache.File("userService_UserId", CacheOptions.Permanent | CacheOptions.AtomicSave), DateTime.UtcNow.AddYears(-1));
        // The temporary name is derived from a permanent file's path, yet it must not inherit the
        // permanence, or leftovers of interrupted writes would stay forever.
        var orphan = AtomicFile.CreateTemporaryFile(permanent.FilePath);
        File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddSeconds(-(Ttl + 1)));

        Cache.RunGarbageCollector();

        Assert.False(File.Exists(orphan));
        Assert.True(permanent.Exists());
    }

    [Fact]
    public void The_collector_routine_handles_one_file_a_frame()
    {
        for (var i = 0; i < 3; i++)
        {
            Aged(Cache.File("stale" + i), DateTime.UtcNow.AddDays(-10));
        }

        using var engine = new GameEngine();
        var routine = engine.StartRoutine(Cache.RunGarbageCollectorInCoroutine());
        // Taken before any frame has run: starting the routine already handles the first file, so
        // three files are down to two.
        var remaining = new List<int> { Cache.GetAllCacheFiles().Length };
        // Two frames delete the remaining files; the further frames let the routine finish and
        // show that nothing else changes.
        for (var frame = 0; frame < 4; frame++)
        {
            engine.RunFrames(1);
            remaining.Add(Cache.GetAllCacheFiles().Length);
        }

        Assert.Equal([2, 1, 0, 0, 0], remaining);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Delete_all_empties_the_folder_whatever_the_names()
    {
        // Unlike the collector, DeleteAll spares neither permanent files, nor files without the
        // cache prefix, nor subfolders.
        Cache.File("mine", CacheOptions.Permanent).WriteAllText("x");
        _folder.Write("TCache/not-ours.txt", "x");
        _folder.Write("TCache/sub/deeper.bin", "x");

        Cache.DeleteAll();

        Assert.True(Directory.Exists(CacheFolder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(CacheFolder));
    }

    [Fact]
    public void A_file_where_the_cache_folder_belongs_stops_the_cache()
    {
        var blocker = _folder.Write("blocked", "a file, not a folder");
        // Setting the path does not fail; the error appears when a cache file is asked for.
        Cache.SetCacheDirectoryPath(blocker);

        Assert.Throws<IOException>(() => Cache.File("anything"));
    }

    [Fact]
    public async Task Json_values_round_trip_and_unreadable_json_gives_the_default()
    {
        var file = Cache.File("profile", CacheOptions.AtomicSave);
        var missing = Cache.File("missing");

        file.WriteJson(new Profile("Ada", 3));
        Assert.Equal(new Profile("Ada", 3), file.ReadJson<Profile>());
        await file.WriteJsonAsync(new Profile("Bo", 4));
        Assert.Equal(new Profile("Bo", 4), await file.ReadJsonAsync<Profile>());

        // A missing file is an ordinary miss: it gives the default without an error entry, whereas
        // malformed text gives the default and logs one.
        Assert.Null(missing.ReadJson<Profile>());
        Assert.Empty(_log.RecordsAt(LogLevel.Error));

        file.WriteAllText("{ not json");
        Assert.Null(file.ReadJson<Profile>());
        Assert.Equal(0, file.ReadJson<int>());
        Assert.All(_log.RecordsAt(LogLevel.Error), e => Assert.StartsWith("Deserialization of Json has failed for cache: 'profile', Message: ", e.Message!.ToString(), StringComparison.Ordinal));
        // All passes on an empty sequence, so the count is needed to prove that each of the two
        // failed reads logged.
        Assert.Equal(2, _log.RecordsAt(LogLevel.Error).Count());
    }

    [Fact]
    public void A_value_that_cannot_be_serialised_writes_nothing()
    {
        var file = Cache.File("kept", CacheOptions.AtomicSave);
        file.WriteAllText("previous");

        // The throwing getter fails the serialisation, which must happen before the target is
        // touched.
        file.WriteJson(new Unwritable());

        Assert.Equal("previous", file.ReadAllText());
        Assert.StartsWith("Serialization of Object has failed for cache: 'kept', Message: ", Assert.Single(_log.RecordsAt(LogLevel.Error)).Message!.ToString(), StringComparison.Ordinal);
        // Listing the folder also shows that no temporary file was left behind.
        Assert.Equal([Path.GetFileName(file.FilePath)], Directory.EnumerateFiles(CacheFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Writes the file first and sets the time second, because writing would move the last write
    /// time back to the present.
    /// </summary>
    private static CacheFile Aged(CacheFile file, DateTime lastWriteUtc)
    {
        file.WriteAllText("cached");
        File.SetLastWriteTimeUtc(file.FilePath, lastWriteUtc);
        return file;
    }

    /// <summary>
    /// A record compares by value, so a deserialised copy equals the instance that was written.
    /// </summary>
    public sealed record Profile(string Name, int Level);

    public sealed class Unwritable
    {
        public string Broken => throw new InvalidOperationException("cannot read");
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class CacheFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_default_cache_folder_is_in_the_engines_persistent_data_folder()
    {
        using var world = new FrameworkWorld();
        // The two folders differ so that a mix-up shows: the cache goes below the first, while
        // dataPath gives the second.
        world.Engine.GetOrAddExtension(_ => new DataPaths(_folder["data"], _folder["content"]));

        Assert.Equal(Path.Combine(_folder["data"], "TCache"), Cache.GetDefaultCacheDirectoryPath());
        Assert.Equal(_folder["content"], Tarnwell.Framework.Core.Providers.PathProvider.dataPath);
    }
}
