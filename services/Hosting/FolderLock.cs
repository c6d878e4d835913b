namespace Tumbleberry.LocalServices.Hosting;

/// <summary>
/// A folder held by one process for its whole life: a fixed file in it opened with no sharing, which on Linux is an
/// advisory lock of the open file. The operating system drops it when the holder ends, however it ends, so a kill
/// leaves no stale lock to clear, and the file itself is never removed (a holder may still have it open).
/// </summary>
/// <remarks>
/// The game holds its data folder with <see cref="GameFileName"/>; whichever process runs the services over a
/// folder (the game's own, or services run on their own) holds that folder with <see cref="ServicesFileName"/>, so a
/// game may play against services run on their own over its own data folder, but never open their databases too.
/// </remarks>
public sealed class FolderLock : IDisposable
{
    /// <summary>The game's lock, in its data folder.</summary>
    public const string GameFileName = "game.lock";

    /// <summary>The services' lock, in their own folder.</summary>
    public const string ServicesFileName = "services.lock";

    // What opening a file another process holds fails with: EWOULDBLOCK from the lock on Linux, a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private FolderLock(FileStream file) => _file = file;

    /// <summary>The lock's file.</summary>
    public string Path => _file.Name;

    /// <summary>
    /// Holds <paramref name="folder"/> (made when missing) by its <paramref name="fileName"/>, or gives null when
    /// another process holds it. Nothing is written when the lock's file is there already.
    /// </summary>
    /// <exception cref="IOException">The folder or the lock's file cannot be made or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the lock's file may not be written.</exception>
    public static FolderLock? TryTake(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Directory.CreateDirectory(folder);
        try
        {
            // Opened, never truncated: the file of a lock held elsewhere stays as it is.
            return new FolderLock(new FileStream(System.IO.Path.Combine(folder, fileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
