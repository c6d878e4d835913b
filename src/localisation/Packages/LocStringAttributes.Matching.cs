namespace Corvane.Content.CLocalization;

public partial struct LocStringAttributes
{
    private const int ArticleKind = 1;
    private const int CaseKind = 2;
    private const int PluralKind = 4;
    private const int GenderKind = 8;
    private const int IndexKind = 16;

    /// <summary>
    /// Whether <paramref name="other"/> (a variation's word) serves this requested word. Each field the variation
    /// leaves unset, or fills with an accepted substitute, is a miss: fewer misses always win, and among equal
    /// counts the lower set of kinds does.
    /// </summary>
    public readonly bool Matches(LocStringAttributes other, bool ignoreCase, ref int distance) =>
        CheckDistance(other, articleMask, ArticleKind, ref distance)
        && (ignoreCase || CheckDistanceCase(other, caseMask, CaseKind, ref distance))
        && CheckDistancePlurality(other, pluralMask, PluralKind, ref distance)
        && CheckDistance(other, genderMask, GenderKind, ref distance)
        && CheckDistance(other, indexMask, IndexKind, ref distance);

    public readonly bool CheckDistance(LocStringAttributes other, int mask, int attributeMask, ref int distance) =>
        Check(other, mask, attributeMask, substitutes: false, ref distance);

    // A nominative form stands in for a request that names no case; any other case would be wrong.
    public readonly bool CheckDistanceCase(LocStringAttributes other, int mask, int attributeMask, ref int distance) =>
        Check(other, mask, attributeMask, (_attributes & mask) == 0 && other.Case == CLocalization.Case.Nominative, ref distance);

    // Languages without a dual or paucal form use their plural for it.
    public readonly bool CheckDistancePlurality(LocStringAttributes other, int mask, int attributeMask, ref int distance) =>
        Check(
            other,
            mask,
            attributeMask,
            Plural is CLocalization.Plural.Few or CLocalization.Plural.Two && other.Plural == CLocalization.Plural.Plural,
            ref distance);

    /// <summary>Equal fields pass; a field the variation leaves unset, or fills with an accepted substitute, is a miss.</summary>
    private readonly bool Check(LocStringAttributes other, int mask, int kind, bool substitutes, ref int distance)
    {
        var requested = _attributes & mask;
        var offered = other._attributes & mask;
        if (requested == offered)
        {
            return true;
        }

        if (offered != 0 && !substitutes)
        {
            return false;
        }

        distance = Miss(distance, kind);
        return true;
    }

    private static int Miss(int distance, int kind) => (distance + 32) | kind;
}
