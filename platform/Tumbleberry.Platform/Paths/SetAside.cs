using System.Globalization;

namespace Tumbleberry.Platform.Paths;

/// <summary>
/// Moves something that stands where the game needs a file or folder of another kind out of the way under a
/// new name beside it ("name.corrupt-20240501T140309Z"), so nothing in it is lost and the game can make its own.
/// </summary>
public static class SetAside
{
    public const string Marker = ".corrupt-";

    /// <summary>Moves the file or folder at <paramref name="path"/> aside and returns where it went.</summary>
    /// <exception cref="IOException">It could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">It could not be moved.</exception>
    public static string Move(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + Marker + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + Marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }

        return target;
    }
}
