using System.Text.RegularExpressions;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Core.Util;

public static class FileUtil
{
    public const string RecurseFailedMessage = "Could not recurse files.";

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    /// <summary>
    /// Calls <paramref name="action"/> with every file under <paramref name="folderPath"/> that matches
    /// <paramref name="pattern"/> (all files when none), a folder's own files before those of its subfolders,
    /// with forward slashes only.
    /// </summary>
    public static Result<string> RecurseFiles(string folderPath, Regex? pattern, Action<string> action)
    {
        try
        {
            foreach (var file in Directory.GetFiles(folderPath))
            {
                if (pattern is null || pattern.IsMatch(file))
                {
                    action(file.Replace('\\', '/'));
                }
            }

            foreach (var folder in Directory.GetDirectories(folderPath))
            {
                var inner = RecurseFiles(folder, pattern, action);
                if (!inner.IsSuccessful)
                {
                    return inner;
                }
            }
        }
        catch (Exception e)
        {
            return Result<string>.Error(RecurseFailedMessage, null, null, e);
        }

        return Result<string>.Success();
    }
}

/// <summary>Syncs the browser build's files with its database; there is no browser build here.</summary>
public static class WebGLSyncFileWrapper
{
    public const string InvalidPlatform = "Invalid Platform";

    public static Task<string> SyncFilesWithDb()
    {
        EngineConsole.LogError("This method should only be called on WebGL platform, and not on Engine Editor.");
        return Task.FromResult(InvalidPlatform);
    }
}
