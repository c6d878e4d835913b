namespace Corvane.Content.CLocalization;

/// <summary>
/// Which resource keys the library hands to a finder: relative paths of plain segments under the resource root,
/// with "/" between them. A rooted path, a drive, "..", "." or an empty segment, a backslash or a control
/// character is refused, so a key from data cannot name a file outside the root.
/// </summary>
public static class ResourceKeys
{
    public static bool IsSafe(string? path) =>
        !string.IsNullOrEmpty(path) && path.Split('/').All(IsSafeSegment);

    public static bool IsSafeSegment(string? segment) =>
        !string.IsNullOrEmpty(segment)
        && segment is not ("." or "..")
        && !segment.Any(c => c is '/' or '\\' or ':' || char.IsControl(c));
}
