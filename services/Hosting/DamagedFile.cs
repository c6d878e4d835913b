using System.Globalization;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>Where a damaged file of the services' data folder, or a folder in its place, is moved so nothing in it is lost.</summary>
public static class DamagedFile
{
    /// <summary>Put between the file's name and the time it was set aside.</summary>
    public const string Marker = ".damaged-";

    /// <summary>
    /// A free name beside <paramref name="path"/>: "name.damaged-20240501T140309Z", with "-2", "-3"… when one was set
    /// aside in the same second. The name tells whoever reads the folder when, in wall-clock time, it was set aside.
    /// </summary>
    public static string FreeName(string path, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + Marker + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + Marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return target;
    }
}
