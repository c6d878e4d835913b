/*
 * Demonstrates the query builder by running sample SELECTs and printing their rows as padded text
 * tables. A static list pairs each query's name with a factory that builds it; RunAll walks the
 * list in order, while the named methods look up their own entry through Run. Both paths end in
 * ExecResult, which queries the shared database, has AppendTable lay out the rows, then logs and
 * returns the report. Creating an instance opens the database, so a file that cannot be opened
 * raises there, before a query runs.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Tumbleberry.Platform.Diagnostics;

namespace Tarnwell.Framework.Services.SQLite.Example;

/// <summary>
/// Runs one builder query per feature on the database "Example" and writes each text with its result table to
/// the engine console. The database declares no tables: the queries expect user, referer and stats to exist.
/// </summary>
public class SqliteQueryExample
{
    public const string DbName = "Example";

    private const string Rule = "======================================================== \n";
    private const string Divider = "-------------------------------------------------------- \n";

    /// <summary>
    /// A schema made from a name alone has an empty table list, so opening runs no CREATE command;
    /// a query on a missing table then ends as an ERROR line in its report.
    /// </summary>
    private readonly SqliteDatabase _database = new(new SqliteSchema(DbName));

    /// <summary>Every query, in the order <see cref="RunAll"/> runs them.</summary>
    public static IReadOnlyList<(string Name, Func<ISelect> Build)> Queries { get; } =
    [
        (nameof(SimpleSelect), () => new SqliteQueryBuilder().Select("user")),
        (nameof(SimpleSelectWithFields), UserFields),
        (nameof(SimpleSelectWithFieldsOrderBy), () => UserFields().OrderBy("email", OrderType.ASC)),
        (nameof(SelectWithFieldsAndAlias), AliasedUsers),
        (nameof(SelectWithFieldsAndAliasAndOrderByEmail), AliasedUsersByEmail),
        (nameof(SelectWithFieldsAndAliasAndOrderByEmailAndLimit), () => AliasedUsersByEmail().Limit(5, 5)),
        (nameof(SelectJoinAndLimit), () => Referrals().Limit(5, 5)),
        (nameof(SelectJoinAndLimitAndOrderByRandom), () => Referrals().OrderBy().Random().End().Limit(5, 5)),
        (nameof(SelectCount), () => new SqliteQueryBuilder().Select("user").Fields().Count("id", "user_count").End()),
        (nameof(SelectLastUserId), () => new SqliteQueryBuilder().Select("user").Fields().Max("id", "last_user_id").End()),
        (nameof(SelectGroupAndHaving), () => new SqliteQueryBuilder().Select("stats")
            .Fields().Field("user_id", null).Sum("play_count", "play_count").End()
            .GroupBy("user_id")
            .Having().Expr("play_count").GreaterThan(9000).End()
            .OrderBy("play_count", OrderType.DESC)),
        (nameof(SelectInSubQuery), () => new SqliteQueryBuilder().Select("stats")
            .Where().Expr("user_id").In().Select("user").Fields("id").Limit(5, 0).End().End()),
        (nameof(SelectUnion), () => new SqliteQueryBuilder().Select("stats").Where("user_id = 1")
            .Union().Select("stats").Where("user_id = 2").End()),
    ];

    /// <summary>
    /// Drops the returned reports, since ExecResult has already logged them. A query that SQLite
    /// rejects does not stop the rest, because ExecResult turns the SqliteException into text;
    /// another exception ends the loop.
    /// </summary>
    public void RunAll()
    {
        foreach (var (_, build) in Queries)
        {
            ExecResult(build());
        }
    }

    /// <summary>
    /// Like the methods below, hands its own name to Run, which needs an entry of that name in
    /// Queries; nameof on both sides keeps the two in step through a rename.
    /// </summary>
    public string SimpleSelect() => Run(nameof(SimpleSelect));

    public string SimpleSelectWithFields() => Run(nameof(SimpleSelectWithFields));

    public string SimpleSelectWithFieldsOrderBy() => Run(nameof(SimpleSelectWithFieldsOrderBy));

    public string SelectWithFieldsAndAlias() => Run(nameof(SelectWithFieldsAndAlias));

    public string SelectWithFieldsAndAliasAndOrderByEmail() => Run(nameof(SelectWithFieldsAndAliasAndOrderByEmail));

    public string SelectWithFieldsAndAliasAndOrderByEmailAndLimit() => Run(nameof(SelectWithFieldsAndAliasAndOrderByEmailAndLimit));

    public string SelectJoinAndLimit() => Run(nameof(SelectJoinAndLimit));

    public string SelectJoinAndLimitAndOrderByRandom() => Run(nameof(SelectJoinAndLimitAndOrderByRandom));

    public string SelectCount() => Run(nameof(SelectCount));

    public string SelectLastUserId() => Run(nameof(SelectLastUserId));

    public string SelectGroupAndHaving() => Run(nameof(SelectGroupAndHaving));

    public string SelectInSubQuery() => Run(nameof(SelectInSubQuery));

    public string SelectUnion() => Run(nameof(SelectUnion));

    /// <summary>Runs one query and writes its report as one console line; the report is also returned.</summary>
    public string ExecResult(ISqliteCommandBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // The text is fetched before the try, so an exception from the builder reaches the caller
        // unlogged. Query asks the builder for its text again, so the report shows what ran only
        // if both calls give the same text.
        var report = new StringBuilder(Rule).Append(" \n").Append(builder.GetCommandText()).Append('\n').Append(Divider).Append(" \n");
        try
        {
            var result = _database.Query(builder);
            // Query gives null while the connection is closed, and the report then has neither
            // table nor message. AppendTable reads the first row, so an empty result must be
            // caught here.
            if (result is { rows.Count: 0 })
            {
                report.Append(" ~ No result found ~ \n");
            }
            else if (result is not null)
            {
                AppendTable(report, result);
            }
        }
        catch (SqliteException e)
        {
            report.Append(" ERROR: ").Append(e.Message).Append('\n');
        }

        var text = report.Append(" \n").Append(Rule).Append("\n\n").ToString();
        EngineConsole.Log(text);
        return text;
    }

    /// <summary><paramref name="text"/> padded on the right to 60 + spacing characters for a String column, else 15 + spacing.</summary>
    public static string AdjustPadding(SqliteField field, string text, char padding, int spacing)
    {
        ArgumentNullException.ThrowIfNull(field);
        // PadRight never cuts: with spacing 5 a String column is 65 wide and another 20, but a
        // text of 70 characters stays 70 and pushes the later cells to the right.
        return (text ?? string.Empty).PadRight((field.type == SqliteFieldType.String ? 60 : 15) + spacing, padding);
    }

    /// <summary>
    /// Makes a new builder on each call, so a query that chains further clauses on it leaves the
    /// others as they were.
    /// </summary>
    private static ISelect UserFields() => new SqliteQueryBuilder().Select("user").Fields("id", "email");

    private static ISelect AliasedUsers() => new SqliteQueryBuilder().Select("user", "u").Fields().Batch("u", "id", "email").End();

    private static ISelect AliasedUsersByEmail() => AliasedUsers().OrderBy().Asc("u", "email").Desc("u", "id").End();

    /// <summary>
    /// Joins user twice: for a referer row with user_id 7 and referer_id 3, "referer" is the email
    /// of user 3 and "referenced" that of user 7. Left joins keep the row when either user is
    /// missing.
    /// </summary>
    private static ISelect Referrals() => new SqliteQueryBuilder().Select("referer", "r")
        .Fields()
        .Field("ru", "email", "referer")
        .Field("u", "email", "referenced")
        .Expr().IfNull("r", "inserted_at").SetExpr("N/A", "dateline").End()
        .End()
        .LeftJoin("user", "u").Expr("r", "user_id").Equals("u", "id").End()
        .LeftJoin("user", "ru").Expr("r", "referer_id").Equals("ru", "id").End();

    private static void AppendTable(StringBuilder report, SqliteQueryResult result)
    {
        const int Spacing = 5;
        // Keys combine name and type, so two result columns alike in both share one key and show
        // once, with the later value.
        var columns = result.rows[0].fields.Keys.ToList();
        report.Append(' ');
        foreach (var column in columns)
        {
            report.Append(AdjustPadding(column, column.name, ' ', Spacing));
        }

        report.Append('\n');
        foreach (var column in columns)
        {
            report.Append(AdjustPadding(column, "=", '=', Spacing));
        }

        report.Append('\n');
        foreach (var row in result.rows)
        {
            report.Append(' ');
            // Cells follow the row's own keys, not the header's. A column without a declared type
            // takes its type from the value stored in each row, and the cell's width goes by that
            // type.
            foreach (var (column, value) in row.fields)
            {
                // Invariant culture keeps the decimal point the same on each machine; a blob
                // prints as its type name, not its bytes.
                var text = value is DBNull ? "NULL" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
                report.Append(AdjustPadding(column, text, ' ', Spacing));
            }

            report.Append('\n');
        }
    }

    /// <summary>
    /// First raises InvalidOperationException when no entry has the name.
    /// </summary>
    private string Run(string name) => ExecResult(Queries.First(q => q.Name == name).Build());
}
