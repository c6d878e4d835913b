/*
 * Assembles the text of one SELECT statement from parts gathered by fluent calls. Columns, joins,
 * conditions, groupings and sort keys are kept in separate token lists, filled directly by the
 * short calls or through an Apply callback when a scope is closed. GetCommandText writes the
 * clauses in the order SQL demands, so clauses may be given in any order, while tokens within a
 * clause keep theirs. WHERE and HAVING also record which entries came from scopes, because those
 * need parentheses beside others. A second query, opened by Union or a similar call, is appended
 * after its keyword.
 */
using System.Globalization;
using System.Text;

namespace Tarnwell.Framework.Services.SQLite;

/// <summary>
/// The inherited delegate interfaces are the callbacks through which scopes return their text. They
/// belong to this interface because the scopes are typed on ISelect as their parent and can call
/// only what it declares.
/// </summary>
public interface ISelect : ISqliteCommandBuilder, ISelectFieldsDelegate, IExprDelegate, IJoinOrSubQueryExprDelegate,
    IConditionalExprDelegate, ISelectGroupByDelegate, ISelectOrderByDelegate, IHavingExprDelegate, ISubSelectDelegate
{
    ISelect Select(string tableName, string? asAlias = null);

    ISelect Fields(params string[] fields);

    /// <summary>
    /// A call without arguments binds here and not to the params overload, since C# prefers the
    /// form that needs no expansion. Where and Having rely on the same rule to tell opening a scope
    /// from adding conditions.
    /// </summary>
    ISelectFields<ISelect> Fields();

    ISelect LeftJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> LeftJoin(string tableName, string? asAlias);

    ISelect RightJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> RightJoin(string tableName, string? asAlias);

    ISelect InnerJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> InnerJoin(string tableName, string? asAlias);

    ISelect CrossJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> CrossJoin(string tableName, string? asAlias);

    ISelect FullOuterJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> FullOuterJoin(string tableName, string? asAlias);

    ISelect Where(params string[] expressions);

    IConditionalExprScope<ISelect> Where();

    ISelect OrderBy(string fieldName, OrderType orderType);

    ISelect OrderBy(string? fieldAlias, string fieldName, OrderType orderType);

    ISelectOrderBy<ISelect> OrderBy();

    ISelect GroupBy(string fieldName);

    ISelect GroupBy(string? fieldAlias, string fieldName);

    ISelectGroupBy<ISelect> GroupBy();

    ISelect Having(params string[] expressions);

    IHavingExprScope<ISelect> Having();

    /// <summary>
    /// first is the number of rows to return and skip the number to pass over before them.
    /// </summary>
    ISelect Limit(int first, int skip);

    ICombineSelect<ISelect> Union();

    ICombineSelect<ISelect> UnionAll();

    ICombineSelect<ISelect> Except();

    /// <summary>INTERSECT.</summary>
    ICombineSelect<ISelect> Intercept();
}

/// <summary>
/// Composes one SELECT statement. Table names, field names, aliases and expressions are SQL written by the
/// calling code and are pasted as given; only values pass through <see cref="Helper.ApplyLiteral{T}"/>, so
/// outside input must only ever be given as a value.
/// </summary>
public class SqliteQueryBuilder : ISelect
{
    /// <summary>
    /// Null until Select is called, and a null would leave FROM without a table, so Select has to
    /// come before GetCommandText. A second Select replaces the table.
    /// </summary>
    protected string? _selectTableToken;
    protected readonly List<string> _fieldsTokens = [];
    protected readonly List<string> _joinTokens = [];
    protected readonly List<string> _whereTokens = [];
    protected readonly List<string> _orderByTokens = [];
    protected readonly List<string> _groupByTokens = [];
    protected readonly List<string> _havingTokens = [];
    /// <summary>
    /// Null means that no LIMIT is written; zero is a real limit that returns no rows.
    /// </summary>
    protected int? _limitFirst;
    protected int? _limitSkip;
    protected SqliteCombineQueryBuilder<ISelect>? _combineQuery;

    // Which entries of WHERE and HAVING came from a scope: a scope beside any other entry of its clause is
    // parenthesised behind an AND, so that the clause is the AND of its entries whatever operators a scope holds.
    private readonly List<int> _whereScopeEntries = [];
    /// <summary>
    /// Both index lists hold positions in their token lists, so clause tokens may only be appended.
    /// Inserting or removing one would shift the rest and put parentheses around the wrong entries.
    /// </summary>
    private readonly List<int> _havingScopeEntries = [];

    public ISelect Select(string tableName, string? asAlias = null)
    {
        _selectTableToken = Helper.ApplyTableAlias(tableName, asAlias);
        return this;
    }

