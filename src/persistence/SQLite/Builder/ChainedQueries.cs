namespace Tarnwell.Framework.Services.SQLite;

/// <summary>A join clause whose ON condition is composed like a WHERE clause.</summary>
public interface IJoinOrSubQueryExprScope<T> : IConditionalExprScope<T>
{
}

public interface IJoinOrSubQueryExpr<T> : IConditionalExpr<T>
{
}

/// <summary>The clause operations of a nested query, each answering with the nested query's own kind.</summary>
public interface IChainedSelect<TSelf> : ISelect
{
    new TSelf Select(string tableName, string? asAlias = null);

    new TSelf Fields(params string[] fields);

    new ISelectFields<TSelf> Fields();

    new TSelf LeftJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<TSelf> LeftJoin(string tableName, string? asAlias);

    new TSelf RightJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<TSelf> RightJoin(string tableName, string? asAlias);

    new TSelf InnerJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<TSelf> InnerJoin(string tableName, string? asAlias);

    new TSelf CrossJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<TSelf> CrossJoin(string tableName, string? asAlias);

    new TSelf FullOuterJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<TSelf> FullOuterJoin(string tableName, string? asAlias);

    new TSelf Where(params string[] expressions);

    new IConditionalExprScope<TSelf> Where();

    new TSelf OrderBy(string fieldName, OrderType orderType);

    new TSelf OrderBy(string? fieldAlias, string fieldName, OrderType orderType);

    new ISelectOrderBy<TSelf> OrderBy();

    new TSelf GroupBy(string fieldName);

    new TSelf GroupBy(string? fieldAlias, string fieldName);

    new ISelectGroupBy<TSelf> GroupBy();

    new TSelf Having(params string[] expressions);

    new IHavingExprScope<TSelf> Having();

    new TSelf Limit(int first, int skip);
}

/// <summary>The second query of a compound statement; <c>End()</c> returns the first.</summary>
public interface ICombineSelect<T> : IChainedSelect<ICombineSelect<T>>
{
    T End();
}

/// <summary>A query inside a condition; <c>End()</c> hands its parenthesised text to that condition's scope.</summary>
public interface ISubSelect<T> : IChainedSelect<ISubSelect<T>>
{
    T End();
}

/// <summary>
/// A query builder whose clause operations answer with <typeparamref name="TSelf"/> and whose scopes report to it,
/// so a nested query chains on as its own kind while sharing the clauses and text of every query.
/// </summary>
public abstract class SqliteChainedQueryBuilder<TSelf> : SqliteQueryBuilder, IChainedSelect<TSelf>
    where TSelf : class, ISelect
{
    private TSelf Self => (TSelf)(object)this;

    public new TSelf Select(string tableName, string? asAlias = null) => Chain(base.Select(tableName, asAlias));

    public new TSelf Fields(params string[] fields) => Chain(base.Fields(fields));

    public new ISelectFields<TSelf> Fields() => new SelectFields<TSelf>(Self);

    public new TSelf LeftJoin(string tableName, string? asAlias, string expression) => Chain(base.LeftJoin(tableName, asAlias, expression));

    public new IJoinOrSubQueryExprScope<TSelf> LeftJoin(string tableName, string? asAlias) => JoinScope("LEFT JOIN", tableName, asAlias);

    public new TSelf RightJoin(string tableName, string? asAlias, string expression) => Chain(base.RightJoin(tableName, asAlias, expression));

    public new IJoinOrSubQueryExprScope<TSelf> RightJoin(string tableName, string? asAlias) => JoinScope("RIGHT JOIN", tableName, asAlias);

    public new TSelf InnerJoin(string tableName, string? asAlias, string expression) => Chain(base.InnerJoin(tableName, asAlias, expression));

    public new IJoinOrSubQueryExprScope<TSelf> InnerJoin(string tableName, string? asAlias) => JoinScope("INNER JOIN", tableName, asAlias);

    public new TSelf CrossJoin(string tableName, string? asAlias, string expression) => Chain(base.CrossJoin(tableName, asAlias, expression));

    public new IJoinOrSubQueryExprScope<TSelf> CrossJoin(string tableName, string? asAlias) => JoinScope("CROSS JOIN", tableName, asAlias);

    public new TSelf FullOuterJoin(string tableName, string? asAlias, string expression) => Chain(base.FullOuterJoin(tableName, asAlias, expression));

    public new IJoinOrSubQueryExprScope<TSelf> FullOuterJoin(string tableName, string? asAlias) => JoinScope("FULL OUTER JOIN", tableName, asAlias);

    public new TSelf Where(params string[] expressions) => Chain(base.Where(expressions));

    public new IConditionalExprScope<TSelf> Where() => new ConditionalExprScope<TSelf>(Self);

    public new TSelf OrderBy(string fieldName, OrderType orderType) => Chain(base.OrderBy(fieldName, orderType));

    public new TSelf OrderBy(string? fieldAlias, string fieldName, OrderType orderType) => Chain(base.OrderBy(fieldAlias, fieldName, orderType));

    public new ISelectOrderBy<TSelf> OrderBy() => new SelectOrderBy<TSelf>(Self);

    public new TSelf GroupBy(string fieldName) => Chain(base.GroupBy(fieldName));

    public new TSelf GroupBy(string? fieldAlias, string fieldName) => Chain(base.GroupBy(fieldAlias, fieldName));

    public new ISelectGroupBy<TSelf> GroupBy() => new SelectGroupBy<TSelf>(Self);

    public new TSelf Having(params string[] expressions) => Chain(base.Having(expressions));

    public new IHavingExprScope<TSelf> Having() => new HavingExprScope<TSelf>(Self);

    public new TSelf Limit(int first, int skip) => Chain(base.Limit(first, skip));

    private TSelf Chain(ISelect _) => Self;

    private JoinOrSubQueryExprScope<TSelf> JoinScope(string joinOpr, string tableName, string? asAlias) => new(Self, joinOpr, tableName, asAlias);
}

