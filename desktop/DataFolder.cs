using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Desktop;

/// <summary>
/// The run's data folder (--data, else the variable, else the user's) made ready for the game: held by this game
/// alone, checked to be a folder that can be written, with this run's log file in it. What stood in the way of the
/// cache folder or the log file is kept aside, and the log says so.
/// </summary>
internal static class DataFolder
{
    public const string LogFileName = "tumbleberry.log";
    public const string CrashReportFileName = "crash-report.log";
    public const string DataFolderLine = "Data folder: ";

    /// <summary>
    /// The folders, the log sink and the locks that hold the folder for this run, or null when the folder is refused;
    /// the reason is then on the error stream. <paramref name="ownServices"/>: the game runs the services over the
    /// folder's databases itself, so it holds them too.
    /// </summary>
    public static (DataPaths Paths, LogFileSink Log, IDisposable Hold)? Open(string? folder, bool ownServices)
    {
        FolderHold? hold = null;
        try
        {
            var root = DataPaths.ResolveDataFolder(folder, Environment.GetEnvironmentVariable);

            // Held before anything is written: a second game on the folder, or one beside services run on their own
            // over it, would pay each win twice into wallets that part ways.
            hold = FolderHold.Take(root, ownServices);
            if (hold.Refusal is { } refusal)
            {
                Refuse(refusal);
                return null;
            }

            var paths = DataPaths.Resolve(root);
            var log = new LogFileSink(Path.Combine(paths.PersistentDataPath, LogFileName));
            EngineConsole.AddSink(log);
            EngineConsole.DetailsFile = log;
            EngineConsole.LogNotice(DataFolderLine + paths.PersistentDataPath);
            foreach (var moved in paths.SetAsidePaths.Append(log.SetAsidePath).OfType<string>())
            {
                var original = moved[..moved.LastIndexOf(SetAside.Marker, StringComparison.Ordinal)];
                EngineConsole.LogWarning($"{original} was not what the game keeps there; it is kept as {moved} and a new one is made.");
            }

            if (log.SetAsidePath is not null)
            {
                paths.NoteSetAside(Path.Combine(paths.PersistentDataPath, LogFileName));
            }

            // The console keeps a file of this run beside the player's data; the crash reporter keeps its own.
            CrashReportingSdk.UseFile(Path.Combine(paths.PersistentDataPath, CrashReportFileName));
            return (paths, log, hold);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            hold?.Dispose();
            Refuse(e is DataFolderException ? e.Message : $"The data folder cannot be used: {e.Message}");
            return null;
        }
    }

    // The desktop entry speaks to the shell before the game and its loggers exist.
#pragma warning disable RS0030
    private static void Refuse(string line) => Console.Error.WriteLine(line);
#pragma warning restore RS0030

    /// <summary>The data folder's lock, and its services' when the game runs them; or why the folder is refused.</summary>
    private sealed class FolderHold : IDisposable
    {
        private readonly List<FolderLock> _locks = [];

        public string? Refusal { get; private set; }

        /// <exception cref="DataFolderException">The folder cannot be made or its lock written.</exception>
        public static FolderHold Take(string root, bool ownServices)
        {
            var hold = new FolderHold();

            // A file where the folder belongs is refused by the folder's own check, which says so.
            if (File.Exists(root))
            {
                return hold;
            }

            try
            {
                if (FolderLock.TryTake(root, FolderLock.GameFileName) is not { } game)
                {
                    hold.Refusal = $"Another game has the data folder {root} open: quit it first, or start this one with --data and another folder.";
                    return hold;
                }

                hold._locks.Add(game);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"The data folder {root} cannot be written: {e.Message}", e);
            }

            if (!ownServices)
            {
                return hold;
            }

            if (!TakeServices(Path.Combine(root, LocalServicesHost.FolderName), out var services))
            {
                hold.Dispose();
                hold.Refusal = $"The services of the data folder {root} are running in another process (services run on their own): "
                    + $"set {ServicesLocation.AddressVariable} to their address to play against them, or stop them first.";
                return hold;
            }

            if (services is not null)
            {
                hold._locks.Add(services);
            }

            return hold;
        }

        public void Dispose()
        {
            foreach (var held in _locks)
            {
                held.Dispose();
            }

            _locks.Clear();
        }

        // False when another process holds the services' folder. A folder that cannot be made is left to the services'
        // own start, which meets the same fault, tells the player and plays on offline.
        private static bool TakeServices(string folder, out FolderLock? held)
        {
            held = null;
            try
            {
                held = FolderLock.TryTake(folder, FolderLock.ServicesFileName);
                return held is not null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
    }
}
