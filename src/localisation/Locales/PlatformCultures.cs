using System.Globalization;

namespace Corvane.Content.CLocalization;

/// <summary>
/// The platform's cultures, or the invariant culture's built-in rules in a process that has none (invariant
/// globalisation), where not even en-US can be made.
/// </summary>
internal static class PlatformCultures
{
    private static readonly Lazy<bool> Present = new(() =>
    {
        try
        {
            CultureInfo.GetCultureInfo("en-US", predefinedOnly: true);
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    });

    public static bool Available => Present.Value;

    /// <summary>The culture a language's own rules read case and letters with; the invariant one without cultures.</summary>
    public static CultureInfo ForRules(string name) => Available ? CultureInfo.GetCultureInfo(name) : CultureInfo.InvariantCulture;
}
