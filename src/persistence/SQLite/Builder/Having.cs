/*
 * Extends the WHERE condition classes to HAVING clauses, where a condition may test an aggregate
 * of a field. Conditions, batches and runs opened here report through ApplyHavingExpr, while
 * joining, trimming and storage stay in the base classes. Many members hide a base member with
 * "new" just to return the HAVING type, so the static type of the reference decides which version
 * runs. A HAVING scope reached through its plain interface opens plain conditions, and their texts
 * land in the same list, in the order they were reported.
 */
namespace Tarnwell.Framework.Services.SQLite;

/// <summary>
/// Adds no members but is needed as a type: the HAVING scope recognises its own conditions by it.
/// Not() and EqualsOr() return the plain interface yet the same object, so the aggregate and the
/// HAVING route survive them.
/// </summary>
public interface IHavingExpr<T> : IConditionalExpr<T>
{
}

public interface IHavingExprScopeExtra<T>
{
    /// <summary>
    /// The field name is written as given, so Count("*") yields COUNT(*).
    /// </summary>
    IHavingExpr<IHavingExprScope<T>> Count(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Count(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Sum(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Sum(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Avg(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Avg(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Max(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Max(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Min(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Min(string? fieldAlias, string fieldName);
}

/// <summary>
/// Exists() is not redeclared, so the chain continues from it as a plain condition scope, without
/// the aggregate methods, although the object behind it is the same.
/// </summary>
public interface IHavingExprScope<T> : IConditionalExprScope<T>, IHavingExprScopeExtra<T>, IHavingExprDelegate
{
    new IHavingExprScope<T> And(params string[] expressions);

    new IHavingExprInnerScope<IHavingExprScope<T>> And();

    new IHavingExprScope<T> Or(params string[] expressions);

    new IHavingExprInnerScope<IHavingExprScope<T>> Or();

    new IHavingExprScope<IHavingExprScope<T>> Batch();

    new IHavingExpr<IHavingExprScope<T>> Expr(string? fieldAlias, string fieldName);

    new IHavingExpr<IHavingExprScope<T>> Expr(string fieldName);
}

public interface IHavingExprInnerScope<T> : IConditionalExprInnerScope<T>, IHavingExprDelegate
    where T : IConditionalExprDelegate
{
    new IHavingExpr<IHavingExprInnerScope<T>> Expr(string fieldName);

    new IHavingExpr<IHavingExprInnerScope<T>> Expr(string? fieldAlias, string fieldName);
}

/// <summary>A HAVING condition, optionally on an aggregate of its field.</summary>
public class HavingExpr<T> : ConditionalExpr<T>, IHavingExpr<T>
    where T : IExprDelegate, IConditionalExprDelegate, ISubSelectDelegate, IHavingExprDelegate
{
    private readonly string? _commandName;

    public HavingExpr(T parent, string fieldName, string? fieldAlias, string? commandName)
        : base(parent, fieldName, fieldAlias) => _commandName = commandName;

    /// <summary>
    /// Wraps the field alone and leaves the operator and value outside: Count("o",
    /// "Id").GreaterThan(5) becomes "COUNT(o.Id) &gt; 5". Without a command the field stays bare.
    /// </summary>
    protected override void ApplyPartialToken(string valuePart, string rest) =>
        ApplyToken((_commandName is null ? valuePart : _commandName + "(" + valuePart + ")") + " " + rest);

    /// <summary>
    /// Replaces the route of the base condition, so the text reaches the parent's HAVING method and
    /// is sorted by the HAVING types.
    /// </summary>
    protected override void ApplyToken(string token) => _parent.ApplyHavingExpr(GetType(), token);
}

/// <summary>The WHERE scope's rules for a HAVING clause, whose texts travel through <see cref="IHavingExprDelegate"/>.</summary>
public class HavingExprScope<T> : ConditionalExprScope<T>, IHavingExprScope<T>
    where T : IConditionalExprDelegate, IHavingExprDelegate
{
    public HavingExprScope(T parent)
        : base(parent)
    {
    }

    /// <summary>
    /// The base call stores the text; hiding it keeps the aggregate methods available to the rest
    /// of the chain.
    /// </summary>
    public new IHavingExprScope<T> And(params string[] expressions)
    {
        base.And(expressions);
        return this;
    }

    public new IHavingExprInnerScope<IHavingExprScope<T>> And() => new HavingExprInnerScope<IHavingExprScope<T>>(this, "AND");

    public new IHavingExprScope<T> Or(params string[] expressions)
    {
        base.Or(expressions);
        return this;
    }

    public new IHavingExprInnerScope<IHavingExprScope<T>> Or() => new HavingExprInnerScope<IHavingExprScope<T>>(this, "OR");

    /// <summary>
    /// The type argument must stay the HAVING scope interface, since ApplyHavingExpr knows a nested
    /// batch by exactly that type and would otherwise add it without parentheses.
    /// </summary>
    public new IHavingExprScope<IHavingExprScope<T>> Batch() => new HavingExprScope<IHavingExprScope<T>>(this);

    public new IHavingExpr<IHavingExprScope<T>> Expr(string? fieldAlias, string fieldName) => Aggregate(null, fieldAlias, fieldName);

    public new IHavingExpr<IHavingExprScope<T>> Expr(string fieldName) => Aggregate(null, null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Count(string fieldName) => Aggregate("COUNT", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Count(string? fieldAlias, string fieldName) => Aggregate("COUNT", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Sum(string fieldName) => Aggregate("SUM", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Sum(string? fieldAlias, string fieldName) => Aggregate("SUM", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Avg(string fieldName) => Aggregate("AVG", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Avg(string? fieldAlias, string fieldName) => Aggregate("AVG", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Max(string fieldName) => Aggregate("MAX", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Max(string? fieldAlias, string fieldName) => Aggregate("MAX", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Min(string fieldName) => Aggregate("MIN", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Min(string? fieldAlias, string fieldName) => Aggregate("MIN", fieldAlias, fieldName);

    /// <summary>
    /// Follows the same filing rules as the base scope but compares with the HAVING types. The
    /// inherited ApplyConditionalExpr remains in place for plain conditions and batches opened
    /// through the base interface.
    /// </summary>
    public void ApplyHavingExpr(Type type, string token) =>
        File(type, token, typeof(IHavingExpr<IHavingExprScope<T>>), typeof(IHavingExprScope<IHavingExprScope<T>>));

    /// <summary>
    /// End() is inherited and calls this, so the joined clause goes to the parent's HAVING method.
    /// </summary>
    protected override void ApplyToken(string token) => _parent.ApplyHavingExpr(GetType(), token);

    /// <summary>
    /// A null command makes a condition on the field itself.
    /// </summary>
    private HavingExpr<IHavingExprScope<T>> Aggregate(string? command, string? fieldAlias, string fieldName) =>
        new(this, fieldName, fieldAlias, command);
}

/// <summary>A HAVING run: only its own HAVING conditions count; a plain condition made through the base form is dropped.</summary>
public class HavingExprInnerScope<T> : ConditionalExprInnerScope<T>, IHavingExprInnerScope<T>
    where T : IConditionalExprDelegate, IHavingExprDelegate
{
    public HavingExprInnerScope(T parent, string groupOpr)
        : base(parent, groupOpr)
    {
    }

    public new IHavingExpr<IHavingExprInnerScope<T>> Expr(string fieldName) => Expr(null, fieldName);

    /// <summary>
    /// The command is null, so conditions in a run test the field without an aggregate.
    /// </summary>
    public new IHavingExpr<IHavingExprInnerScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new HavingExpr<IHavingExprInnerScope<T>>(this, fieldName, fieldAlias, null);

    public override void ApplyConditionalExpr(Type type, string token)
    {
    }

    public override void ApplyExpr(Type sender, string token)
    {
    }

    /// <summary>
    /// Sub-selects do not come this way: the inherited ApplySubSelect adds them to the same list.
    /// </summary>
    public void ApplyHavingExpr(Type type, string token) => _tokens.Add(token);

    /// <summary>
    /// Called by the inherited End() with the operator already in front, so the parent scope files
    /// the text unchanged as a run.
    /// </summary>
    protected override void Apply(string token) => _parent.ApplyHavingExpr(GetType(), token);
}