/// <summary>The second SELECT of a compound statement, written by the first query after its own clauses.</summary>
public class SqliteCombineQueryBuilder<T> : SqliteChainedQueryBuilder<ICombineSelect<T>>, ICombineSelect<T>
{
    private readonly T _parent;

    public SqliteCombineQueryBuilder(T parent, string combineKeyword)
    {
        _parent = parent;
        CombineKeyword = combineKeyword;
    }

    /// <summary>"UNION", "UNION ALL", "EXCEPT" or "INTERSECT", written on its own line before this query.</summary>
    public string CombineKeyword { get; set; }

    public T End() => _parent;
}

/// <summary>A sub-select: "&lt;field&gt; IN (…) " or "EXISTS (…) ", handed to the condition scope that opened it.</summary>
public class SqliteSubQueryBuilder<T> : SqliteChainedQueryBuilder<ISubSelect<T>>, ISubSelect<T>
    where T : ISubSelectDelegate
{
    private readonly T _parent;
    private readonly string? _fieldName;
    private readonly string? _fieldAlias;

    public SqliteSubQueryBuilder(T parent, string keyword, string? fieldName, string? fieldAlias)
    {
        _parent = parent;
        Keyword = keyword;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
    }

    /// <summary>"IN", "NOT IN" or "EXISTS".</summary>
    public string Keyword { get; }

    public T End()
    {
        var prefix = _fieldName is null ? string.Empty : Helper.ApplyFieldAlias(_fieldName, _fieldAlias) + " ";
        _parent.ApplySubSelect(GetType(), prefix + Keyword + " (" + GetCommandText() + ") ");
        return _parent;
    }
}

/// <summary>JOIN … ON (…): the scope's conditions without a leading operator; none gives no ON at all.</summary>
public class JoinOrSubQueryExprScope<T> : ConditionalExprScope<T>, IJoinOrSubQueryExprScope<T>
    where T : IConditionalExprDelegate, IJoinOrSubQueryExprDelegate
{
    private readonly string _tableName;
    private readonly string? _tableAlias;
    private readonly string _joinOpr;

    public JoinOrSubQueryExprScope(T parent, string joinOpr, string tableName, string? tableAlias)
        : base(parent)
    {
        _joinOpr = joinOpr;
        _tableName = tableName;
        _tableAlias = tableAlias;
    }

    public override T End()
    {
        var condition = Helper.LeftLogicalOprTrim(string.Join(" ", _tokens));
        var on = condition.Length == 0 ? " " : " ON (" + condition + ") ";
        _parent.ApplyJoinOrSubQueryExpr(GetType(), _joinOpr + " " + Helper.ApplyTableAlias(_tableName, _tableAlias) + on);
        return _parent;
    }
}
