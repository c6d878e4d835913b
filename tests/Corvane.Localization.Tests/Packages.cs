/*
 * Gives the tests a short way to describe texts with their attributes, variations and named
 * parameters, and to get them as a serialized package. Calls to Text() chain and fill one
 * LocPackage, which Bytes() and Stream() then write out in the Basic form.
 */
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests;

/// <summary>Builds text packages in memory, the way an authoring tool would.</summary>
public sealed class PackageBuilder
{
    private readonly LocPackage _package = new();

    public LocPackage Package => _package;

    public static LocStringAttributes Word(
        Gender? gender = null,
        Article? article = null,
        Case? @case = null,
        Plural? plural = null,
        bool possessive = false,
        bool silent = false,
        bool isObject = false,
        bool name = false,
        int index = 0)
    {
        // The index has no setter in use here, so it is shifted into place in the raw value first;
        // the properties then set their own fields around it.
        var word = new LocStringAttributes(index << LocStringAttributes.indexShift)
        {
            Gender = gender,
            Article = article,
            Case = @case,
            Plural = plural,
            IsPossessive = possessive,
            IsSilent = silent,
            IsObject = isObject,
            IsName = name,
        };
        return word;
    }

    public PackageBuilder Text(
        string bundle,
        string key,
        string text,
        LocStringAttributes attributes = default,
        LocStringAttributes[]? replacements = null,
        (LocStringAttributes[]? Words, string Text)[]? variations = null,
        Dictionary<string, int>? named = null)
    {
        // A bundle is created on first use, so later calls with the same name add to it. Repeating
        // a key replaces its record.
        if (!_package.Bundles.TryGetValue(bundle, out var target))
        {
            _package.Bundles[bundle] = target = new LocBundle();
        }

        // The default text is appended before the variations, and ToArray runs the appends at once
        // and in order, which keeps the offsets predictable.
        target.Strings[key] = new LocString
        {
            Value = _package.AddStringData(text),
            Attributes = attributes,
            ReplacementAttributes = replacements,
            Variations = variations?.Select(v => new LocVariationEntry(v.Words, _package.AddStringData(v.Text))).ToArray(),
            NamedParameters = named,
        };
        return this;
    }

    public byte[] Bytes()
    {
        using var stream = new MemoryStream();
        new StringBinarySerializer().Serialize(_package, null, stream, ExportVariant.Basic);
        return stream.ToArray();
    }

    /// <summary>
    /// Each call serializes again and returns a new stream at position 0, so a consumed stream
    /// never affects the next one.
    /// </summary>
    public MemoryStream Stream() => new(Bytes());
}
