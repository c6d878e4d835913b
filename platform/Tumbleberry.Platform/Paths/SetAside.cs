using System.Globalization;
using Tumbleberry.Platform.Engine;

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
        var target = FreeName(path, Marker, p => File.Exists(p) || Directory.Exists(p));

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

    /// <summary>
    /// A name beside <paramref name="path"/> that <paramref name="taken"/> does not hold yet: the path, the marker and
    /// the UTC time, with "-2", "-3"… when one was set aside in the same second.
    /// </summary>
    public static string FreeName(string path, string marker, Func<string, bool> taken)
    {
        ArgumentNullException.ThrowIfNull(taken);
        // The name tells the player reading the folder when, in wall-clock time, the file was set aside.
        var stamp = ProcessClock.Current.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + marker + stamp;
        for (var n = 2; taken(target); n++)
        {
            target = path + marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return target;
    }
}
