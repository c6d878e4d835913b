/*
 * Runs the disk file system and the in-memory one through the same steps, so that code can use
 * either behind IFileSystem. Make supplies a file system together with a root folder that already
 * exists, and the shared tests build their paths from that root. Further tests pin what belongs to
 * the in-memory one: exact exception types and messages, a current folder, and a switch that makes
 * writes fail as on a full disk. The rest cover the recursive file walk, which returns its errors
 * as a result, and the browser sync call made outside a browser.
 */
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.IO;

[Collection(KitLoggingCollection.Name)]
public sealed class FileSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row starts with its own
    /// folder and sees no files left by another row.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Rows carry this value instead of a ready file system, because static theory data cannot
    /// reach the instance field _folder. Make turns it into a file system inside the test.
    /// </summary>
    public enum Kind
    {
        Disk,
        Memory,
    }

    public static TheoryData<Kind> Kinds => [Kind.Disk, Kind.Memory];

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Both_file_systems_keep_files_and_folders_alike(Kind kind)
    {
        var (fs, root) = Make(kind);
        // On Windows Path.Combine gives "/root\docs" for the memory kind, so that implementation
        // has to accept backslashes and hand them back in its listings.
        var docs = Path.Combine(root, "docs");
        var note = Path.Combine(docs, "note.txt");

        // Only the inner folder is asked for. The docs folder above it must be created along the
        // way, since the writes that follow depend on it.
        fs.Directory.CreateDirectory(Path.Combine(docs, "inner"));
        fs.File.WriteAllText(note, "héllo");
        fs.File.WriteAllBytes(Path.Combine(docs, "raw.bin"), [1, 2, 3]);

        Assert.True(fs.Directory.Exists(docs));
        Assert.True(fs.File.Exists(note));
        Assert.False(fs.File.Exists(docs));
        Assert.False(fs.Directory.Exists(note));
        Assert.Equal("héllo", fs.File.ReadAllText(note));
        // Size counts bytes, not characters: the accented letter takes two bytes in UTF-8, so five
        // characters make 6. A byte order mark would break this too.
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo"), fs.File.Size(note));
        // The listing order is not guaranteed on disk, so it is sorted first. The inner folder
        // must not show up among the files.
        Assert.Equal([Path.Combine(docs, "note.txt"), Path.Combine(docs, "raw.bin")], fs.Directory.GetFiles(docs).Order());
        Assert.Equal([Path.Combine(docs, "inner")], fs.Directory.GetDirectories(docs));

        var moved = Path.Combine(docs, "inner", "moved.txt");
        fs.File.Move(note, moved);
        Assert.False(fs.File.Exists(note));
        Assert.Equal("héllo", fs.File.ReadAllText(moved));

        fs.Directory.Move(docs, Path.Combine(root, "archive"));
        Assert.False(fs.Directory.Exists(docs));
        Assert.Equal([1, 2, 3], fs.File.ReadAllBytes(Path.Combine(root, "archive", "raw.bin")));

        fs.File.Delete(Path.Combine(root, "archive", "raw.bin"));
        // The archive still holds inner/moved.txt, which came along with the folder move, so a
        // delete without the recursive flag has to refuse.
        Assert.Throws<IOException>(() => fs.Directory.Delete(Path.Combine(root, "archive")));
        fs.Directory.Delete(Path.Combine(root, "archive"), true);
        Assert.False(fs.Directory.Exists(Path.Combine(root, "archive")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Streams_create_and_read_whole_files(Kind kind)
    {
        var (fs, root) = Make(kind);
        var path = Path.Combine(root, "stream.bin");

        using (var created = fs.FileStream(path, FileMode.Create))
        {
            created.Stream.Write([7, 8, 9]);
            created.Flush(true);
        }

        // Opening with Create again must drop the earlier three bytes. If it only wrote over the
        // start, the file would hold 5, 8, 9 and the read below would return 3.
        using (var replaced = fs.FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            replaced.Stream.Write([5]);
        }

        using var read = fs.FileStream(path, FileMode.Open);
        // The buffer is larger than the file, so the count returned by Read shows how many bytes
        // are there.
        var buffer = new byte[8];
        Assert.Equal(1, read.Stream.Read(buffer));
        Assert.Equal(5, buffer[0]);
    }

    /// <summary>
    /// The two file systems differ here: the in-memory one throws FileNotFoundException for the
    /// same call, as a row of MemoryErrors shows.
    /// </summary>
    [Fact]
    public void The_disk_size_of_a_missing_file_is_zero() =>
        Assert.Equal(0, new FileSystem().File.Size(_folder["missing.txt"]));

    /// <summary>
    /// Each row runs against a fresh tree with folders /a and /c and the file /a/f. It gives a
    /// label, the failing call, the exact exception type and the message, where null means that the
    /// text is not checked. Moving /a/f onto itself counts as a destination that already exists.
    /// </summary>
    public static TheoryData<string, Action<FileSystemInMemory>, Type, string?> MemoryErrors => new()
    {
        { "list a missing folder", fs => fs.Directory.GetFiles("/none"), typeof(DirectoryNotFoundException), PathNotFound },
        { "list a file", fs => fs.Directory.GetDirectories("/a/f"), typeof(IOException), "The directory specified by path is a file" },
        { "create a folder over a file", fs => fs.Directory.CreateDirectory("/a/f/g"), typeof(IOException), "A file with the same name and location specified by path exists." },
        { "delete a full folder", fs => fs.Directory.Delete("/a"), typeof(IOException), "The directory specified by path is not empty." },
        { "delete a file as a folder", fs => fs.Directory.Delete("/a/f", true), typeof(IOException), "The directory specified by path is a file" },
        { "delete a missing folder", fs => fs.Directory.Delete("/b"), typeof(DirectoryNotFoundException), PathNotFound },
        { "move onto an existing folder", fs => fs.Directory.Move("/a", "/c"), typeof(IOException), "destDirName already exists. See the Note in the Remarks section." },
        { "move a missing folder", fs => fs.Directory.Move("/b", "/d"), typeof(DirectoryNotFoundException), "The path specified by sourceDirName is invalid (for example, it is on an unmapped drive)." },
        { "move a folder into itself", fs => fs.Directory.Move("/a", "/a/inner"), typeof(IOException), null },
        { "read a folder", fs => fs.File.ReadAllBytes("/a"), typeof(UnauthorizedAccessException), "path specified a directory." },
        { "delete a folder as a file", fs => fs.File.Delete("/c"), typeof(UnauthorizedAccessException), "path specified a directory." },
        { "read a missing file", fs => fs.File.ReadAllText("/a/none"), typeof(FileNotFoundException), null },
        { "write into a missing folder", fs => fs.File.WriteAllText("/b/f", "x"), typeof(DirectoryNotFoundException), PathNotFound },
        { "move a missing file", fs => fs.File.Move("/a/none", "/a/g"), typeof(FileNotFoundException), "sourceFileName was not found." },
        { "move onto an existing file", fs => fs.File.Move("/a/f", "/a/f"), typeof(IOException), "destFileName already exists." },
        { "size of a missing file", fs => fs.File.Size("/a/none"), typeof(FileNotFoundException), null },
        { "read lines", fs => fs.File.ReadAllLines("/a/f"), typeof(NotImplementedException), null },
        { "set attributes", fs => fs.File.SetAttributes("/a/f", FileAttributes.ReadOnly), typeof(NotImplementedException), null },
        { "open a missing file", fs => fs.FileStream("/a/none", FileMode.Open), typeof(FileNotFoundException), null },
        { "append", fs => fs.FileStream("/a/f", FileMode.Append), typeof(NotImplementedException), null },
    };

    [Theory]
    [MemberData(nameof(MemoryErrors))]
    public void The_memory_file_system_fails_where_the_disk_would(string what, Action<FileSystemInMemory> act, Type expected, string? message)
    {
        var fs = new FileSystemInMemory();
        fs.Directory.CreateDirectory("/a");
        fs.Directory.CreateDirectory("/c");
        fs.File.WriteAllText("/a/f", "content");

        var thrown = Assert.ThrowsAny<Exception>(() => act(fs));

        // The type is compared exactly because DirectoryNotFoundException and
        // FileNotFoundException both derive from IOException, and a looser check could not tell
        // them apart. The label names the failing row.
        Assert.True(expected == thrown.GetType(), what + ": " + thrown);
        if (message is not null)
        {
            Assert.Equal(message, thrown.Message);
        }

        // A refused call must leave existing data as it was. This matters most for the moves and
        // deletes that touch /a.
        Assert.Equal("content", fs.File.ReadAllText("/a/f"));
    }

    [Fact]
    public void Relative_paths_start_at_the_current_folder()
    {
        var fs = new FileSystemInMemory();
        // The folder has to exist first, because a write into a missing folder fails. Afterwards
        // "notes.txt" and "/home/me/notes.txt" must name the same file.
        fs.Directory.CreateDirectory("/home/me");
        fs.CurrentDirectory = "/home/me";

        fs.File.WriteAllText("notes.txt", "relative");

        Assert.Equal("relative", fs.File.ReadAllText("/home/me/notes.txt"));
        Assert.True(fs.File.Exists("notes.txt"));
    }

    /// <summary>
    /// The first three calls fail as soon as they are made. The two helpers need free space to open
    /// their stream, so they clear the switch and set it again at the moment under test.
    /// </summary>
    public static TheoryData<string, Action<FileSystemInMemory>> FullDiskWrites => new()
    {
        { "text", fs => fs.File.WriteAllText("/f", "new") },
        { "bytes", fs => fs.File.WriteAllBytes("/f", [1]) },
        { "a new file's stream", fs => fs.FileStream("/g", FileMode.CreateNew) },
        { "a stream's flush", FlushThenFill },
        { "a stream's disposal", DisposeThenFill },
    };

    [Theory]
    [MemberData(nameof(FullDiskWrites))]
    public void A_full_disk_refuses_every_write(string what, Action<FileSystemInMemory> write)
    {
        var fs = new FileSystemInMemory();
        fs.File.WriteAllText("/f", "old");
        fs.StorageIsFull = true;

        var thrown = Assert.IsType<ExternalException>(Record.Exception(() => write(fs)));

        Assert.Equal(FileSystemInMemory.DiskFullMessage, thrown.Message);
        Assert.True(thrown.ErrorCode == FileSystemInMemory.DiskFullCode, what);
        fs.StorageIsFull = false;
        // The old text must survive even in the stream rows, which open /f with Create. The stored
        // content is therefore not replaced before a flush or disposal succeeds.
        Assert.Equal("old", fs.File.ReadAllText("/f"));
        Assert.False(fs.File.Exists("/g"));
    }

    [Fact]
    public void A_new_file_stream_shows_an_empty_file_until_disposed()
    {
        var fs = new FileSystemInMemory();
        fs.File.WriteAllText("/f", "old");

        // With CreateNew the stored file becomes empty as soon as the stream opens, and the
        // written bytes appear only on disposal. Dispose is called by hand so that the state in
        // between can be checked.
        var stream = fs.FileStream("/f", FileMode.CreateNew);
        stream.Stream.Write("new"u8);

        Assert.Equal(string.Empty, fs.File.ReadAllText("/f"));
        stream.Dispose();
        Assert.Equal("new", fs.File.ReadAllText("/f"));
    }

    [Fact]
    public void Recursion_visits_a_folders_own_files_first_with_forward_slashes()
    {
        Directory.CreateDirectory(_folder["a"]);
        Directory.CreateDirectory(_folder[Path.Combine("a", "deep")]);
        File.WriteAllText(_folder["top.txt"], "1");
        File.WriteAllText(_folder["top.log"], "2");
        File.WriteAllText(_folder[Path.Combine("a", "mid.txt")], "3");
        File.WriteAllText(_folder[Path.Combine("a", "deep", "low.txt")], "4");
        var seen = new List<string>();

        var result = FileUtil.RecurseFiles(_folder.FullPath, new System.Text.RegularExpressions.Regex(@"\.txt$"), seen.Add);

        Assert.True(result.IsSuccessful);
        // The walk reports forward slashes on every platform, so the expected root has to be
        // converted as well.
        var root = _folder.FullPath.Replace('\\', '/');
        Assert.Equal(root + "/top.txt", seen[0]);
        Assert.Equal([root + "/a/deep/low.txt", root + "/a/mid.txt", root + "/top.txt"], seen.Order());
        // Files come before subfolders at deeper levels too: mid.txt lies directly in "a", so it
        // is seen before low.txt in "a/deep".
        Assert.True(seen.IndexOf(root + "/a/mid.txt") < seen.IndexOf(root + "/a/deep/low.txt"));
        Assert.DoesNotContain(seen, path => path.Contains('\\', StringComparison.Ordinal));
    }

    [Fact]
    public void Recursion_failures_become_a_result()
    {
        var visited = 0;
        var failure = new InvalidOperationException("stop");

        var missing = FileUtil.RecurseFiles(_folder["missing"], null, _ => visited++);
        // The second walk needs a file, or its visitor would never be called. The null pattern
        // lets every file through.
        File.WriteAllText(_folder["one.txt"], "1");
        var throwing = FileUtil.RecurseFiles(_folder.FullPath, null, _ => throw failure);

        Assert.Equal(0, visited);
        Assert.False(missing.IsSuccessful);
        Assert.Equal(FileUtil.RecurseFailedMessage, missing.ErrorValue);
        Assert.IsType<DirectoryNotFoundException>(missing.ErrorInfo!.Exception);
        // An exception thrown by the visitor is caught like one from the file system, and the
        // result must carry the same object, not a wrapper.
        Assert.Same(failure, throwing.ErrorInfo!.Exception);
    }

    [Fact]
    public async Task The_browser_sync_answers_that_this_is_not_the_browser()
    {
        using var console = new ConsoleCapture();

        Assert.Equal("Invalid Platform", await WebGLSyncFileWrapper.SyncFilesWithDb());
        Assert.Contains(console.Entries, e => e.Text == "This method should only be called on WebGL platform, and not on Engine Editor.");
    }

    private const string PathNotFound = "The specified path is not found or is invalid (for example, it is on an unmapped drive).";

    private static void FlushThenFill(FileSystemInMemory fs)
    {
        fs.StorageIsFull = false;
        var stream = fs.FileStream("/f", FileMode.Create);
        fs.StorageIsFull = true;
        stream.Stream.Write([1]);
        stream.Flush(false);
    }

    /// <summary>
    /// The byte is written while there is still space, so only the disposal can run into the full
    /// disk.
    /// </summary>
    private static void DisposeThenFill(FileSystemInMemory fs)
    {
        fs.StorageIsFull = false;
        var stream = fs.FileStream("/f", FileMode.Create);
        stream.Stream.Write([1]);
        fs.StorageIsFull = true;
        stream.Dispose();
    }

    private (IFileSystem Fs, string Root) Make(Kind kind)
    {
        if (kind == Kind.Disk)
        {
            return (new FileSystem(), _folder.FullPath);
        }

        var memory = new FileSystemInMemory();
        // The memory file system needs its root made here, while the temporary folder serves as
        // the root on disk.
        memory.Directory.CreateDirectory("/root");
        return (memory, "/root");
    }
}
