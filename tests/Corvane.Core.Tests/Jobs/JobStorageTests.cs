using System.Collections.Concurrent;
using Corvane.Cdk.Services.Common;
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Jobs;

public sealed class JobStorageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "job-storage-" + Guid.NewGuid().ToString("N"));
    private readonly ImmediateThreadDispatcher _main = new();

    public static TheoryData<string?, string?> Lines => new()
    {
        { null, "Serialized string is null or empty" },
        { string.Empty, "Serialized string is null or empty" },
        { "a,", "Serialized string is too short" },
        { "abc", "Serialized string does not contain 'comma' as separator" },
        { "ab,", "Serialized string ends with 'comma'" },
        { "a\u0001b,c", "Serialized string contains wrong char with code 1 at position 1" },
        { "\u0002" + new string('x', 30) + "\u0007,y", "Serialized string contains wrong char with code 7 at position 31" },
        { new string('x', 32) + "\u0001,late", null },
        { "a,b\nc,d", "Serialized string contains a line break at position 3" },
        { "data,with,extra", null },
    };

    public void Dispose()
    {
        _main.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_kept_only_when_it_reads_back_as_one_job(string? line, string? reason) =>
        Assert.Equal(reason, JobLines.ValidateSerializedJobTextLine(line));

    [Theory]
    [InlineData("file")]
    [InlineData("prefs")]
    public void Batch_ids_run_up_to_the_most_concurrent_batches_and_wrap_to_zero(string kind)
    {
        using var io = new SingleThreadDispatcher();
        using IBatchedJobStorage<string> store = kind == "file"
            ? FileStore(new BatcherSettings(), io)
            : new PreferencesJobStorage<string>(new InMemoryPreferences(), new BatcherSettings(), "jobs", new LineSerializer());
        store.OnJobLoaded += (_, _) => { };
        store.Init();

        var ids = Enumerable.Range(0, 18).Select(_ => store.BeginBatch()).ToList();

        Assert.Equal([.. Enumerable.Range(0, 17), 0], ids);
    }

    [Fact]
    public void Init_hands_out_every_job_of_the_last_run_then_clears_the_batch_files()
    {
        using (var first = FileStore(new BatcherSettings(), new SingleThreadDispatcher()))
        {
            first.Init();
            first.Store("a,1");
            first.Store("b,2");
            first.BeginBatch();
            first.Store("c,3");
        }

        Assert.Equal(["a,1\nb,2\n", "c,3\n"], [File.ReadAllText(BatchFile(0)), File.ReadAllText(BatchFile(1))]);

        var (loaded, second, io) = Reopen(new BatcherSettings());
        using (second)
        {
            Assert.Equal(["a,1", "b,2", "c,3"], loaded);
            Assert.False(File.Exists(BatchFile(1)));
            Assert.Equal(string.Empty, File.ReadAllText(BatchFile(0)));
            Assert.Equal(0, second.UsedStorage);
        }

        io.Dispose();
    }

    [Fact]
    public void A_malformed_line_stops_its_file_and_a_malformed_job_is_never_written()
    {
        Directory.CreateDirectory(JobsFolder);
        File.WriteAllText(BatchFile(0), "a,1\nbroken\nc,3\n");
        File.WriteAllText(BatchFile(2), "d,4\n");

        var (loaded, store, io) = Reopen(new BatcherSettings());
        using (store)
        {
            store.Store("no comma");
            store.Store("e,5");
            io.WaitToFinish();
            Assert.Equal(["a,1", "d,4"], loaded);
            Assert.Equal("e,5\n", File.ReadAllText(BatchFile(0)));
        }
    }

    [Fact]
    public void A_file_longer_than_the_job_queue_keeps_its_newest_lines()
    {
        Directory.CreateDirectory(JobsFolder);
        File.WriteAllLines(BatchFile(3), Enumerable.Range(1, 8).Select(n => "job," + n));

        var (loaded, store, _) = Reopen(new BatcherSettings(maxQueuedJobs: 5));
        using (store)
        {
            Assert.Equal(Enumerable.Range(4, 5).Select(n => "job," + n), loaded);
        }
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(14, 2)]
    [InlineData(13, 1)]
    public void The_file_store_drops_a_job_past_its_size_limit_and_has_none_at_minus_one(long limit, int kept)
    {
        using var io = new SingleThreadDispatcher();
        using var store = FileStore(new BatcherSettings(maxStorageUsage: limit), io);
        store.Init();

        store.Store("aaaa,1");
        store.Store("bbbb,2");
        io.WaitToFinish();

        Assert.Equal(kept, File.ReadAllLines(BatchFile(0)).Length);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(17, 2)]
    [InlineData(8, 1)]
    [InlineData(7, 0)]
    public void The_preferences_store_keeps_its_newest_lines_within_its_size_limit_and_none_longer_than_it(long limit, int kept)
    {
        var prefs = new InMemoryPreferences();
        using var store = PrefsStore(prefs, new BatcherSettings(maxStorageUsage: limit), out _);

        for (var i = 0; i < 3; i++)
        {
            store.Store("abcdef,1");
        }

        Assert.Equal(kept, prefs.GetString("jobs0", string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_full_preferences_batch_gives_up_its_oldest_line_for_each_new_one()
    {
        var prefs = new InMemoryPreferences();
        using var store = PrefsStore(prefs, new BatcherSettings(), out _);
        store.MaxCallsPerBatch = 3;

        foreach (var n in Enumerable.Range(1, 5))
        {
            store.Store("job," + n);
        }

        Assert.Equal("job,3\njob,4\njob,5", prefs.GetString("jobs0", string.Empty));
        Assert.Equal(3, prefs.GetInt("jobs0-cnt", 0));
        Assert.Equal(0, prefs.GetInt("jobsMaxBatchId", -1));
    }

    [Fact]
    public void A_preferences_batch_handed_out_and_stored_again_keeps_every_line()
    {
        var prefs = new InMemoryPreferences();
        using (var first = PrefsStore(prefs, new BatcherSettings(), out _))
        {
            first.MaxCallsPerBatch = 3;
            foreach (var n in Enumerable.Range(1, 3))
            {
                first.Store("old," + n);
            }
        }

        using var second = PrefsStore(prefs, new BatcherSettings(), out var loaded);
        second.MaxCallsPerBatch = 3;
        foreach (var n in Enumerable.Range(1, 3))
        {
            second.Store("new," + n);
        }

        Assert.Equal(["old,1", "old,2", "old,3"], loaded);
        Assert.Equal("new,1\nnew,2\nnew,3", prefs.GetString("jobs0", string.Empty));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_last_whole_file_and_tells_of_the_job()
    {
        var files = new CrashingFile(new FileInSystem());
        var io = new SingleThreadDispatcher();
        var store = new FileJobStorage<string>(_main, "jobs", _root, "track", io, new BatcherSettings(), new LineSerializer(), new FileSystem(new DirectoryInSystem(), files));
        var refused = new ConcurrentQueue<string>();
        store.OnInsufficientJobStorage += (_, args) => refused.Enqueue(args.JobCall);
        store.Init();
        store.Store("a,1");
        io.WaitToFinish();

        files.Crash = true;
        store.Store("b,2");
        io.WaitToFinish();
        files.Crash = false;
        store.Store("c,3");
        store.Dispose();

        Assert.Equal("a,1\n", File.ReadAllText(BatchFile(0)));
        Assert.Equal(["b,2"], refused);

        // A crash that killed the process would have left its temporary file behind.
        File.WriteAllText(Path.Combine(JobsFolder, ".track0.txt.tmp"), "torn,");
        var (loaded, reopened, _) = Reopen(new BatcherSettings());
        using (reopened)
        {
            Assert.Equal(["a,1"], loaded);
            Assert.Equal(["track0.txt"], Directory.GetFiles(JobsFolder).Select(Path.GetFileName));
        }
    }

    private string JobsFolder => Path.Combine(_root, "jobs");

    private string BatchFile(int id) => Path.Combine(JobsFolder, "track" + id + ".txt");

    private FileJobStorage<string> FileStore(BatcherSettings settings, SingleThreadDispatcher io) =>
        new(_main, "jobs", _root, "track", io, settings, new LineSerializer(), null);

    private (ConcurrentQueue<string> Loaded, FileJobStorage<string> Store, SingleThreadDispatcher Io) Reopen(BatcherSettings settings)
    {
        var io = new SingleThreadDispatcher();
        var store = FileStore(settings, io);
        var loaded = new ConcurrentQueue<string>();
        store.OnJobLoaded += (_, args) => loaded.Enqueue(args.Job);
        store.Init();
        io.WaitToFinish();
        return (loaded, store, io);
    }

    private static PreferencesJobStorage<string> PrefsStore(PreferencesBase prefs, BatcherSettings settings, out List<string> loaded)
    {
        var store = new PreferencesJobStorage<string>(prefs, settings, "jobs", new LineSerializer());
        var seen = new List<string>();
        store.OnJobLoaded += (_, args) => seen.Add(args.Job);
        store.Init();
        loaded = seen;
        return store;
    }

    private sealed class LineSerializer : IJobSerializer<string>
    {
        public string Serialize(string job) => job;

        public string Deserialize(string data, string additional) => data + "," + additional;
    }

    /// <summary>The device's files, except that while <see cref="Crash"/> is set the rename fails as a full disk would.</summary>
    private sealed class CrashingFile(IFileSystemFile inner) : IFileSystemFile
    {
        private const int DiskFull = unchecked((int)0x80070070);

        public bool Crash { get; set; }

        public void Replace(string sourceFileName, string destFileName)
        {
            if (Crash)
            {
                throw new IOException("There is not enough space on the disk.", DiskFull);
            }

            inner.Replace(sourceFileName, destFileName);
        }

        public void WriteAllText(string path, string contents) => inner.WriteAllText(path, contents);

        public void WriteAllBytes(string path, byte[] bytes) => inner.WriteAllBytes(path, bytes);

        public string ReadAllText(string path) => inner.ReadAllText(path);

        public string[] ReadAllLines(string path) => inner.ReadAllLines(path);

        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

        public bool Exists(string path) => inner.Exists(path);

        public void Move(string sourceFileName, string destFileName) => inner.Move(sourceFileName, destFileName);

        public void Delete(string path) => inner.Delete(path);

        public void SetAttributes(string path, FileAttributes fileAttributes) => inner.SetAttributes(path, fileAttributes);

        public long Size(string path) => inner.Size(path);
    }
}
