/*
 * Writes JSON straight to a TextWriter, keeping only a stack of open groups and two flags between
 * calls. Scalars and strings are framed by BeforeValue, which checks the place and writes a comma
 * that is due, and AfterValue, which records that the next item needs one. Inside an object a
 * value written by a call needs ObjectKey first; the Put methods make both calls. Checked
 * ready-made text goes through ValidateAndWriteString, which reads and updates the same stack and
 * flags, so calls and text can be mixed in one document. Output already written when an exception
 * is thrown is not taken back.
 */
using System.Globalization;
using System.Text;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.JsonUtil;

/// <summary>
/// Single-pass JSON writer: places commas, checks that groups close in order and that members have keys,
/// validates ready-made text on the way, and optionally lays the output out on indented lines.
/// </summary>
public class JsonWriter : IJsonWriter
{
    /// <summary>
    /// Belongs to the caller: it is written to here but neither flushed nor disposed.
    /// </summary>
    private readonly TextWriter _mWriter;
    /// <summary>
    /// Innermost open group on top; empty means top level. Calls and checked ready-made text push
    /// and pop the same stack. The 10 is a starting capacity, not a limit on depth.
    /// </summary>
    private readonly Stack<GroupType> _groups = new(10);
    /// <summary>
    /// True when the last thing written completed a value. The comma is held back until another
    /// item really follows, so a closing bracket never comes after one; at top level, writing 1 and
    /// then 2 gives 1,2.
    /// </summary>
    private bool _comma;
    /// <summary>
    /// True from a key's colon until its value is written or the group that is its value is opened.
    /// </summary>
    private bool _objectKeyWritten;

    public JsonWriter(TextWriter writer, bool prettyPrint)
    {
        if (!Preconditions.NotNull(writer))
        {
            throw new ArgumentNullException(nameof(writer));
        }

        _mWriter = writer;
        PrettyPrint = prettyPrint;
    }

    public enum GroupType
    {
        Array = 0,
        Object = 1,
    }

    /// <summary>
    /// Read at each line break, so a change in mid-document affects only the breaks that come
    /// later.
    /// </summary>
    public bool PrettyPrint { get; set; }

    /// <summary>
    /// Written once per open group at the start of a new line, and only while PrettyPrint is on.
    /// </summary>
    public string TabString { get; set; } = "\t";

    public static bool IsHexDigit(char c) => c is (>= '0' and <= '9') or (>= 'A' and <= 'F') or (>= 'a' and <= 'f');

    public virtual void WriteNull() => WriteRaw("null");

    public virtual void Write(bool b) => WriteRaw(b ? "true" : "false");

    public virtual void Write(int i) => WriteRaw(i.ToString(CultureInfo.InvariantCulture));

    public virtual void Write(long l) => WriteRaw(l.ToString(CultureInfo.InvariantCulture));

