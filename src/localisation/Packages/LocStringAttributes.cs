/*
 * Packs gender, article, case, plural, an index and four flags into one int, in which a zero field
 * means unset. The nullable properties go through Field and SetField and the flags through a bit
 * test and SetBit, so the mask and shift constants alone define the layout. Matches compares two
 * words field by field with the same masks. StringBinarySerializer stores the word through Value
 * and rebuilds it with the int constructor, so moving a bit changes what existing packages mean.
 */
using System.Text;

namespace Corvane.Content.CLocalization;

/// <summary>
/// The linguistic properties of a text or of what a text asks of a parameter, packed in one word:
/// gender, article, case, plural, four flags and an index that takes part in variation matching.
/// </summary>
public partial struct LocStringAttributes : IEquatable<LocStringAttributes>
{
    /// <summary>
    /// Bits 0 to 2 hold the gender, 3 and 4 the article, 5 to 8 the case, 9 to 11 the plural and 14
    /// to 21 the index; the flags take bits 12, 13, 22 and 23. The ranges must not overlap, as a
    /// setter clears its whole mask.
    /// </summary>
    public const int genderMask = 7;
    public const int genderShift = 0;
    public const int articleMask = 24;
    public const int articleShift = 3;
    public const int caseMask = 480;
    public const int caseShift = 5;
    public const int pluralMask = 3584;
    public const int pluralShift = 9;
    public const int nameMask = 4096;
    public const int possessiveMask = 8192;
    public const int indexMask = 4177920;
    public const int indexShift = 14;
    public const int objectMask = 4194304;
    public const int silentMask = 8388608;

    public const int encodedGenderMask = 240;
    public const int encodedGenderShift = 4;
    public const int encodedArticleMask = 15;
    public const int encodedCharOffset = 48;

    private int _attributes;

    public LocStringAttributes(int value)
    {
        _attributes = value;
    }

    /// <summary>
    /// Reads the text form ("Q21…"): gender and article from the first character, case from the second and
    /// plural from the fourth; a text shorter than four characters from <paramref name="startIndex"/> gives 0.
    /// </summary>
    public LocStringAttributes(string? encoded, int startIndex)
    {
        _attributes = 0;
        if (encoded is null || startIndex < 0 || encoded.Length < startIndex + 4)
        {
            return;
        }

        // For "Q204", 'Q' is 81, less 48 gives 33, so the upper four bits yield gender 2 and the
        // lower four article 1. Case 2 and plural 4 then make the word 2 + 8 + 64 + 2048 = 2122.
        var c0 = encoded[startIndex] - encodedCharOffset;
        var gender = (c0 >> encodedGenderShift) & 15;
        var article = c0 & encodedArticleMask;
        var caseValue = encoded[startIndex + 1] - encodedCharOffset;
        var plural = encoded[startIndex + 3] - encodedCharOffset;
        _attributes = (gender << genderShift) | (article << articleShift) | (caseValue << caseShift) | (plural << pluralShift);
    }

    public readonly int Value => _attributes;

    public Gender? Gender
    {
        readonly get => (Gender?)Field(genderMask, genderShift);
        set => SetField(genderMask, genderShift, (int?)value);
    }

    public Article? Article
    {
        readonly get => (Article?)Field(articleMask, articleShift);
        set => SetField(articleMask, articleShift, (int?)value);
    }

    public Case? Case
    {
        readonly get => (Case?)Field(caseMask, caseShift);
        set => SetField(caseMask, caseShift, (int?)value);
    }

    public Plural? Plural
    {
        readonly get => (Plural?)Field(pluralMask, pluralShift);
        set => SetField(pluralMask, pluralShift, (int?)value);
    }

    public bool IsName
    {
        readonly get => (_attributes & nameMask) != 0;
        set => SetBit(nameMask, value);
    }

    public bool IsPossessive
    {
        readonly get => (_attributes & possessiveMask) != 0;
        set => SetBit(possessiveMask, value);
    }

    public bool IsObject
    {
        readonly get => (_attributes & objectMask) != 0;
        set => SetBit(objectMask, value);
    }

    public bool IsSilent
    {
        readonly get => (_attributes & silentMask) != 0;
        set => SetBit(silentMask, value);
    }

    public static bool operator ==(LocStringAttributes left, LocStringAttributes right) => left.Equals(right);

    public static bool operator !=(LocStringAttributes left, LocStringAttributes right) => !left.Equals(right);

    /// <summary>The other word's set fields win and its flags are added; the index is not merged.</summary>
    public void Merge(LocStringAttributes? other)
    {
        if (other is not { } o)
        {
            return;
        }

        if (o.Gender is { } gender)
        {
            Gender = gender;
        }

        if (o.Article is { } article)
        {
            Article = article;
        }

        if (o.Case is { } caseValue)
        {
            Case = caseValue;
        }

        if (o.Plural is { } plural)
        {
            Plural = plural;
        }

        // Flags are only switched on here: one that is clear in the other word does not clear this
        // one.
        _attributes |= o._attributes & (possessiveMask | nameMask | objectMask | silentMask);
    }

    /// <summary>
    /// The whole word counts, so two words that differ only in the index or a flag are unequal.
    /// </summary>
    public readonly bool Equals(LocStringAttributes other) => _attributes == other._attributes;

    public override readonly bool Equals(object? obj) => obj is LocStringAttributes other && Equals(other);

    public override readonly int GetHashCode() => _attributes;

    public override readonly string ToString()
    {
        // An unset field is written as 0. Feminine, Definite, Nominative and Singular give 48 + 32
        // + 1 = 81, then the digits 2 and 1, hence "Q21"; flags and index leave no trace in the
        // text.
        var gender = Field(genderMask, genderShift) ?? 0;
        var article = Field(articleMask, articleShift) ?? 0;
        var caseValue = Field(caseMask, caseShift) ?? 0;
        var plural = Field(pluralMask, pluralShift) ?? 0;
        return new string([
            (char)(encodedCharOffset + (16 * gender) + article),
            (char)(encodedCharOffset + caseValue),
            (char)(encodedCharOffset + plural),
        ]);
    }

    /// <summary>
    /// Names just the fields that are set, each followed by a blank, so a result that is not empty
    /// ends in a blank.
    /// </summary>
    public readonly string ToStringVerbose()
    {
        var text = new StringBuilder();
        if (Article is { } article)
        {
            text.Append(article).Append(' ');
        }

        if (Case is { } caseValue)
        {
            text.Append(caseValue).Append(' ');
        }

        if (Plural is { } plural)
        {
            text.Append(plural).Append(' ');
        }

        if (Gender is { } gender)
        {
            text.Append(gender).Append(' ');
        }

        return text.ToString();
    }

    private readonly int? Field(int mask, int shift)
    {
        // Zero is reserved for unset, which is why the field enums start at 1.
        var value = (_attributes & mask) >> shift;
        return value == 0 ? null : value;
    }

    /// <summary>
    /// The old bits are cleared first, so null unsets the field. Masking after the shift keeps an
    /// oversized value out of the neighbouring fields by dropping its high bits: article 4 becomes
    /// 32 &amp; 24 = 0 and reads as unset.
    /// </summary>
    private void SetField(int mask, int shift, int? value) =>
        _attributes = (_attributes & ~mask) | (value is { } v ? (v << shift) & mask : 0);

    private void SetBit(int mask, bool on) => _attributes = on ? _attributes | mask : _attributes & ~mask;
}
