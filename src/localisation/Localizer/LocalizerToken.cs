using System.Globalization;

namespace Corvane.Content.CLocalization;

/// <summary>
/// A parameter that carries a keyed noun or a name into a message: the message's requirements merge into its
/// attributes and pick the noun's form.
/// </summary>
public sealed class LocalizerToken
{
    private readonly IStringLookup? _stringLookup;
    private readonly string? _bundle;
    private readonly string? _key;
    private LocStringAttributes _attributes;
    private object? _value;
    private bool _possessiveValue;

    public LocalizerToken(Locale locale, object? value)
    {
        Locale = locale ?? throw new ArgumentNullException(nameof(locale));
        Value = value;
    }

    public LocalizerToken(Locale locale, IStringLookup stringLookup, string bundle, string key)
    {
        Locale = locale ?? throw new ArgumentNullException(nameof(locale));
        this._stringLookup = stringLookup ?? throw new ArgumentNullException(nameof(stringLookup));
        this._bundle = bundle;
        this._key = key;
        _attributes = stringLookup.GetStringAttributes(bundle, key);
    }

    public Locale Locale { get; }

    /// <summary>The resolved text, or the fixed value; a value set here is taken as a new name, not yet possessive.</summary>
    public object? Value
    {
        get => _value;
        set
        {
            _value = value;
            _possessiveValue = false;
        }
    }

    /// <summary>Whether <see cref="Value"/> is already the possessive a localizer made of it.</summary>
    internal bool IsPossessiveValue => _possessiveValue;

    public ref LocStringAttributes Attributes => ref _attributes;

    /// <summary>The noun's form that fits its attributes, case included; null for a fixed value or a missing key.</summary>
    public string? LookupValue() =>
        _stringLookup?.GetBestVariation(_bundle!, _key!, false, [_attributes]);

    public void SetCountDecimal(decimal? count) =>
        _attributes.Plural = count is { } n ? Locale.Pluralizer.ForDecimal(n) : Plural.Singular;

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

        _attributes.Plural = Plural.Plural;
    }

    public bool IsSingular() => _attributes.Plural == Plural.Singular;

    internal void SetPossessiveValue(string value)
    {
        _value = value;
        _possessiveValue = true;
    }

    public override string? ToString() => Value is null ? null : Convert.ToString(Value, Locale.Culture);
}
