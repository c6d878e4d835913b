using Corvane.Core.CLogger;
using Corvane.Core.Util.Profiling;

namespace Corvane.Core.Util;

/// <summary>
/// Storage profiling hooks called after each whole-file read and write. Profiling is not built into this game, so
/// activation does nothing and both calls return at once.
/// </summary>
public static class StorageRegistrationExecutor
{
    internal static readonly ProfilerEngine Engine = new(
        new ProfilerVocabulary("Storage", "transfer", "output", "input", "files", "file", "storage"), 1024, 512);

    public static bool Activated => Engine.Activated;

    public static void Activate() => Engine.Activate();

    /// <summary>Bytes read from <paramref name="path"/>.</summary>
    public static void Input(string? path, long bytes)
    {
        if (Activated)
        {
            Engine.Register(false, FileId(path), bytes);
        }
    }

    /// <summary>Bytes written to <paramref name="path"/>.</summary>
    public static void Output(string? path, long bytes)
    {
        if (Activated)
        {
            Engine.Register(true, FileId(path), bytes);
        }
    }

    private static string FileId(string? path)
    {
        if (path is null)
        {
            return "null";
        }

        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            Log<ProfilerEngine>.Warn("Cannot get full path for {0}", path);
            return path;
        }
    }
}
