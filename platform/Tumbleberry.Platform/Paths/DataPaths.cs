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

    public void EnsureCreated()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }
}
