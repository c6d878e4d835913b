/*
 * Defines the values held in the fields of LocStringAttributes and translates them to and from
 * authoring words. A word sits in its table at its enum value less one, so FromString adds one to
 * the index it finds and Word subtracts it again. Enum values and table order must therefore
 * change together.
 */
namespace Corvane.Content.CLocalization;

public enum Gender
{
    Common = 1,
    Feminine = 2,
    Masculine = 3,
    Neuter = 4,
}

/// <summary>
/// The article field is two bits wide, so 3 is the highest value it can hold.
/// </summary>
public enum Article
{
    Definite = 1,
    Indefinite = 2,
    Construct = 3,
}

public enum Case
{
    Accusative = 1,
    Nominative = 2,
    Genitive = 3,
    Dative = 4,
    Instrumental = 5,
    Vocative = 6,
    Locative = 7,
    Prepositional = 8,
}

public enum Plural
{
    Singular = 1,
    Two = 2,
    Few = 3,
    Plural = 4,
}

/// <summary>The authoring words of the attribute fields; matching is exact and case-sensitive.</summary>
public static class LocaleEnums
{
    private static readonly string[] GenderWords = ["common", "fem", "masc", "neuter"];
    private static readonly string[] ArticleWords = ["definite", "indefinite", "construct"];
    private static readonly string[] CaseWords =
        ["accusative", "nominative", "genitive", "dative", "instrumental", "vocative", "locative", "prepositional"];

    private static readonly string[] PluralWords = ["singular", "two", "few", "plural"];

    public static Gender? GenderFromString(string? word) => (Gender?)FromString(GenderWords, word);

    public static Article? ArticleFromString(string? word) => (Article?)FromString(ArticleWords, word);

    public static Case? CaseFromString(string? word) => (Case?)FromString(CaseWords, word);

    public static Plural? PluralFromString(string? word) => (Plural?)FromString(PluralWords, word);

    public static string StringValue(Gender value) => Word(GenderWords, (int)value);

    public static string StringValue(Article value) => Word(ArticleWords, (int)value);

    public static string StringValue(Case value) => Word(CaseWords, (int)value);

    public static string StringValue(Plural value) => Word(PluralWords, (int)value);

    private static int? FromString(string[] words, string? word)
    {
        // A null or unknown word gives null, which the attribute setters store as unset; "masc" is
        // found at index 2 and becomes 3, Masculine.
        var index = word is null ? -1 : Array.IndexOf(words, word);
        return index < 0 ? null : index + 1;
    }

    /// <summary>
    /// The range test turns an undefined enum value, 0 included, into an empty string where plain
    /// indexing would throw.
    /// </summary>
    private static string Word(string[] words, int value) =>
        value >= 1 && value <= words.Length ? words[value - 1] : string.Empty;
}

/// <summary>Language variant an authoring tool exports; the binary serializer ignores it.</summary>
public enum ExportVariant
{
    Basic = 0,
    Neutral = 1,
    Gendered = 2,
    Neuter = 3,
    Common = 4,
    Russian = 5,
    Polish = 6,
    Arabic = 7,
    Hindi = 8,
}
