namespace Tumbleberry.LocalServices.Suite;

/// <summary>
/// Where the local experiment service places every player, so that each privacy regime of the game can be reached:
/// the experiments whose variants name regions answer the region's variant instead of drawing one.
/// </summary>
public static class Regions
{
    public const string None = "none";
    public const string Uk = "uk";
    public const string Eea = "eea";

    /// <summary>The EEA with the game's own consent dialog in place of the consent platform's.</summary>
    public const string EeaOwnDialog = "eea-own-dialog";

    public const string California = "california";

    public static IReadOnlyList<string> All { get; } = [None, Uk, Eea, EeaOwnDialog, California];

    /// <exception cref="FormatException">The text names no region; the message lists them.</exception>
    public static string Parse(string? text) =>
        All.FirstOrDefault(r => string.Equals(r, text, StringComparison.Ordinal))
        ?? throw new FormatException("the region is one of " + string.Join(", ", All) + ", not '" + text + "'");
}
