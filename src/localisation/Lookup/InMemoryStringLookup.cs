/*
 * Answers questions about message texts from one LocPackage held in memory, which Merge fills
 * through the serializer. The lookups go through Find, which returns null for anything absent, and
 * each method turns that into its own empty answer. Records hold byte offsets, so a text is
 * decoded from the package's buffer only when it is returned. GetBestVariation is the core: it
 * scores the stored forms against the requested attributes and returns the text of the nearest
 * one.
 */
using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>Questions about the texts of one package; a missing package, bundle or key is an empty answer, never an error.</summary>
public interface IStringLookup
{
    LocStringAttributes GetStringAttributes(string bundleName, string key);

    LocStringAttributes? GetReplacementAttributes(string bundleName, string key, int replacementIndex);

    bool Exists(string bundleName, string key);

    string? GetString(string bundleName, string key);

    IReadOnlyDictionary<string, int>? GetNamedReplacements(string bundleName, string key);

    /// <summary>
    /// The text that best fits <paramref name="attributes"/>; with <paramref name="ignoreCase"/> the chosen
    /// variation's cases are written back into the request, which callers rely on.
    /// </summary>
    string? GetBestVariation(string bundleName, string key, bool ignoreCase, LocStringAttributes[]? attributes);

    Result<DeserializationError> Merge(Stream stream);

    string[] GetBundles();
}

/// <summary>The lookup over packages read into memory; each <see cref="Merge"/> adds a package's bundles.</summary>
public sealed class InMemoryStringLookup(IStringPackageSerializer serializer) : IStringLookup
{
    /// <summary>
    /// The form an object noun's default text stands for when it is scored against variations.
    /// </summary>
    private static readonly LocStringAttributes IndefiniteSingular = IndefiniteSingularWord();

    private readonly IStringPackageSerializer _serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    private LocPackage? _locPackage;

    public LocStringAttributes GetStringAttributes(string bundleName, string key) => Find(bundleName, key)?.Attributes ?? default;

    /// <summary>
    /// An index outside the stored words gives null, so a message may be called with more
    /// parameters than it describes.
    /// </summary>
    public LocStringAttributes? GetReplacementAttributes(string bundleName, string key, int replacementIndex) =>
        Find(bundleName, key)?.ReplacementAttributes is { } words && replacementIndex >= 0 && replacementIndex < words.Length
            ? words[replacementIndex]
            : null;

    public bool Exists(string bundleName, string key) => Find(bundleName, key) is not null;

    /// <summary>
    /// A found record implies a loaded package, hence the null-forgiving access. The record's Value
    /// is an offset, not the text.
    /// </summary>
    public string? GetString(string bundleName, string key) =>
        Find(bundleName, key) is { } record ? _locPackage!.GetString(record.Value) : null;

    public IReadOnlyDictionary<string, int>? GetNamedReplacements(string bundleName, string key) => Find(bundleName, key)?.NamedParameters;

    public string? GetBestVariation(string bundleName, string key, bool ignoreCase, LocStringAttributes[]? attributes)
    {
        if (Find(bundleName, key) is not { } record)
        {
            return null;
        }

        // The default text stays the answer if there are no variations or none fits; the request's
        // cases are then left untouched.
        var candidate = record.Value;
        if (attributes is not null && record.Variations is { } variations)
        {
            var best = int.MaxValue;

            // An object noun's default text is its indefinite singular form and competes as such.
            if (record.Attributes.IsObject && attributes.Length == 1)
            {
                var distance = 0;
                // A fitting default sets the score to beat: if it scores 1, a variation scoring 1
                // is passed over and one scoring 0 replaces it.
                if (attributes[0].Matches(IndefiniteSingular, ignoreCase, ref distance))
                {
                    best = distance;
                    if (ignoreCase)
                    {
                        // The default text carries no case, so an earlier requested one is cleared
                        // from the caller's array.
                        attributes[0].Case = null;
                    }
                }
            }

            foreach (var variation in variations)
            {
                var words = variation.Attributes ?? [];
                // The length test must come first, since Fits indexes both arrays by the request's
                // length. On equal distance the earlier form is kept, so the order of variations
                // decides ties.
                if (words.Length != attributes.Length || !Fits(attributes, words, ignoreCase, out var distance) || distance >= best)
                {
                    continue;
                }

                candidate = variation.StringValue;
                best = distance;
                if (ignoreCase)
                {
                    for (var i = 0; i < attributes.Length; i++)
                    {
                        // Runs again for each better variation, so the cases left in the caller's
                        // array belong to the final choice. Translate reads them from there to set
                        // the case of its tokens.
                        attributes[i].Case = words[i].Case;
                    }
                }
            }
        }

        return _locPackage!.GetString(candidate);
    }

    /// <summary>On failure the serializer's error comes back unchanged and the texts read so far stay.</summary>
    public Result<DeserializationError> Merge(Stream stream)
    {
        // The current package, null on the first call, is handed to the serializer, and the one it
        // returns takes its place.
        var read = _serializer.Deserialize(stream, null, _locPackage, ExportVariant.Basic);
        if (!read.IsSuccessful)
        {
            return Result<DeserializationError>.Error(read.ErrorInfo);
        }

        _locPackage = read.SuccessValue;
        return Result<DeserializationError>.Success();
    }

    /// <summary>
    /// Copies the names into a new array, so callers do not hold the live key collection.
    /// </summary>
    public string[] GetBundles() => _locPackage is null ? [] : [.. _locPackage.Bundles.Keys];

    /// <summary>
    /// One distance goes by ref through the Matches calls, so the score can build up over the
    /// words. After a mismatch it is only partial and must not be used.
    /// </summary>
    private static bool Fits(LocStringAttributes[] requested, LocStringAttributes[] offered, bool ignoreCase, out int distance)
    {
        distance = 0;
        for (var i = 0; i < requested.Length; i++)
        {
            if (!requested[i].Matches(offered[i], ignoreCase, ref distance))
            {
                return false;
            }
        }

        return true;
    }

    private static LocStringAttributes IndefiniteSingularWord()
    {
        var word = default(LocStringAttributes);
        word.Article = Article.Indefinite;
        word.Plural = Plural.Singular;
        return word;
    }

    /// <summary>
    /// Names are checked for null because TryGetValue throws on a null key. Keys compare ordinally,
    /// so "Greet" does not find "greet".
    /// </summary>
    private LocString? Find(string bundleName, string key) =>
        _locPackage is not null && bundleName is not null && key is not null
        && _locPackage.Bundles.TryGetValue(bundleName, out var bundle) && bundle.Strings.TryGetValue(key, out var record)
            ? record
            : null;
}
