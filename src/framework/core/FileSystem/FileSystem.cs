using System.Text;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tarnwell.Framework.Core.File;

/// <summary>
/// The stateless file facade. Reads log and give null, writes log and return. An atomic write fills a new
/// temporary file beside the target, flushes it to the disk and renames it over the target, so the target
/// never holds a part of the new content and no copy lands in the shared temporary folder.
/// </summary>
public class FileSystem : IFileSystem
{
    private static readonly Logger Log = Logger.Factory.Create<FileSystem>();
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Fills the file at the given path with the content.</summary>
    public delegate Task ContentAsyncWriteDelegate(string path);

    /// <exception cref="IOException">A file has the folder's path.</exception>
    public bool EnsureDirectoryExists(string path)
    {
        if (Directory.Exists(path))
        {
            return true;
        }

        if (System.IO.File.Exists(path))
        {
            throw new IOException("Path '" + path + "' is expected to be directory path but it is actually exists as file. Cannot be continue.");
        }

        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error("There is an exception occurred while creating the directory as '" + path + "' with message: '" + exception.Message, exception);
            return false;
        }
    }

    public bool ExistsAsFile(string path) => System.IO.File.Exists(path) && !Directory.Exists(path);

    public bool ExistsAsDirectory(string path) => Directory.Exists(path);

    public string? ReadAllText(string path) =>
        Read(path, "There is an exception while reading file as text: ", System.IO.File.ReadAllText);

    public string[]? ReadAllLines(string path) =>
        Read(path, "There is an exception while reading file as lines: ", System.IO.File.ReadAllLines);

    public byte[]? ReadAllBytes(string path) =>
        Read(path, "There is an exception while reading file as bytes: ", System.IO.File.ReadAllBytes);

    /// <summary>The lines, read lazily; only opening is guarded, a failure later reaches whoever reads the sequence.</summary>
    public IEnumerable<string>? ReadLines(string path, Encoding? encoding = null) =>
        Read(path, "There is an exception while reading file as enumarable: ", p => System.IO.File.ReadLines(p, encoding ?? Encoding.UTF8));

    public Task<string?> ReadAllTextAsync(string path) =>
        ReadAsync(path, "There is an exception while reading file as async text: ", p => System.IO.File.ReadAllTextAsync(p));

    public Task<string[]?> ReadAllLinesAsync(string path) =>
        ReadAsync(path, "There is an exception while reading file as async lines: ", p => System.IO.File.ReadAllLinesAsync(p));

    public Task<byte[]?> ReadAllBytesAsync(string path) =>
        ReadAsync(path, "There is an exception while reading file as async bytes: ", p => System.IO.File.ReadAllBytesAsync(p));

    /// <summary>A stream over an existing file, or null; a failure to open reaches the caller.</summary>
    public FileStream? CreateReadStream(string path)
    {
        if (!ExistsAsFile(path))
        {
            return null;
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        if (!stream.CanRead)
        {
            stream.Dispose();
            Log.Error("Cannot create a read stream because the file '" + path + "' is not readable.");
            return null;
        }

        return stream;
    }

    /// <summary>A stream at the start of the file, made if absent and not truncated; a failure to open reaches the caller.</summary>
    public FileStream? CreateWriteStream(string path)
    {
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        if (!stream.CanWrite)
        {
            stream.Dispose();
            Log.Error("Cannot create a write stream because the file '" + path + "' is not writable.");
            return null;
        }

        return stream;
    }

    public void WriteAllText(string path, string? content, bool useAtomic) =>
        Write(path, target => System.IO.File.WriteAllText(target, content, Utf8NoBom), useAtomic);

    public void WriteAllLines(string path, IEnumerable<string> content, bool useAtomic) =>
        Write(path, target => System.IO.File.WriteAllLines(target, content, Utf8NoBom), useAtomic);

    public void WriteAllBytes(string path, byte[] content, bool useAtomic) =>
        Write(path, target => System.IO.File.WriteAllBytes(target, content), useAtomic);

    public Task WriteAllTextAsync(string path, string? content, bool useAtomic) =>
        WriteAsync(path, target => System.IO.File.WriteAllTextAsync(target, content, Utf8NoBom), useAtomic);

    public Task WriteAllLinesAsync(string path, IEnumerable<string> content, bool useAtomic) =>
        WriteAsync(path, target => System.IO.File.WriteAllLinesAsync(target, content, Utf8NoBom), useAtomic);

    public Task WriteAllBytesAsync(string path, byte[] content, bool useAtomic) =>
        WriteAsync(path, target => System.IO.File.WriteAllBytesAsync(target, content), useAtomic);

    /// <summary>0 when no file is at the path (a folder included), else its length in bytes.</summary>
    public long GetFileSize(string path) => ExistsAsFile(path) ? new FileInfo(path).Length : 0;

    public void DeleteFile(string filePath)
    {
        if (ExistsAsFile(filePath))
        {
            System.IO.File.Delete(filePath);
        }
    }

    /// <summary>
    /// Deletes every file and subfolder of an existing folder other than the root, and keeps the folder.
    /// A linked entry is removed as a link; what it points to is left alone. A failing deletion reaches the caller.
    /// </summary>
    public bool EmptyFolder(string directoryPath)
    {
        if (!Directory.Exists(directoryPath) || IsRoot(directoryPath))
        {
            Log.Debug("Cannot be empty the folder because it does not exists for path: '" + directoryPath + "'");
            return false;
        }

        var files = 0;
        var folders = 0;
        Empty(new DirectoryInfo(directoryPath), ref files, ref folders);
        Log.Debug("{0} file & {1} directories has been deleted on path: {2}", files, folders, directoryPath);
        return true;
    }

    public void DeleteFolder(string directoryPath)
    {
        if (EmptyFolder(directoryPath))
        {
            Directory.Delete(directoryPath);
            Log.Debug("Folder deletion completed: '" + directoryPath + "'");
        }
    }

    /// <summary>
    /// Deletes the file when more than <paramref name="ttlInSeconds"/> have passed from its last write to
    /// <paramref name="utcNow"/>; an age equal to the TTL keeps it. True when it was deleted.
    /// </summary>
    public bool DeleteIfCacheExpired(string filePath, uint ttlInSeconds, DateTime utcNow)
    {
        if (!ExistsAsFile(filePath))
        {
            return false;
        }

        var age = (utcNow - System.IO.File.GetLastWriteTimeUtc(filePath)).TotalSeconds;

        // Written so that an age that is not a number counts as expired.
        if (!(age <= ttlInSeconds))
        {
            DeleteFile(filePath);
            Log.Debug("File Cache deleted due to expiration: '{0}', TTL={1}, Since Last Write={2}", filePath, ttlInSeconds, age);
            return true;
        }

        Log.Debug("File Cache is not deleted: '{0}', TTL={1}, Since Last Write={2}", filePath, ttlInSeconds, age);
        return false;
    }

    // File times on disk are wall-clock times, so a cache's age is measured against the process's wall clock.
    public bool DeleteIfCacheExpired(string filePath, uint ttlInSeconds) =>
        DeleteIfCacheExpired(filePath, ttlInSeconds, ProcessClock.Current.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Runs <paramref name="contentWriteDelegate"/> on the path it should fill, then, for an atomic write, puts
    /// that file in place. A failing content write or replacement is logged; making the temporary file is not
    /// guarded (a missing folder, say, reaches the caller).
    /// </summary>
    public void Write(string path, Action<string> contentWriteDelegate, bool useAtomic)
    {
        ArgumentNullException.ThrowIfNull(contentWriteDelegate);
        var target = GetSelectivePath(path, useAtomic);
        try
        {
            contentWriteDelegate(target);
        }
        catch (Exception exception)
        {
            Log.Error("Write failed with an exception: '" + exception.Message + "'", exception);
            DiscardTemporary(target, useAtomic);
            return;
        }

        if (useAtomic)
        {
            CopyTmpFileToCachePath(target, path);
        }
    }

    /// <summary>The asynchronous <see cref="Write"/>; a failure to make the temporary file fails the task.</summary>
    public async Task WriteAsync(string path, ContentAsyncWriteDelegate contentWriteDelegate, bool useAtomic)
    {
        ArgumentNullException.ThrowIfNull(contentWriteDelegate);
        var target = GetSelectivePath(path, useAtomic);
        try
        {
            // Resumes on the caller's context: the game's main thread.
            await contentWriteDelegate(target).ConfigureAwait(true);
        }
        catch (Exception exception)
        {
            Log.Error("Write async failed with an exception: '" + exception.Message + "'", exception);
            DiscardTemporary(target, useAtomic);
            return;
        }

        if (useAtomic)
        {
            CopyTmpFileToCachePath(target, path);
        }
    }

    /// <summary>The path itself, or for an atomic write a new empty temporary file in the path's own folder.</summary>
    public string GetSelectivePath(string path, bool useAtomic) => useAtomic ? AtomicFile.CreateTemporaryFile(path) : path;

    /// <summary>
    /// Puts a finished temporary file in place of the real one: flushed to the disk, then renamed over it in one
    /// step. On a failure the real file keeps its old content and the temporary file is removed; nothing is thrown.
    /// </summary>
    public void CopyTmpFileToCachePath(string tmpFilePath, string actualPath)
    {
        Log.Debug("Copying tmp file to actual path for atomic save. Tmp='" + tmpFilePath + "', Actual='" + actualPath + "'");
        try
        {
            AtomicFile.Replace(tmpFilePath, actualPath);
        }
        catch (Exception exception)
        {
            Log.Error("There is an exception occurred while copying tmp file to actual path: '" + tmpFilePath + "', '" + exception.Message + "'", exception);
            if (System.IO.File.Exists(tmpFilePath))
            {
                Log.Error("Tmp file cannot be deleted after failed attempt copy to actual path: " + tmpFilePath);
            }
        }
    }

    private static void DiscardTemporary(string target, bool useAtomic)
    {
        if (useAtomic && !AtomicFile.TryDelete(target))
        {
            Log.Error("Tmp file cannot be deleted after a failed write: " + target);
        }
    }

    private T? Read<T>(string path, string errorText, Func<string, T> read)
        where T : class
    {
        if (!ExistsAsFile(path))
        {
            return null;
        }

        try
        {
            return read(path);
        }
        catch (Exception exception)
        {
            Log.Error(errorText + exception.Message, exception);
            return null;
        }
    }

    private async Task<T?> ReadAsync<T>(string path, string errorText, Func<string, Task<T>> read)
        where T : class
    {
        if (!ExistsAsFile(path))
        {
            return null;
        }

        try
        {
            return await read(path).ConfigureAwait(true);
        }
        catch (Exception exception)
        {
            Log.Error(errorText + exception.Message, exception);
            return null;
        }
    }

    private static bool IsRoot(string directoryPath)
    {
        var full = Path.GetFullPath(directoryPath);
        var root = Path.GetPathRoot(full) ?? string.Empty;
        return string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal);
    }

    private static void Empty(DirectoryInfo folder, ref int files, ref int folders)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo subfolder && !entry.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                Empty(subfolder, ref files, ref folders);
                subfolder.Delete();
                folders++;
            }
            else if (entry is DirectoryInfo link)
            {
                link.Delete();
                folders++;
            }
            else
            {
                entry.Delete();
                files++;
            }
        }
    }
}
