using System.Reflection;
using System.Text.RegularExpressions;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>The ten built-in tables and the keys, as the checks over them read them.</summary>
internal static partial class TextTables
{
    public const string Grey = "<color=#91959D>";

    /// <summary>Every key constant's text, in declaration order.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        .. typeof(LocalizationKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!),
    ];

    public static TheoryData<LocalizationNames> Languages { get; } = [.. Enum.GetValues<LocalizationNames>()];

    public static TheoryData<LocalizationNames> Translations { get; } = [.. Enum.GetValues<LocalizationNames>().Where(n => n != LocalizationNames.EN)];

    public static LocalizationProviderAbstract Table(LocalizationNames name) => (LocalizationProviderAbstract)LocalizationFactory.CreateProvider(name);

    /// <summary>The text without its tags and placeholders: what a reader sees of the words.</summary>
    public static string Words(string text) => Placeholder().Replace(Tag().Replace(text, " "), " ");

    /// <summary>Whether a text is a body or a sentence rather than a short word or label.</summary>
    public static bool IsLong(string text) => LongWord().Count(Words(text)) >= 3;

    /// <summary>Links whose label is blue.</summary>
    public static int BlueLinks(string text) => BlueLink().Count(text);

    public static IEnumerable<string> LinkIds(string text) => LinkOpen().Matches(text).Select(m => m.Groups[1].Value);

    public static IEnumerable<string> Tags(string text) => Tag().Matches(text).Select(m => m.Value);

    public static IEnumerable<string> Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value);

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex LongWord();

    [GeneratedRegex("<link=\"([^\"]*)\">")]
    private static partial Regex LinkOpen();

    [GeneratedRegex("<link=\"[^\"]*\"><color=#1078FC>")]
    private static partial Regex BlueLink();
}