    public ISelect Fields(params string[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        // Adds to what is already there, so several calls and closed field scopes build one column
        // list together.
        _fieldsTokens.AddRange(fields);
        return this;
    }

    public ISelectFields<ISelect> Fields() => new SelectFields<ISelect>(this);

    public ISelect LeftJoin(string tableName, string? asAlias, string expression) => Join("LEFT JOIN", tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> LeftJoin(string tableName, string? asAlias) => JoinScope("LEFT JOIN", tableName, asAlias);

    public ISelect RightJoin(string tableName, string? asAlias, string expression) => Join("RIGHT JOIN", tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> RightJoin(string tableName, string? asAlias) => JoinScope("RIGHT JOIN", tableName, asAlias);

    public ISelect InnerJoin(string tableName, string? asAlias, string expression) => Join("INNER JOIN", tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> InnerJoin(string tableName, string? asAlias) => JoinScope("INNER JOIN", tableName, asAlias);

    public ISelect CrossJoin(string tableName, string? asAlias, string expression) => Join("CROSS JOIN", tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> CrossJoin(string tableName, string? asAlias) => JoinScope("CROSS JOIN", tableName, asAlias);

    public ISelect FullOuterJoin(string tableName, string? asAlias, string expression) => Join("FULL OUTER JOIN", tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> FullOuterJoin(string tableName, string? asAlias) => JoinScope("FULL OUTER JOIN", tableName, asAlias);

    public ISelect Where(params string[] expressions) => AddConditions(_whereTokens, expressions);

    public IConditionalExprScope<ISelect> Where() => new ConditionalExprScope<ISelect>(this);

    public ISelect OrderBy(string fieldName, OrderType orderType)
    {
        // The text of orderType goes straight into the SQL, so the names of its members have to be
        // valid sort directions.
        _orderByTokens.Add(fieldName + " " + orderType);
        return this;
    }

    public ISelect OrderBy(string? fieldAlias, string fieldName, OrderType orderType)
    {
        _orderByTokens.Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) + " " + orderType);
        return this;
    }

    public ISelectOrderBy<ISelect> OrderBy() => new SelectOrderBy<ISelect>(this);

    public ISelect GroupBy(string fieldName)
    {
        _groupByTokens.Add(fieldName);
        return this;
    }

    public ISelect GroupBy(string? fieldAlias, string fieldName)
    {
        _groupByTokens.Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) ?? string.Empty);
        return this;
    }

    public ISelectGroupBy<ISelect> GroupBy() => new SelectGroupBy<ISelect>(this);

    public ISelect Having(params string[] expressions) => AddConditions(_havingTokens, expressions);

    public IHavingExprScope<ISelect> Having() => new HavingExprScope<ISelect>(this);

    public ISelect Limit(int first, int skip)
    {
        // The pair is overwritten as a whole, so the last call counts.
        _limitFirst = first;
        _limitSkip = skip;
        return this;
    }

    public ICombineSelect<ISelect> Union() => Combine("UNION");

    public ICombineSelect<ISelect> UnionAll() => Combine("UNION ALL");

    public ICombineSelect<ISelect> Except() => Combine("EXCEPT");

    public ICombineSelect<ISelect> Intercept() => Combine("INTERSECT");

    /// <summary>
    /// Only reads this builder's state and builds the text afresh, so it can be called again after
    /// further parts have been added.
    /// </summary>
    public string GetCommandText()
    {
        var text = new StringBuilder("SELECT ");
        // Without any column token the query selects all columns; closing an empty field scope
        // adds no token and so leads here as well.
        text.Append(_fieldsTokens.Count == 0 ? "* " : string.Join(", ", _fieldsTokens));
        text.Append("\nFROM ").Append(_selectTableToken);
        foreach (var join in _joinTokens)
        {
            text.Append('\n').Append(join).Append(' ');
        }

        if (_whereTokens.Count > 0)
        {
            text.Append("\nWHERE \n\t").Append(ClauseText(_whereTokens, _whereScopeEntries)).Append(' ');
        }

        if (_groupByTokens.Count > 0)
        {
            text.Append("\nGROUP BY \n\t").Append(string.Join(", ", _groupByTokens)).Append("\n ");
        }

        if (_havingTokens.Count > 0)
        {
            text.Append("\nHAVING \n\t").Append(ClauseText(_havingTokens, _havingScopeEntries)).Append(' ');
        }

        if (_orderByTokens.Count > 0)
        {
            text.Append("\nORDER BY \n\t").Append(string.Join(", ", _orderByTokens)).Append(' ');
        }

        if (_limitFirst is { } first)
        {
            text.Append("\nLIMIT ");
            // SQLite reads the two-number form as offset, then count, the reverse of the
            // parameters of Limit: Limit(10, 20) writes LIMIT 20, 10. A skip of zero or less is
            // left out, so Limit(10, 0) writes LIMIT 10.
            if (_limitSkip is > 0)
            {
                text.Append(_limitSkip.Value.ToString(CultureInfo.InvariantCulture)).Append(", ");
            }

            text.Append(first.ToString(CultureInfo.InvariantCulture));
        }

        text.Append('\n');
        if (_combineQuery is not null)
        {
            text.Append(_combineQuery.CombineKeyword).Append('\n').Append(_combineQuery.GetCommandText());
        }

        return text.Append('\n').ToString();
    }

    public void ApplySelectFields(Type sender, string[] tokens) => Fields(tokens);

    public void ApplyExpr(Type sender, string token)
    {
    }

    /// <summary>
    /// The scope was given the join operator and table by JoinScope, so its token is stored whole,
    /// in the same list and order as those from Join.
    /// </summary>
    public void ApplyJoinOrSubQueryExpr(Type type, string token) => _joinTokens.Add(token);

    public void ApplyConditionalExpr(Type type, string token) => AddScopeEntry(_whereTokens, _whereScopeEntries, token);

    // An empty scope would open a clause with nothing in it, which SQLite rejects.
    public void ApplySelectGroupBy(Type sender, string token)
    {
        if (!string.IsNullOrWhiteSpace(token))
        {
            _groupByTokens.Add(token);
        }
    }

    public void ApplySelectOrderBy(Type sender, string token)
    {
        if (!string.IsNullOrWhiteSpace(token))
        {
            _orderByTokens.Add(token);
        }
    }

    public void ApplyHavingExpr(Type type, string token) => AddScopeEntry(_havingTokens, _havingScopeEntries, token);

    /// <exception cref="NotImplementedException">Always: sub-selects report to the condition scope that opened them.</exception>
    public void ApplySubSelect(Type sender, string query) =>
        throw new NotImplementedException("A query builder takes no sub-select of its own; open it from a condition.");

    // Raw conditions of the caller, each an entry of its own after "AND ".
    private SqliteQueryBuilder AddConditions(List<string> tokens, string[] expressions)
    {
        ArgumentNullException.ThrowIfNull(expressions);
        // The AND is needed because ClauseText puts only whitespace between entries; it removes
        // the one that ends up in front. An empty array adds no entry.
        tokens.AddRange(expressions.Select(e => "AND " + e));
        return this;
    }

    private static void AddScopeEntry(List<string> tokens, List<int> scopeEntries, string token)
    {
        // A scope that holds nothing would leave the clause empty, which SQLite rejects.
        if (string.IsNullOrWhiteSpace(token))
        {
            return;
        }

        // The index is taken before the token is added, when the count equals the position the
        // token is about to get. In the reverse order it would point one past it.
        scopeEntries.Add(tokens.Count);
        tokens.Add(token);
    }

    private static string ClauseText(List<string> tokens, List<int> scopeEntries)
    {
        // A lone entry stays bare, as nothing beside it can be regrouped. Otherwise scope entries
        // are wrapped: Where("a = 1") and a scope holding x = 2 OR y = 3 become AND a = 1 and AND
        // (x = 2 OR y = 3). Without the parentheses, AND would bind tighter than OR and change the
        // result. A leading operator inside the scope is cut first, since it cannot follow an
        // opening parenthesis.
        var entries = tokens.Count < 2
            ? tokens
            : tokens.Select((t, i) => scopeEntries.Contains(i) ? "AND (" + Helper.LeftLogicalOprTrim(t) + ")" : t);
        // The first raw or wrapped entry still begins with AND, which may not follow WHERE or
        // HAVING, so it is trimmed once from the joined text.
        return Helper.LeftLogicalOprTrim(string.Join("\n\t", entries));
    }

    /// <exception cref="InvalidOperationException">This query already has its second query.</exception>
    private SqliteCombineQueryBuilder<ISelect> Combine(string keyword)
    {
        if (_combineQuery is not null)
        {
            throw new InvalidOperationException("Cannot use combined Query second time.");
        }

        // The second query is attached as soon as it is opened, before it has any content, so from
        // then on GetCommandText includes it.
        return _combineQuery = new SqliteCombineQueryBuilder<ISelect>(this, keyword);
    }

    private JoinOrSubQueryExprScope<ISelect> JoinScope(string joinOpr, string tableName, string? asAlias) => new(this, joinOpr, tableName, asAlias);

    private SqliteQueryBuilder Join(string joinOpr, string tableName, string? asAlias, string expression)
    {
        // The parentheses keep the whole join condition together, whatever operators the
        // expression holds.
        _joinTokens.Add(joinOpr + " " + Helper.ApplyTableAlias(tableName, asAlias) + " ON (" + expression + ")");
        return this;
    }
}
