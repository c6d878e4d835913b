namespace Tumbleberry.Platform.Paths;

/// <summary>
/// Where the game keeps its files: the persistent data folder (preferences, player record, databases),
/// a cache folder inside it, and the read-only content folder shipped next to the program.
/// </summary>
public sealed class DataPaths
{
    public const string DataVariable = "TUMBLEBERRY_DATA";
    public const string ApplicationFolderName = "Tumbleberry";
    public const string CacheFolderName = "cache";
    public const string ContentFolderName = "content";

    private const string WriteProbeName = ".write-check";

    private readonly List<string> _setAside = [];
    private readonly List<string> _setAsideFiles = [];

    public DataPaths(string persistentDataPath, string contentPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentPath);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        TemporaryCachePath = Path.Combine(PersistentDataPath, CacheFolderName);
        ContentPath = Path.GetFullPath(contentPath);
    }

    /// <summary>Survives restarts; every file in it is written atomically.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Files that may be rebuilt at any time. Inside the data folder, so a test's data folder isolates it too.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The game's shipped data, read through the asset catalogue.</summary>
    public string ContentPath { get; }

    /// <summary>Where things that stood in the way of the game's folders were moved by <see cref="EnsureCreated"/>.</summary>
    public IReadOnlyList<string> SetAsidePaths => _setAside;

    /// <summary>The files of the data folder whose last write failed; the game tries them again.</summary>
    public FailedWrites FailedWrites { get; } = new();

    /// <summary>What was set aside in the data folder this run and made anew, as names within it; for telling the player.</summary>
    public IReadOnlyList<string> SetAsideFiles
    {
        get
        {
            lock (_setAsideFiles)
            {
                return [.. _setAsideFiles];
            }
        }
    }

    /// <summary>Notes that the file or folder at <paramref name="path"/> was in the way or unreadable and was set aside. Thread-safe.</summary>
    public void NoteSetAside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var name = Path.GetRelativePath(PersistentDataPath, Path.GetFullPath(path)).Replace(Path.DirectorySeparatorChar, '/');
        lock (_setAsideFiles)
        {
            if (!_setAsideFiles.Contains(name))
            {
                _setAsideFiles.Add(name);
            }
        }
    }

    /// <summary>
    /// Resolves the folders for this run: <paramref name="dataOverride"/> (the host's --data flag) wins,
    /// then the TUMBLEBERRY_DATA variable, then the user's data directory. The data and cache folders are created.
    /// </summary>
    public static DataPaths Resolve(string? dataOverride = null, string? contentPath = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var data = ResolveDataFolder(dataOverride, environment);
        var paths = new DataPaths(data, contentPath ?? Path.Combine(AppContext.BaseDirectory, ContentFolderName));
        paths.EnsureCreated();
        return paths;
    }

    public static string ResolveDataFolder(string? dataOverride, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(dataOverride))
        {
            return Path.GetFullPath(dataOverride);
        }

        var fromVariable = environment(DataVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            return Path.GetFullPath(fromVariable);
        }

        // XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows.
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
        {
            userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(userData, ApplicationFolderName);
    }

    /// <summary>
    /// Makes the data and cache folders and checks that files can be written in the data folder. A file where
    /// the cache folder belongs is moved aside (see <see cref="SetAsidePaths"/>); the data folder itself is the
    /// player's choice, so a file there, or a folder that cannot be written, is refused rather than moved.
    /// </summary>
    /// <exception cref="DataFolderException">The data folder cannot be made or written.</exception>
    public void EnsureCreated()
    {
        if (File.Exists(PersistentDataPath))
        {
            throw new DataFolderException($"The data folder {PersistentDataPath} is a file, not a folder.");
        }

        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            AtomicFile.WriteAllText(Path.Combine(PersistentDataPath, WriteProbeName), string.Empty);
            File.Delete(Path.Combine(PersistentDataPath, WriteProbeName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {PersistentDataPath} cannot be written: {e.Message}", e);
        }

        // Nothing in a file named like the cache is the game's, but it is kept rather than deleted.
        if (File.Exists(TemporaryCachePath))
        {
            _setAside.Add(SetAside.Move(TemporaryCachePath));
            NoteSetAside(TemporaryCachePath);
        }

        Directory.CreateDirectory(TemporaryCachePath);
    }
}
