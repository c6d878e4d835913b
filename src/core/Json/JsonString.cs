/*
 * Holds a string token as an offset and a length into the source text and decodes it one character
 * at a time. ReadCharAt is the decoder: DecodedLength, ComputeHash, ToString and the comparison
 * with a plain string step a position from Offset to the end of the slice through it. Length and
 * GetHashCode store their results in the struct itself, so copies made before the first call do
 * not share them, and readonly methods that need them work on a copy.
 */
using System.Globalization;

namespace Corvane.Core.JsonUtil;

/// <summary>
/// A string token as a slice of the source text. Escapes are decoded only when the value is needed, so
/// reading a document copies no text; an invalid escape therefore surfaces on decoding, as an argument error.
/// </summary>
public struct JsonString : IEquatable<JsonString>, IEquatable<string>
{
    private readonly string? _baseString;

    // Decoded length plus one, and the decoded hash; 0 means not computed yet.
    private int _lengthPlusOne;
    private int _hash;

    /// <summary>
    /// The null-conditional length lets a null argument reach the check in the other constructor,
    /// which reports it as ArgumentNullException.
    /// </summary>
    public JsonString(string s)
        : this(s, 0, s?.Length ?? 0)
    {
    }

    public JsonString(string s, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // Written as a subtraction because offset + length could overflow. If length exceeds the
        // string, the right side is negative and even offset 0 is refused.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, s.Length - length);
        _baseString = s;
        Offset = offset;
        EscapedLength = length;
        _lengthPlusOne = 0;
        _hash = 0;
    }

    /// <summary>
    /// A default value never ran a constructor and holds null here; this makes it behave as an
    /// empty string.
    /// </summary>
    public readonly string BaseString => _baseString ?? string.Empty;

    public int Offset { get; }

    public int EscapedLength { get; }

    public readonly bool IsEmpty => EscapedLength == 0;

    /// <summary>
    /// Counts decoded UTF-16 units, so a\n written with its escape has EscapedLength 3 and Length
    /// 2. The getter writes its cache; through a readonly field it works on a copy, and the count
    /// is repeated on each call.
    /// </summary>
    public int Length
    {
        get
        {
            if (_lengthPlusOne == 0)
            {
                _lengthPlusOne = DecodedLength() + 1;
            }

            return _lengthPlusOne - 1;
        }
    }

    public static int ParseHexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Decodes the character at <paramref name="pos"/> of <see cref="BaseString"/> and steps past it.</summary>
    public readonly char ReadCharAt(ref int pos)
    {
        var s = BaseString;
        // The position must lie on the start of a character, never inside an escape. The bound is
        // the whole base string, so callers stop at the slice end themselves.
        var c = s[pos++];
        if (c != '\\')
        {
            return c;
        }

        if (pos >= s.Length)
        {
            throw InvalidEscape(s, string.Empty, pos);
        }

        var e = s[pos];
        switch (e)
        {
            case '"':
            case '/':
            case '\\':
                pos++;
                return e;
            case 'b':
                pos++;
                return '\b';
            case 'f':
                pos++;
                return '\f';
            case 'n':
                pos++;
                return '\n';
            case 'r':
                pos++;
                return '\r';
            case 't':
                pos++;
                return '\t';
            case 'u':
                pos++;
                var code = 0;
                for (var i = 0; i < 4; i++)
                {
                    var digit = pos < s.Length ? ParseHexDigit(s[pos]) : -1;
                    if (digit < 0)
                    {
                        throw new ArgumentException(
                            "Invalid hex character at position " + pos.ToString(CultureInfo.InvariantCulture)
                            + ".  String: " + JsonMessages.Quote(s, pos));
                    }

                    code = (code << 4) | digit;
                    pos++;
                }

                return (char)code;
            default:
                throw InvalidEscape(s, e.ToString(), pos);
        }
    }

    public override readonly string ToString()
    {
        var copy = this;
        var length = copy.Length;
        if (length == 0)
        {
            return string.Empty;
        }

        var s = BaseString;
        // An escape takes at least two characters and yields one, so equal lengths prove there is
        // none and the raw text is the value.
        if (length == EscapedLength)
        {
            return Offset == 0 && EscapedLength == s.Length ? s : s.Substring(Offset, EscapedLength);
        }

        return string.Create(length, copy, static (span, slice) =>
        {
            var pos = slice.Offset;
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = slice.ReadCharAt(ref pos);
            }
        });
    }

    public override int GetHashCode()
    {
        if (_hash == 0)
        {
            _hash = ComputeHash();
        }

        return _hash;
    }

    public override readonly bool Equals(object? obj) => obj switch
    {
        string text => Equals(text),
        JsonString other => Equals(other),
        _ => false,
    };

    public readonly bool Equals(string? other)
    {
        // No slice equals null, not even a default one.
        if (other is null)
        {
            return false;
        }

        var pos = Offset;
        var end = Offset + EscapedLength;
        var i = 0;
        while (pos < end)
        {
            // The length is tested before decoding, so an invalid escape throws only if the
            // comparison gets that far.
            if (i >= other.Length || ReadCharAt(ref pos) != other[i])
            {
                return false;
            }

            i++;
        }

        return i == other.Length;
    }

    public readonly bool Equals(JsonString other)
    {
        // GetHashCode writes its cache, so it runs on a copy; a hash computed earlier travels
        // along with it.
        var self = this;
        return self.GetHashCode() == other.GetHashCode()
            && EscapedLength == other.EscapedLength
            && BaseString.AsSpan(Offset, EscapedLength).SequenceEqual(other.BaseString.AsSpan(other.Offset, other.EscapedLength));
    }

    public static bool operator ==(JsonString left, JsonString right) => left.Equals(right);

    public static bool operator !=(JsonString left, JsonString right) => !left.Equals(right);

    public static bool operator ==(JsonString left, string? right) => left.Equals(right);

    public static bool operator !=(JsonString left, string? right) => !left.Equals(right);

    public static bool operator ==(string? left, JsonString right) => right.Equals(left);

    public static bool operator !=(string? left, JsonString right) => !right.Equals(left);

    private readonly int DecodedLength()
    {
        var pos = Offset;
        var end = Offset + EscapedLength;
        var count = 0;
        while (pos < end)
        {
            ReadCharAt(ref pos);
            count++;
        }

        return count;
    }

    private readonly int ComputeHash()
    {
        var h = 1;
        var pos = Offset;
        var end = Offset + EscapedLength;
        while (pos < end)
        {
            h = unchecked((h * 33) + ReadCharAt(ref pos));
        }

        // 0 marks a hash not yet computed, so a real 0 is stored as 1. For ab the loop gives 1 *
        // 33 + 97 = 130, then 130 * 33 + 98 = 4388.
        return h == 0 ? 1 : h;
    }

    private static ArgumentException InvalidEscape(string s, string character, int pos) =>
        new("Invalid escape sequence '" + character + "' at pos " + pos.ToString(CultureInfo.InvariantCulture)
            + ".  String: " + JsonMessages.Quote(s, pos));
}
