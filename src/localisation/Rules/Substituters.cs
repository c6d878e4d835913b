
/*
 * Forms possessives from one end of the name: its last letter decides the suffix rules, its first
 * letter the French prefix.
 */
namespace Corvane.Content.CLocalization;

/// <summary>Turns a name into its possessive form.</summary>
public delegate string Substituter(string input);

/// <summary>The shared possessive rules; endings are tested exactly, case-sensitively.</summary>
public static class Substituters
{
    public static readonly IReadOnlySet<char> FrenchVowels = new HashSet<char>("aàáâäeèéêëiìíîïoòóôöuùúûü");

    public static readonly Substituter Da = input => Text(input).EndsWith('s') ? input + "'" : input + "s";

    public static readonly Substituter En = input => Text(input).EndsWith('s') ? input + "'" : input + "'s";

    public static readonly Substituter Fr = input =>
        Text(input).Length > 0 && FrenchVowels.Contains(char.ToLower(input[0], PlatformCultures.ForRules("fr-FR")))
            ? "d'" + input
            : "de " + input;

    /// <summary>
    /// Empty or null input comes back unchanged, since input[^1] would throw on it; "Max" gives
    /// "Max'" and "Anna" gives "Annas".
    /// </summary>
    public static readonly Substituter No = input =>
        Text(input).Length == 0 ? input : input[^1] is 's' or 'x' or 'z' ? input + "'" : input + "s";

    public static readonly Substituter Sv = input => Text(input).EndsWith('s') ? input : input + "s";

    /// <summary>
    /// Shares Da's delegate and must stay below it: static fields are initialised in textual order,
    /// so above Da it would hold null.
    /// </summary>
    public static readonly Substituter De = Da;

    public static readonly Substituter Nl = Da;

    private static string Text(string? input) => input ?? string.Empty;
}