    /// <summary>The shortest text that reads back as the same float; NaN and the infinities are refused.</summary>
    public virtual void Write(float f)
    {
        if (!float.IsFinite(f))
        {
            throw NotFinite(f.ToString(CultureInfo.InvariantCulture));
        }

        WriteRaw(f.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>The shortest text that reads back as the same double; NaN and the infinities are refused.</summary>
    public virtual void Write(double d)
    {
        if (!double.IsFinite(d))
        {
            throw NotFinite(d.ToString(CultureInfo.InvariantCulture));
        }

        WriteRaw(d.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Null becomes the bare word null, while an empty string becomes a pair of quotes.
    /// </summary>
    public virtual void Write(string? str)
    {
        if (str is null)
        {
            WriteNull();
            return;
        }

        BeforeValue();
        WriteStringEscaped(str, 0, str.Length);
        AfterValue();
    }

    /// <summary>
    /// Unlike Write, refuses null. Text that is empty or only blanks writes nothing, or null when a
    /// key is waiting for its value.
    /// </summary>
    public virtual void WriteSerialized(string str)
    {
        if (!Preconditions.NotNull(str))
        {
            throw new ArgumentNullException(nameof(str));
        }

        ValidateAndWriteString(str);
    }

    /// <summary>
    /// Without validation the text is copied as it stands, blanks included, and its brackets never
    /// reach _groups. It therefore has to close what it opens and end on a complete value, because
    /// AfterValue then makes a comma due.
    /// </summary>
    public virtual void WriteSerialized(StringBuilder sb, bool validate)
    {
        if (!Preconditions.NotNull(sb))
        {
            throw new ArgumentNullException(nameof(sb));
        }

        if (validate)
        {
            ValidateAndWriteString(sb.ToString());
            return;
        }

        if (!HasSignificant(sb))
        {
            WriteNothing();
            return;
        }

        // Lets BeforeValue accept the text inside an object even when no key is pending, since the
        // text may bring its own, such as "a":1. AfterValue clears the flag again.
        _objectKeyWritten = true;
        BeforeValue();
        // Going through the chunks avoids building one string of the whole text.
        foreach (var chunk in sb.GetChunks())
        {
            _mWriter.Write(chunk.Span);
        }

        AfterValue();
    }

    /// <summary>
    /// As in the Put methods, the order matters: ObjectKey sets the flag without which BeforeValue
    /// would refuse the value inside an object.
    /// </summary>
    public virtual void PutNull(string key)
    {
        ObjectKey(key);
        WriteNull();
    }

    public virtual void Put(string key, bool b)
    {
        ObjectKey(key);
        Write(b);
    }

    public virtual void Put(string key, int i)
    {
        ObjectKey(key);
        Write(i);
    }

    public virtual void Put(string key, long l)
    {
        ObjectKey(key);
        Write(l);
    }

    public virtual void Put(string key, float f)
    {
        // Checked before the key, so a refused number leaves no key without a value.
        if (!float.IsFinite(f))
        {
            throw NotFinite(f.ToString(CultureInfo.InvariantCulture));
        }

        ObjectKey(key);
        Write(f);
    }

    public virtual void Put(string key, double d)
    {
        if (!double.IsFinite(d))
        {
            throw NotFinite(d.ToString(CultureInfo.InvariantCulture));
        }

        ObjectKey(key);
        Write(d);
    }

    /// <summary>
    /// A null string keeps its member, written as the key with null.
    /// </summary>
    public virtual void Put(string key, string? str)
    {
        ObjectKey(key);
        Write(str);
    }

    /// <summary>
    /// The text starts where the key's value is due, so it must begin with a value, but it may go
    /// on with further members: key a with the text 1,"b":2 gives "a":1,"b":2. Blank text gives
    /// null.
    /// </summary>
    public virtual void PutSerialized(string key, string str)
    {
        ObjectKey(key);
        WriteSerialized(str);
    }

    public virtual void ArrayBegin(int length) => OpenGroup(GroupType.Array, '[');

    public virtual void ArrayEnd() => CloseGroup(GroupType.Array);

    public virtual void ObjectBegin(int length) => OpenGroup(GroupType.Object, '{');

    public virtual void ObjectEnd() => CloseGroup(GroupType.Object);

    /// <summary>
    /// Accepted in an object and also at top level, where it starts a bare member. Refused in an
    /// array or while an earlier key lacks its value. Repeated keys are not detected.
    /// </summary>
    public virtual void ObjectKey(string str)
    {
        if (!Preconditions.NotNull(str))
        {
            throw new ArgumentNullException(nameof(str));
        }

        if (_groups.Count > 0 && _groups.Peek() == GroupType.Array)
        {
            throw new InvalidOperationException("Attempted to write an object key while inside an array.");
        }

        if (_objectKeyWritten)
        {
            throw new InvalidOperationException("Attempted to write an object key when a value was expected.");
        }

        // Set before BeforeValue, which would otherwise refuse to write anything here for lack of
        // a key. It stays set so that the next call has to supply the value.
        _objectKeyWritten = true;
        BeforeValue();
        WriteStringEscaped(str, 0, str.Length);
        _mWriter.Write(':');
    }

    private static ArgumentException NotFinite(string text) =>
        new("JSON has no form for the number " + text + "; it was not written.");

    private static ArgumentException Invalid(string format, params object[] args) =>
        new(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// Scans chunk by chunk and stops at the first character that is not blank, so the builder need
    /// not be turned into a string.
    /// </summary>
    private static bool HasSignificant(StringBuilder sb)
    {
        foreach (var chunk in sb.GetChunks())
        {
            foreach (var c in chunk.Span)
            {
                if (!IsBlank(c))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The four whitespace characters JSON allows between tokens. Other Unicode spaces count as
    /// content and are refused by the validator.
    /// </summary>
    private static bool IsBlank(char c) => c is ' ' or '\t' or '\n' or '\r';

    /// <summary>
    /// Tells from its last character whether a token completes a value: e ends true and false, l
    /// ends null. A quote may also end a key, so the validator combines this with prevIsKey.
    /// </summary>
    private static bool IsValueEnd(char c) => c is ']' or '}' or '"' or 'e' or 'l' or (>= '0' and <= '9');

    /// <summary>
    /// The text must already be one complete JSON value; it is neither escaped nor checked.
    /// </summary>
    private void WriteRaw(string text)
    {
        BeforeValue();
        _mWriter.Write(text);
        AfterValue();
    }

    /// <summary>
    /// Throws before writing anything, so a value refused for want of a key leaves the output and
    /// the flags as they were.
    /// </summary>
    private void BeforeValue()
    {
        if (_groups.Count > 0 && _groups.Peek() == GroupType.Object && !_objectKeyWritten)
        {
            throw new InvalidOperationException("Attempted to write a value when an object key was expected.");
        }

        if (_comma)
        {
            _mWriter.Write(',');
            EmitNewline(_groups.Count);
            _comma = false;
        }
    }

    /// <summary>
    /// Also runs after a closing bracket, because a closed group is itself a finished value of the
    /// group around it.
    /// </summary>
    private void AfterValue()
    {
        _comma = true;
        _objectKeyWritten = false;
    }

    // Text with no value in it adds nothing, so no stray comma follows; after a key it stands as null.
    private void WriteNothing()
    {
        if (_objectKeyWritten)
        {
            WriteNull();
        }
    }

    /// <summary>
    /// The indent is the depth of the line about to start, so callers pass the count as it will be
    /// after their push or pop. The line ending is the TextWriter's own.
    /// </summary>
    private void EmitNewline(int indent)
    {
        if (!PrettyPrint)
        {
            return;
        }

        _mWriter.WriteLine();
        for (var i = 0; i < indent; i++)
        {
            _mWriter.Write(TabString);
        }
    }

    private void OpenGroup(GroupType type, char bracket)
    {
        // Runs before the push because the new group is a value of its parent: the parent decides
        // whether a key is needed and a comma is due.
        BeforeValue();
        _mWriter.Write(bracket);
        // One more than the count, as the group is pushed only afterwards. With PrettyPrint on, an
        // empty group still spans lines: bracket, break with indent, break, bracket.
        EmitNewline(_groups.Count + 1);
        _groups.Push(type);

        // The group is the key's value; its own members need keys of their own.
        _objectKeyWritten = false;
    }

    private void CloseGroup(GroupType type)
    {
        var name = type == GroupType.Array ? "an array" : "an object";
        if (_groups.Count == 0)
        {
            throw new InvalidOperationException("Attempted to end " + name + " while not in " + name + ".");
        }

        if (_groups.Peek() != type)
        {
            _groups.Pop();
            var inside = type == GroupType.Array ? "an object" : "an array";
            throw new InvalidOperationException("Attempted to end " + name + " while inside " + inside + ".");
        }

        // Closing now would leave a key with a colon and no value, as in {"a":}.
        if (_objectKeyWritten)
        {
            throw new InvalidOperationException("Attempted to end an object while an object key's value was expected.");
        }

        // Popped before the line break so that the bracket lines up with the line that opened the
        // group, one level further out.
        _groups.Pop();
        EmitNewline(_groups.Count);
        _mWriter.Write(type == GroupType.Array ? ']' : '}');
        AfterValue();
    }

    /// <summary>
    /// Copies unescaped stretches in one piece and breaks them only at a character that needs an
    /// escape. For a"b, the quote at index 1 flushes a, writes the escape and moves runStart to 2;
    /// the write after the loop adds b.
    /// </summary>
    private void WriteStringEscaped(string str, int offset, int length)
    {
        _mWriter.Write('"');
        var runStart = offset;
        var end = offset + length;
        for (var i = offset; i < end; i++)
        {
            var c = str[i];
            string? escape = c switch
            {
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                '\r' => "\\r",
                '"' => "\\\"",
                '\\' => "\\\\",
                < ' ' or (>= '\u007f' and <= '\u009f') => string.Format(CultureInfo.InvariantCulture, "\\u{0:X4}", (int)c),
                _ when char.IsSurrogate(c) && !IsPaired(str, i, end) => string.Format(CultureInfo.InvariantCulture, "\\u{0:X4}", (int)c),
                _ => null,
            };
            if (escape is null)
            {
                continue;
            }

            _mWriter.Write(str.AsSpan(runStart, i - runStart));
            _mWriter.Write(escape);
            runStart = i + 1;
        }

        _mWriter.Write(str.AsSpan(runStart, end - runStart));
        _mWriter.Write('"');
    }

    // A lone surrogate has no UTF-8 form, so written raw it would not survive the text's encoding.
    private static bool IsPaired(string str, int i, int end) =>
        char.IsHighSurrogate(str[i])
            ? i + 1 < end && char.IsLowSurrogate(str[i + 1])
            : i > 0 && char.IsHighSurrogate(str[i - 1]);

    /// <summary>
    /// Writes ready-made text as it is checked against the writer's own groups, so the text may open groups
    /// that later calls close and close groups that earlier calls opened. Afterwards the writer continues from
    /// the text's last significant character, whatever it was.
    /// </summary>
    private void ValidateAndWriteString(string str)
    {
        var first = 0;
        while (first < str.Length && IsBlank(str[first]))
        {
            first++;
        }

        if (first == str.Length)
        {
            WriteNothing();
            return;
        }

        // Read before the loop, as the state left by earlier calls decides how the text may begin.
        var keyWritten = _objectKeyWritten;
        var inObject = _groups.Count > 0 && _groups.Peek() == GroupType.Object;
        var inArray = _groups.Count > 0 && _groups.Peek() == GroupType.Array;

        // The last significant character written decides what may follow; the writer's state stands in
        // for what came before the text.
        char prev;
        if (keyWritten)
        {
            prev = ':';
        }
        else if (_comma && str[first] is not ('}' or ']'))
        {
            // The writer supplies the comma between the earlier value and the text, so the text
            // must not start with one: after 1, the text ,2 is refused because prev is already a
            // comma.
            _mWriter.Write(',');
            EmitNewline(_groups.Count);
            prev = ',';
        }
        else if (_comma)
        {
            // The text begins by closing a group that already has content. Any character that ends
            // a value serves here; it lets the bracket through with no comma before it.
            prev = ']';
        }
        else if (inObject)
        {
            // Allows just a key or the closing brace next, as right after an opening brace.
            prev = '{';
        }
        else
        {
            // At top level the blank matches none of the rules, so a value may start but a comma
            // or colon may not.
            prev = inArray ? '[' : ' ';
        }

        _comma = false;
        var prevIsKey = false;
        var i = first;
        while (i < str.Length)
        {
            var c = str[i];
            if (IsBlank(c))
            {
                // Blanks between tokens are dropped, so the layout depends on PrettyPrint alone: {
                // "a" : 1 } comes out compact as {"a":1}.
                i++;
                continue;
            }

            // Worked out again for each token, because brackets in the text change the innermost
            // group as the loop runs.
            inObject = _groups.Count > 0 && _groups.Peek() == GroupType.Object;
            // The closing quote of a key must not count as the end of a value, or a comma could
            // follow a key that has no colon.
            var valueEnd = IsValueEnd(prev) && !prevIsKey;

            // Inside an object a value may only follow the colon after its key.
            var valueDueInObject = !inObject || prev == ':';
            switch (c)
            {
                case '{':
                case '[':
                    if (valueEnd || !valueDueInObject)
                    {
                        throw Invalid(
                            c == '{' ? "Unexpected object start in serialized JSON string at index {0}.  String: {1}"
                                : "Unexpected array start in serialized JSON string at index {0}.  String: {1}",
                            i, JsonMessages.Quote(str, i));
                    }

                    _mWriter.Write(c);
                    _groups.Push(c == '{' ? GroupType.Object : GroupType.Array);
                    EmitNewline(_groups.Count);
                    prev = c;
                    i++;
                    break;
                case '}':
                case ']':
                    var type = c == '}' ? GroupType.Object : GroupType.Array;
                    // The group closed may have been opened by an earlier call. An opening bracket
                    // just before is fine, so empty groups pass, but a comma, a colon or a bare
                    // key is not.
                    if (_groups.Count == 0 || _groups.Peek() != type || prev is ':' or ',' || prevIsKey)
                    {
                        throw Invalid(
                            c == '}' ? "Serialized JSON string will unexpectedly terminate an object at index {0}.  String: {1}"
                                : "Serialized JSON string will unexpectedly terminate an array at index {0}.  String: {1}",
                            i, JsonMessages.Quote(str, i));
                    }

                    _groups.Pop();
                    EmitNewline(_groups.Count);
                    _mWriter.Write(c);
                    // The closed group now counts as a finished value, so a comma or another
                    // closing bracket may follow.
                    prev = c;
                    i++;
                    break;
                case ',':
                    if (!valueEnd)
                    {
                        throw Invalid("Unexpected comma in serialized JSON string at index {0}.  String: {1}", i, JsonMessages.Quote(str, i));
                    }

                    _mWriter.Write(',');
                    EmitNewline(_groups.Count);
                    prev = ',';
                    i++;
                    break;
                case ':':
                    // Inside an object a colon must follow a key. With no group open, a string may
                    // be followed by one as well, which admits bare members such as "a":1; inside
                    // an array it is refused.
                    var afterKey = inObject ? prevIsKey : prev == '"' && _groups.Count == 0;
                    if (!afterKey)
                    {
                        throw Invalid(
                            "Unexpected colon not after a string terminator for an object key at index {0}.  String: {1}",
                            i, JsonMessages.Quote(str, i));
                    }

                    _mWriter.Write(':');
                    prev = ':';
                    prevIsKey = false;
                    i++;
                    break;
                case '"':
                    // A string in an object is a key right after the brace or a comma, and a value
                    // after a colon: in {"a":"b"} the first quote is preceded by { and the third
                    // by the colon.
                    var isKey = inObject && prev is '{' or ',';
                    if (valueEnd || (inObject && !isKey && prev != ':'))
                    {
                        throw Invalid("Unexpected string start in serialized json string at index {0}.  String: {1}", i, JsonMessages.Quote(str, i));
                    }

                    i = WriteSerializedString(str, i);
                    prev = '"';
                    prevIsKey = isKey;
                    break;
                case '-':
                case >= '0' and <= '9':
                    if (valueEnd || !valueDueInObject)
                    {
                        throw Invalid("Unexpected number start {0} in serialized json string at index {1}.  String: {2}", c, i, JsonMessages.Quote(str, i));
                    }

                    i = WriteSerializedNumber(str, i);
                    // Any digit would do; it marks that a number has just ended.
                    prev = '0';
                    break;
                case 'n':
                case 't':
                case 'f':
                    var word = c == 'n' ? "null" : c == 't' ? "true" : "false";
                    // The length is tested first because AsSpan throws when the range passes the
                    // end. For nul, 0 + 4 is greater than 3, so it is refused with the same
                    // message as a misspelt word.
                    if (valueEnd || !valueDueInObject || i + word.Length > str.Length
                        || !str.AsSpan(i, word.Length).SequenceEqual(word))
                    {
                        throw Invalid("Unexpected token in serialized JSON string at index {0}.  String: {1}", i, JsonMessages.Quote(str, i));
                    }

                    _mWriter.Write(word);
                    // Gives l or e, both of which IsValueEnd accepts. Letters running on, as in
                    // nullx, are refused on the next turn of the loop.
                    prev = word[^1];
                    i += word.Length;
                    break;
                default:
                    throw Invalid("Unexpected character '{0}' in serialized JSON string at index {1}.  String: {2}", c, i, JsonMessages.Quote(str, i));
            }
        }

        // The writer adds the comma itself when another item comes. One left at the end would give
        // [1,] if the next call closed the array.
        if (prev == ',')
        {
            throw Invalid("Ending comma in serialized JSON string.  String: {0}", JsonMessages.Quote(str, str.Length));
        }

        // Neither flag can record that a colon is still due, so a text may stop after the colon
        // but not between the key and the colon.
        if (prevIsKey)
        {
            throw Invalid("Serialized JSON string ends after an object key.  String: {0}", JsonMessages.Quote(str, str.Length));
        }

        // Hands the position back to the ordinary calls. After the text {"a": a value is due with
        // no comma; after {"a":[1 both groups stay open and the next Write(2) adds ,2.
        _comma = IsValueEnd(prev);
        _objectKeyWritten = prev == ':';
    }

    // Returns the index after the closing quote.
    private int WriteSerializedString(string str, int start)
    {
        _mWriter.Write('"');
        var i = start + 1;
        while (i < str.Length)
        {
            var c = str[i];
            // Only raw characters below the space are refused. Other characters are copied
            // unchanged, so text keeps its own choice of escapes instead of getting those of
            // WriteStringEscaped.
            if (c < ' ')
            {
                throw Invalid("Unescaped control character {0} found in JSON string at index {1}.  String: {2}", (int)c, i, JsonMessages.Quote(str, i));
            }

            if (c == '"')
            {
                _mWriter.Write(c);
                return i + 1;
            }

            if (c != '\\')
            {
                _mWriter.Write(c);
                i++;
                continue;
            }

            // A backslash as the last character has nothing to escape, so the string counts as
            // unterminated.
            if (i + 1 >= str.Length)
            {
                break;
            }

            var e = str[i + 1];
            if (e is not ('"' or '/' or '\\' or 'b' or 'f' or 'n' or 'r' or 't' or 'u'))
            {
                throw Invalid("Unexpected escape sequence \\{0} in JSON string at index {1}.  String: {2}", e, i + 1, JsonMessages.Quote(str, i + 1));
            }

            // Backslash and escaped character are consumed as a pair, so an escaped quote does not
            // end the string, while a quote after an escaped backslash does.
            _mWriter.Write(c);
            _mWriter.Write(e);
            i += 2;
            if (e != 'u')
            {
                continue;
            }

            // Here i is already past the u and moves along with k, so after four hex digits it
            // stands on the next ordinary character.
            for (var k = 0; k < 4; k++, i++)
            {
                if (i >= str.Length)
                {
                    throw Invalid(
                        "Unexpected end of string where hex digit is expected in serialized JSON string at index {0}.  String: {1}",
                        i, JsonMessages.Quote(str, i));
                }

                if (!IsHexDigit(str[i]))
                {
                    throw Invalid(
                        "Unexpected character {0} where hex digit expected in serialized JSON string at index {1}.  String: {2}",
                        str[i], i, JsonMessages.Quote(str, i));
                }

                _mWriter.Write(str[i]);
            }
        }

        throw Invalid("String unterminated in serialized JSON string.  String: {0}", JsonMessages.Quote(str, str.Length));
    }

    // Returns the index of the character after the number; the number must be complete JSON syntax.
    private int WriteSerializedNumber(string str, int start)
    {
        // Tracks the grammar one character at a time: -0.5e+3 passes through Sign, Zero, Point,
        // Fraction, Exponent, ExponentSign and ExponentDigits.
        var state = NumberState.Start;
        var i = start;
        for (; i < str.Length; i++)
        {
            var c = str[i];
            // The character that ends the number is not written here; the caller's loop checks and
            // writes it.
            if (IsBlank(c) || c is ',' or ']' or '}')
            {
                break;
            }

            switch (c)
            {
                case >= '0' and <= '9':
                    // After a leading zero another digit is refused, so 0 and 0.5 pass but 01 does
                    // not. Integer, Fraction and ExponentDigits take further digits without
                    // changing state.
                    state = state switch
                    {
                        NumberState.Start or NumberState.Sign => c == '0' ? NumberState.Zero : NumberState.Integer,
                        NumberState.Zero => throw Invalid(
                            "Serialized JSON string has a number with a leading zero at index {0}.  String: {1}", i, JsonMessages.Quote(str, i)),
                        NumberState.Point => NumberState.Fraction,
                        NumberState.Exponent or NumberState.ExponentSign => NumberState.ExponentDigits,
                        _ => state,
                    };
                    break;
                case '.':
                    if (state is not (NumberState.Zero or NumberState.Integer))
                    {
                        throw Invalid("Serialized json string has an unexpected decimal at index {0}.  String: {1}", i, JsonMessages.Quote(str, i));
                    }

                    state = NumberState.Point;
                    break;
                case 'e':
                case 'E':
                    if (state is NumberState.Exponent or NumberState.ExponentSign or NumberState.ExponentDigits)
                    {
                        throw Invalid("Serialized JSON string has a number with multiple exponents at index {0}.  String: {1}", i, JsonMessages.Quote(str, i));
                    }

                    if (state is not (NumberState.Zero or NumberState.Integer or NumberState.Fraction))
                    {
                        throw Invalid("Unexpected character {0} in serialized JSON string at index {1}.  String: {2}", c, i, JsonMessages.Quote(str, i));
                    }

                    state = NumberState.Exponent;
                    break;
                case '+':
                case '-':
                    // A minus sign may open the number; later on, either sign is accepted only
                    // straight after the exponent letter.
                    if (state == NumberState.Start && c == '-')
                    {
                        state = NumberState.Sign;
                        break;
                    }

                    if (state != NumberState.Exponent)
                    {
                        throw Invalid(
                            "Serialized json string has {0} not at beginning or immediately after exponent at index {1}.  String: {2}",
                            c, i, JsonMessages.Quote(str, i));
                    }

                    state = NumberState.ExponentSign;
                    break;
                default:
                    throw Invalid("Unexpected character {0} in serialized JSON string at index {1}.  String: {2}", c, i, JsonMessages.Quote(str, i));
            }

            _mWriter.Write(c);
        }

        // Refuses numbers that stop halfway, such as a lone minus sign, 1. or 1e+, whether the
        // text ended there or a delimiter followed.
        if (state is not (NumberState.Zero or NumberState.Integer or NumberState.Fraction or NumberState.ExponentDigits))
        {
            throw Invalid("Serialized JSON string has an incomplete number at index {0}.  String: {1}", i, JsonMessages.Quote(str, i));
        }

        return i;
    }

    /// <summary>
    /// What the number read so far ends with. Zero is kept apart from Integer to catch leading
    /// zeros; only Zero, Integer, Fraction and ExponentDigits may end a number.
    /// </summary>
    private enum NumberState
    {
        Start,
        Sign,
        Zero,
        Integer,
        Point,
        Fraction,
        Exponent,
        ExponentSign,
        ExponentDigits,
    }
}
