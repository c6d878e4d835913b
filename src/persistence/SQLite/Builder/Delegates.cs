namespace Tarnwell.Framework.Services.SQLite;

// Each scope hands its finished text to the object that opened it through one of these, naming its own
// run-time type as the sender so that a parent which is itself a scope can tell its callers apart.

public interface ISelectFieldsDelegate
{
    void ApplySelectFields(Type sender, string[] tokens);
}

public interface IExprDelegate
{
    void ApplyExpr(Type sender, string token);
}

public interface IJoinOrSubQueryExprDelegate
{
    void ApplyJoinOrSubQueryExpr(Type type, string token);
}

public interface IConditionalExprDelegate
{
    void ApplyConditionalExpr(Type type, string token);
}

public interface ISelectGroupByDelegate
{
    void ApplySelectGroupBy(Type sender, string token);
}

public interface ISelectOrderByDelegate
{
    void ApplySelectOrderBy(Type sender, string token);
}

public interface IHavingExprDelegate
{
    void ApplyHavingExpr(Type type, string token);
}

public interface ISubSelectDelegate
{
    void ApplySubSelect(Type sender, string query);
}

public interface ISelectCaseWhenThenDelegate
{
    void ApplyCaseWhenThen(Type sender, string token, string? asAlias);
}

public interface ISqliteFunctionParamsDelegate
{
    void ApplySqliteFunction(Type sender, string token, string? asAlias);
}

/// <summary>A scope that can name the object that opened it.</summary>
public interface IParental
{
    object Parent { get; }
}

public enum OrderType
{
    ASC = 0,
    DESC = 1,
}
