/*
 * Checks the SQL text that SqliteQueryBuilder writes and, for whole statements, the rows SQLite
 * returns for it. Named builders in Worked and Functions are paired by key with the expected texts
 * in WorkedTexts and FunctionItems, so a new case needs an entry in both places. Statements run
 * against the tables that Fill puts into the test's own SqliteWorld, and Lines turns the result
 * into "name=value" strings for comparison. The remaining tests cover the life of the fluent
 * scopes: using one twice, closing it twice, leaving it open or passing it null.
 */
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Tests.Framework.Core;
using static Tumbleberry.Tests.Persistence.SQLite.SampleTables;

namespace Tumbleberry.Tests.Persistence.SQLite;

/// <summary>
/// Classes that share this collection name do not run in parallel with each other. xUnit also
/// creates a new instance for each test case, so _world is never shared between cases.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class QueryBuilderTests : IDisposable
{
    private readonly SqliteWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Starts from a new builder on each call, so clauses added by one test cannot show up in
    /// another.
    /// </summary>
    private static ISelect Query(string table, string? alias = null) => new SqliteQueryBuilder().Select(table, alias);

    /// <summary>
    /// The values are delegates, not finished queries, because a query stays mutable: a later Limit
    /// changes its text. Each lookup followed by a call gives a fresh one. The string keys also
    /// give the theories short, readable case names.
    /// </summary>
    private static readonly Dictionary<string, Func<ISelect>> Worked = new()
    {
        ["group and having"] = () => Query("stats")
            .Fields().Field("user_id", null).Sum("play_count", "play_count").End()
            .GroupBy("user_id")
            .Having().Expr("play_count").GreaterThan(9000).End()
            .OrderBy("play_count", OrderType.DESC),
        ["every clause"] = () => Query("stats", "s")
            .Fields("s.user_id")
            .Fields().Sum("s", "play_count", "total").End()
            .InnerJoin("user", "u", "u.id = s.user_id")
            .Where("u.active = 1", "s.level > 3")
            .GroupBy("s", "user_id")
            .Having("total > 100")
            .OrderBy("total", OrderType.DESC)
            .Limit(10, 20),
        ["key lookup"] = () => Query("user").Fields("email").Where().Expr("email").Equals("user01@mail.test").End(),
        ["table only"] = () => Query("user"),
        ["field list"] = () => Query("user").Fields("id", "email"),
        ["ordered by alias"] = () => Query("user", "u").Fields().Batch("u", "id", "email").End()
            .OrderBy("u", "email", OrderType.ASC).OrderBy("id", OrderType.DESC),
        ["order by scope"] = () => Query("user", "u").Fields().Batch("u", "id", "email").End()
            .OrderBy().Asc("u", "email").Desc("u", "id").End()
            .Limit(5, 5),
        ["group by scope and list"] = () => Query("stats")
            .Fields().Field("user_id", null).Field("level", null).Count("id", "n").End()
            .GroupBy().SetField("user_id").SetField("stats", "level").End()
            .GroupBy("id"),
        ["two where entries"] = () => Query("user").Where("id = 1", "id = 2"),
    };

    /// <summary>
    /// The texts are compared exactly, including the trailing spaces, tabs and blank lines the
    /// builder writes. In "every clause" the row list is empty because only three groups pass the
    /// filters and the limit skips 20. In "group by scope and list" the added id makes each stats
    /// row its own group, so n is 1 throughout.
    /// </summary>
    public static TheoryData<string, string, string[]> WorkedTexts => new()
    {
        {
            "group and having",
            "SELECT user_id, SUM(play_count) AS play_count\nFROM stats\nGROUP BY \n\tuser_id\n \nHAVING \n\tplay_count > 9000 \nORDER BY \n\tplay_count DESC \n\n",
            // SQLite reads play_count in HAVING as the column of one row of the group, not as the alias:
            // user 1 plays 9500 in all, in two rows of under 9000.
            ["user_id=3 play_count=9001"]
        },
        {
            "every clause",
            "SELECT s.user_id, SUM(s.play_count) AS total\nFROM stats s\nINNER JOIN user u ON (u.id = s.user_id) \nWHERE \n\tu.active = 1\n\tAND s.level > 3 \nGROUP BY \n\ts.user_id\n \nHAVING \n\ttotal > 100 \nORDER BY \n\ttotal DESC \nLIMIT 20, 10\n\n",
            []
        },
        { "key lookup", "SELECT email\nFROM user\nWHERE \n\temail = 'user01@mail.test' \n\n", ["email=user01@mail.test"] },
        { "table only", "SELECT * \nFROM user\n\n", [.. Enumerable.Range(1, 12).Select(i => $"id={i} email=user{i:00}@mail.test active={(i % 3 == 0 ? 0 : 1)}")] },
        { "field list", "SELECT id, email\nFROM user\n\n", [.. Enumerable.Range(1, 12).Select(i => $"id={i} email=user{i:00}@mail.test")] },
        {
            "ordered by alias",
            "SELECT u.id, u.email\nFROM user u\nORDER BY \n\tu.email ASC, id DESC \n\n",
            [.. Enumerable.Range(1, 12).Select(i => $"id={i} email=user{i:00}@mail.test")]
        },
        {
            "order by scope",
            "SELECT u.id, u.email\nFROM user u\nORDER BY \n\tu.email ASC, u.id DESC \nLIMIT 5, 5\n\n",
            [.. Enumerable.Range(6, 5).Select(i => $"id={i} email=user{i:00}@mail.test")]
        },
        {
            "group by scope and list",
            "SELECT user_id, level, COUNT(id) AS n\nFROM stats\nGROUP BY \n\tuser_id, stats.level, id\n \n\n",
            ["user_id=1 level=2 n=1", "user_id=1 level=5 n=1", "user_id=2 level=4 n=1", "user_id=3 level=7 n=1", "user_id=4 level=1 n=1", "user_id=4 level=9 n=1"]
        },
        { "two where entries", "SELECT * \nFROM user\nWHERE \n\tid = 1\n\tAND id = 2 \n\n", [] },
    };

    [Theory]
    [MemberData(nameof(WorkedTexts))]
    public void Worked_statements_are_written_exactly_and_sqlite_answers_them_with_the_fixtures_rows(string name, string text, string[] rows)
    {
        var query = Worked[name]();
        var database = Fill(_world);

        // The text is asked for twice because writing it must not use up or alter the query, which
        // is then run as well.
        Assert.Equal(text, query.GetCommandText());
        Assert.Equal(text, query.GetCommandText());
        Assert.Equal(rows, Lines(database.Query(query)));
    }

    [Fact]
    public void A_limit_given_again_replaces_the_first_and_a_later_clause_changes_only_later_texts()
    {
        // The filters leave user 1 with 4500, user 2 with 3000 and user 4 with 200, as user 3 is
        // inactive and rows of level 3 or below drop out. Sorted by total descending, a skip of 1
        // removes user 1 and leaves the two rows expected at the end.
        var query = Worked["every clause"]();
        var before = query.GetCommandText();

        // The arguments are count, then skip, but SQLite's comma form puts the skip first, so
        // Limit(10, 1) is written as LIMIT 1, 10.
        query.Limit(10, 1);

        Assert.EndsWith("\nLIMIT 20, 10\n\n", before, StringComparison.Ordinal);
        Assert.EndsWith("\nLIMIT 1, 10\n\n", query.GetCommandText(), StringComparison.Ordinal);
        Assert.Equal(["user_id=2 total=3000", "user_id=4 total=200"], Lines(Fill(_world).Query(query)));
    }

    /// <summary>
    /// A skip of zero or below is left out, so -3 gives a plain LIMIT 10. A negative count is
    /// written as it stands, and SQLite takes it as no limit, hence all 12 rows. A skip of 20 runs
    /// past the 12 users and returns none, so firstId has no effect there.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "\nLIMIT 5", 1, 5)]
    [InlineData(5, 5, "\nLIMIT 5, 5", 6, 5)]
    [InlineData(10, 20, "\nLIMIT 20, 10", 1, 0)]
    [InlineData(10, -3, "\nLIMIT 10", 1, 10)]
    [InlineData(-1, 0, "\nLIMIT -1", 1, 12)]
    public void A_limit_writes_the_skip_only_when_it_is_positive(int first, int skip, string clause, int firstId, int count)
    {
        var query = Query("user").Fields("id").Limit(first, skip);

        Assert.Equal("SELECT id\nFROM user" + clause + "\n\n", query.GetCommandText());
        Assert.Equal(Enumerable.Range(firstId, count).Select(i => "id=" + i), Lines(Fill(_world).Query(query)));
    }

    /// <summary>
    /// Builds a select list on a dummy table and returns just the part between "SELECT " and the
    /// line break before FROM, so the cases need not repeat the rest of the statement. It fits only
    /// items that do not themselves contain a line break followed by FROM.
    /// </summary>
    private static string Item(Func<ISelectFields<ISelect>, ISelectFields<ISelect>> build)
    {
        var text = build(Query("t").Fields()).End().GetCommandText();
        return text["SELECT ".Length..text.IndexOf("\nFROM", StringComparison.Ordinal)];
    }

    /// <summary>
    /// Keys must match those in Functions, since a missing one fails at the lookup. The first
    /// argument is a bare column name when given through SetField and a literal when given through
    /// SetExpr, which is why Upper with SetExpr("x") yields UPPER('x').
    /// </summary>
    public static TheoryData<string, string> FunctionItems => new()
    {
        { "count", "COUNT(id) AS user_count" },
        { "max", "MAX(id) AS last_user_id" },
        { "batch", "u.id, u.email" },
        { "count of a qualified field", "COUNT(u.id)" },
        { "group concat", "GROUP_CONCAT(name, ', ') AS names" },
        { "group concat without separator", "GROUP_CONCAT(name), GROUP_CONCAT(name)" },
        { "julian day and random", "JulianDay() AS jd, Random()" },
        { "substr", "SUBSTR(name, 2, 3) AS n" },
        { "date", "DATE(created, '+1 day', 'start of month')" },
        { "strftime", "STRFTIME('%Y', created)" },
        { "strftime with modifiers", "STRFTIME('%Y-%m', created, 'start of month', '+1 day')" },
        { "ifnull", "IFNULL(r.inserted_at, 'N/A') AS dateline" },
        { "replace", "REPLACE(t, 'a', 'b')" },
        { "count of ifnull", "COUNT(IFNULL(score, 0))" },
        { "nullif of a flag", "NULLIF(a, 1) AS z" },
        { "round, abs, trim, instr, coalesce", "Round(x, 2), Abs(y), TRIM(name, ' '), INSTR(name, 'it''s'), COALESCE(a, 'b', 'c')" },
        { "case of numbers", "CASE u.level WHEN 1 THEN 10 WHEN 2 THEN 20 ELSE 0 END AS tier" },
        { "case of texts", "CASE status WHEN 'a' THEN 'Active' END" },
        { "literal first arguments", "1 AS yes, 2.5, '2024-03-05 07:08:09', UPPER('x')" },
    };

    /// <summary>
    /// What a chain returns decides where End is needed. SetField or SetExpr directly on a function
    /// adds the item and returns to the field list, but after a nested IfNull or NullIf one more
    /// End is needed to get back. Case returns to the list through Else, or through End when there
    /// is no ELSE part. A null or empty separator in GroupConcat drops the second argument.
    /// </summary>
    private static readonly Dictionary<string, Func<ISelectFields<ISelect>, ISelectFields<ISelect>>> Functions = new()
    {
        ["count"] = f => f.Count("id", "user_count"),
        ["max"] = f => f.Max("id", "last_user_id"),
        ["batch"] = f => f.Batch("u", "id", "email"),
        ["count of a qualified field"] = f => f.Count("u", "id", null),
        ["group concat"] = f => f.GroupConcat("name", ", ", "names"),
        ["group concat without separator"] = f => f.GroupConcat("name", null, null).GroupConcat("name", string.Empty, string.Empty),
        ["julian day and random"] = f => f.JulianDay("jd").Random(null),
        ["substr"] = f => f.Substr(2, 3).SetField("name", "n"),
        ["date"] = f => f.Date("+1 day", "start of month").SetField("created", null),
        ["strftime"] = f => f.Strftime("%Y").SetField("created", null),
        ["strftime with modifiers"] = f => f.Strftime("%Y-%m", "start of month", "+1 day").SetField("created", null),
        ["ifnull"] = f => f.Expr().IfNull("r", "inserted_at").SetExpr("N/A", "dateline").End(),
        ["replace"] = f => f.Replace("a", "b").SetField("t", null),
        ["count of ifnull"] = f => f.Count().IfNull("score").SetExpr(0, null).End(),
        ["nullif of a flag"] = f => f.Expr().NullIf("a").SetExpr(true, "z").End(),
        ["round, abs, trim, instr, coalesce"] = f => f.Round(2).SetField("x", null).Abs().SetField("y", null).Trim(" ").SetField("name", null)
            .Instr("it's").SetField("name", null).Coalesce("b", "c").SetField("a", null),
        ["case of numbers"] = f => f.Case<int>("u", "level", "tier").When(1, 10).When(2, 20).Else(0),
        ["case of texts"] = f => f.Case<string>("status", null).When("a", "Active").End(),
        ["literal first arguments"] = f => f.Expr().SetExpr(true, "yes").Expr().SetExpr(2.5, null)
            .Expr().SetExpr(new DateTime(2024, 3, 5, 7, 8, 9, 750), null).Upper().SetExpr("x", null),
    };

    [Theory]
    [MemberData(nameof(FunctionItems))]
    public void Select_list_functions_write_their_arguments_as_literals_after_the_first(string name, string item) =>
        Assert.Equal(item, Item(Functions[name]));

    [Fact]
    public void Select_list_functions_run_on_the_fixture()
    {
        var database = Fill(_world);

        // The first End after SetExpr closes the expression scope and the second closes the field
        // list, so Where is called on the query itself. Row 3 shows N/A because its inserted_at is
        // null.
        Assert.Equal(
            ["id=1 dateline=2024-01-02", "id=2 dateline=2024-01-03", "id=3 dateline=N/A", "id=4 dateline=2024-02-01"],
            Lines(database.Query(Query("referer", "r")
                .Fields().Field("r", "id", null).Expr().IfNull("r", "inserted_at").SetExpr("N/A", "dateline").End().End()
                .Where("r.id <= 4"))));
        // Modifiers apply in the order given: row 1 holds 2024-01-02, one day later is 2024-01-03,
        // and the start of that month is 2024-01-01. One month added to the stored date gives
        // 2024-02 for m.
        Assert.Equal(
            ["d=2024-01-01 y=2024 m=2024-02"],
            Lines(database.Query(Query("referer")
                .Fields().Date("+1 day", "start of month").SetField("inserted_at", "d").Strftime("%Y").SetField("inserted_at", "y")
                .Strftime("%Y-%m", "+1 month").SetField("inserted_at", "m").End()
                .Where("id = 1"))));
        Assert.Equal(
            ["emails=user01@mail.test, user02@mail.test, user03@mail.test"],
            Lines(database.Query(Query("user").Fields().GroupConcat("email", ", ", "emails").End().Where("id <= 3"))));
        // The WHEN value is passed as text, so it is written as '1', yet it still matches the
        // active flag of user 4. User 3 is inactive and falls through to ELSE.
        Assert.Equal(
            ["id=3 state=off", "id=4 state=on"],
            Lines(database.Query(Query("user").Fields().Field("id", null).Case<string>("active", "state").When("1", "on").Else("off").End()
                .Where("id IN (3, 4)"))));
        Assert.Equal(
            ["user_count=1 last_user_id=12 n=ser"],
            Lines(database.Query(Query("user").Fields().Count("id", "user_count").Max("id", "last_user_id").Substr(2, 3).SetField("email", "n").End()
                .Where("id = 12"))));
    }

    [Fact]
    public void A_function_scope_hands_its_text_on_once()
    {
        // The field list is kept in a variable so that its text can be read after the failed
        // calls.
        var fields = Query("t").Fields();
        var count = fields.Count();
        count.SetField("id", "n");

        var failure = Assert.Throws<InvalidOperationException>(() => count.SetField("other", null));
        Assert.Equal("This method is already used.", failure.Message);
        // A nested IfNull hands its text to the same count scope, which was already used by
        // SetField, so this route is refused too. The final text then shows that COUNT(id) AS n is
        // still the first and only item.
        Assert.Throws<InvalidOperationException>(() => ((ISqliteAggregateFunctionParams<ISelectFields<ISelect>>)count).IfNull("x").SetExpr(0, null));
        Assert.StartsWith("SELECT COUNT(id) AS n\n", fields.End().GetCommandText(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_extra_argument_fails_without_spending_the_function()
    {
        var fields = Query("t").Fields();
        // Trim accepts the null here and fails only when SetField writes the arguments. The null
        // arrays passed to Batch, Date and Fields fail at the call itself.
        var trim = fields.Trim(null);

        Assert.Throws<ArgumentNullException>(() => trim.SetField("name", null));
        Assert.Throws<ArgumentNullException>(() => fields.Batch("u", null!));
        Assert.Throws<ArgumentNullException>(() => fields.Date(null!));
        Assert.Throws<ArgumentNullException>(() => Query("t").Fields(null!));
        // The star shows that no failed call left a partial item in the select list, since one
        // added item would replace it.
        Assert.Equal("SELECT * \nFROM t\n\n", fields.End().GetCommandText());
    }

    [Fact]
    public void Empty_scopes_leave_the_select_list_as_a_star_and_open_no_clause()
    {
        // Closing a scope without items must not write a bare ORDER BY or GROUP BY, which SQLite
        // would reject as a syntax error.
        var query = Query("user").Fields().End().OrderBy().End().GroupBy().End();

        Assert.Equal("SELECT * \nFROM user\n\n", query.GetCommandText());
        Assert.Equal(12, Fill(_world).Query(query)!.rows.Count);
    }

    [Fact]
    public void A_scope_closed_twice_hands_its_items_back_twice_and_one_never_closed_adds_nothing()
    {
        // The builder is held as its own variable because Select sets up that same object, so its
        // text includes what the order scope hands back.
        var query = new SqliteQueryBuilder();
        var order = query.Select("user").OrderBy().Desc("id");
        // Each End copies the collected items to the query and does not clear them, so the second
        // call repeats id DESC.
        order.End();
        order.End();
        // Items reach the query only through End. This scope is left open, so its id field is
        // missing from the text and the star remains.
        query.Fields().Field("id", null);

        Assert.Equal("SELECT * \nFROM user\nORDER BY \n\tid DESC, id DESC \n\n", query.GetCommandText());
        // A builder that was never given a table still writes text, with nothing after FROM, and
        // does not throw.
        Assert.Equal("SELECT * \nFROM \n\n", new SqliteQueryBuilder().GetCommandText());
    }
}
