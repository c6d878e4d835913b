/*
 * Writes a single SQL function call, such as an aggregate, around a field or a literal. Setting
 * the argument produces its text, the function wraps that text and adds its further arguments, and
 * the result goes to the parent through ApplySqliteFunction together with the item's alias.
 * IfNull() and NullIf() put one more step in between: they open a small scope whose argument is
 * combined with a field first and then reported to the function, which wraps it like a direct
 * argument. The alias travels alongside the text and is not written into it here.
 */
namespace Tarnwell.Framework.Services.SQLite;

/// <summary>The first argument of a function: a field or a literal, with the item's alias.</summary>
public interface ISqliteFunctionParams<T>
{
    /// <summary>
    /// With two arguments the second is the alias of the finished item, not the table alias; a
    /// table alias needs the overload with three, where it comes first.
    /// </summary>
    T SetField(string fieldName, string? asAlias);

    T SetField(string? fieldAlias, string fieldName, string? asAlias);

    /// <summary>
    /// The value is written as a quoted literal, not as raw SQL, and null becomes the empty text.
    /// </summary>
    T SetExpr(string? value, string? asAlias);

    T SetExpr(int value, string? asAlias);

    T SetExpr(float value, string? asAlias);

    T SetExpr(double value, string? asAlias);

    T SetExpr(bool value, string? asAlias);

    T SetExpr(DateTime value, string? asAlias);
}

public interface ISqliteAggregateFunctionsScope<T> : ISqliteFunctionParams<T>
{
}

/// <summary>
/// Also a delegate, because the IFNULL and NULLIF scopes it opens report their text back to it.
/// </summary>
public interface ISqliteAggregateFunctionParams<T> : ISqliteFunctionParamsDelegate, ISqliteFunctionParams<T>
{
    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string leftValueFieldName);

    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string? leftValueFieldAlias, string leftValueFieldName);

    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string leftValueFieldName);

    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string? leftValueFieldAlias, string leftValueFieldName);

    T End();
}

public abstract class SqliteFunctionParams<T> : ISqliteFunctionParams<T>
    where T : ISqliteFunctionParamsDelegate
{
    protected readonly T _parent;

    protected SqliteFunctionParams(T parent) => _parent = parent;

    public T SetField(string fieldName, string? asAlias) => Set(fieldName, asAlias);

    public T SetField(string? fieldAlias, string fieldName, string? asAlias) => Set(Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public T SetExpr(string? value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(int value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(float value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(double value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(bool value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(DateTime value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    /// <summary>
    /// Subclasses override this to wrap the argument before it reaches the parent.
    /// </summary>
    protected virtual void Apply(string token, string? asAlias) => _parent.ApplySqliteFunction(GetType(), token, asAlias);

    private T Set(string? token, string? asAlias)
    {
        Apply(token ?? string.Empty, asAlias);
        return _parent;
    }
}

/// <summary>
/// One SQL function around its first argument, with its further arguments written as literals. Spent once it
/// has handed its text on.
/// </summary>
public class SqliteAggregateFunctionParams<T> : SqliteFunctionParams<T>, ISqliteAggregateFunctionParams<T>
    where T : ISqliteFunctionParamsDelegate
{
    private readonly string? _aggregateFunction;
    private readonly object?[]? _functionParams;
    private bool _isUsed;

    public SqliteAggregateFunctionParams(T parent, string? aggregateFunction, object?[]? functionParams)
        : base(parent)
    {
        _aggregateFunction = aggregateFunction;
        _functionParams = functionParams;
    }

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string leftValueFieldName) =>
        IfNull(null, leftValueFieldName);

    /// <summary>
    /// For a SUM, IfNull("Qty").SetExpr(0, "total") first reports "IFNULL(Qty, 0)" to this object,
    /// which passes "SUM(IFNULL(Qty, 0))" on to its parent with the alias "total".
    /// </summary>
    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string? leftValueFieldAlias, string leftValueFieldName) =>
        new SqliteAggregateFunctionParamsScopeNullOpr<ISqliteAggregateFunctionParams<T>>(this, "IFNULL", leftValueFieldName, leftValueFieldAlias);

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string leftValueFieldName) =>
        NullIf(null, leftValueFieldName);

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string? leftValueFieldAlias, string leftValueFieldName) =>
        new SqliteAggregateFunctionParamsScopeNullOpr<ISqliteAggregateFunctionParams<T>>(this, "NULLIF", leftValueFieldName, leftValueFieldAlias);

    /// <summary>
    /// Leads back to the parent after IfNull() or NullIf(); it reports nothing itself. SetField()
    /// and SetExpr() called directly on the function already return the parent.
    /// </summary>
    public T End() => _parent;

    /// <exception cref="InvalidOperationException">The function has already handed its text on.</exception>
    public void ApplySqliteFunction(Type sender, string token, string? asAlias)
    {
        if (_isUsed)
        {
            throw new InvalidOperationException("This method is already used.");
        }

        // The elements are written as type object, so a null among them throws
        // ArgumentNullException even where a text was meant.
        var literals = _functionParams is { Length: > 0 } ? Helper.ApplyLiteralList(_functionParams) : [];
        if (_aggregateFunction is not null)
        {
            // STRFTIME takes its format before the date, so the first literal moves ahead of the
            // argument: '%Y' and Created give "STRFTIME('%Y', Created)". Other functions keep the
            // argument first, as in "ROUND(Price, 2)". The name is matched exactly, in upper case.
            token = _aggregateFunction == "STRFTIME" && literals.Length > 0
                ? _aggregateFunction + "(" + string.Join(", ", [literals[0], token, .. literals[1..]]) + ")"
                : _aggregateFunction + "(" + string.Join(", ", [token, .. literals]) + ")";
        }

        _parent.ApplySqliteFunction(GetType(), token, asAlias);
        // Set last, so a literal or a parent that throws leaves the function unspent.
        _isUsed = true;
    }

    /// <summary>
    /// Sends a direct argument down the same path as one coming from IFNULL or NULLIF, so wrapping
    /// and the single-use check apply to both.
    /// </summary>
    protected override void Apply(string token, string? asAlias) => ApplySqliteFunction(GetType(), token, asAlias);
}

/// <summary>IFNULL or NULLIF of a field and the argument, inside the function that opened it.</summary>
public class SqliteAggregateFunctionParamsScopeNullOpr<T> : SqliteFunctionParams<T>, ISqliteAggregateFunctionsScope<T>
    where T : ISqliteFunctionParamsDelegate
{
    private readonly string _nullOpr;
    private readonly string _fieldName;
    private readonly string? _fieldAlias;

    public SqliteAggregateFunctionParamsScopeNullOpr(T parent, string nullOpr, string fieldName, string? fieldAlias)
        : base(parent)
    {
        _nullOpr = nullOpr;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
    }

    /// <summary>
    /// The stored field comes first and the new argument second, which matters for both operators:
    /// IFNULL falls back to the second, and NULLIF returns the first unless the two are equal.
    /// </summary>
    protected override void Apply(string token, string? asAlias) =>
        _parent.ApplySqliteFunction(GetType(), _nullOpr + "(" + Helper.ApplyFieldAlias(_fieldName, _fieldAlias) + ", " + token + ")", asAlias);
}
