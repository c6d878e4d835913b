using System.Globalization;

namespace Game.Bootstrap;

/// <summary>
/// Version texts compared as (major, minor, patch): a build suffix from the first 'a', 'b', 'f' or 'p' on is cut, and
/// a piece that is missing or not a number counts 0.
/// </summary>
public static class VersionCheckHelper
{
    private static readonly char[] SuffixMarks = ['a', 'b', 'f', 'p'];

    public static (int Major, int Minor, int Patch) Parse(string? version) => (PartialVersion(version, 0), PartialVersion(version, 1), PartialVersion(version, 2));

    public static bool LessThan(string? a, string? b) => Parse(a).CompareTo(Parse(b)) < 0;

    public static bool LessThanOrEqual(string? a, string? b) => LessThan(a, b) || !LessThan(b, a);

    public static bool GreaterThan(string? a, string? b) => !LessThanOrEqual(a, b);

    public static bool GreaterThanOrEqual(string? a, string? b) => !LessThan(a, b);

    public static bool Equal(string? a, string? b) => !LessThan(a, b) && !LessThan(b, a);

    public static int MajorVersion(string? version) => PartialVersion(version, 0);

    public static int MinorVersion(string? version) => PartialVersion(version, 1);

    public static int PatchVersion(string? version) => PartialVersion(version, 2);

    public static int PartialVersion(string? version, int index)
    {
        if (string.IsNullOrEmpty(version) || index < 0)
        {
            return 0;
        }

        var cut = version.IndexOfAny(SuffixMarks);
        var pieces = (cut >= 0 ? version[..cut] : version).Split('.');
        return index < pieces.Length && int.TryParse(pieces[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
