namespace Tumbleberry.Platform.Paths;

/// <summary>Whether a failed write is down to a full disk: the error says so, or the disk has next to no space left.</summary>
public static class DiskSpace
{
    // Less than this is a full disk for the game's files: SQLite and the atomic writes need room for a whole copy.
    public const long FullBelowBytes = 256 * 1024;

    // ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] FullCodes = [28, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    /// <summary>True when <paramref name="failure"/> (or an error inside it) is a full disk, or the disk holding <paramref name="path"/> is nearly full.</summary>
    public static bool IsFull(Exception failure, string path)
    {
        ArgumentNullException.ThrowIfNull(failure);
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is IOException && FullCodes.Contains(e.HResult))
            {
                return true;
            }
        }

        // Some writers report a full disk as a plain I/O error (SQLite's disk I/O error, for one).
        return FreeBytes(path) is < FullBelowBytes;
    }

    /// <summary>The space free to this user on the disk that holds <paramref name="path"/> (or its nearest existing folder); null when it cannot be told.</summary>
    public static long? FreeBytes(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var folder = Path.GetFullPath(path);
            while (!Directory.Exists(folder))
            {
                folder = Path.GetDirectoryName(folder);
                if (folder is null)
                {
                    return null;
                }
            }

            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
