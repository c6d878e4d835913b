/*
 * Describes a column, optionally with a value, and the type and sort order enums used with it.
 * Writes pass fields with values; query rows use fields without a value as dictionary keys, so a
 * lookup must match name and type and leave the value null. The copy constructor converts the
 * value to the column's type, while the other constructors store it as given.
 */
using System.Globalization;

namespace Tarnwell.Framework.Services.SQLite;

/// <summary>The column types the layer declares and reads back.</summary>
public enum SqliteFieldType
{
    Undefined = 0,
    Int = 1,
    Float = 2,
    String = 3,
}

public enum SqliteOrderType
{
    /// <summary>
    /// Zero, so a default SqliteQuery sorts ascending.
    /// </summary>
    Ascending = 0,
    Descending = 1,
}

/// <summary>
/// A column, or a column with a value. Used as the key of a result row's cells, so name, type and value are
/// fixed once made.
/// </summary>
public class SqliteField : IEquatable<SqliteField>
{
    public readonly string name;
    public readonly SqliteFieldType type;
    public readonly object? value;

    public SqliteField(string name, SqliteFieldType type, object? value = null)
    {
        this.name = name;
        this.type = type;
        this.value = value;
    }

    public SqliteField(string name, string nativeType, object? value = null)
        : this(name, SqliteUtilities.GetFieldType(nativeType), value)
    {
    }

    /// <summary>A copy whose value is converted to the column's type.</summary>
    public SqliteField(SqliteField other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        type = other.type;
        // Conversion can raise: 3000000000 overflows an Int, and "abc" is no number. Fractions
        // round to the nearest integer, halves to the even one, so 2.5 becomes 2.
        value = other.value is null
            ? null
            : type switch
            {
                SqliteFieldType.Int => Convert.ToInt32(other.value, CultureInfo.InvariantCulture),
                SqliteFieldType.Float => Convert.ToSingle(other.value, CultureInfo.InvariantCulture),
                SqliteFieldType.String => Convert.ToString(other.value, CultureInfo.InvariantCulture),
                _ => other.value,
            };
    }

    public string sqliteNativeType => SqliteUtilities.GetNativeType(type);

    public string? GetStringValue() => Convert.ToString(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null value gives 0, but DBNull raises InvalidCastException.
    /// </summary>
    public int GetIntValue() => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public float GetFloatValue() => Convert.ToSingle(value, CultureInfo.InvariantCulture);

    public override bool Equals(object? obj) => obj is SqliteField other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = ((name?.GetHashCode(StringComparison.Ordinal) ?? 0) * 397) ^ (int)type;
            // Hashes the same three parts that Equals compares, as dictionary lookup requires.
            return (hash * 397) ^ (value?.GetHashCode() ?? 0);
        }
    }

    public virtual bool Equals(SqliteField? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // Names compare by exact case, so "Email" does not find "email". Values compare with their
        // runtime type: int 5 differs from long 5, and byte arrays match only by reference.
        return string.Equals(name, other.name, StringComparison.Ordinal) && type == other.type && Equals(value, other.value);
    }

    public override string ToString() => name + " " + sqliteNativeType + (value is null ? string.Empty : " = " + GetStringValue());
}
