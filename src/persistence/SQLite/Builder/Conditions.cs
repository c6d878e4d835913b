/*
 * Builds the text of SQL conditions through a fluent chain. A scope opens a condition on a field,
 * the operator call writes field, operator and value as one text, hands it to the scope through a
 * delegate method and returns the scope so the chain can go on. WHERE scopes and runs gather these
 * texts in order, and End() joins them and reports the result to whatever opened the scope, so a
 * scope that is never ended contributes nothing. A WHERE scope sorts what it receives by the
 * sender's run-time type, which makes the generic arguments used here part of the behaviour.
 */
namespace Tarnwell.Framework.Services.SQLite;

/// <summary>One condition on a field; an operator call completes it, reports it and returns the parent.</summary>
public interface IExpr<T> : ISubSelectDelegate
{
    /// <summary>
    /// Must come before the operator call, which writes its text at once. It sets a flag and does
    /// not toggle it, so calling it twice still negates.
    /// </summary>
    IExpr<T> Not();

    /// <summary>
    /// Makes GreaterThan and LowerThan include the bound; the other operators ignore it.
    /// </summary>
    IExpr<T> EqualsOr();

    /// <summary>
    /// Compares with a quoted text value, not with an SQL expression as the parameter name
    /// suggests; null is compared as the empty text.
    /// </summary>
    T Equals(string? expression);

    T Equals(int value);

    T Equals(float value);

    T Equals(double value);

    T Equals(bool value);

    /// <summary>
    /// The date is compared as text in the form yyyy-MM-dd HH:mm:ss, without time zone conversion
    /// and with fractions of a second cut off, so ordering holds for columns stored in that same
    /// form.
    /// </summary>
    T Equals(DateTime value);

    T GreaterThan(int value);

    T GreaterThan(float value);

    T GreaterThan(double value);

    T GreaterThan(DateTime value);

    T LowerThan(int value);

    T LowerThan(float value);

    T LowerThan(double value);

    T LowerThan(DateTime value);

    /// <summary>
    /// An empty array gives "IN ()", which SQLite accepts and which matches no row; a null array
    /// throws ArgumentNullException. A call without arguments binds to the sub-select overload
    /// instead.
    /// </summary>
    T In(params string[] values);

    T In(params int[] values);

    T In(params float[] values);

    T In(params double[] values);

    T In(params DateTime[] value);

    ISubSelect<T> In();

    /// <summary>
    /// Quotes in the pattern are doubled but % and _ stay wildcards, as no ESCAPE clause is
    /// written.
    /// </summary>
    T Like(string? wildcard);

    T Glob(string? unixWildcard);

    /// <summary>
    /// Both ends are included, so a from above to matches nothing.
    /// </summary>
    T Between(int from, int to);

    T Between(float from, float to);

    T Between(double from, double to);

    T Between(DateTime from, DateTime to);

    /// <summary>
    /// Compares with another field, written unquoted: on field a.Id, Equals("b", "Id") gives "a.Id
    /// = b.Id".
    /// </summary>
    T Equals(string? fieldAlias, string fieldName);

    T GreaterThan(string? fieldAlias, string fieldName);

    T LowerThan(string? fieldAlias, string fieldName);
}

/// <summary>
/// Redeclares the modifiers with its own return type so that EqualsToNull() can still be called
/// after them.
/// </summary>
public interface IConditionalExpr<T> : IExpr<T>
{
    new IConditionalExpr<T> Not();

    new IConditionalExpr<T> EqualsOr();

    T EqualsToNull();
}

/// <summary>
/// T is the type of the opener that End() returns to, so nested batches wrap the type once per
/// level and unwind one level per End().
/// </summary>
public interface IConditionalExprScope<T> : IConditionalExprDelegate, IExprDelegate, ISubSelectDelegate
{
    IConditionalExprScope<T> And(params string[] expressions);

    IConditionalExprInnerScope<IConditionalExprScope<T>> And();

    IConditionalExprScope<T> Or(params string[] expressions);

    IConditionalExprInnerScope<IConditionalExprScope<T>> Or();

