namespace Tumbleberry.Platform.Paths;

/// <summary>
/// Writes a file so that a reader, or the next launch after a crash, sees either the old content or the new,
/// never a torn mix: the bytes go to a temporary file in the same folder (a rename is atomic only within one
/// file system), are flushed to the disk, and the temporary file is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException("The path has no folder.", nameof(path));
        Directory.CreateDirectory(folder);

        // One unbuffered stream from the file's creation to its sync: the content goes down in one write, and a
        // reopen only to sync would be a second stream at every save.
        var temporary = TemporaryPath(fullPath, folder);
        var stream = new FileStream(temporary, NewFileOptions(bufferSize: 0));
        try
        {
            using (stream)
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// Makes a new, empty, uniquely named file beside <paramref name="path"/> ("name.random.tmp") for writers
    /// that fill a file by path, and returns its full path; the folder must exist. Pair it with <see cref="Replace"/>.
    /// </summary>
    public static string CreateTemporaryFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException("The path has no folder.", nameof(path));
        var temporary = TemporaryPath(fullPath, folder);
        new FileStream(temporary, NewFileOptions(bufferSize: 4096)).Dispose();
        return temporary;
    }

    private static string TemporaryPath(string fullPath, string folder) =>
        Path.Combine(folder, $"{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TemporarySuffix}");

    private static FileStreamOptions NewFileOptions(int bufferSize)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows())
        {
            // The player's files hold tokens and ids that tie the device to its accounts: readable by the player alone.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    /// <summary>
    /// Flushes a finished temporary file to the disk and renames it over <paramref name="path"/>. If either step
    /// fails the temporary file is removed and the target keeps its old content; the failure is rethrown.
    /// </summary>
    public static void Replace(string temporaryPath, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(temporaryPath);
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            // The writer may have closed its stream without syncing; the rename must not reach the disk first.
            using (var stream = new FileStream(temporaryPath, FileMode.Open, FileAccess.Write, FileShare.None))
            {
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporaryPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporaryPath);
            throw;
        }
    }

    /// <summary>Removes a file if it can; false when it is still there.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
