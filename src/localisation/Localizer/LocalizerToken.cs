using System.Globalization;

namespace Corvane.Content.CLocalization;

/// <summary>
/// A parameter that carries a keyed noun or a name into a message: the message's requirements merge into its
/// attributes and pick the noun's form.
/// </summary>
public sealed class LocalizerToken
{
    private readonly IStringLookup? stringLookup;
    private readonly string? bundle;
    private readonly string? key;
    private LocStringAttributes attributes;

    public LocalizerToken(Locale locale, object? value)
    {
        Locale = locale ?? throw new ArgumentNullException(nameof(locale));
        Value = value;
    }

    public LocalizerToken(Locale locale, IStringLookup stringLookup, string bundle, string key)
    {
        Locale = locale ?? throw new ArgumentNullException(nameof(locale));
        this.stringLookup = stringLookup ?? throw new ArgumentNullException(nameof(stringLookup));
        this.bundle = bundle;
        this.key = key;
        attributes = stringLookup.GetStringAttributes(bundle, key);
    }

    public Locale Locale { get; }

    public object? Value { get; set; }

    public ref LocStringAttributes Attributes => ref attributes;

    /// <summary>The noun's form that fits its attributes, case included; null for a fixed value or a missing key.</summary>
    public string? LookupValue() =>
        stringLookup?.GetBestVariation(bundle!, key!, false, [attributes]);

    public void SetCountDecimal(decimal? count) =>
        attributes.Plural = count is { } n ? Locale.Pluralizer.ForDecimal(n) : Plural.Singular;

    /// <summary>A count beyond decimal's range or not a number has no noun form and counts as plural.</summary>
    public void SetCount(double? count)
    {
        if (count is not { } n)
        {
            SetCountDecimal(null);
            return;
        }

        if (double.IsFinite(n) && Math.Abs(n) < 7.9e28)
        {
            SetCountDecimal(Convert.ToDecimal(n, CultureInfo.InvariantCulture));
            return;
        }

        attributes.Plural = Plural.Plural;
    }

    public bool IsSingular() => attributes.Plural == Plural.Singular;

    public override string? ToString() => Value is null ? null : Convert.ToString(Value, Locale.Culture);
}
