/*
 * Maps each kind of value a row can hold to its column, its SQLite type and its .NET type, and
 * turns stored cells back into values. SetValue checks T against the kind, then picks column and
 * type here. GetValue makes the same check, reads the row's own kind with TryStoredKind, takes
 * that kind's column and boxes the cell with GetSqliteBoxedValue. When the caller asked for
 * another kind, ConvertStoredText parses the value, provided the row was stored as a string.
 * Writing and reading share the column names, so changing one also affects rows already stored.
 */
using System.Globalization;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Framework.Services.Persistence.Adapters;

// The kinds of value: each kind's column and type, and how a stored value is read back as the kind asked for.
public partial class SqlitePrefsAdapter
{
    /// <summary>The value as reads compare it: Int 32-bit, Float single, Bool the integer 1 or 0, Long 64-bit.</summary>
    /// <exception cref="InvalidCastException">The value is not of the kind.</exception>
    /// <exception cref="FormatException">A Bool value whose text is neither a flag nor an integer.</exception>
    /// <exception cref="OverflowException">An Int value outside the 32-bit range.</exception>
    public object? GetSqliteBoxedValue(object? value, DataType kind)
    {
        // GetValue catches the three exception types thrown below, logs them and goes on with the
        // raw value.
        switch (kind)
        {
            case DataType.Int:
                // Convert turns null into 0, so SQL NULL in an Int row reads as 0 and not as the
                // caller's default.
                return System.Convert.ToInt32(value, CultureInfo.InvariantCulture);
            case DataType.Float:
                // A double is narrowed to single precision, so 0.1f widened to a double comes back
                // as exactly 0.1f. Null and integers match neither type and throw.
                return value switch
                {
                    float f => f,
                    double d => (float)d,
                    _ => throw new InvalidCastException("Not a floating-point number: " + value),
                };
            case DataType.Bool:
                // Going through text admits words as well as numbers: "True" and 7 both give 1, 0
                // gives 0. Null becomes empty text and ends in the FormatException. The result has
                // to be a boxed int, because GetValue tests it with "is 1", which a long 1 would
                // fail.
                var text = (System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty).Trim();
                if (bool.TryParse(text, out var flag))
                {
                    return flag ? 1 : 0;
                }

                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
                    ? (number != 0 ? 1 : 0)
                    : throw new FormatException("Not a flag: " + value);
            case DataType.Long:
                // Nothing is widened here: a boxed int is refused just as null is.
                return value is long l ? l : throw new InvalidCastException("Not a 64-bit integer: " + value);
            default:
                return value;
        }
    }

    public string GetFieldName(DataType kind)
    {
        // Int and Long share a column, so the row's type number is what tells them apart. Object
        // has no column of its own; it logs a warning and uses the text column.
        switch (kind)
        {
            case DataType.Int:
            case DataType.Long:
                return "intValue";
            case DataType.Float:
                return "floatValue";
            case DataType.String:
                return "stringValue";
            case DataType.Bool:
                return "boolValue";
            default:
                _logger.Warn("DataType is not known for field name: {0}", kind);
                return "stringValue";
        }
    }

    public SqliteFieldType ConvertDataTypeToSqliteFieldType(DataType kind)
    {
        // Has to suit the column GetFieldName gives for the same kind. Bool is an integer because
        // SetValue turns true into 1 and false into 0 before writing.
        switch (kind)
        {
            case DataType.Int:
            case DataType.Long:
            case DataType.Bool:
                return SqliteFieldType.Int;
            case DataType.Float:
                return SqliteFieldType.Float;
            case DataType.String:
                return SqliteFieldType.String;
            default:
                _logger.Debug("DataType is not known for SqlFieldType: {0}", kind);
                return SqliteFieldType.String;
        }
    }

    public Type GetFieldType(DataType kind)
    {
        // GetValue hands the stored kind's type to ConvertStoredText as the source, and string is
        // the one source accepted there.
        switch (kind)
        {
            case DataType.Int:
                return typeof(int);
            case DataType.Float:
                return typeof(float);
            case DataType.String:
                return typeof(string);
            case DataType.Bool:
                return typeof(bool);
            case DataType.Long:
                return typeof(long);
            default:
                _logger.Warn("DataType is not known for field type: {0}", kind);
                return typeof(string);
        }
    }

