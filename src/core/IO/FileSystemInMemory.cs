/*
 * Keeps a tree of nested dictionaries in which a directory is a dictionary and a file is a byte
 * array, so what a path names is decided by the type of the value found. Split cuts a path into
 * parts; Find and Locate then walk down from Root, Find answering null for a missing entry and
 * Locate throwing when the parent is missing. The nested directory and file classes share that one
 * tree. Streams go through the file half too, and a writable one stores its bytes only on
 * disposal, so dispose it before reading the content back.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Core.Util;

/// <summary>
/// A file tree held in memory, for tests of code written against <see cref="IFileSystem"/>. It raises the
/// platform's kinds of error where the platform would, and "Disk Full" on writes while
/// <see cref="StorageIsFull"/> is set.
/// </summary>
public sealed class FileSystemInMemory : IFileSystem
{
    public const string DiskFullMessage = "Disk Full";
    public const int DiskFullCode = 39;

    internal const string PathNotFoundMessage =
        "The specified path is not found or is invalid (for example, it is on an unmapped drive).";

    internal static readonly char Separator = Path.DirectorySeparatorChar;

    public FileSystemInMemory()
    {
        Directory = new InMemoryDirectory(this);
        File = new InMemoryFile(this);
    }

    public IFileSystemDirectory Directory { get; }

    public IFileSystemFile File { get; }

    /// <summary>Where paths that do not start with the separator are taken from.</summary>
    public string CurrentDirectory { get; set; } = Path.DirectorySeparatorChar.ToString();

    /// <summary>
    /// Checked on file writes and when a writable stream is flushed. Creating directories, moving,
    /// replacing and deleting go on working while it is set.
    /// </summary>
    public bool StorageIsFull { get; set; }

    /// <summary>
    /// Each value is either a nested map of this same type, for a directory, or a byte[], for a
    /// file; the type checks below rely on there being no third kind. Ordinal keys make names
    /// case-sensitive, so "A.txt" and "a.txt" are two entries, and nested maps must be created with
    /// the same comparer.
    /// </summary>
    internal Dictionary<string, object> Root { get; } = new(StringComparer.Ordinal);

    public IFileStreamWrapper FileStream(string path, FileMode mode) => new FileStreamInMemory(path, mode, this);

    public IFileStreamWrapper FileStream(string path, FileMode mode, FileAccess access, FileShare share) =>
        new FileStreamInMemory(path, mode, this);

    // The in-memory disk fails the way the real one does, with the same exception type and code.
#pragma warning disable CA2201
    internal static ExternalException DiskFull() => new(DiskFullMessage, DiskFullCode);
#pragma warning restore CA2201

    /// <summary>
    /// Turns a path into its names from the root down. With '/' as separator and "/tmp" as
    /// CurrentDirectory, "a//b" becomes "/tmp/a//b" and then tmp, a, b, because empty parts are
    /// dropped. An empty path gives the current directory, and "/" gives no parts at all. "." and
    /// ".." are not resolved but kept as ordinary names.
    /// </summary>
    internal string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = path.Length > 0 && path[0] == Separator ? path : CurrentDirectory + Separator + path;
        return full.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The directory map at <paramref name="parts"/>, or null when a part is missing or a file.</summary>
    internal Dictionary<string, object>? FindDirectory(IReadOnlyList<string> parts, int count)
    {
        // Only the first count parts are walked, so a caller can pass a whole path and stop at its
        // parent: for "/a/b.txt" a count of 1 ends at a. A count of 0 gives Root.
        var current = Root;
        for (var i = 0; i < count; i++)
        {
            if (!current.TryGetValue(parts[i], out var entry) || entry is not Dictionary<string, object> next)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    internal object? Find(string path)
    {
        var parts = Split(path);
        // The root has no name to look up in a parent, and parts[^1] would fail on the empty
        // array.
        if (parts.Length == 0)
        {
            return Root;
        }

        var parent = FindDirectory(parts, parts.Length - 1);
        return parent is not null && parent.TryGetValue(parts[^1], out var entry) ? entry : null;
    }

    /// <summary>The parent directory and the entry name of <paramref name="path"/>; the parent must exist.</summary>
    internal (Dictionary<string, object> Parent, string Name) Locate(string path)
    {
        var parts = Split(path);
        if (parts.Length == 0)
        {
            throw new IOException("The path names the root directory.");
        }

        // The last part is not looked up, so the entry itself may be missing; callers that need it
        // check for themselves.
        var parent = FindDirectory(parts, parts.Length - 1) ?? throw new DirectoryNotFoundException(PathNotFoundMessage);
        return (parent, parts[^1]);
    }

    private sealed class InMemoryDirectory(FileSystemInMemory fs) : IFileSystemDirectory
    {
        public string[] GetDirectories(string path) => List(path, directories: true);

        public string[] GetFiles(string path) => List(path, directories: false);

        public void CreateDirectory(string path)
        {
            var current = fs.Root;
            // Once one part is missing, a new empty map is entered and the remaining parts are
            // missing too. A file in the way can thus be met only before anything is created, and
            // the exception leaves the tree unchanged. A path that already exists passes through
            // without error.
            foreach (var part in fs.Split(path))
            {
                if (!current.TryGetValue(part, out var entry))
                {
                    var created = new Dictionary<string, object>(StringComparer.Ordinal);
                    current[part] = created;
                    current = created;
                }
                else if (entry is Dictionary<string, object> existing)
                {
                    current = existing;
                }
                else
                {
                    throw new IOException("A file with the same name and location specified by path exists.");
                }
            }
        }

        public bool Exists(string path) => fs.Find(path) is Dictionary<string, object>;

        public void Delete(string path) => Delete(path, false);

        public void Delete(string path, bool recursive)
        {
            // Locate throws for the root, so Root itself cannot be removed.
            var (parent, name) = fs.Locate(path);
            if (!parent.TryGetValue(name, out var entry))
            {
                throw new DirectoryNotFoundException(PathNotFoundMessage);
            }

            if (entry is not Dictionary<string, object> directory)
            {
                throw new IOException("The directory specified by path is a file");
            }

            if (!recursive && directory.Count > 0)
            {
                throw new IOException("The directory specified by path is not empty.");
            }

            // Unlinking the one entry drops the whole subtree, since its contents are reachable
            // only through this map.
            parent.Remove(name);
        }

        public void Move(string sourceDirName, string destDirName)
        {
            if (fs.Find(sourceDirName) is not Dictionary<string, object>)
            {
                throw new DirectoryNotFoundException(
                    "The path specified by sourceDirName is invalid (for example, it is on an unmapped drive).");
            }

            if (fs.Find(destDirName) is not null)
            {
                throw new IOException("destDirName already exists. See the Note in the Remarks section.");
            }

            // Both ends are located before anything is changed, so a missing destination parent
            // leaves the source where it was.
            var (sourceParent, sourceName) = fs.Locate(sourceDirName);
            var (destParent, destName) = fs.Locate(destDirName);
            var moved = sourceParent[sourceName];
            // Moving "/a" to "/a/b" would hang the map of a inside itself and cut it off from
            // Root, losing the subtree. In that case destParent is the map of a, and the check
            // stops it.
            if (Contains((Dictionary<string, object>)moved, destParent))
            {
                throw new IOException("The source and destination path must be different, and the destination not inside the source.");
            }

            // The map object itself is relinked, so its contents move along without being copied.
            sourceParent.Remove(sourceName);
            destParent[destName] = moved;
        }

        /// <summary>
        /// Searches by reference, not by name or content: two empty directories are equal in
        /// content but are different places in the tree. The directory counts as containing itself.
        /// </summary>
        private static bool Contains(Dictionary<string, object> directory, Dictionary<string, object> candidate)
        {
            if (ReferenceEquals(directory, candidate))
            {
                return true;
            }

            foreach (var entry in directory.Values)
            {
                if (entry is Dictionary<string, object> child && Contains(child, candidate))
                {
                    return true;
                }
            }

            return false;
        }

        private string[] List(string path, bool directories)
        {
            var entry = fs.Find(path);
            if (entry is null)
            {
                throw new DirectoryNotFoundException(PathNotFoundMessage);
            }

            if (entry is not Dictionary<string, object> directory)
            {
                throw new IOException("The directory specified by path is a file");
            }

            // The names are joined to the path as the caller wrote it, so listing "a" gives "a/x"
            // and not a path from the root. Only direct children are listed.
            return [.. directory
                .Where(pair => pair.Value is Dictionary<string, object> == directories)
                .Select(pair => Path.Combine(path, pair.Key))];
        }
    }

    private sealed class InMemoryFile(FileSystemInMemory fs) : IFileSystemFile
    {
        /// <summary>
        /// Text is stored as UTF-8 with no byte order mark, so sizes are in encoded bytes: a file
        /// holding only "é" has a size of 2.
        /// </summary>
        private static readonly UTF8Encoding Utf8 = new(false);

        public void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8.GetBytes(contents ?? string.Empty));

        public void WriteAllBytes(string path, byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            // Checked before the path is, so a full disk is reported even when the directory is
            // missing as well.
            if (fs.StorageIsFull)
            {
                throw DiskFull();
            }

            var (parent, name) = fs.Locate(path);
            if (parent.TryGetValue(name, out var entry) && entry is Dictionary<string, object>)
            {
                throw DirectoryAccess();
            }

            // A copy: the caller may go on changing its array.
            parent[name] = bytes.ToArray();
        }

        public string ReadAllText(string path) => Utf8.GetString(ReadAllBytes(path));

        public string[] ReadAllLines(string path) => throw new NotImplementedException();

        public byte[] ReadAllBytes(string path)
        {
            var (parent, name) = fs.Locate(path);
            if (!parent.TryGetValue(name, out var entry))
            {
                throw new FileNotFoundException("Could not find file.", path);
            }

            // Hands out a copy, so a caller that changes the result does not change the stored
            // file.
            return entry is byte[] bytes ? bytes.ToArray() : throw DirectoryAccess();
        }

        public bool Exists(string path)
        {
            try
            {
                ReadAllBytes(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        public void Move(string sourceFileName, string destFileName)
        {
            if (fs.Find(sourceFileName) is not byte[] content)
            {
                throw new FileNotFoundException("sourceFileName was not found.", sourceFileName);
            }

            if (fs.Find(destFileName) is not null)
            {
                throw new IOException("destFileName already exists.");
            }

            // Locating the destination first means that a missing parent throws while the source
            // is still in place.
            var (destParent, destName) = fs.Locate(destFileName);
            var (sourceParent, sourceName) = fs.Locate(sourceFileName);
            sourceParent.Remove(sourceName);
            destParent[destName] = content;
        }

        public void Replace(string sourceFileName, string destFileName)
        {
            if (fs.Find(sourceFileName) is not byte[] content)
            {
                throw new FileNotFoundException("sourceFileName was not found.", sourceFileName);
            }

            var (destParent, destName) = fs.Locate(destFileName);
            if (destParent.TryGetValue(destName, out var existing) && existing is Dictionary<string, object>)
            {
                throw DirectoryAccess();
            }

            // Removal has to come before the store: when both paths name the same file, the
            // reverse order would delete it.
            var (sourceParent, sourceName) = fs.Locate(sourceFileName);
            sourceParent.Remove(sourceName);
            destParent[destName] = content;
        }

        public void Delete(string path)
        {
            var (parent, name) = fs.Locate(path);
            if (parent.TryGetValue(name, out var entry) && entry is Dictionary<string, object>)
            {
                throw DirectoryAccess();
            }

            // Deleting a file that is not there does nothing, but a missing parent directory has
            // already thrown in Locate.
            parent.Remove(name);
        }

        public void SetAttributes(string path, FileAttributes fileAttributes) => throw new NotImplementedException();

        public long Size(string path) => ReadAllBytes(path).LongLength;

        private static UnauthorizedAccessException DirectoryAccess() => new("path specified a directory.");
    }
}

/// <summary>
/// A stream over a file of <see cref="FileSystemInMemory"/>: read-only over the current bytes for
/// <see cref="FileMode.Open"/>, and for <see cref="FileMode.Create"/> and <see cref="FileMode.CreateNew"/>
/// a growable buffer written to the file when disposed.
/// </summary>
public sealed class FileStreamInMemory : IFileStreamWrapper
{
    private readonly MemoryStream _stream;

    public FileStreamInMemory(string path, FileMode mode, FileSystemInMemory fileSystem)
    {
        ArgumentNullException.ThrowIfNull(fileSystem);
        switch (mode)
        {
            case FileMode.Open:
                // ReadAllBytes returns a copy, so the stream shows the file as it was when opened
                // and later writes to the path do not reach it.
                _stream = new MemoryStream(fileSystem.File.ReadAllBytes(path), false);
                break;
            case FileMode.Create:
            case FileMode.CreateNew:
                if (mode == FileMode.CreateNew && fileSystem.File.Exists(path))
                {
                    fileSystem.File.Delete(path);
                }

                // Creating the empty file at once makes it visible before disposal and raises a
                // missing parent, a directory at the path or a full disk on opening. With
                // FileMode.Create an existing file keeps its old bytes until the stream is
                // disposed.
                if (!fileSystem.File.Exists(path))
                {
                    fileSystem.File.WriteAllBytes(path, []);
                }

                _stream = new OnDisposeStream(path, fileSystem);
                break;
            default:
                throw new NotImplementedException("File mode " + mode + " is not supported in memory.");
        }
    }

    public Stream Stream => _stream;

    public void Flush(bool toDisk) => _stream.Flush();

    public void Dispose() => _stream.Dispose();

    /// <summary>Collects what is written and stores it as the file's whole content on disposal.</summary>
    private sealed class OnDisposeStream(string path, FileSystemInMemory fileSystem) : MemoryStream
    {
        /// <summary>
        /// Set at the first disposal, so a second one cannot store the old buffer over content
        /// written to the path since.
        /// </summary>
        private bool _written;

        public override void Flush()
        {
            // Flushing only reports a full disk; it stores nothing, and the file stays as it was
            // until disposal.
            if (fileSystem.StorageIsFull)
            {
                throw FileSystemInMemory.DiskFull();
            }

            base.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !_written)
            {
                // Set before the write, so if the write throws, another Dispose does not try it
                // again.
                _written = true;
                // Goes through the normal file write, so disposal throws when the disk is full or
                // the parent directory has gone, and it recreates the file if it was deleted
                // meanwhile.
                fileSystem.File.WriteAllBytes(path, ToArray());
            }

            base.Dispose(disposing);
        }
    }
}
