/*
 * Builds the column list, CASE, GROUP BY and ORDER BY parts of a SELECT through fluent scopes. A
 * scope is created over a parent, gathers SQL fragments while it is open, and hands them over
 * through an Apply callback in End, which returns the parent so that the chain goes on there. The
 * parent learns nothing before End, so a scope left open adds nothing to the query. Scopes nest: a
 * CASE or function opened from the select list reports back to that list, which adds the result as
 * one more column.
 */
namespace Tarnwell.Framework.Services.SQLite;

/// <summary>
/// Inherits the callback interfaces because the CASE and function scopes opened here take this
/// interface as their parent type and deliver their finished text through ApplyCaseWhenThen and
/// ApplySqliteFunction.
/// </summary>
public interface ISelectFields<T> : IParental, ISelectCaseWhenThenDelegate, ISqliteFunctionParamsDelegate
{
    /// <summary>
    /// With two strings the second names the output column, not the table: Count("id", "total")
    /// counts id as total, while a table alias needs the three-string form, Count("u", "id",
    /// "total"). The overloads of Sum, Distinct, Avg, Max and Min read the same way.
    /// </summary>
    ISelectFields<T> Count(string fieldName, string? asAlias);

    ISelectFields<T> Count(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Count();

    ISelectFields<T> Sum(string fieldName, string? asAlias);

    ISelectFields<T> Sum(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Sum();

    ISelectFields<T> Distinct(string fieldName, string? asAlias);

    ISelectFields<T> Distinct(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Distinct();

    ISelectFields<T> Avg(string fieldName, string? asAlias);

    ISelectFields<T> Avg(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Avg();

    ISelectFields<T> Max(string fieldName, string? asAlias);

    ISelectFields<T> Max(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Max();

    ISelectFields<T> Min(string fieldName, string? asAlias);

    ISelectFields<T> Min(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Min();

    /// <summary>
    /// Three strings mean field, separator and output alias here; only the four-string form begins
    /// with a table alias, unlike Count or Sum, where three strings already do.
    /// </summary>
    ISelectFields<T> GroupConcat(string fieldName, string? separator, string? asAlias);

    ISelectFields<T> GroupConcat(string? fieldAlias, string fieldName, string? separator, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> GroupConcat(string? separator);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Substr(int start, int length);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Trim(string? chars);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Ltrim(string? chars);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Rtrim(string? chars);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Length();

    ISqliteAggregateFunctionParams<ISelectFields<T>> Replace(string? pattern, string? replacement);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Upper();

    ISqliteAggregateFunctionParams<ISelectFields<T>> Lower();

    ISqliteAggregateFunctionParams<ISelectFields<T>> Instr(string? substr);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Coalesce(params string[] expressions);

    ISqliteAggregateFunctionParams<ISelectFields<T>> IfNull(string? rightExpression);

    ISqliteAggregateFunctionParams<ISelectFields<T>> NullIf(string? rightExpression);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Date(params string[] modifiers);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Time(params string[] modifiers);

    ISqliteAggregateFunctionParams<ISelectFields<T>> DateTime(params string[] modifiers);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Strftime(string? format, params string[] modifiers);

    ISelectFields<T> JulianDay(string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Abs();

    ISelectFields<T> Random(string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Round(int precision);

    ISelectFields<T> Batch(string? fieldAlias, params string[] fieldNames);

    ISelectCaseWhenThen<ISelectFields<T>, K> Case<K>(string? fieldAlias, string fieldName, string? asAlias);

    ISelectCaseWhenThen<ISelectFields<T>, K> Case<K>(string fieldName, string? asAlias);

    ISelectFields<T> Field(string fieldName, string? asAlias);

    ISelectFields<T> Field(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Expr();

    T End();
}

/// <summary>
/// T is the parent to return to. K is the one type shared by the compared values and the results,
/// so both sides of a WHEN must fit it.
/// </summary>
public interface ISelectCaseWhenThen<T, K>
{
    ISelectCaseWhenThen<T, K> When(K value, K thenValue);

    /// <summary>
    /// Sets the fallback and closes the CASE in one call. It returns the parent, so End is only for
    /// a CASE without a fallback.
    /// </summary>
    T Else(K value);

    T End();
}

public interface ISelectGroupBy<T>
{
    ISelectGroupBy<T> SetField(string fieldName);

    ISelectGroupBy<T> SetField(string? fieldAlias, string fieldName);

    T End();
}

public interface ISelectOrderBy<T>
{
    ISelectOrderBy<T> Asc(string fieldName);

    ISelectOrderBy<T> Asc(string? fieldAlias, string fieldName);

    ISelectOrderBy<T> Desc(string fieldName);

    ISelectOrderBy<T> Desc(string? fieldAlias, string fieldName);

    ISelectOrderBy<T> Random();

    T End();
}

/// <summary>The select list: its items reach the query, all at once, when it is closed.</summary>
public class SelectFields<T> : ISelectFields<T>
    where T : ISelectFieldsDelegate
{
    private readonly T _parent;
    /// <summary>
    /// Finished column expressions; their order here becomes the order of the columns in the
    /// result.
    /// </summary>
    private readonly List<string> _tokens = [];

    public SelectFields(T parent) => _parent = parent;

    public object Parent => _parent!;

    public ISelectFields<T> Count(string fieldName, string? asAlias) => Aggregate("COUNT", null, fieldName, asAlias);

    public ISelectFields<T> Count(string? fieldAlias, string fieldName, string? asAlias) => Aggregate("COUNT", fieldAlias, fieldName, asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Count() => Function("COUNT");

    public ISelectFields<T> Sum(string fieldName, string? asAlias) => Aggregate("SUM", null, fieldName, asAlias);

    public ISelectFields<T> Sum(string? fieldAlias, string fieldName, string? asAlias) => Aggregate("SUM", fieldAlias, fieldName, asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Sum() => Function("SUM");

    public ISelectFields<T> Distinct(string fieldName, string? asAlias) => Aggregate("DISTINCT", null, fieldName, asAlias);

    public ISelectFields<T> Distinct(string? fieldAlias, string fieldName, string? asAlias) => Aggregate("DISTINCT", fieldAlias, fieldName, asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Distinct() => Function("DISTINCT");

    public ISelectFields<T> Avg(string fieldName, string? asAlias) => Aggregate("AVG", null, fieldName, asAlias);

    public ISelectFields<T> Avg(string? fieldAlias, string fieldName, string? asAlias) => Aggregate("AVG", fieldAlias, fieldName, asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Avg() => Function("AVG");

    public ISelectFields<T> Max(string fieldName, string? asAlias) => Aggregate("MAX", null, fieldName, asAlias);

    public ISelectFields<T> Max(string? fieldAlias, string fieldName, string? asAlias) => Aggregate("MAX", fieldAlias, fieldName, asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Max() => Function("MAX");

    public ISelectFields<T> Min(string fieldName, string? asAlias) => Aggregate("MIN", null, fieldName, asAlias);

    public ISelectFields<T> Min(string? fieldAlias, string fieldName, string? asAlias) => Aggregate("MIN", fieldAlias, fieldName, asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Min() => Function("MIN");

    public ISelectFields<T> GroupConcat(string fieldName, string? separator, string? asAlias) =>
        GroupConcat(null, fieldName, separator, asAlias);

    public ISelectFields<T> GroupConcat(string? fieldAlias, string fieldName, string? separator, string? asAlias)
    {
        // An empty or null separator drops the second argument, and SQLite then falls back to a
        // comma. A given one is a value, so it goes through ApplyLiteral, unlike the field name.
        var separatorPart = string.IsNullOrEmpty(separator) ? string.Empty : ", " + Helper.ApplyLiteral(separator);
        return Add("GROUP_CONCAT(" + Helper.ApplyFieldAlias(fieldName, fieldAlias) + separatorPart + ")", asAlias);
    }

    public ISqliteAggregateFunctionParams<ISelectFields<T>> GroupConcat(string? separator) => Function("GROUP_CONCAT", separator);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Substr(int start, int length) => Function("SUBSTR", start, length);

    /// <summary>
    /// The argument is typed as a string, so a null is passed on as one null element of the
    /// parameter array and not as a null array.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Trim(string? chars) => Function("TRIM", chars);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Ltrim(string? chars) => Function("LTRIM", chars);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Rtrim(string? chars) => Function("RTRIM", chars);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Length() => Function("LENGTH");

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Replace(string? pattern, string? replacement) =>
        Function("REPLACE", pattern, replacement);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Upper() => Function("UPPER");

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Lower() => Function("LOWER");

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Instr(string? substr) => Function("INSTR", substr);

    /// <summary>
    /// The converted array fills the params parameter directly, so each expression becomes a
    /// parameter of its own instead of one nested array.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Coalesce(params string[] expressions) =>
        Function("COALESCE", Helper.ToObjectArray(expressions));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> IfNull(string? rightExpression) => Function("IFNULL", rightExpression);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> NullIf(string? rightExpression) => Function("NULLIF", rightExpression);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Date(params string[] modifiers) => Function("DATE", Helper.ToObjectArray(modifiers));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Time(params string[] modifiers) => Function("TIME", Helper.ToObjectArray(modifiers));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> DateTime(params string[] modifiers) =>
        Function("DATETIME", Helper.ToObjectArray(modifiers));

    /// <summary>
    /// Puts the format ahead of the modifiers in a single array: the format %Y with the modifier +1
    /// day gives two parameters, %Y and then +1 day.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Strftime(string? format, params string[] modifiers) =>
        Function("STRFTIME", [format, .. Helper.ToObjectArray(modifiers)]);

    /// <summary>
    /// Needs nothing from the caller but the output alias, so it is added at once without a scope.
    /// Called without arguments, the SQLite function gives the current moment as a Julian day
    /// number.
    /// </summary>
    public ISelectFields<T> JulianDay(string? asAlias) => Add("JulianDay()", asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Abs() => Function("Abs");

    public ISelectFields<T> Random(string? asAlias) => Add("Random()", asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Round(int precision) => Function("Round", precision);

    public ISelectFields<T> Batch(string? fieldAlias, params string[] fieldNames)
    {
        // Only a null array throws, before the list is touched; an empty one passes and adds
        // nothing.
        ArgumentNullException.ThrowIfNull(fieldNames);
        foreach (var name in fieldNames)
        {
            // Each name becomes a column with the same table alias and no output alias, so
            // Batch("u", "id", "name") adds two tokens. Repeats are not filtered: a name given
            // twice is selected twice.
            _tokens.Add(Helper.ApplyFieldAlias(name, fieldAlias) ?? string.Empty);
        }

        return this;
    }

    /// <summary>
    /// The CASE scope gets this list as its parent. Its column takes its place in the order when
    /// the scope is closed, not when it is opened.
    /// </summary>
    public ISelectCaseWhenThen<ISelectFields<T>, K> Case<K>(string? fieldAlias, string fieldName, string? asAlias) =>
        new SelectCaseWhenThen<ISelectFields<T>, K>(this, fieldName, fieldAlias, asAlias);

    public ISelectCaseWhenThen<ISelectFields<T>, K> Case<K>(string fieldName, string? asAlias) => Case<K>(null, fieldName, asAlias);

    /// <summary>
    /// No table alias is applied here, so the text goes on to ApplyAsAlias exactly as the caller
    /// wrote it.
    /// </summary>
    public ISelectFields<T> Field(string fieldName, string? asAlias) => Add(fieldName, asAlias);

    public ISelectFields<T> Field(string? fieldAlias, string fieldName, string? asAlias) => Add(Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    /// <summary>
    /// Both the function name and the parameters are null here, whereas Function passes a name and
    /// an array, so the scope class has to handle either case.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Expr() => new SqliteAggregateFunctionParams<ISelectFields<T>>(this, null, null);

    public T End()
    {
        // Sends a copy of the tokens, even when there are none. The list is not cleared, so End
        // belongs once at the close of a scope; a second call would send the same columns again.
        _parent.ApplySelectFields(GetType(), [.. _tokens]);
        return _parent;
    }

    public void ApplyCaseWhenThen(Type sender, string token, string? asAlias) => Add(token, asAlias);

    public void ApplySqliteFunction(Type sender, string token, string? asAlias) => Add(token, asAlias);

    private SelectFields<T> Add(string? expression, string? asAlias)
    {
        // A null from the helper is stored as an empty string, so that one call yields one token
        // and the list holds no nulls.
        _tokens.Add(Helper.ApplyAsAlias(expression, asAlias) ?? string.Empty);
        return this;
    }

    /// <summary>
    /// Wraps one field, with its table alias if given, as the function's argument. The closing
    /// parenthesis is written before the output alias is applied, so that the alias names the
    /// result and not the argument.
    /// </summary>
    private SelectFields<T> Aggregate(string function, string? fieldAlias, string fieldName, string? asAlias) =>
        Add(function + "(" + Helper.ApplyFieldAlias(fieldName, fieldAlias) + ")", asAlias);

    /// <summary>
    /// Adds nothing to the list yet: the returned scope collects what the function works on, and
    /// the column arrives later through ApplySqliteFunction.
    /// </summary>
    private SqliteAggregateFunctionParams<ISelectFields<T>> Function(string function, params object?[] parameters) =>
        new(this, function, parameters);
}

/// <summary>A CASE on one field: WHEN and THEN values written as literals of the kind <typeparamref name="K"/>.</summary>
public class SelectCaseWhenThen<T, K> : ISelectCaseWhenThen<T, K>
    where T : ISelectCaseWhenThenDelegate
{
    private readonly T _parent;
    private readonly string _fieldName;
    private readonly string? _fieldAlias;
    private readonly string? _asAlias;
    /// <summary>
    /// One complete WHEN and THEN piece per call. SQL tests them in order and stops at the first
    /// match, so of two pieces with the same value the earlier one wins.
    /// </summary>
    private readonly List<string> _whenTokens = [];
    /// <summary>
    /// Null until Else is called. Concatenating null adds nothing, so the CASE then has no ELSE and
    /// yields NULL when no WHEN matches.
    /// </summary>
    private string? _elseToken;

    public SelectCaseWhenThen(T parent, string fieldName, string? fieldAlias, string? asAlias)
    {
        _parent = parent;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
        _asAlias = asAlias;
    }

    public ISelectCaseWhenThen<T, K> When(K value, K thenValue)
    {
        // This form of CASE compares the field with each value by equality, and in SQL a NULL
        // equals nothing, so a WHEN on NULL would not match even a NULL field.
        _whenTokens.Add("WHEN " + Helper.ApplyLiteral(value) + " THEN " + Helper.ApplyLiteral(thenValue));
        return this;
    }

    public T Else(K value)
    {
        _elseToken = " ELSE " + Helper.ApplyLiteral(value);
        return End();
    }

    public T End()
    {
        // Joins field, WHEN pieces, fallback and END with a space before each. For a field f,
        // When(1, 10), When(2, 20) and Else(0) give CASE f WHEN 1 THEN 10 WHEN 2 THEN 20 ELSE 0
        // END. SQL demands at least one WHEN, so call When before closing.
        var text = "CASE " + Helper.ApplyFieldAlias(_fieldName, _fieldAlias);
        foreach (var when in _whenTokens)
        {
            text += " " + when;
        }

        _parent.ApplyCaseWhenThen(GetType(), text + _elseToken + " END", _asAlias);
        return _parent;
    }
}

public class SelectGroupBy<T> : ISelectGroupBy<T>
    where T : ISelectGroupByDelegate
{
    private readonly T _parent;
    private readonly List<string> _tokens = [];

    public SelectGroupBy(T parent) => _parent = parent;

    public ISelectGroupBy<T> SetField(string fieldName) => SetField(null, fieldName);

    public ISelectGroupBy<T> SetField(string? fieldAlias, string fieldName)
    {
        _tokens.Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) ?? string.Empty);
        return this;
    }

    public T End()
    {
        // The fields travel as one string in call order: SetField("a") and then SetField("b") send
        // "a, b". Without fields the string is empty, and the query builder ignores it.
        _parent.ApplySelectGroupBy(GetType(), string.Join(", ", _tokens));
        return _parent;
    }
}

public class SelectOrderBy<T> : ISelectOrderBy<T>
    where T : ISelectOrderByDelegate
{
    private readonly T _parent;
    private readonly List<string> _tokens = [];

    public SelectOrderBy(T parent) => _parent = parent;

    public ISelectOrderBy<T> Asc(string fieldName) => Asc(null, fieldName);

    /// <summary>
    /// The direction is attached to the single field, so one scope can mix both directions. The
    /// first field added is the main sort key; later ones only order the rows that tie on it.
    /// </summary>
    public ISelectOrderBy<T> Asc(string? fieldAlias, string fieldName) => Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) + " ASC");

    public ISelectOrderBy<T> Desc(string fieldName) => Desc(null, fieldName);

    public ISelectOrderBy<T> Desc(string? fieldAlias, string fieldName) => Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) + " DESC");

    /// <summary>
    /// Takes neither field nor direction: SQLite draws a value for each row and sorts by it, which
    /// shuffles the rows. After other keys it shuffles only the rows that tie on them.
    /// </summary>
    public ISelectOrderBy<T> Random() => Add("RANDOM()");

    public T End()
    {
        // As with grouping, the keys are sent as one comma-separated string, and an empty scope
        // sends an empty one.
        _parent.ApplySelectOrderBy(GetType(), string.Join(", ", _tokens));
        return _parent;
    }

    private SelectOrderBy<T> Add(string token)
    {
        _tokens.Add(token);
        return this;
    }
}