    IConditionalExpr<IConditionalExprScope<T>> Expr(string fieldName);

    IConditionalExpr<IConditionalExprScope<T>> Expr(string? fieldAlias, string fieldName);

    IConditionalExprScope<IConditionalExprScope<T>> Batch();

    ISubSelect<IConditionalExprScope<T>> Exists();

    T End();
}

public interface IConditionalExprInnerScope<T> : IConditionalExprDelegate, IExprDelegate, ISubSelectDelegate
    where T : IConditionalExprDelegate
{
    IConditionalExpr<ConditionalExprInnerScope<T>> Expr(string fieldName);

    IConditionalExpr<ConditionalExprInnerScope<T>> Expr(string? fieldAlias, string fieldName);

    T End();
}

public interface IExprScope<T> : IExprDelegate, ISubSelectDelegate
{
    IExpr<IExprScope<T>> Expr(string? fieldAlias, string fieldName);

    IExpr<IExprScope<T>> Expr(string fieldName);

    T End();
}

/// <summary>
/// A condition reported through <see cref="IExprDelegate"/>. <c>Not()</c> negates every operator: the
/// comparisons turn into their complements and IN, LIKE, GLOB and BETWEEN into their NOT forms.
/// </summary>
public class Expr<T> : IExpr<T>
    where T : IExprDelegate, ISubSelectDelegate
{
    protected readonly T _parent;
    protected readonly string _fieldName;
    protected readonly string? _fieldAlias;
    protected bool _notToken;
    protected bool _equalsOr;

    public Expr(T parent, string fieldName, string? fieldAlias)
    {
        _parent = parent;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
    }

    /// <summary>
    /// The name goes into the statement unquoted, so it has to be valid SQL as given.
    /// </summary>
    protected string FieldText => Helper.ApplyFieldAlias(_fieldName, _fieldAlias) ?? string.Empty;

    public IExpr<T> Not()
    {
        _notToken = true;
        return this;
    }

    public IExpr<T> EqualsOr()
    {
        _equalsOr = true;
        return this;
    }

    public T Equals(string? expression) => Apply(Helper.ApplyLiteral(expression), GetEqualOpr());

    public T Equals(int value) => Apply(Helper.ApplyLiteral(value), GetEqualOpr());

    public T Equals(float value) => Apply(Helper.ApplyLiteral(value), GetEqualOpr());

    public T Equals(double value) => Apply(Helper.ApplyLiteral(value), GetEqualOpr());

    public T Equals(bool value) => Apply(Helper.ApplyLiteral(value), GetEqualOpr());

    public T Equals(DateTime value) => Apply(Helper.ApplyLiteral(value), GetEqualOpr());

    public T GreaterThan(int value) => Apply(Helper.ApplyLiteral(value), GetGreaterThanOpr());

    public T GreaterThan(float value) => Apply(Helper.ApplyLiteral(value), GetGreaterThanOpr());

    public T GreaterThan(double value) => Apply(Helper.ApplyLiteral(value), GetGreaterThanOpr());

    public T GreaterThan(DateTime value) => Apply(Helper.ApplyLiteral(value), GetGreaterThanOpr());

    public T LowerThan(int value) => Apply(Helper.ApplyLiteral(value), GetLowerThanOpr());

    public T LowerThan(float value) => Apply(Helper.ApplyLiteral(value), GetLowerThanOpr());

    public T LowerThan(double value) => Apply(Helper.ApplyLiteral(value), GetLowerThanOpr());

    public T LowerThan(DateTime value) => Apply(Helper.ApplyLiteral(value), GetLowerThanOpr());

    public T In(params string[] values) => ApplyIn(Helper.ApplyLiteralList(values));

    public T In(params int[] values) => ApplyIn(Helper.ApplyLiteralList(values));

    public T In(params float[] values) => ApplyIn(Helper.ApplyLiteralList(values));

    public T In(params double[] values) => ApplyIn(Helper.ApplyLiteralList(values));

    public T In(params DateTime[] value) => ApplyIn(Helper.ApplyLiteralList(value));

    /// <summary>A sub-select whose text reports, with this field, to this condition's parent.</summary>
    public ISubSelect<T> In() => new SqliteSubQueryBuilder<T>(_parent, Negated("IN"), _fieldName, _fieldAlias);

    public T Like(string? wildcard) => Apply(Helper.ApplyLiteral(wildcard), Negated("LIKE"));

    public T Glob(string? unixWildcard) => Apply(Helper.ApplyLiteral(unixWildcard), Negated("GLOB"));

    public T Between(int from, int to) => ApplyBetween(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Between(float from, float to) => ApplyBetween(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Between(double from, double to) => ApplyBetween(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Between(DateTime from, DateTime to) => ApplyBetween(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Equals(string? fieldAlias, string fieldName) => Apply(fieldName, fieldAlias, GetEqualOpr());

    public T GreaterThan(string? fieldAlias, string fieldName) => Apply(fieldName, fieldAlias, GetGreaterThanOpr());

    public T LowerThan(string? fieldAlias, string fieldName) => Apply(fieldName, fieldAlias, GetLowerThanOpr());

    /// <summary>
    /// The In() sub-select does not pass through here, since its builder is given the parent
    /// directly.
    /// </summary>
    public void ApplySubSelect(Type sender, string query) => ApplyToken(FieldText + "  " + query);

    /// <summary>
    /// Keeps the field apart from the operator and value so that an override can wrap the field
    /// alone, as the HAVING condition does with an aggregate.
    /// </summary>
    protected virtual void ApplyPartialToken(string valuePart, string rest) => ApplyToken(valuePart + " " + rest);

    /// <summary>
    /// Finished text leaves the condition here; a subclass overrides this to choose another
    /// delegate method of the parent.
    /// </summary>
    protected virtual void ApplyToken(string token) => _parent.ApplyExpr(GetType(), token);

    protected string GetEqualOpr() => _notToken ? "!=" : "=";

    /// <summary>
    /// Not() must give the complement of the widened operator too: Not().GreaterThan(5) becomes
    /// "&lt;= 5", while Not().EqualsOr().GreaterThan(5) negates "&gt;=" and becomes "&lt; 5". A
    /// NULL field satisfies neither a comparison nor its complement.
    /// </summary>
    protected string GetGreaterThanOpr() => (_notToken, _equalsOr) switch
    {
        (false, false) => ">",
        (false, true) => ">=",
        (true, false) => "<=",
        (true, true) => "<",
    };

    protected string GetLowerThanOpr() => (_notToken, _equalsOr) switch
    {
        (false, false) => "<",
        (false, true) => "<=",
        (true, false) => ">=",
        (true, true) => ">",
    };

    /// <summary>
    /// The AND between the bounds stays inside a single text, so the scope never takes it for a
    /// joint between two conditions.
    /// </summary>
    protected T ApplyBetween(string fromValue, string toValue) => Apply(fromValue + " AND " + toValue, Negated("BETWEEN"));

    protected T ApplyIn(string[] expressions) => Apply("(" + string.Join(", ", expressions) + ")", Negated("IN"));

    /// <summary>
    /// Field a.Id with "5" and "=" is reported as "a.Id = 5". The report happens before the parent
    /// is returned, so the parent already holds the text when the chain continues.
    /// </summary>
    protected T Apply(string expression, string? opr)
    {
        ApplyPartialToken(FieldText, string.IsNullOrEmpty(opr) ? expression : opr + " " + expression);
        return _parent;
    }

    protected T Apply(string fieldName, string? alias, string opr) => Apply(Helper.ApplyFieldAlias(fieldName, alias) ?? string.Empty, opr);

    private string Negated(string keyword) => _notToken ? "NOT " + keyword : keyword;
}

/// <summary>A condition of a WHERE, JOIN or run scope, reported through <see cref="IConditionalExprDelegate"/>.</summary>
public class ConditionalExpr<T> : Expr<T>, IConditionalExpr<T>
    where T : IExprDelegate, IConditionalExprDelegate, ISubSelectDelegate
{
    public ConditionalExpr(T parent, string fieldName, string? fieldAlias)
        : base(parent, fieldName, fieldAlias)
    {
    }

    public new IConditionalExpr<T> Not()
    {
        base.Not();
        return this;
    }

    public new IConditionalExpr<T> EqualsOr()
    {
        base.EqualsOr();
        return this;
    }

    /// <summary>
    /// A separate operator is needed because "= NULL" is never true in SQL.
    /// </summary>
    public T EqualsToNull()
    {
        ApplyToken(FieldText + " IS " + (_notToken ? "NOT " : string.Empty) + "NULL");
        return _parent;
    }

    protected override void ApplyToken(string token) => _parent.ApplyConditionalExpr(GetType(), token);
}

/// <summary>
/// The conditions of a WHERE clause: the first stands alone, every later one from <c>Expr</c> gets "AND ", a
/// <c>Batch()</c> enters in parentheses and a run scope with its own operator.
/// </summary>
public class ConditionalExprScope<T> : IConditionalExprScope<T>
    where T : IConditionalExprDelegate
{
    protected readonly T _parent;
    /// <summary>
    /// Entries bring their own leading operator where they need one, so End() joins them with plain
    /// spaces.
    /// </summary>
    protected readonly List<string> _tokens = [];

    public ConditionalExprScope(T parent) => _parent = parent;

    /// <summary>
    /// The expressions are raw SQL and are not quoted, so values inside them must already be
    /// written as literals. And("a = 1", "b = 2") adds "AND a = 1 AND b = 2", with the leading AND
    /// even when it is the first entry.
    /// </summary>
    public IConditionalExprScope<T> And(params string[] expressions)
    {
        ArgumentNullException.ThrowIfNull(expressions);
        _tokens.Add("AND " + string.Join(" AND ", expressions));
        return this;
    }

    /// <summary>
    /// The run takes its place in this scope when its own End() is called, not when it is opened.
    /// </summary>
    public IConditionalExprInnerScope<IConditionalExprScope<T>> And() => new ConditionalExprInnerScope<IConditionalExprScope<T>>(this, "AND");

    public IConditionalExprScope<T> Or(params string[] expressions)
    {
        ArgumentNullException.ThrowIfNull(expressions);
        _tokens.Add("OR " + string.Join(" OR ", expressions));
        return this;
    }

    public IConditionalExprInnerScope<IConditionalExprScope<T>> Or() => new ConditionalExprInnerScope<IConditionalExprScope<T>>(this, "OR");

    public IConditionalExpr<IConditionalExprScope<T>> Expr(string fieldName) => Expr(null, fieldName);

    public IConditionalExpr<IConditionalExprScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new ConditionalExpr<IConditionalExprScope<T>>(this, fieldName, fieldAlias);

    public IConditionalExprScope<IConditionalExprScope<T>> Batch() => new ConditionalExprScope<IConditionalExprScope<T>>(this);

    public ISubSelect<IConditionalExprScope<T>> Exists() => new SqliteSubQueryBuilder<IConditionalExprScope<T>>(this, "EXISTS", null, null);

    /// <summary>
    /// The texts are not cleared, so a second call would report them to the parent again.
    /// </summary>
    public virtual T End()
    {
        ApplyToken(string.Join(" ", _tokens));
        return _parent;
    }

    /// <summary>
    /// The two types must match what Expr() and Batch() create. These interfaces are invariant, so
    /// changing a type argument there and not here would send conditions to the last branch of
    /// File(), where no "AND " is added.
    /// </summary>
    public virtual void ApplyConditionalExpr(Type type, string token) =>
        File(type, token, typeof(IConditionalExpr<IConditionalExprScope<T>>), typeof(IConditionalExprScope<IConditionalExprScope<T>>));

    /// <summary>
    /// Conditions opened by this scope report through ApplyConditionalExpr, so text arriving by
    /// this route is dropped.
    /// </summary>
    public void ApplyExpr(Type sender, string token)
    {
    }

    /// <summary>
    /// The operator is added even for a first entry, unlike for a plain condition.
    /// </summary>
    public void ApplySubSelect(Type sender, string query) => _tokens.Add("AND " + query);

    protected virtual void ApplyToken(string token) => _parent.ApplyConditionalExpr(GetType(), token);

    /// <summary>Files a reported text by who reported it: a condition of this scope, a nested batch, or a run.</summary>
    protected void File(Type sender, string token, Type ownCondition, Type nestedBatch)
    {
        if (ownCondition.IsAssignableFrom(sender))
        {
            _tokens.Add(_tokens.Count > 0 ? "AND " + token : token);
        }
        else if (nestedBatch.IsAssignableFrom(sender))
        {
            // An empty batch would write "()", which SQLite rejects.
            var inner = Helper.LeftLogicalOprTrim(token);
            if (inner.Length > 0)
            {
                // A batch holding just an OR run arrives as "OR b = 2 OR c = 3"; the trim removes
                // the first OR and the entry becomes "AND (b = 2 OR c = 3)". The AND is written
                // even if the batch comes first, and an enclosing batch trims it in turn.
                _tokens.Add("AND (" + inner + ")");
            }
        }
        else
        {
            // A run already starts with its own operator, so adding "AND " would give "AND OR
            // ...".
            _tokens.Add(token);
        }
    }
}

/// <summary>
/// A run of conditions joined by one operator, entering its scope with that operator in front and without
/// parentheses; AND binds tighter than OR, so an OR run beside AND conditions wants a <c>Batch()</c>.
/// </summary>
public class ConditionalExprInnerScope<T> : IConditionalExprInnerScope<T>
    where T : IConditionalExprDelegate
{
    protected readonly T _parent;
    protected readonly string _groupOpr;
    protected readonly List<string> _tokens = [];

    public ConditionalExprInnerScope(T parent, string groupOpr)
    {
        _parent = parent;
        _groupOpr = groupOpr;
    }

    public IConditionalExpr<ConditionalExprInnerScope<T>> Expr(string fieldName) => Expr(null, fieldName);

    public IConditionalExpr<ConditionalExprInnerScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new ConditionalExpr<ConditionalExprInnerScope<T>>(this, fieldName, fieldAlias);

    /// <summary>
    /// With b = 2 and c = 3 under OR this reports "OR b = 2 OR c = 3". The leading operator ties
    /// the run to whatever stands before it in the scope.
    /// </summary>
    public T End()
    {
        Apply(_groupOpr + " " + string.Join(" " + _groupOpr + " ", _tokens));
        return _parent;
    }

    /// <summary>
    /// Stored without an operator, since End() puts the run's operator in front of and between the
    /// conditions.
    /// </summary>
    public virtual void ApplyConditionalExpr(Type type, string token) => _tokens.Add(token);

    public virtual void ApplyExpr(Type sender, string token)
    {
    }

    public void ApplySubSelect(Type sender, string query) => _tokens.Add(query);

    protected virtual void Apply(string token) => _parent.ApplyConditionalExpr(GetType(), token);
}

/// <summary>A scope that keeps only the last condition reported to it.</summary>
public class ExprScope<T> : IExprScope<T>
    where T : IExprDelegate
{
    private readonly T _parent;
    private string? _scopeToken;

    public ExprScope(T parent) => _parent = parent;

    public IExpr<IExprScope<T>> Expr(string? fieldAlias, string fieldName) => new Expr<IExprScope<T>>(this, fieldName, fieldAlias);

    public IExpr<IExprScope<T>> Expr(string fieldName) => Expr(null, fieldName);

    /// <summary>
    /// Without any condition the parent still gets a report, with an empty text.
    /// </summary>
    public T End()
    {
        _parent.ApplyExpr(GetType(), _scopeToken ?? string.Empty);
        return _parent;
    }

    public void ApplyExpr(Type sender, string token) => _scopeToken = token;

    public void ApplySubSelect(Type sender, string query) => _scopeToken = query;
}
