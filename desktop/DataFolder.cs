using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Desktop;

/// <summary>
/// The run's data folder (--data, else the variable, else the user's) made ready for the game: checked to be a
/// folder that can be written, with this run's log file in it. What stood in the way of the cache folder or the
/// log file is kept aside, and the log says so.
/// </summary>
internal static class DataFolder
{
    public const string LogFileName = "tumbleberry.log";
    public const string CrashReportFileName = "crash-report.log";
    public const string DataFolderLine = "Data folder: ";

    /// <summary>The folders and the log sink, or null when the folder is refused; the reason is then on the error stream.</summary>
    public static (DataPaths Paths, LogFileSink Log)? Open(string? folder)
    {
        try
        {
            var paths = DataPaths.Resolve(folder);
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
            return (paths, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The desktop entry speaks to the shell before the game and its loggers exist.
#pragma warning disable RS0030
            Console.Error.WriteLine(e is DataFolderException ? e.Message : $"The data folder cannot be used: {e.Message}");
#pragma warning restore RS0030
            return null;
        }
    }
}
