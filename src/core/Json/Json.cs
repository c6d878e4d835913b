/*
 * Turns JSON text into dictionaries, lists, strings, longs, doubles and booleans, and writes such
 * trees back as text. A public call works with its own Parser or Serializer, which holds the state
 * of that one run, so separate calls share nothing that changes. In the parser, NextToken tells
 * what comes next and ParseByToken picks the method that reads it; objects and arrays recurse
 * through both. In the serializer, SerializeValue picks the form of a value and appends it to one
 * StringBuilder, while Nested counts the levels of recursion.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Corvane.Core.CLogger;

namespace Corvane.Core.JsonUtil;

/// <summary>
/// Tolerant conversion between JSON text and trees of dictionaries, lists and scalars: malformed input
/// gives none instead of an error, and any dictionary, sequence or scalar can be written.
/// </summary>
public sealed class Json
{
    /// <summary>Nesting bound of parsing and writing, both of which recurse.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// No instance is made, yet the class cannot be static: it serves as the type argument of Log,
    /// and C# allows no static class there.
    /// </summary>
    private Json()
    {
    }

    public static string Serialize(object? obj) => Serializer.Serialize(obj, false);

    /// <summary>
    /// Puts each object member on its own line, indented by tabs. Arrays add no line breaks of
    /// their own, so [1,2] looks the same in both layouts.
    /// </summary>
    public static string SerializeHumanReadable(object? obj) => Serializer.Serialize(obj, true);

    /// <summary>
    /// A null result is ambiguous: it stands for null input, empty text, the JSON literal null and
    /// text that could not be parsed.
    /// </summary>
    public static object? Deserialize(string? json)
    {
        if (json is null)
        {
            return null;
        }

        return Parser.Parse(json);
    }

    /// <summary>
    /// Stops after the first value and leaves the reader open for the caller. An exception from the
    /// reader itself, such as an IOException, passes through.
    /// </summary>
    public static object? Deserialize(TextReader? jsonReader) => jsonReader is null ? null : Parser.Parse(jsonReader);

    internal sealed class Parser
    {
        /// <summary>
        /// Characters that end a bare word or a number. NextToken deals with each of them before it
        /// calls NextWord, so the word found there has at least one character and the parser moves
        /// forward.
        /// </summary>
        private static readonly System.Buffers.SearchValues<char> WordBreak = System.Buffers.SearchValues.Create(" \t\n\r{}[],:\"");

        // Exactly one source: a reader being consumed, or a whole text read in place without copying.
        private readonly TextReader? _json;
        private readonly string? _source;
        /// <summary>
        /// Scratch buffer shared by ParseString and NextWord. Both clear it first and return a
        /// copy, and neither calls the other, so their texts cannot mix.
        /// </summary>
        private readonly StringBuilder _text = new();
        /// <summary>
        /// Index in _source of the next unread character; a reader keeps its own place instead.
        /// </summary>
        private int _position;
        private int _depth;

        private Parser(TextReader json) => this._json = json;

        private Parser(string source) => this._source = source;

        /// <summary>
        /// What NextToken found. Opening brackets, quotes, colons and the start of a number are
        /// still unread when it returns, while closing brackets, commas and bare words are already
        /// consumed. Callers depend on this to know when to call Read.
        /// </summary>
        public enum TOKEN
        {
            /// <summary>
            /// Covers both the end of the input and a word other than true, false or null.
            /// </summary>
            NONE = 0,
            CURLY_OPEN = 1,
            CURLY_CLOSE = 2,
            SQUARED_OPEN = 3,
            SQUARED_CLOSE = 4,
            COLON = 5,
            COMMA = 6,
            STRING = 7,
            NUMBER = 8,
            TRUE = 9,
            FALSE = 10,
            NULL = 11,
        }

        public static object? Parse(TextReader json) => Run(new Parser(json));

        public static object? Parse(string json) => Run(new Parser(json));

        /// <summary>
        /// Reads one value and ignores what follows, so the text "1 2" gives 1. The exception drops
        /// the whole tree however deep it was thrown, whereas a null returned by a nested method
        /// only becomes a member or element of its container.
        /// </summary>
        private static object? Run(Parser parser)
        {
            try
            {
                return parser.ParseByToken(parser.NextToken());
            }
            catch (AbandonedException)
            {
                return null;
            }
        }

        /// <summary>
        /// Gives -1 at the end for a text too, as TextReader does, so callers need not know which
        /// source is in use.
        /// </summary>
        private int Peek() => _source is null ? _json!.Peek() : _position < _source.Length ? _source[_position] : -1;

        private int Read() => _source is null ? _json!.Read() : _position < _source.Length ? _source[_position++] : -1;

        /// <summary>
        /// Expects the token that NextToken has just returned. The last arm takes not only the
        /// literal null but also unknown words and stray closing brackets, which thus give null
        /// without an error.
        /// </summary>
        private object? ParseByToken(TOKEN token) => token switch
        {
            TOKEN.STRING => ParseString(),
            TOKEN.NUMBER => ParseNumber(),
            TOKEN.CURLY_OPEN => ParseObject(),
            TOKEN.SQUARED_OPEN => ParseArray(),
            TOKEN.TRUE => true,
            TOKEN.FALSE => false,
            _ => null,
        };

        /// <summary>
        /// Entered with the opening brace still unread. Lowering _depth needs no finally, because
        /// an exception ends the run and the parser is then discarded.
        /// </summary>
        private Dictionary<string, object?>? ParseObject()
        {
            Read();
            Descend();
            var result = ParseMembers();
            _depth--;
            return result;
        }

        /// <summary>
        /// Commas are merely skipped, so {,"a":1,,} gives one member. A repeated name keeps its
        /// last value. The end of the input or a missing colon makes this object null, and its
        /// container goes on from that point.
        /// </summary>
        private Dictionary<string, object?>? ParseMembers()
        {
            var table = new Dictionary<string, object?>();
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.CURLY_CLOSE:
                        return table;
                    default:
                        var name = ParseString();
                        if (name is null || NextToken() != TOKEN.COLON)
                        {
                            return null;
                        }

                        // NextToken only peeked at the colon, so it must be consumed before the
                        // token of the value is looked up.
                        Read();
                        // An unreadable value is stored as null and the loop goes on: in
                        // {"a":bad,"b":1} the word bad is consumed as NONE, which leaves a as null
                        // and b as 1.
                        table[name] = ParseByToken(NextToken());
                        break;
                }
            }
        }

        private List<object?>? ParseArray()
        {
            Read();
            Descend();
            var result = ParseElements();
            _depth--;
            return result;
        }

        /// <summary>
        /// Commas are only skipped here too: [1,,2] gives two elements, not three. An unknown word
        /// makes the whole array null, while the same word as the value of an object member spoils
        /// only that member.
        /// </summary>
        private List<object?>? ParseElements()
        {
            var array = new List<object?>();
            while (true)
            {
                var token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                    // NextToken leaves a colon unread, so treating it as an element would meet the
                    // same colon again without end.
                    case TOKEN.COLON:
                        return null;
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.SQUARED_CLOSE:
                        return array;
                    default:
                        array.Add(ParseByToken(token));
                        break;
                }
            }
        }

        // Consumes one character as the opening quote, whatever it is.
        private string? ParseString()
        {
            Read();
            if (_source is not null)
            {
                // Most strings hold no escape: take them straight from the text.
                var run = _source.AsSpan(_position).IndexOfAny('"', '\\');
                // If a backslash comes first, or there is no quote at all, _position has not moved
                // and the loop below starts at the same character.
                if (run >= 0 && _source[_position + run] == '"')
                {
                    var plain = _source.Substring(_position, run);
                    // Steps over the text and its closing quote: for "ab" the text starts at 1 and
                    // run is 2, so _position becomes 4.
                    _position += run + 1;
                    return plain;
                }
            }

            var s = _text.Clear();
            while (true)
            {
                var c = Read();
                switch (c)
                {
                    // The input ended before the closing quote, so the text gathered so far is
                    // dropped.
                    case -1:
                        return null;
                    case '"':
                        return s.ToString();
                    case '\\':
                        break;
                    default:
                        s.Append((char)c);
                        continue;
                }

                // Only a backslash gets here, and c becomes the character after it. One that is
                // not listed below is dropped together with its backslash, so a\qb reads as ab.
                c = Read();
                switch (c)
                {
                    case -1:
                        return null;
                    case '"':
                    case '\\':
                    case '/':
                        s.Append((char)c);
                        break;
                    case 'b':
                        s.Append('\b');
                        break;
                    case 'f':
                        s.Append('\f');
                        break;
                    case 'n':
                        s.Append('\n');
                        break;
                    case 'r':
                        s.Append('\r');
                        break;
                    case 't':
                        s.Append('\t');
                        break;
                    case 'u':
                        // Four hex digits form one UTF-16 unit, highest digit first: for 0041 the
                        // code goes 0, 0, 4, 65, which is A. A character that needs two units
                        // comes as two escapes, whose halves are appended in turn.
                        var code = 0;
                        for (var i = 0; i < 4; i++)
                        {
                            var digit = Read();
                            // The end is tested before the cast, since -1 as a char would be 65535
                            // and no longer look like the end.
                            var value = digit < 0 ? -1 : JsonString.ParseHexDigit((char)digit);
                            if (value < 0)
                            {
                                // Where the escape ends is unknown, so nothing after it can be trusted.
                                throw new AbandonedException();
                            }

                            code = (code << 4) | value;
                        }

                        s.Append((char)code);
                        break;
                }
            }
        }

        /// <summary>
        /// A point or an e selects double, anything else long: 1e3 gives the double 1000 and 12 the
        /// long 12. The whole word must parse, so 12abc is logged and gives null.
        /// </summary>
        private object? ParseNumber()
        {
            var word = NextWord();
            if (word.Contains('.', StringComparison.Ordinal) || word.Contains('e', StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    // The invariant culture keeps the point as decimal separator on any machine.
                    // Too large a magnitude gives infinity here, not an exception.
                    return double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    Log<Json>.Error(e, "CMiniJSON Double.Parse threw an exception: ");
                    return null;
                }
            }

            try
            {
                // A whole number beyond the range of long, such as 9223372036854775808, overflows
                // and ends as null; there is no fallback to double.
                return long.Parse(word, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log<Json>.Error(e, "CMiniJSON Int64.Parse threw an exception: ");
                return null;
            }
        }

        /// <summary>
        /// Counts first and tests afterwards, so 256 levels are accepted and the 257th abandons the
        /// parse before the recursion can exhaust the stack.
        /// </summary>
        private void Descend()
        {
            if (++_depth > MaxDepth)
            {
                throw new AbandonedException();
            }
        }

        /// <summary>
        /// Leaves the breaking character unread, because NextToken must still see the comma or
        /// bracket that ended the word.
        /// </summary>
        private string NextWord()
        {
            if (_source is not null)
            {
                var start = _position;
                var length = _source.AsSpan(start).IndexOfAny(WordBreak);
                _position = length < 0 ? _source.Length : start + length;
                return _source[start.._position];
            }

            var s = _text.Clear();
            while (true)
            {
                var c = Peek();
                if (c < 0 || WordBreak.Contains((char)c))
                {
                    return s.ToString();
                }

                s.Append((char)Read());
            }
        }

        private TOKEN NextToken()
        {
            int c;
            while ((c = Peek()) is ' ' or '\t' or '\n' or '\r')
            {
                Read();
            }

            switch (c)
            {
                case -1:
                    return TOKEN.NONE;
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case '"':
                    return TOKEN.STRING;
                case ':':
                    return TOKEN.COLON;
                case '-' or (>= '0' and <= '9'):
                    return TOKEN.NUMBER;
                case '}':
                    Read();
                    return TOKEN.CURLY_CLOSE;
                case ']':
                    Read();
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    Read();
                    return TOKEN.COMMA;
            }

            // The word is compared whole and by case, so True and nullx both give NONE. It is
            // consumed whatever the outcome.
            return NextWord() switch
            {
                "false" => TOKEN.FALSE,
                "true" => TOKEN.TRUE,
                "null" => TOKEN.NULL,
                _ => TOKEN.NONE,
            };
        }

        /// <summary>
        /// Unwinds all nested calls at once when the rest of the text cannot be interpreted. Run
        /// catches it, so callers see null instead.
        /// </summary>
        private sealed class AbandonedException : Exception
        {
        }
    }

    internal sealed class Serializer
    {
        private readonly StringBuilder _builder = new();
        private readonly object? _obj;
        private readonly bool _makeHumanReadable;
        /// <summary>
        /// Number of objects around the current position, used for indentation only; arrays do not
        /// add to it.
        /// </summary>
        private int _depth;
        /// <summary>
        /// Number of objects and arrays around the current position, held against MaxDepth in
        /// Nested.
        /// </summary>
        private int _nesting;
        private bool _tooDeepLogged;

        private Serializer(object? obj, bool makeHumanReadable)
        {
            this._obj = obj;
            this._makeHumanReadable = makeHumanReadable;
        }

        public static string Serialize(object? obj, bool makeHumanReadable)
        {
            var serializer = new Serializer(obj, makeHumanReadable);
            serializer.SerializeValue(serializer._obj);
            return serializer._builder.ToString();
        }

        private void SerializeValue(object? value)
        {
            // The order matters: dictionaries and strings are sequences as well, so they must be
            // matched before IEnumerable, or a string would come out as an array of its
            // characters.
            switch (value)
            {
                case null:
                    _builder.Append("null");
                    break;
                case IDictionary dictionary:
                    Nested(() => SerializeObject(dictionary));
                    break;
                case string text:
                    SerializeString(text);
                    break;
                case IEnumerable sequence:
                    Nested(() => SerializeArray(sequence));
                    break;
                case char c:
                    SerializeString(c.ToString());
                    break;
                case bool b:
                    _builder.Append(b ? "true" : "false");
                    break;
                default:
                    SerializeOther(value);
                    break;
            }
        }

        // A cyclic or absurdly deep tree is cut off with null instead of overflowing the stack.
        private void Nested(Action write)
        {
            // Tested before the count is raised, so 256 levels are written and a container at the
            // 257th becomes null.
            if (_nesting >= MaxDepth)
            {
                // A branching or cyclic tree can hit the limit many times, so only the first hit
                // of a run is logged.
                if (!_tooDeepLogged)
                {
                    _tooDeepLogged = true;
                    Log<Json>.Error("Json value nests deeper than {0} levels; the deeper part is written as null", MaxDepth);
                }

                _builder.Append("null");
                return;
            }

            _nesting++;
            write();
            // Not reached when write throws; SerializeArray restores the count where it catches
            // the exception.
            _nesting--;
        }

        /// <summary>
        /// Keys become text, so the int 1 and the string "1" in one dictionary give two members of
        /// the same name. An exception from the enumeration goes to the nearest enclosing array, or
        /// to the caller if there is none.
        /// </summary>
        private void SerializeObject(IDictionary dictionary)
        {
            _builder.Append('{');
            NewLine();
            _depth++;
            var first = true;
            foreach (DictionaryEntry entry in dictionary)
            {
                if (!first)
                {
                    _builder.Append(',');
                    NewLine();
                }

                Indent();
                var key = entry.Key is null ? null : Convert.ToString(entry.Key, CultureInfo.InvariantCulture);
                // Also taken when the ToString of a key returns null. The entry is written as an
                // empty name with an empty string, so the output stays valid JSON but does not
                // show the real value.
                if (key is null)
                {
                    LogNullKey(dictionary);
                    SerializeString(string.Empty);
                    _builder.Append(_makeHumanReadable ? " : " : ":");
                    SerializeString(string.Empty);
                }
                else
                {
                    SerializeString(key);
                    _builder.Append(_makeHumanReadable ? " : " : ":");
                    SerializeValue(entry.Value);
                }

                first = false;
            }

            // Lowered before Indent so that the closing brace lines up with the line that opened
            // the object. An empty dictionary still gets both line breaks in the readable layout.
            _depth--;
            NewLine();
            Indent();
            _builder.Append('}');
        }

        private void SerializeArray(IEnumerable sequence)
        {
            _builder.Append('[');

            // What stands after the last whole element, so a failure leaves no half-written value behind.
            var complete = _builder.Length;
            // An exception that passes through SerializeObject and Nested skips their decrements,
            // so both counters are saved here and put back in the catch.
            var savedDepth = _depth;
            var savedNesting = _nesting;
            try
            {
                var first = true;
                foreach (var element in sequence)
                {
                    if (!first)
                    {
                        _builder.Append(',');
                    }

                    SerializeValue(element);
                    complete = _builder.Length;
                    first = false;
                }
            }
            catch (Exception e)
            {
                Log<Json>.Error(e, "CMiniJSON SerializeArray threw an exception: ");
                // Removes the comma and any part of the failed element: if the third element
                // throws after 1 and 2, the result is [1,2]. Later elements are not tried, and
                // only the log tells of the loss.
                _builder.Length = complete;
                _depth = savedDepth;
                _nesting = savedNesting;
            }

            _builder.Append(']');
        }

        private void SerializeString(string str)
        {
            _builder.Append('"');
            foreach (var c in str)
            {
                switch (c)
                {
                    case '"':
                        _builder.Append("\\\"");
                        break;
                    case '\\':
                        _builder.Append("\\\\");
                        break;
                    case '\b':
                        _builder.Append("\\b");
                        break;
                    case '\f':
                        _builder.Append("\\f");
                        break;
                    case '\n':
                        _builder.Append("\\n");
                        break;
                    case '\r':
                        _builder.Append("\\r");
                        break;
                    case '\t':
                        _builder.Append("\\t");
                        break;
                    case >= ' ' and <= '~':
                        _builder.Append(c);
                        break;
                    default:
                        _builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                }
            }

            _builder.Append('"');
        }

        private void SerializeOther(object value)
        {
            switch (value)
            {
                // Shortest round-trip forms; JSON has no NaN or infinity, so those are written as null.
                case double d:
                    // The double 1.0 is written as 1 and so reads back as a long; number types do
                    // not survive a round trip.
                    _builder.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null");
                    break;
                case float f:
                    _builder.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null");
                    break;
                // A boxed enum matches none of these types, so it falls to the default and is
                // written as quoted text.
                case int or uint or long or sbyte or byte or short or ushort or ulong or decimal:
                    _builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
                default:
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }

        /// <summary>
        /// Lists every key of the dictionary, because a null key alone would not show which
        /// dictionary it came from.
        /// </summary>
        private void LogNullKey(IDictionary dictionary)
        {
            var message = new StringBuilder(string.Format(
                CultureInfo.InvariantCulture, "CMiniJSON IDictionary key is null. CMiniJSON IDictionary size: {0}. Keys: ", dictionary.Count));
            foreach (var key in dictionary.Keys)
            {
                message.Append('\n').Append((key is null ? null : Convert.ToString(key, CultureInfo.InvariantCulture)) ?? "null");
            }

            Log<Json>.Error(message.ToString());
        }

        /// <summary>
        /// Uses the line ending of the platform, so the readable text differs between systems and
        /// should not be compared byte for byte.
        /// </summary>
        private void NewLine()
        {
            if (_makeHumanReadable)
            {
                _builder.Append(Environment.NewLine);
            }
        }

        private void Indent()
        {
            if (_makeHumanReadable)
            {
                _builder.Append('\t', _depth);
            }
        }
    }
}

/// <summary>A dictionary whose text form is its human-readable JSON.</summary>
public readonly struct JsonToStringWrapper(Dictionary<string, object?> json)
{
    /// <summary>
    /// Null in a default instance, whose ToString then gives the text null.
    /// </summary>
    public Dictionary<string, object?> Json { get; } = json;

    /// <summary>
    /// The class name is qualified because the property Json hides it inside this struct.
    /// </summary>
    public override string ToString() => JsonUtil.Json.SerializeHumanReadable(Json);
}