    /// <summary>The value of the first cell named <paramref name="fieldName"/>; SQL NULL and a missing column are none.</summary>
    public static object? GetSqliteFieldValue(SqliteQueryResultRow row, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(row);
        foreach (var cell in row.fields)
        {
            // The comparison is ordinal, so a column name that differs only in case is not found.
            if (string.Equals(cell.Key.name, fieldName, StringComparison.Ordinal))
            {
                return cell.Value is DBNull ? null : cell.Value;
            }
        }

        return null;
    }

    /// <exception cref="ArgumentOutOfRangeException">A kind outside 0 to 5.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is not the kind's value type.</exception>
    public static void CheckForCorrectDataType<T>(DataType dataType)
    {
        // The match is exact: int? is refused for Int, and string for Object. SetValue and
        // GetValue call this outside their try blocks, so a mismatch reaches the caller as an
        // exception instead of being logged.
        var expected = dataType switch
        {
            DataType.Int => typeof(int),
            DataType.Float => typeof(float),
            DataType.String => typeof(string),
            DataType.Bool => typeof(bool),
            DataType.Long => typeof(long),
            DataType.Object => typeof(object),
            _ => throw new ArgumentOutOfRangeException(nameof(dataType), dataType, "Invalid DataType"),
        };
        if (typeof(T) != expected)
        {
            throw new ArgumentException("Invalid T generic type for DataType: " + dataType);
        }
    }

    private bool TryStoredKind(SqliteQueryResultRow row, string key, out DataType kind)
    {
        // Reading through text treats an integer cell and a numeric text cell alike; null gives
        // empty text, which does not parse.
        var text = System.Convert.ToString(GetSqliteFieldValue(row, TypeColumn), CultureInfo.InvariantCulture);
        // Any 32-bit number parses, so IsDefined is what turns away 9, while 4 passes as Long.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((DataType)number))
        {
            kind = (DataType)number;
            return true;
        }

        _logger.Error("Prefs key '{0}' has a row of unknown type '{1}'; it is read as missing.", key, text);
        // This only satisfies the out parameter; GetValue answers its default on false without
        // looking at it.
        kind = DataType.Int;
        return false;
    }

    // Only a row this adapter did not write holds a value of another kind than its own.
    private T Unreadable<T>(string key, object? value, T def)
    {
        _logger.Error("Prefs key '{0}' holds a value of type {1} that its row's type does not allow.", key, value?.GetType().FullName);
        return def;
    }

    private T ConvertStoredText<T>(string key, object? value, Type source, DataType kind, T def)
    {
        // T must be the .NET type of the requested kind, which GetValue has already checked. A
        // stored Int asked for as Long stops here and answers the default.
        if (source != typeof(string) || kind is not (DataType.Int or DataType.Long or DataType.Float or DataType.Bool))
        {
            _logger.Error("Prefs key '{0}' cannot be converted from {1} to {2}.", key, source.FullName, typeof(T).FullName);
            return def;
        }

        try
        {
            // Null text throws a FormatException so that it takes the same path to the default as
            // malformed text.
            var text = ((string?)value ?? throw new FormatException("The stored text is none.")).Trim();
            // Each arm has to yield exactly T, because the cast below unboxes and a boxed long
            // does not unbox to int; hence the int cast. Bool accepts only "True" and "False" in
            // any case, so a stored "1" answers the default.
            object converted = kind switch
            {
                DataType.Int => (int)ParseInteger(text, int.MinValue, int.MaxValue),
                DataType.Long => ParseInteger(text, long.MinValue, long.MaxValue),
                DataType.Float => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
                _ => bool.Parse(text),
            };
            return (T)converted;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            _logger.Error("Converter failed.", e);
            return def;
        }
    }

    // Texts read in the invariant culture; "#", "0x" and "&h" lead hexadecimal digits.
    private static long ParseInteger(string text, long min, long max)
    {
        foreach (var prefix in (string[])["#", "0x", "&h"])
        {
            if (text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                // "#FF" gives 255. "0xFFFFFFFF" is parsed as 64-bit and gives 4294967295, which
                // fits Long but overflows for Int. A bare prefix has no digits left and throws a
                // FormatException.
                var hex = long.Parse(text[prefix.Length..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                return hex >= min && hex <= max ? hex : throw new OverflowException("The value " + text + " is out of range.");
            }
        }

        // Parsing in 64 bits leaves the narrower range to the check below: 3000000000 parses, then
        // overflows for Int. Text beyond 64 bits makes Parse itself throw the same exception type,
        // so ConvertStoredText handles both alike.
        var number = long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return number >= min && number <= max ? number : throw new OverflowException("The value " + text + " is out of range.");
    }
}
