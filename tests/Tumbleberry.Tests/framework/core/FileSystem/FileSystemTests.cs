/*
 * Tests the framework's file system against real files in a temporary folder: reading, plain and
 * atomic writing, expiry and deletion. A shared base class gives each test a new folder, a new
 * file system and a watch on its log, since many failures are reported by a null or false result
 * and a log entry and not by an exception. The write tests separate three kinds of atomic failure:
 * making the temporary file, filling it and moving it into place. Deletion tests check what must
 * survive as closely as what must go.
 */
using System.Text;
using Tarnwell.Framework.Logging;
using FrameworkFileSystem = Tarnwell.Framework.Core.File.FileSystem;

namespace Tumbleberry.Tests.Framework.Core.FileSystem;

/// <summary>A file system over a fresh temporary folder, watching what it logs.</summary>
public abstract class FileSystemFixture : IDisposable
{
    private protected readonly TempFolder folder = new();
    private protected readonly LogWatch log = new(typeof(FrameworkFileSystem));
    private protected readonly FrameworkFileSystem files = new();

    /// <summary>
    /// xUnit calls this after each test, so neither files nor captured log lines carry over to the
    /// next.
    /// </summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        log.Dispose();
        folder.Dispose();
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class FileSystemReadTests : FileSystemFixture
{
    /// <summary>
    /// Wraps synchronous and asynchronous reads in one delegate shape, so a single theory covers
    /// them all. The text key names the case in failure messages.
    /// </summary>
    public static TheoryData<string, Func<FrameworkFileSystem, string, Task<object?>>> Reads => new()
    {
        { "text", (f, p) => Task.FromResult<object?>(f.ReadAllText(p)) },
        { "lines", (f, p) => Task.FromResult<object?>(f.ReadAllLines(p)) },
        { "bytes", (f, p) => Task.FromResult<object?>(f.ReadAllBytes(p)) },
        { "enumerable", (f, p) => Task.FromResult<object?>(f.ReadLines(p)) },
        { "async text", async (f, p) => await f.ReadAllTextAsync(p) },
        { "async lines", async (f, p) => await f.ReadAllLinesAsync(p) },
        { "async bytes", async (f, p) => await f.ReadAllBytesAsync(p) },
        { "read stream", (f, p) => Task.FromResult<object?>(f.CreateReadStream(p)) },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task Reading_a_missing_path_or_a_folder_gives_null_silently(string read, Func<FrameworkFileSystem, string, Task<object?>> readAt)
    {
        Directory.CreateDirectory(folder["a folder"]);

        // A missing path and a folder are expected conditions: the answer is null and nothing is
        // logged at any level.
        Assert.Null(await readAt(files, folder["missing"]));
        Assert.Null(await readAt(files, folder["a folder"]));
        Assert.True(log.Texts.Count == 0, read + " logged: " + string.Join(" | ", log.Texts));
    }

    /// <summary>
    /// The expected texts are compared character by character, so their spelling has to match the
    /// messages in the file system exactly.
    /// </summary>
    [Theory]
    [InlineData("text", "There is an exception while reading file as text: ")]
    [InlineData("lines", "There is an exception while reading file as lines: ")]
    [InlineData("bytes", "There is an exception while reading file as bytes: ")]
    [InlineData("enumerable", "There is an exception while reading file as enumarable: ")]
    [InlineData("async text", "There is an exception while reading file as async text: ")]
    [InlineData("async bytes", "There is an exception while reading file as async bytes: ")]
    public async Task A_failing_read_gives_null_and_an_error_line(string read, string errorText)
    {
        var path = folder.Write("locked", "content");

        // Another holder's exclusive lock makes the open fail.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The cast in the last arm gives the switch a common type, since the arms return
            // strings, arrays and sequences.
            var result = read switch
            {
                "text" => files.ReadAllText(path),
                "lines" => files.ReadAllLines(path),
                "bytes" => files.ReadAllBytes(path),
                "enumerable" => files.ReadLines(path),
                "async text" => await files.ReadAllTextAsync(path),
                _ => (object?)await files.ReadAllBytesAsync(path),
            };

            // This covers the line enumerable too: it has to open the file during the call,
            // because a lazy open would return a sequence and fail only when enumerated.
            Assert.Null(result);
        }

        var error = Assert.Single(log.RecordsAt(LogLevel.Error));
        Assert.StartsWith(errorText, error.Message!.ToString(), StringComparison.Ordinal);
        Assert.NotNull(error.Exception);
    }

    [Fact]
    public void Text_is_read_as_utf8_unless_a_byte_order_mark_says_otherwise()
    {
        var utf8 = folder["utf8"];
        var utf16 = folder["utf16"];
        // One file has no byte order mark and must be taken as UTF-8; the other gets a UTF-16 mark
        // from Encoding.Unicode, which must win over the default.
        File.WriteAllText(utf8, "Türkçe ✓", new UTF8Encoding(false));
        File.WriteAllText(utf16, "Türkçe ✓", Encoding.Unicode);

        Assert.Equal("Türkçe ✓", files.ReadAllText(utf8));
        Assert.Equal("Türkçe ✓", files.ReadAllText(utf16));
        // Both "\n" and "\r\n" end a line. The last break closes the empty third line and does not
        // start a fourth.
        Assert.Equal(["a", "b", ""], files.ReadAllLines(folder.Write("lines", "a\nb\r\n\n"))!);
    }

    [Fact]
    public void Sizes_and_kinds_of_paths()
    {
        var file = folder.Write("file", "12345");
        Directory.CreateDirectory(folder["dir"]);

        Assert.Equal(5, files.GetFileSize(file));
        // Folders and missing paths report zero, so a size of zero does not prove that an empty
        // file exists.
        Assert.Equal(0, files.GetFileSize(folder["dir"]));
        Assert.Equal(0, files.GetFileSize(folder["missing"]));
        Assert.True(files.ExistsAsFile(file));
        Assert.False(files.ExistsAsFile(folder["dir"]));
        Assert.True(files.ExistsAsDirectory(folder["dir"]));
        Assert.False(files.ExistsAsDirectory(file));
    }

    [Fact]
    public void A_write_stream_starts_at_the_beginning_without_truncating()
    {
        var path = folder.Write("stream", "abcdef");

        // Only the bytes written are replaced: "XY" covers "ab" and "cdef" stays. A caller storing
        // shorter content has to cut off the old tail itself.
        using (var stream = files.CreateWriteStream(path)!)
        {
            stream.Write("XY"u8);
        }

        Assert.Equal("XYcdef", File.ReadAllText(path));
        // A path that does not exist yet also gives a stream.
        using var fresh = files.CreateWriteStream(folder["new"]);
        Assert.NotNull(fresh);
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class FileSystemWriteTests : FileSystemFixture
{
    /// <summary>
    /// Pairs six kinds of write with plain and atomic mode, which gives twelve cases.
    /// </summary>
    public static TheoryData<string, bool> Writes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "text", "lines", "bytes", "async text", "async lines", "async bytes" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Each_write_replaces_the_whole_file_and_leaves_nothing_beside_it(string kind, bool atomic)
    {
        // The old content is longer than the new, so a write that failed to truncate would leave a
        // visible tail.
        var path = folder.Write("target", "an old and much longer content that must not survive");

        await Write(kind, path, ["Türkçe ✓", "second"], atomic);

        // The line-based writes end every line with a break, including the last; the other kinds
        // store the joined text as it is.
        var expected = kind.EndsWith("bytes", StringComparison.Ordinal) ? "Türkçe ✓\nsecond" :
            kind.EndsWith("lines", StringComparison.Ordinal) ? "Türkçe ✓\nsecond\n" : "Türkçe ✓\nsecond";
        var bytes = File.ReadAllBytes(path);
        // Comparing bytes and not text also catches a byte order mark, which reading as text would
        // hide.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), bytes);
        Assert.Equal(["target"], folder.Names());
        Assert.Empty(log.RecordsAt(LogLevel.Error));
    }

    [Fact]
    public void An_atomic_write_fills_a_temporary_file_in_the_targets_own_folder()
    {
        var path = folder.Write("target", "old");
        string? filled = null;

        files.Write(path, temporary =>
        {
            filled = temporary;
            // The target must stay untouched while the temporary file is being filled. A failure
            // here is an exception inside the content callback, which Write logs, so it would
            // surface through the later checks.
            Assert.Equal("old", File.ReadAllText(path));
            File.WriteAllText(temporary, "new");
        }, useAtomic: true);

        Assert.NotEqual(path, filled);
        // A rename can replace a file in one step only within a single file system, hence the same
        // folder.
        Assert.Equal(folder.Path, Path.GetDirectoryName(filled));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["target"], folder.Names());
        Assert.Contains(log.Texts, l => l.Contains("Copying tmp file to actual path for atomic save. Tmp='" + filled + "', Actual='" + path + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_atomic_write_to_a_new_path_creates_the_file()
    {
        files.WriteAllText(folder["fresh"], "complete", useAtomic: true);

        Assert.Equal("complete", File.ReadAllText(folder["fresh"]));
        Assert.Equal(["fresh"], folder.Names());
    }

    /// <summary>
    /// The callback writes half of the content and then throws. The exception is logged and not
    /// passed on, so callers learn of the failure only from the log; the two variants differ in
    /// their message.
    /// </summary>
    [Theory]
    [InlineData(false, "Write failed with an exception: 'disk on fire'")]
    [InlineData(true, "Write async failed with an exception: 'disk on fire'")]
    public async Task A_failing_atomic_content_write_keeps_the_old_file_and_logs(bool async, string errorLine)
    {
        var path = folder.Write("target", "old content");

        if (async)
        {
            await files.WriteAsync(path, async temporary =>
            {
                await File.WriteAllTextAsync(temporary, "half of the new");
                throw new IOException("disk on fire");
            }, useAtomic: true);
        }
        else
        {
            files.Write(path, temporary =>
            {
                File.WriteAllText(temporary, "half of the new");
                throw new IOException("disk on fire");
            }, useAtomic: true);
        }

        Assert.Equal("old content", File.ReadAllText(path));
        // The half-written temporary file has to be removed as well.
        Assert.Equal(["target"], folder.Names());
        var error = Assert.Single(log.RecordsAt(LogLevel.Error));
        Assert.Equal(errorLine, error.Message);
    }

    [Fact]
    public void A_failing_plain_write_logs_instead_of_throwing()
    {
        // The parent folder does not exist. A plain write only logs this, whereas an atomic write
        // to such a path throws.
        files.WriteAllText(folder["no such folder/file"], "x", useAtomic: false);

        Assert.StartsWith("Write failed with an exception: '", Assert.Single(log.RecordsAt(LogLevel.Error)).Message!.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_atomic_write_whose_temporary_file_cannot_be_made_fails_to_the_caller()
    {
        var path = folder["no such folder/file"];

        // The temporary file belongs in the target's folder, so a missing folder fails before any
        // content is written, and this failure reaches the caller.
        Assert.Throws<DirectoryNotFoundException>(() => files.WriteAllText(path, "x", useAtomic: true));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => files.WriteAllTextAsync(path, "x", useAtomic: true));
    }

    [Fact]
    public void A_replacement_that_fails_logs_and_removes_the_temporary_file()
    {
        // A folder in the target's place cannot be renamed over.
        var path = folder["target"];
        Directory.CreateDirectory(path);
        // The file inside proves afterwards that the folder was neither replaced nor emptied.
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        files.WriteAllText(path, "new", useAtomic: true);

        // The content was written in full here and only the final move failed; the temporary file
        // still must not remain.
        Assert.Equal(["target"], folder.Names());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        var error = Assert.Single(log.RecordsAt(LogLevel.Error));
        Assert.StartsWith("There is an exception occurred while copying tmp file to actual path: '", error.Message!.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the write that the kind names. Text and bytes get the lines joined by "\n", while the
    /// line-based writes get the array itself.
    /// </summary>
    private Task Write(string kind, string path, string[] lines, bool atomic)
    {
        var text = string.Join("\n", lines);
        return kind switch
        {
            "text" => Run(() => files.WriteAllText(path, text, atomic)),
            "lines" => Run(() => files.WriteAllLines(path, lines, atomic)),
            "bytes" => Run(() => files.WriteAllBytes(path, Encoding.UTF8.GetBytes(text), atomic)),
            "async text" => files.WriteAllTextAsync(path, text, atomic),
            "async lines" => files.WriteAllLinesAsync(path, lines, atomic),
            _ => files.WriteAllBytesAsync(path, Encoding.UTF8.GetBytes(text), atomic),
        };
    }

    /// <summary>
    /// Runs a synchronous write at once and returns a finished task, so the caller can await each
    /// kind alike; an exception is thrown directly from the call.
    /// </summary>
    private static Task Run(Action write)
    {
        write();
        return Task.CompletedTask;
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class FileSystemDeletionTests : FileSystemFixture
{
    /// <summary>
    /// Passed in as the current time, which makes file ages exact to the second and independent of
    /// the clock.
    /// </summary>
    private static readonly DateTime PassTime = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The comparison is strict: at 259200 seconds a file with that limit stays, one second later
    /// it goes. A file dated in the future has a negative age and stays even with a limit of zero,
    /// and the largest limit must not overflow into an early expiry.
    /// </summary>
    [Theory]
    [InlineData(259200, 259200, false)]
    [InlineData(259201, 259200, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(-3600, 0, false)]
    [InlineData(100, uint.MaxValue, false)]
    public void A_file_expires_only_when_older_than_its_ttl(int ageSeconds, uint ttl, bool deleted)
    {
        var path = folder.Write("cached", "x");
        // A negative age becomes a later time: -3600 puts the file one hour after the pass.
        File.SetLastWriteTimeUtc(path, PassTime.AddSeconds(-ageSeconds));

        Assert.Equal(deleted, files.DeleteIfCacheExpired(path, ttl, PassTime));

        Assert.Equal(!deleted, File.Exists(path));
        // Both outcomes are logged with the path and the limit, so a kept file leaves a trace too.
        var line = deleted ? "File Cache deleted due to expiration: '" : "File Cache is not deleted: '";
        Assert.Contains(log.Texts, l => l.Contains(line + path + "', TTL=" + ttl, StringComparison.Ordinal));
    }

    [Fact]
    public void Expiry_of_a_missing_file_or_a_folder_is_false()
    {
        Directory.CreateDirectory(folder["dir"]);

        Assert.False(files.DeleteIfCacheExpired(folder["missing"], 0, PassTime));
        // Measured from the latest possible time anything would be expired, so only the check for
        // a folder can give false here.
        Assert.False(files.DeleteIfCacheExpired(folder["dir"], 0, DateTime.MaxValue));
        Assert.True(Directory.Exists(folder["dir"]));
    }

    [Fact]
    public void Emptying_a_folder_deletes_every_file_and_subfolder_and_keeps_the_folder()
    {
        folder.Write("a", "1");
        folder.Write("sub/b", "2");
        folder.Write("sub/deeper/c", "3");
        Directory.CreateDirectory(folder["empty"]);

        Assert.True(files.EmptyFolder(folder.Path));

        Assert.True(Directory.Exists(folder.Path));
        Assert.Empty(folder.Names());
        // The files are a, sub/b and sub/deeper/c; the directories are sub, sub/deeper and empty.
        // Nested entries count, but the emptied folder itself does not.
        Assert.Contains(log.Texts, l => l.Contains("3 file & 3 directories has been deleted on path: " + folder.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void Emptying_a_folder_removes_links_but_not_what_they_point_to()
    {
        // The link targets lie in a second folder, so following a link during deletion would
        // destroy the file checked at the end.
        using var outside = new TempFolder();
        var precious = outside.Write("precious", "keep me");
        folder.Write("plain", "x");
        Directory.CreateSymbolicLink(folder["linked folder"], outside.Path);
        File.CreateSymbolicLink(folder["linked file"], precious);

        Assert.True(files.EmptyFolder(folder.Path));

        Assert.Empty(folder.Names());
        Assert.Equal("keep me", File.ReadAllText(precious));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("/")]
    public void A_missing_folder_or_the_root_is_not_emptied(string which)
    {
        // The missing path depends on the test's own folder and cannot be an attribute constant,
        // so the row only names the case.
        var path = which == "/" ? "/" : folder["missing"];

        // One case passes the real root folder, so the refusal has to come before any deletion
        // starts. The root exists, yet it gets the same message as a missing folder.
        Assert.False(files.EmptyFolder(path));

        Assert.Contains(log.Texts, l => l.Contains("Cannot be empty the folder because it does not exists for path: '" + path + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_a_folder_removes_it_and_a_missing_one_is_left_alone()
    {
        folder.Write("gone/inner/file", "x");

        files.DeleteFolder(folder["gone"]);
        // A missing folder is no error; the call returns without throwing.
        files.DeleteFolder(folder["never there"]);

        Assert.Empty(folder.Names());
        Assert.Contains(log.Texts, l => l.Contains("Folder deletion completed: '" + folder["gone"] + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_a_file_leaves_a_folder_of_that_name()
    {
        Directory.CreateDirectory(folder["dir"]);
        var file = folder.Write("file", "x");

        // Neither a folder nor a missing path makes DeleteFile throw, and the folder stays.
        files.DeleteFile(folder["dir"]);
        files.DeleteFile(file);
        files.DeleteFile(folder["missing"]);

        Assert.Equal(["dir"], folder.Names());
    }

    [Fact]
    public void A_folder_is_made_with_its_parents_but_not_over_a_file()
    {
        var file = folder.Write("file", "x");

        Assert.True(files.EnsureDirectoryExists(folder["a/b/c"]));
        // The second call finds the folder already there and reports success as well, so callers
        // need not check first.
        Assert.True(files.EnsureDirectoryExists(folder["a/b/c"]));
        Assert.True(Directory.Exists(folder["a/b/c"]));
        // A file in the way is thrown to the caller and not reported as false.
        var error = Assert.Throws<IOException>(() => files.EnsureDirectoryExists(file));
        Assert.Equal("Path '" + file + "' is expected to be directory path but it is actually exists as file. Cannot be continue.", error.Message);
    }
}
