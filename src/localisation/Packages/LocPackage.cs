using System.Text;

namespace Corvane.Content.CLocalization;

/// <summary>
/// One locale's texts: named bundles of keyed records, whose texts all live in one shared buffer of
/// zero-terminated UTF-8 strings addressed by byte offset.
/// </summary>
public sealed class LocPackage
{
    private byte[]? _stringDataBuffer;

    public Dictionary<string, LocBundle> Bundles { get; internal set; } = new(StringComparer.Ordinal);

    public byte[]? StringData
    {
        get => _stringDataBuffer;
        internal set => _stringDataBuffer = value;
    }

    /// <summary>Appends the text and its terminator; returns the text's offset.</summary>
    public int AddStringData(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var start = _stringDataBuffer?.Length ?? 0;
        var length = Encoding.UTF8.GetByteCount(str);
        Grow(length + 1);
        Encoding.UTF8.GetBytes(str, 0, str.Length, _stringDataBuffer!, start);
        return start;
    }

    /// <summary>
    /// The authoring tool's bulk form: writes every text of a bundle with one growth of the buffer. The bundle and
    /// a record for every key must exist; an absent variation text shares the key's default text.
    /// </summary>
    public void AddStringData(string bundleName, IDictionary<string, string> strings, IDictionary<string, IList<string?>> variationStrings)
    {
        ArgumentNullException.ThrowIfNull(strings);
        ArgumentNullException.ThrowIfNull(variationStrings);
        var bundle = Bundles[bundleName];
        var total = strings.Values.Sum(text => Encoding.UTF8.GetByteCount(text) + 1)
            + variationStrings.Values.SelectMany(list => list).Sum(text => text is null ? 0 : Encoding.UTF8.GetByteCount(text) + 1);
        var position = _stringDataBuffer?.Length ?? 0;
        Grow(total);
        foreach (var (key, text) in strings)
        {
            bundle.Strings[key].Value = position;
            position = Write(text, position);
        }

        foreach (var (key, texts) in variationStrings)
        {
            var record = bundle.Strings[key];
            var variations = record.Variations!;
            for (var i = 0; i < texts.Count; i++)
            {
                if (texts[i] is { } text)
                {
                    variations[i].StringValue = position;
                    position = Write(text, position);
                }
                else
                {
                    variations[i].StringValue = record.Value;
                }
            }
        }
    }

    /// <summary>The text at <paramref name="offset"/> up to its terminator; null for an offset outside the data.</summary>
    public string? GetString(int offset)
    {
        var data = _stringDataBuffer;
        if (data is null || offset < 0 || offset >= data.Length)
        {
            return null;
        }

        var end = Array.IndexOf(data, (byte)0, offset);
        return Encoding.UTF8.GetString(data, offset, (end < 0 ? data.Length : end) - offset);
    }

    /// <summary>
    /// Moves the other package's bundles into this one, after this one's texts. The other package's records are
    /// shifted in place and adopted, so it is spent afterwards.
    /// </summary>
    public void Merge(LocPackage otherPackage)
    {
        ArgumentNullException.ThrowIfNull(otherPackage);
        if (_stringDataBuffer is null)
        {
            // Copied rather than shared: a later merge into this package must not shift the source's records.
            _stringDataBuffer = otherPackage._stringDataBuffer is { } data ? (byte[])data.Clone() : null;
            Bundles = new Dictionary<string, LocBundle>(StringComparer.Ordinal);
            foreach (var (name, bundle) in otherPackage.Bundles)
            {
                Bundles[name] = bundle.Clone();
            }

            return;
        }

        var shift = _stringDataBuffer.Length;
        if (otherPackage._stringDataBuffer is { Length: > 0 } other)
        {
            var joined = new byte[shift + other.Length];
            Buffer.BlockCopy(_stringDataBuffer, 0, joined, 0, shift);
            Buffer.BlockCopy(other, 0, joined, shift, other.Length);
            _stringDataBuffer = joined;
        }
        else
        {
            shift = 0;
        }

        foreach (var (name, otherBundle) in otherPackage.Bundles)
        {
            foreach (var record in otherBundle.Strings.Values)
            {
                record.Shift(shift);
            }

            if (!Bundles.TryGetValue(name, out var bundle))
            {
                Bundles[name] = otherBundle;
                continue;
            }

            foreach (var (key, record) in otherBundle.Strings)
            {
                bundle.Strings[key] = record;
            }

            if (otherBundle.Comments is { Count: > 0 } comments)
            {
                bundle.Comments ??= new Dictionary<string, LocTranslatorAttributes>(StringComparer.Ordinal);
                foreach (var (key, comment) in comments)
                {
                    bundle.Comments[key] = comment;
                }
            }
        }
    }

    private void Grow(int by)
    {
        var old = _stringDataBuffer ?? [];
        var grown = new byte[old.Length + by];
        Buffer.BlockCopy(old, 0, grown, 0, old.Length);
        _stringDataBuffer = grown;
    }

    private int Write(string text, int position)
    {
        position += Encoding.UTF8.GetBytes(text, 0, text.Length, _stringDataBuffer!, position);
        _stringDataBuffer![position] = 0;
        return position + 1;
    }
}

/// <summary>A named group of keyed records; comments are for translators and never serialised.</summary>
public sealed class LocBundle
{
    public Dictionary<string, LocString> Strings { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LocTranslatorAttributes>? Comments { get; set; }

    internal LocBundle Clone()
    {
        var copy = new LocBundle();
        foreach (var (key, record) in Strings)
        {
            copy.Strings[key] = record.Clone();
        }

        if (Comments is not null)
        {
            copy.Comments = new Dictionary<string, LocTranslatorAttributes>(Comments, StringComparer.Ordinal);
        }

        return copy;
    }
}

/// <summary>One keyed text: its default text, what it is, what it asks of its parameters and its variations.</summary>
public sealed class LocString
{
    public int Value { get; set; }

    public LocStringAttributes Attributes { get; set; }

    public LocStringAttributes[]? ReplacementAttributes { get; set; }

    public LocVariationEntry[]? Variations { get; set; }

    public Dictionary<string, int>? NamedParameters { get; set; }

    internal void Shift(int shift)
    {
        Value += shift;
        if (Variations is null)
        {
            return;
        }

        for (var i = 0; i < Variations.Length; i++)
        {
            Variations[i].StringValue += shift;
        }
    }

    internal LocString Clone() => new()
    {
        Value = Value,
        Attributes = Attributes,
        ReplacementAttributes = (LocStringAttributes[]?)ReplacementAttributes?.Clone(),
        Variations = Variations?.Select(v => new LocVariationEntry((LocStringAttributes[]?)v.Attributes?.Clone(), v.StringValue)).ToArray(),
        NamedParameters = NamedParameters is null ? null : new Dictionary<string, int>(NamedParameters, StringComparer.Ordinal),
    };
}

/// <summary>A variation: one requested word per position (one per parameter, or one for a noun) and its text.</summary>
public struct LocVariationEntry(LocStringAttributes[]? attributes, int stringValue)
{
    public LocStringAttributes[]? Attributes { get; set; } = attributes;

    public int StringValue { get; set; } = stringValue;
}

/// <summary>Notes for translators.</summary>
public sealed class LocTranslatorAttributes
{
    public string? Comments { get; set; }

    public string? MaxLen { get; set; }

    public bool DoNotTranslate { get; set; }
}

/// <summary>Declared for authoring tools; the library itself does not use it.</summary>
public readonly record struct LocCaseReplacementEntry(LocStringAttributes Attributes, Case Case);
