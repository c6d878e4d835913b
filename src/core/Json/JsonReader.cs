/*
 * Reads JSON text from one string with a moving cursor. Next skips whitespace, classifies one
 * character and records where the token starts; the Parse methods then scan again from that
 * recorded start and leave the cursor behind the whole value, so each must follow the Next that
 * returned its token. The typed Read methods pair the two steps and report a JSON null as null or
 * false. Arrays go through ReadArrayStart, ReadArrayInitial, then elements and ReadArrayNext in
 * turn; objects through ReadObjectStart, then ReadKey and a value until ReadKey returns null. The
 * recursive reads and JsonReaderUtils loop over these calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Corvane.Core.JsonUtil;

/// <summary>
/// Strict pull reader: the caller asks for the token it expects next and any mismatch ends the read with a
/// located <see cref="ParseException"/>. Strings come back as undecoded <see cref="JsonString"/> slices.
/// </summary>
public class JsonReader
{
    /// <summary>Nesting bound of the generic reads, which recurse; deeper text is a parse error, not a stack overflow.</summary>
    public const int MaxDepth = 256;

    private const int ContextSize = 32;

    /// <summary>
    /// Indexed by character code, so a code must be tested to be below 256 first; Next and Peek do
    /// that and treat higher characters as Undefined, in agreement with CharToToken.
    /// </summary>
    private static readonly JsonToken[] TokenLookup = BuildTokenLookup();
    /// <summary>
    /// Characters that may follow a finished number, with whitespace added by BuildBreakLookup. A
    /// lone 0 is checked against the narrower NumberBreakLookup instead.
    /// </summary>
    private static readonly bool[] WordBreakLookup = BuildBreakLookup("{}[],:\"");
    private static readonly bool[] NumberBreakLookup = BuildBreakLookup("}],");
    /// <summary>
    /// Entry e + 128 holds ten to the power e, for e from -128 to 127. Only Exp10 uses it;
    /// ParseNumber needs the exact literals in ExactPowers.
    /// </summary>
    private static readonly double[] ExpLookup = BuildExpLookup();

    // Powers of ten that a double holds exactly: a mantissa below 2^53 scaled by one of them is correctly rounded.
    private static readonly double[] ExactPowers =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// A float holds powers of ten exactly up to 1e10: 5^10 is 9765625 and fits the 24-bit
    /// significand, while 5^11 is 48828125 and does not. The exponent range tested in ParseFloat
    /// must match this table.
    /// </summary>
    private static readonly float[] ExactFloatPowers = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private readonly string _mString;
    /// <summary>
    /// Index of the next unread character, and also the place an error is reported at, so failing
    /// code moves it to the offending character first.
    /// </summary>
    private int _mPosition;
    /// <summary>
    /// Start of the latest token returned by Next. The Parse methods begin here and not at the
    /// cursor, and CreateError quotes the text from here up to the cursor.
    /// </summary>
    private int _mTokenPosition;
    /// <summary>
    /// Number of arrays and objects currently entered by ReadDictionary, ReadList and IgnoreObject.
    /// Groups walked step by step through ReadObjectStart or ReadArrayStart are not counted.
    /// </summary>
    private int _depth;

    public JsonReader(string jsonString, int offset)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        // An offset equal to the length is accepted; the first Next or Peek then fails for lack of
        // a token.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, jsonString.Length);
        _mString = jsonString;
        _mPosition = offset;
        _mTokenPosition = offset;
    }

    /// <summary>
    /// Copies the cursor, token start and depth over the same string, so one reader can look ahead
    /// while the other stays where it was.
    /// </summary>
    public JsonReader(JsonReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _mString = reader._mString;
        _mPosition = reader._mPosition;
        _mTokenPosition = reader._mTokenPosition;
        _depth = reader._depth;
    }

    /// <summary>
    /// The first character alone decides: t, f and n already count as True, False and Null, and
    /// ParseBool or ParseNull must check the rest of the word. Whitespace above code 255 is
    /// Undefined.
    /// </summary>
    public static JsonToken CharToToken(char c) => c switch
    {
        '"' => JsonToken.Text,
        ',' => JsonToken.Comma,
        '-' or (>= '0' and <= '9') => JsonToken.Number,
        ':' => JsonToken.Colon,
        '[' => JsonToken.ArrayBegin,
        ']' => JsonToken.ArrayEnd,
        '{' => JsonToken.ObjectBegin,
        '}' => JsonToken.ObjectEnd,
        't' => JsonToken.True,
        'f' => JsonToken.False,
        'n' => JsonToken.Null,
        _ when c <= 255 && char.IsWhiteSpace(c) => JsonToken.Whitespace,
        _ => JsonToken.Undefined,
    };

    public static double Exp10(int e)
    {
        if (e == 0)
        {
            return 1;
        }

        return e is >= -128 and <= 127 ? ExpLookup[e + 128] : Math.Pow(10, e);
    }

    /// <summary>
    /// Leaves the cursor one past the first character of the token: for null at index 5 the token
    /// start becomes 5 and the cursor 6. Running out of text is a failure, not a token of its own.
    /// </summary>
    public JsonToken Next()
    {
        var s = _mString;
        var p = _mPosition;
        while (p < s.Length)
        {
            var c = s[p];
            var token = c < 256 ? TokenLookup[c] : JsonToken.Undefined;
            if (token != JsonToken.Whitespace)
            {
                _mTokenPosition = p;
                _mPosition = p + 1;
                return token;
            }

            p++;
        }

        _mPosition = p;
        Fail("Cannot get token");
        return JsonToken.Undefined;
    }

    /// <summary>
    /// Changes neither position, so the following Next returns the same token. A Parse method must
    /// not follow a Peek directly, since the token start still belongs to the earlier token.
    /// </summary>
    public JsonToken Peek()
    {
        var s = _mString;
        for (var p = _mPosition; p < s.Length; p++)
        {
            var c = s[p];
            var token = c < 256 ? TokenLookup[c] : JsonToken.Undefined;
            if (token != JsonToken.Whitespace)
            {
                return token;
            }
        }

        Fail("Cannot peek token");
        return JsonToken.Undefined;
    }

    /// <summary>
    /// The expected value is a set of flags, so one shared bit is a match. Undefined is 0 and
    /// shares no bit with any set, which is how unknown characters get refused.
    /// </summary>
    public void Expect(JsonToken actual, JsonToken expected)
    {
        if ((actual & expected) == 0)
        {
            Fail(string.Format(
                CultureInfo.InvariantCulture, "Unexpected token '{0}' expected '{1}'", JsonTokenText.Of(actual), JsonTokenText.Of(expected)));
        }
    }

    /// <summary>
    /// Works below the token level: whitespace is returned too and the token start stays put, so a
    /// Parse method called afterwards would begin at the older token. At the end of the text it
    /// gives false and a zero character.
    /// </summary>
    public bool ReadChar(out char value)
    {
        if (_mPosition >= _mString.Length)
        {
            value = '\0';
            return false;
        }

        value = _mString[_mPosition++];
        return true;
    }

    /// <summary>Raises the reader's failure; every syntax error of the reader comes through here.</summary>
    public virtual void ThrowError(string message) => throw CreateError(message);

    public void ReadNull()
    {
        Expect(Next(), JsonToken.Null);
        ParseNull();
    }

    /// <summary>
    /// A fraction or an exponent is an error here, not rounded: for 1.5 ParseInteger stops at the
    /// dot, which is no break character.
    /// </summary>
    public int? ReadInt() => ReadNumberOrNull() ? ParseInt() : null;

    public long? ReadLong() => ReadNumberOrNull() ? ParseLong() : null;

    public float? ReadFloat() => ReadNumberOrNull() ? ParseFloat() : null;

    public double? ReadDouble() => ReadNumberOrNull() ? ParseNumber() : null;

    public bool? ReadBool()
    {
        var t = Next();
        Expect(t, JsonToken.Null | JsonToken.True | JsonToken.False);
        if (t == JsonToken.Null)
        {
            ParseNull();
            return null;
        }

        return ParseBool();
    }

    /// <summary>
    /// A JSON null and an empty string stay apart: null gives no value, while "" gives a slice with
    /// EscapedLength 0.
    /// </summary>
    public JsonString? ReadString()
    {
        var t = Next();
        Expect(t, JsonToken.Null | JsonToken.Text);
        if (t == JsonToken.Null)
        {
            ParseNull();
            return null;
        }

        return ParseJsonString();
    }

    /// <summary>
    /// False means the value was a JSON null and is fully consumed, so the caller must not go on to
    /// ReadKey.
    /// </summary>
    public bool ReadObjectStart() => ReadGroupStart(JsonToken.ObjectBegin);

    public bool ReadArrayStart() => ReadGroupStart(JsonToken.ArrayBegin);

    /// <summary>
    /// The next member key, or none at the end of the object. A comma before a member is optional; a comma
    /// before the closing brace is not.
    /// </summary>
    public JsonString? ReadKey()
    {
        var t = Next();
        if (t == JsonToken.Comma)
        {
            t = Next();
        }
        else if (t == JsonToken.ObjectEnd)
        {
            return null;
        }

        // Once a comma is consumed only a key will do, so {"a":1,} fails here on the closing
        // brace.
        Expect(t, JsonToken.Text);
        var key = ParseJsonString();
        Expect(Next(), JsonToken.Colon);
        return key;
    }

    /// <summary>
    /// Peeks so that a first element stays unread for the caller; only the bracket of an empty
    /// array is consumed. Call it once, after ReadArrayStart has returned true.
    /// </summary>
    public bool ReadArrayInitial()
    {
        if (Peek() == JsonToken.ArrayEnd)
        {
            Next();
            return false;
        }

        return true;
    }

    /// <summary>
    /// True means a comma was consumed, not that an element was seen: for [1,] it is the element
    /// read coming next that meets the bracket and fails.
    /// </summary>
    public bool ReadArrayNext()
    {
        var t = Next();
        if (t == JsonToken.ArrayEnd)
        {
            return false;
        }

        Expect(t, JsonToken.Comma);
        return true;
    }

    /// <summary>
    /// Numbers come back as double whatever their form, so 9007199254740993 becomes
    /// 9007199254740992; ReadLong keeps such digits. Strings are decoded here, so an invalid escape
    /// surfaces during this call.
    /// </summary>
    public object? ReadObject()
    {
        var t = Next();
        switch (t)
        {
            case JsonToken.True:
            case JsonToken.False:
                return ParseBool();
            case JsonToken.Null:
                ParseNull();
                return null;
            case JsonToken.Text:
                return ParseJsonString().ToString();
            case JsonToken.Number:
                return ParseNumber();
            case JsonToken.ObjectBegin:
                // Steps back onto the brace, because ReadDictionary reads its own opening token;
                // the array case does the same for ReadList.
                _mPosition = _mTokenPosition;
                return ReadDictionary();
            case JsonToken.ArrayBegin:
                _mPosition = _mTokenPosition;
                return ReadList();
            default:
                Fail("Unexpected token: " + JsonTokenText.Of(t));
                return null;
        }
    }

    public Dictionary<string, object?>? ReadDictionary()
    {
        if (!ReadObjectStart())
        {
            return null;
        }

        // Entered only after a real opening brace, so a JSON null leaves the depth alone; the
        // decrement after the loop pairs with this call.
        Descend();
        var result = new Dictionary<string, object?>();
        while (ReadKey() is { } key)
        {
            // Stored by index and not by Add, so a repeated key replaces the earlier value:
            // {"a":1,"a":2} yields 2.
            result[key.ToString()] = ReadObject();
        }

        _depth--;
        return result;
    }

    public List<object?>? ReadList()
    {
        if (!ReadArrayStart())
        {
            return null;
        }

        Descend();
        var result = new List<object?>();
        if (ReadArrayInitial())
        {
            do
            {
                result.Add(ReadObject());
            }
            while (ReadArrayNext());
        }

        _depth--;
        return result;
    }

    /// <summary>
    /// Skips one value while still checking structure, words and numbers. Strings are only scanned
    /// for their closing quote, so an invalid escape in skipped text is not reported. Groups
    /// continue behind the bracket already read, so no step back is needed as in ReadObject.
    /// </summary>
    public void IgnoreObject()
    {
        var t = Next();
        switch (t)
        {
            case JsonToken.True:
            case JsonToken.False:
                ParseBool();
                return;
            case JsonToken.Null:
                ParseNull();
                return;
            case JsonToken.Text:
                ParseJsonString();
                return;
            case JsonToken.Number:
                ParseNumber();
                return;
            case JsonToken.ObjectBegin:
                Descend();
                while (ReadKey() is not null)
                {
                    IgnoreObject();
                }

                _depth--;
                return;
            case JsonToken.ArrayBegin:
                Descend();
                if (ReadArrayInitial())
                {
                    do
                    {
                        IgnoreObject();
                    }
                    while (ReadArrayNext());
                }

                _depth--;
                return;
            default:
                Fail("Unexpected token: " + JsonTokenText.Of(t));
                return;
        }
    }

    public void ParseNull()
    {
        // Next matched just the letter n, so the whole word is compared from the token start; nil
        // fails here. What follows the word is left to the next token read.
        if (!WordAt(_mTokenPosition, "null"))
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected string when null expected at '{0}'", _mTokenPosition));
        }

        _mPosition = _mTokenPosition + 4;
    }

    public bool ParseBool()
    {
        if (WordAt(_mTokenPosition, "true"))
        {
            _mPosition = _mTokenPosition + 4;
            return true;
        }

        if (WordAt(_mTokenPosition, "false"))
        {
            _mPosition = _mTokenPosition + 5;
            return false;
        }

        Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected string when bool expected at '{0}'", _mTokenPosition));
        return false;
    }

    /// <summary>
    /// The cast loses nothing, because ParseInteger has already refused values outside the range
    /// that int.MinValue implies.
    /// </summary>
    public int ParseInt() => (int)ParseInteger(int.MinValue, "int", "an int");

    public long ParseLong() => ParseInteger(long.MinValue, "long", "a long");

    /// <summary>A double, correctly rounded for every input; an exponent too large for any double saturates.</summary>
    public double ParseNumber()
    {
        var n = ScanNumber();
        if (n.IsZero)
        {
            // A plain -0 arrives with Negative cleared and gives 0.0, while -0.0 keeps its sign.
            return n.Negative ? -0.0 : 0.0;
        }

        double value;
        // Both operands are exact doubles within these limits, so the one multiplication or
        // division is the only rounding: 12.5 scans as mantissa 125 and exponent -1 and becomes
        // 125 / 10. A scan that dropped nonzero digits must not come this way.
        if (n.Exact && n.Mantissa <= (1UL << 53) && n.Exponent is >= -22 and <= 22)
        {
            value = n.Exponent < 0 ? n.Mantissa / ExactPowers[-n.Exponent] : n.Mantissa * ExactPowers[n.Exponent];
        }
        else
        {
            // The style admits digits and an exponent but no leading sign or decimal point, which
            // is why CanonicalText removes the dot and the sign is applied afterwards.
            value = double.Parse(CanonicalText(n), NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        }

        return n.Negative ? -value : value;
    }

    public JsonString ParseJsonString()
    {
        var s = _mString;
        var start = _mTokenPosition + 1;
        if (start >= s.Length)
        {
            _mPosition = start;
            Fail("Dummy input string");
        }

        var p = start;
        while (p < s.Length)
        {
            var c = s[p];
            if (c == '"')
            {
                _mPosition = p + 1;
                return new JsonString(s, start, p - start);
            }

            // A backslash takes the next character with it, so an escaped quote does not end the
            // string: "a\"b" gives a slice of four characters. A backslash at the very end steps
            // past the text and leads to the failure below.
            p += c == '\\' ? 2 : 1;
        }

        _mPosition = s.Length;
        Fail("Unbalanced input string");
        return default;
    }

    private float ParseFloat()
    {
        var n = ScanNumber();
        if (n.IsZero)
        {
            return n.Negative ? -0.0f : 0.0f;
        }

        float value;
        // The mantissa is converted to float before the operation, and up to 2^24 that conversion
        // is exact. 16777217 is one too large and goes to float.Parse.
        if (n.Exact && n.Mantissa <= (1UL << 24) && n.Exponent is >= -10 and <= 10)
        {
            value = n.Exponent < 0 ? n.Mantissa / ExactFloatPowers[-n.Exponent] : n.Mantissa * ExactFloatPowers[n.Exponent];
        }
        else
        {
            // Parsed straight to single precision: narrowing a rounded double could round twice.
            value = float.Parse(CanonicalText(n), NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        }

        return n.Negative ? -value : value;
    }

    /// <summary>
    /// True leaves the token start on the first character of the number, ready for a Parse method;
    /// false means a null was consumed whole.
    /// </summary>
    private bool ReadNumberOrNull()
    {
        var t = Next();
        Expect(t, JsonToken.Null | JsonToken.Number);
        if (t == JsonToken.Null)
        {
            ParseNull();
            return false;
        }

        return true;
    }

    private bool ReadGroupStart(JsonToken begin)
    {
        var t = Next();
        Expect(t, begin | JsonToken.Null);
        if (t == JsonToken.Null)
        {
            ParseNull();
            return false;
        }

        return true;
    }

    private void Descend()
    {
        // Counted before the comparison, so level 256 is accepted and level 257 fails.
        if (++_depth > MaxDepth)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Nesting exceeds the maximum depth of {0}", MaxDepth));
        }
    }

    /// <summary>
    /// The length test must come first, since AsSpan throws when the range leaves the string; text
    /// ending in nul thus becomes a parse error.
    /// </summary>
    private bool WordAt(int p, string word) =>
        p + word.Length <= _mString.Length && _mString.AsSpan(p, word.Length).SequenceEqual(word);

    /// <summary>
    /// Takes min as the lowest value of the target type and derives the upper bound from it as
    /// well, -(min + 1). The type name and article serve only the messages.
    /// </summary>
    private long ParseInteger(long min, string type, string article)
    {
        var s = _mString;
        var p = _mTokenPosition;
        var negative = false;
        if (p < s.Length && s[p] == '-')
        {
            negative = true;
            p++;
            if (p >= s.Length)
            {
                _mPosition = p;
                Fail("Unexpected end of json after the '-' sign");
            }

            if (!IsDigit(s[p]))
            {
                _mPosition = p;
                Fail(string.Format(CultureInfo.InvariantCulture, "Parse{0} failed. Invalid char '{1}' immediately after a sign char", Title(type), s[p]));
            }
        }

        if (p >= s.Length || !IsDigit(s[p]))
        {
            _mPosition = p;
            Fail(string.Format(CultureInfo.InvariantCulture, "Parse{0} failed. Invalid first char '{1}'", Title(type), p < s.Length ? s[p] : ' '));
        }

        if (s[p] == '0')
        {
            p++;
            _mPosition = p;
            // A zero is complete only at a break or the end of the text, with or without a minus
            // sign; 07 and 0.5 fall through to the failure.
            if (p >= s.Length || IsBreak(NumberBreakLookup, s[p]))
            {
                return 0;
            }

            Fail("Leading 0 is detected while parsing " + article + " value");
        }

        // Accumulated as a negative number so that the most negative value is reachable.
        var limit = min / 10;
        // For int, limit is -214748364 and lastDigit is 8: the lowest value split before its last
        // digit.
        var lastDigit = -(int)(min % 10);
        long value = 0;
        while (p < s.Length && IsDigit(s[p]))
        {
            var d = s[p] - '0';
            // Tested before multiplying, so the accumulation cannot overflow. With value at
            // -214748364 a following 8 is accepted and a 9 refused.
            if (value < limit || (value == limit && d > lastDigit))
            {
                _mPosition = p;
                Fail("The number exceeds the range of " + type + " type");
            }

            value = (value * 10) - d;
            p++;
        }

        _mPosition = p;
        if (!negative)
        {
            // An unsigned 2147483648 passes the loop as the int minimum but has no positive
            // counterpart in the type; for long, negating it would wrap back to itself.
            if (value == min)
            {
                Fail("The number exceeds the range of " + type + " type");
            }

            value = -value;
        }

        if (p < s.Length && !IsBreak(WordBreakLookup, s[p]))
        {
            Fail("Unexpected character after " + type + " number");
        }

        return value;
    }

    /// <summary>
    /// Validates the number and collects what rounding needs in one pass, then moves the cursor
    /// behind it. 12.34e5 gives Mantissa 1234, ScaleAdjust -2, TextExponent 5 and Exponent 3.
    /// </summary>
    private NumberScan ScanNumber()
    {
        var s = _mString;
        var p = _mTokenPosition;
        var n = new NumberScan { Exact = true };
        if (p < s.Length && s[p] == '-')
        {
            n.Negative = true;
            p++;
            if (p >= s.Length)
            {
                _mPosition = p;
                Fail("Unexpected end of json after the '-' sign");
            }

            if (!IsDigit(s[p]))
            {
                _mPosition = p;
                Fail(string.Format(CultureInfo.InvariantCulture, "Invalid char '{0}' immediately after a sign char", s[p]));
            }
        }

        if (p >= s.Length || !IsDigit(s[p]))
        {
            _mPosition = p;
            Fail(string.Format(CultureInfo.InvariantCulture, "Invalid first char '{0}' in a number", p < s.Length ? s[p] : ' '));
        }

        n.IntStart = p;
        if (s[p] == '0')
        {
            var next = p + 1;
            // This early return leaves the fraction range and exponents unset, so callers must
            // test IsZero before using them.
            if (next >= s.Length || IsBreak(NumberBreakLookup, s[next]))
            {
                _mPosition = next;
                n.IntEnd = next;
                n.IsZero = true;
                n.Negative = false;
                return n;
            }

            // 0.5 goes on to the digit loops, where the leading 0 adds nothing to the mantissa; 01
            // and 0e1 stop here.
            if (s[next] != '.')
            {
                _mPosition = next;
                Fail("Leading 0 is detected while parsing a number");
            }
        }

        while (p < s.Length && IsDigit(s[p]))
        {
            n.AddDigit(s[p] - '0', fraction: false);
            p++;
        }

        n.IntEnd = p;
        n.FracStart = p;
        n.FracEnd = p;
        if (p < s.Length && s[p] == '.')
        {
            p++;
            // Text that ends at the dot is an error, but a break right after it is accepted and
            // leaves the fraction range empty, so 1.] reads as 1.
            EndOfNumberCheck(p);
            n.FracStart = p;
            while (p < s.Length && IsDigit(s[p]))
            {
                n.AddDigit(s[p] - '0', fraction: true);
                p++;
            }

            n.FracEnd = p;
        }

        long exponent = 0;
        if (p < s.Length && (s[p] == 'e' || s[p] == 'E'))
        {
            p++;
            EndOfNumberCheck(p);
            var negativeExponent = false;
            if (s[p] == '-')
            {
                negativeExponent = true;
                p++;
                EndOfNumberCheck(p);
            }

            if (s[p] == '+')
            {
                p++;
                EndOfNumberCheck(p);
            }

            // Saturates instead of wrapping: past this bound every mantissa is already zero or infinite.
            while (p < s.Length && IsDigit(s[p]))
            {
                exponent = Math.Min((exponent * 10) + (s[p] - '0'), 999_999_999);
                p++;
            }

            if (negativeExponent)
            {
                exponent = -exponent;
            }
        }

        if (p < s.Length && !IsBreak(WordBreakLookup, s[p]))
        {
            _mPosition = p;
            Fail("Unexpected character after number");
        }

        _mPosition = p;
        n.TextExponent = exponent;
        // ScaleAdjust grows with the number of digits in the text, so the sum is taken as long and
        // clamped before narrowing to int.
        n.Exponent = (int)Math.Clamp(exponent + n.ScaleAdjust, int.MinValue, int.MaxValue);
        n.IsZero = n.Mantissa == 0 && n.Exact;
        return n;
    }

    /// <summary>
    /// Must run after the e and after each exponent sign, because the code that follows indexes the
    /// text without a bound test.
    /// </summary>
    private void EndOfNumberCheck(int p)
    {
        if (p >= _mString.Length)
        {
            _mPosition = p;
            Fail("Unexpected end of json in a number");
        }
    }

    // Digits and exponent in the one form the platform parser takes, whatever leniency the text used.
    private string CanonicalText(in NumberScan n)
    {
        var s = _mString;
        var intDigits = n.IntEnd - n.IntStart;
        var fracDigits = n.FracEnd - n.FracStart;
        // Each fraction digit moved in front of the dot costs one power of ten: 12.34e5 becomes
        // 1234E3.
        var exponent = n.TextExponent - fracDigits;
        var text = new System.Text.StringBuilder(intDigits + fracDigits + 16);
        text.Append(s, n.IntStart, intDigits).Append(s, n.FracStart, fracDigits);
        if (text.Length == 0)
        {
            text.Append('0');
        }

        text.Append('E').Append(exponent.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>
    /// ThrowError is virtual and an override might return, so the second throw keeps the promise
    /// made by DoesNotReturn. Callers rely on it: after a failed check they go on to index the
    /// text.
    /// </summary>
    [DoesNotReturn]
    private void Fail(string message)
    {
        ThrowError(message);
        throw CreateError(message);
    }

    private ParseException CreateError(string message)
    {
        // Clamping keeps the slice inside the text and its end from preceding its start, wherever
        // the cursor stands when the error is raised.
        var tokenStart = Math.Clamp(_mTokenPosition, 0, _mString.Length);
        var tokenEnd = Math.Clamp(_mPosition, tokenStart, _mString.Length);
        return new ParseException(message, TextLocation.Create(_mString, 0, _mPosition, ContextSize), _mString[tokenStart..tokenEnd]);
    }

    private static string Title(string type) => type == "int" ? "Int" : "Long";

    /// <summary>
    /// A character below '0' gives a negative difference that turns into a huge unsigned number, so
    /// one comparison covers both ends. Only ASCII digits pass, unlike char.IsDigit.
    /// </summary>
    private static bool IsDigit(char c) => (uint)(c - '0') <= 9;

    private static bool IsBreak(bool[] lookup, char c) => c < 256 && lookup[c];

    private static JsonToken[] BuildTokenLookup()
    {
        var table = new JsonToken[256];
        for (var c = 0; c < 256; c++)
        {
            table[c] = CharToToken((char)c);
        }

        return table;
    }

    private static bool[] BuildBreakLookup(string breaks)
    {
        var table = new bool[256];
        for (var c = 0; c < 256; c++)
        {
            table[c] = char.IsWhiteSpace((char)c) || breaks.Contains((char)c, StringComparison.Ordinal);
        }

        return table;
    }

    private static double[] BuildExpLookup()
    {
        var table = new double[256];
        for (var e = -128; e <= 127; e++)
        {
            table[e + 128] = Math.Pow(10, e);
        }

        return table;
    }

    /// <summary>
    /// The significant digits of a number (up to 19 in <see cref="Mantissa"/>) and where its digits lie in the
    /// text, so the value can be rounded exactly on the fast path or handed whole to the platform parser.
    /// </summary>
    private struct NumberScan
    {
        /// <summary>
        /// Below 10^18 one more digit gives at most 9999999999999999999, which still fits a ulong.
        /// Leading zeros leave the mantissa at 0 and use up none of the 19 places.
        /// </summary>
        private const ulong MantissaLimit = 1_000_000_000_000_000_000UL;

        public bool Negative;
        public bool IsZero;
        /// <summary>
        /// False once a nonzero digit was dropped; the value must then come from the digits in the
        /// text.
        /// </summary>
        public bool Exact;
        public ulong Mantissa;
        /// <summary>
        /// Power of ten that restores the place of the kept digits, before the written exponent is
        /// added.
        /// </summary>
        public int ScaleAdjust;
        public int Exponent;
        /// <summary>
        /// The exponent as written, up to the saturation bound. CanonicalText starts from this and
        /// not from Exponent, because it copies the digits whole.
        /// </summary>
        public long TextExponent;
        /// <summary>
        /// The two digit ranges are half-open: the start is included, the end is not.
        /// </summary>
        public int IntStart;
        public int IntEnd;
        public int FracStart;
        public int FracEnd;

        public void AddDigit(int digit, bool fraction)
        {
            if (Mantissa < MantissaLimit)
            {
                Mantissa = (Mantissa * 10) + (ulong)digit;
                if (fraction)
                {
                    ScaleAdjust--;
                }
            }
            else
            {
                if (digit != 0)
                {
                    Exact = false;
                }

                // A dropped integer digit still holds a place, so the 20th one raises the scale by
                // one; a dropped fraction digit leaves the scale alone.
                if (!fraction)
                {
                    ScaleAdjust++;
                }
            }
        }
    }
}

/// <summary>Typed lists and dictionaries read element by element with a caller's parser.</summary>
public static class JsonReaderUtils
{
    /// <summary>
    /// The parser must consume exactly one value, as ReadArrayNext expects a comma or the closing
    /// bracket right after it. A JSON null gives a null list without calling the parser.
    /// </summary>
    public static List<T>? ParseList<T>(JsonReader reader, Func<JsonReader, T> parser)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(parser);
        if (!reader.ReadArrayStart())
        {
            return null;
        }

        var result = new List<T>();
        if (reader.ReadArrayInitial())
        {
            do
            {
                result.Add(parser(reader));
            }
            while (reader.ReadArrayNext());
        }

        return result;
    }

    public static Dictionary<string, T>? ParseDictionary<T>(JsonReader reader, Func<JsonReader, T> parser)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(parser);
        if (!reader.ReadObjectStart())
        {
            return null;
        }

        var result = new Dictionary<string, T>();
        while (reader.ReadKey() is { } key)
        {
            // A repeated key keeps the last value. The parser must consume the whole value, or the
            // next ReadKey starts in the middle of it.
            result[key.ToString()] = parser(reader);
        }

        return result;
    }
}
