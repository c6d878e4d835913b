/*
 * Checks the scopes that build conditions for WHERE, HAVING and JOIN, and the values and
 * sub-selects inside them. A scope gathers its conditions as text and hands them to its parent on
 * End, so the text tests put a Recorder in the builder's place and compare what it received. Other
 * tests run complete queries on the sample tables to show how SQLite reads the text. The chain
 * dictionaries and their theory data share names as keys, so an entry in one needs its twin in the
 * other.
 */
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Tests.Framework.Core;
using static Tumbleberry.Tests.Persistence.SQLite.SampleTables;

namespace Tumbleberry.Tests.Persistence.SQLite;

/// <summary>Stands where a builder would and keeps each text a scope hands to it.</summary>
internal sealed class Recorder : IConditionalExprDelegate, IHavingExprDelegate, IJoinOrSubQueryExprDelegate, ISubSelectDelegate, IExprDelegate
{
    /// <summary>
    /// Gets one entry per hand-over, through whichever interface it came, so comparing it with a
    /// single text also shows that End delivered just once.
    /// </summary>
    public List<string> Texts { get; } = [];

    public void ApplyConditionalExpr(Type type, string token) => Texts.Add(token);

    public void ApplyHavingExpr(Type type, string token) => Texts.Add(token);

    public void ApplyJoinOrSubQueryExpr(Type type, string token) => Texts.Add(token);

    public void ApplySubSelect(Type sender, string query) => Texts.Add(query);

    public void ApplyExpr(Type sender, string token) => Texts.Add(token);
}

[Collection(FrameworkGlobals.Name)]
public sealed class ConditionTests : IDisposable
{
    /// <summary>
    /// A fixed time gives a fixed literal. Dates are written as quoted text from year down to
    /// second, an order in which comparing as text is comparing by time.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 3, 5, 12, 0, 0);

    private readonly SqliteWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The chains leave out the final End, which the test calls itself; the Ends seen here close
    /// inner runs, batches and sub-selects. Not reverses an operator and EqualsOr adds equality, in
    /// either order: with both, GreaterThan becomes &lt;, while Not alone turns LowerThan into
    /// &gt;=. Conditions are joined by AND, or by OR inside a run.
    /// </summary>
    private static readonly Dictionary<string, Action<IConditionalExprScope<Recorder>>> WhereChains = new()
    {
        ["greater than"] = w => w.Expr("age").GreaterThan(18),
        ["not equals a text"] = w => w.Expr("u", "name").Not().Equals("x"),
        ["two conditions"] = w => w.Expr("a").Equals(1).Expr("b").EqualsOr().LowerThan(5),
        ["an or run"] = w => w.Expr("a").Equals(1).Or().Expr("b").Equals(2).Expr("c").Equals(3).End(),
        ["a batch"] = w => w.Expr("a").Equals(1).Batch().Expr("b").Equals(2).Or("c = 3").End(),
        ["a batch first"] = w => w.Batch().Expr("b").Equals(2).Or("c = 3").End(),
        ["in"] = w => w.Expr("id").In(1, 2, 3),
        ["between"] = w => w.Expr("d").Between(1, 9),
        ["is not null"] = w => w.Expr("n").Not().EqualsToNull(),
        ["or-equal equals"] = w => w.Expr("a").EqualsOr().Equals(1),
        ["or-equal greater"] = w => w.Expr("a").EqualsOr().GreaterThan(1.5f),
        ["not or-equal greater"] = w => w.Expr("a").Not().EqualsOr().GreaterThan(2.5),
        ["not lower"] = w => w.Expr("a").Not().LowerThan(Noon),
        ["not or-equal lower"] = w => w.Expr("a").EqualsOr().Not().LowerThan(1),
        ["flags"] = w => w.Expr("a").Equals(true).Expr("b").Equals(false),
        ["empty in"] = w => w.Expr("x").In(Array.Empty<string>()),
        ["not in"] = w => w.Expr("x").Not().In(1.5, 2.5),
        ["not like and not glob"] = w => w.Expr("x").Not().Like("a%").Expr("y").Not().Glob("*b"),
        ["not between dates"] = w => w.Expr("x").Not().Between(Noon, Noon.AddDays(1)),
        ["field against field"] = w => w.Expr("r", "user_id").Equals("u", "id").Expr("a").GreaterThan("b", "c").Expr("d").LowerThan(null, "e"),
        ["raw and and or"] = w => w.And("a = 1", "b = 2").Or("c = 3", "d = 4"),
        ["exists"] = w => w.Exists().Select("t").End(),
        ["an in sub-select in a run"] = w => w.Or().Expr("user_id").In().Select("user").Fields("id").End().End(),
        ["an empty batch"] = w => w.Expr("a").Equals(1).Batch().End(),
    };

    /// <summary>
    /// A batch, run, raw entry or EXISTS keeps its leading AND or OR even when nothing stands
    /// before it, whereas a first Expr gets none. An empty batch leaves no trace, not even its
    /// operator.
    /// </summary>
    public static TheoryData<string, string> WhereTexts => new()
    {
        { "greater than", "age > 18" },
        { "not equals a text", "u.name != 'x'" },
        { "two conditions", "a = 1 AND b <= 5" },
        { "an or run", "a = 1 OR b = 2 OR c = 3" },
        { "a batch", "a = 1 AND (b = 2 OR c = 3)" },
        { "a batch first", "AND (b = 2 OR c = 3)" },
        { "in", "id IN (1, 2, 3)" },
        { "between", "d BETWEEN 1 AND 9" },
        { "is not null", "n IS NOT NULL" },
        { "or-equal equals", "a = 1" },
        { "or-equal greater", "a >= 1.5" },
        { "not or-equal greater", "a < 2.5" },
        { "not lower", "a >= '2024-03-05 12:00:00'" },
        { "not or-equal lower", "a > 1" },
        { "flags", "a = 1 AND b = 0" },
        { "empty in", "x IN ()" },
        { "not in", "x NOT IN (1.5, 2.5)" },
        { "not like and not glob", "x NOT LIKE 'a%' AND y NOT GLOB '*b'" },
        { "not between dates", "x NOT BETWEEN '2024-03-05 12:00:00' AND '2024-03-06 12:00:00'" },
        { "field against field", "r.user_id = u.id AND a > b.c AND d < e" },
        { "raw and and or", "AND a = 1 AND b = 2 OR c = 3 OR d = 4" },
        { "exists", "AND EXISTS (SELECT * \nFROM t\n\n) " },
        { "an in sub-select in a run", "OR user_id IN (SELECT id\nFROM user\n\n) " },
        { "an empty batch", "a = 1" },
    };

    [Theory]
    [MemberData(nameof(WhereTexts))]
    public void A_where_scope_hands_its_conditions_on_as_one_text(string name, string text)
    {
        var recorder = new Recorder();
        var scope = new ConditionalExprScope<Recorder>(recorder);
        WhereChains[name](scope);

        Assert.Same(recorder, scope.End());
        Assert.Equal([text], recorder.Texts);
    }

    public static TheoryData<string> NegatedOperators => ["in", "like", "glob", "between", "equals", "greater", "lower", "in a sub-select"];

    /// <summary>
    /// Builds the plain and the negated query so that they differ in Not alone. LIKE and GLOB test
    /// the email column, the other operators the id.
    /// </summary>
    private static ISelect Users(string name, bool not)
    {
        var query = new SqliteQueryBuilder().Select("user").Fields("id");
        var expr = query.Where().Expr(name == "like" || name == "glob" ? "email" : "id");
        if (not)
        {
            expr = expr.Not();
        }

        // Each arm ends in the where scope, so the shared End closes that scope and gives back the
        // query; the sub-select needs an End of its own first.
        return (name switch
        {
            "in" => expr.In(2, 3, 5),
            "like" => expr.Like("user0%"),
            "glob" => expr.Glob("*1*"),
            "between" => expr.Between(3, 7),
            "equals" => expr.Equals(4),
            "greater" => expr.GreaterThan(8),
            "lower" => expr.LowerThan(6),
            "in a sub-select" => expr.In().Select("stats").Fields("user_id").End(),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        }).End();
    }

    [Theory]
    [MemberData(nameof(NegatedOperators))]
    public void A_negated_condition_finds_exactly_the_rows_the_plain_one_leaves_out(string name)
    {
        var database = Fill(_world);

        var plain = Lines(database.Query(Users(name, false)));
        var negated = Lines(database.Query(Users(name, true)));

        // Both halves must hold rows, or an operator that matched nothing and whose negation
        // matched everything would pass the checks below.
        Assert.NotEmpty(plain);
        Assert.NotEmpty(negated);
        Assert.Empty(plain.Intersect(negated));
        // Together the halves must give ids 1 to 12 once each: BETWEEN 3 AND 7 finds five and its
        // negation the other seven. A NULL in the tested column would break this, since SQL lets
        // neither form match it. The ids are parsed so that 10 sorts after 9.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "id=" + i), plain.Concat(negated).OrderBy(l => int.Parse(l[3..], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void An_or_run_binds_looser_than_the_and_that_follows_it_as_written()
    {
        // Ending an Or run writes no parentheses, so the AND that follows binds to the run's last
        // condition; a Batch is what writes them.
        var query = new SqliteQueryBuilder().Select("user").Fields("id")
            .Where().Expr("id").Equals(1).Or().Expr("id").Equals(2).Expr("id").Equals(3).End().Expr("active").Equals(1).End();

        Assert.Equal("SELECT id\nFROM user\nWHERE \n\tid = 1 OR id = 2 OR id = 3 AND active = 1 \n\n", query.GetCommandText());

        // SQLite reads it as id = 1 OR id = 2 OR (id = 3 AND active = 1): user 3 is inactive.
        Assert.Equal(["id=1", "id=2"], Lines(Fill(_world).Query(query)));
    }

    [Fact]
    public void Two_where_scopes_give_the_and_of_both_and_empty_scopes_add_nothing()
    {
        // Each where scope that holds something is put in parentheses before the two are joined,
        // which keeps the first one's OR to itself. Ids 1 to 4 and 9 pass the first scope, and the
        // second takes out the inactive 3 and 9.
        var query = new SqliteQueryBuilder().Select("user").Fields("id")
            .Where().Expr("id").LowerThan(5).Or().Expr("id").Equals(9).End().End()
            .Where().Expr("active").Equals(1).Batch().End().End()
            .Where().End()
            .Having().End();

        Assert.Equal("SELECT id\nFROM user\nWHERE \n\t(id < 5 OR id = 9)\n\tAND (active = 1) \n\n", query.GetCommandText());
        var database = Fill(_world);
        Assert.Equal(["id=1", "id=2", "id=4"], Lines(database.Query(query)));

        // SQLite takes an empty IN list: nothing is in it.
        Assert.Empty(Lines(database.Query(new SqliteQueryBuilder().Select("user").Where().Expr("id").In(Array.Empty<int>()).End())));
    }

    /// <summary>
    /// A scope is put in parentheses beside a plain entry, which is written as it stands. Ids 1, 2
    /// and 9 pass the scope and the inactive 9 then fails; without the parentheses, active = 1 AND
    /// id &lt; 3 OR id = 9 would let it in. In the last case users 1 and 4 have two rows each, but
    /// only user 1 has more than 1000 plays.
    /// </summary>
    public static TheoryData<string, string, string[]> EntriesBesideScopes => new()
    {
        { "a where entry, then a scope", "WHERE \n\tactive = 1\n\tAND (id < 3 OR id = 9) ", ["id=1", "id=2"] },
        { "a scope, then a where entry", "WHERE \n\t(id < 3 OR id = 9)\n\tAND active = 1 ", ["id=1", "id=2"] },
        { "a having entry, then a scope", "HAVING \n\tCOUNT(id) > 1\n\tAND (SUM(play_count) > 1000) ", ["user_id=1"] },
    };

    [Theory]
    [MemberData(nameof(EntriesBesideScopes))]
    public void A_list_entry_beside_a_scope_is_the_and_of_both(string name, string clause, string[] rows)
    {
        var query = name switch
        {
            "a where entry, then a scope" => new SqliteQueryBuilder().Select("user").Fields("id")
                .Where("active = 1").Where().Expr("id").LowerThan(3).Or().Expr("id").Equals(9).End().End(),
            "a scope, then a where entry" => new SqliteQueryBuilder().Select("user").Fields("id")
                .Where().Expr("id").LowerThan(3).Or().Expr("id").Equals(9).End().End().Where("active = 1"),
            _ => new SqliteQueryBuilder().Select("stats").Fields("user_id").GroupBy("user_id")
                .Having("COUNT(id) > 1").Having().Sum("play_count").GreaterThan(1000).End(),
        };

        Assert.Contains("\n" + clause, query.GetCommandText(), StringComparison.Ordinal);
        Assert.Equal(rows, Lines(Fill(_world).Query(query)));
    }

    [Fact]
    public void A_value_holding_quotes_comments_or_a_semicolon_stays_a_literal()
    {
        // Closes a string, ends the statement and opens a comment, so its quotes have to be
        // escaped for it to be stored and found as one value.
        const string Hostile = "o'neil'; DROP TABLE user; --";
        var database = Fill(_world);
        Assert.Equal(1, database.ReplaceRowInTable("user", Row(("id", 13), ("email", Hostile), ("active", 1))));

        ISelect ByEmail(string value) => new SqliteQueryBuilder().Select("user").Fields("id").Where().Expr("email").Equals(value).End();

        Assert.Equal(["id=13"], Lines(database.Query(ByEmail(Hostile))));
        // Pasted in unescaped, this would read email = '' OR '1'='1' and match every user; as a
        // literal it matches none.
        Assert.Empty(Lines(database.Query(ByEmail("' OR '1'='1"))));
        Assert.Empty(Lines(database.Query(new SqliteQueryBuilder().Select("user").Where().Expr("email").In("x'); DELETE FROM user; --").End())));
        // The fixture's twelve users and the one added above: neither the DROP nor the DELETE ran.
        Assert.Equal(["13"], _world.Rows(DbName, "SELECT COUNT(*) FROM user"));
    }

    /// <summary>
    /// Count, Sum, Min and Max stand where Expr would and put their function around the field,
    /// while Expr leaves the field bare. As in the where chains, the final End is left to the test.
    /// </summary>
    private static readonly Dictionary<string, Action<IHavingExprScope<Recorder>>> HavingChains = new()
    {
        ["count"] = h => h.Count("id").GreaterThan(5),
        ["sum between"] = h => h.Sum("u", "score").Between(1, 9),
        ["plain field"] = h => h.Expr("play_count").GreaterThan(9000),
        ["an or run"] = h => h.Max("level").EqualsOr().GreaterThan(3).Or().Expr("tries").LowerThan(2).End(),
        ["is null"] = h => h.Avg("t").EqualsToNull(),
        ["count in"] = h => h.Count("id").In(1, 2),
        ["two conditions and a batch"] = h => h.Count("id").GreaterThan(1).Min("x").Not().Equals(0)
            .Batch().Sum("y").LowerThan(5).Or("z = 1").End(),
        ["a plain condition through the where form"] = h =>
        {
            ((IConditionalExprScope<Recorder>)h).Expr("a").Equals(1);
            // Goes into the same scope as the call through the cast, so the two conditions are
            // joined by AND in the order of the calls.
            h.Max("b").Equals(2);
        },
        ["a condition dropped by a run"] = h => ((IConditionalExprInnerScope<IHavingExprScope<Recorder>>)h.And()).Expr("a").Equals(1).End(),
        ["exists"] = h => h.Count("id").GreaterThan(0).Exists().Select("t").End(),
    };

    public static TheoryData<string, string> HavingTexts => new()
    {
        { "count", "COUNT(id) > 5" },
        { "sum between", "SUM(u.score) BETWEEN 1 AND 9" },
        { "plain field", "play_count > 9000" },
        { "an or run", "MAX(level) >= 3 OR tries < 2" },
        { "is null", "t IS NULL" },
        { "count in", "COUNT(id) IN (1, 2)" },
        { "two conditions and a batch", "COUNT(id) > 1 AND MIN(x) != 0 AND (SUM(y) < 5 OR z = 1)" },
        { "a plain condition through the where form", "a = 1 AND MAX(b) = 2" },
        { "a condition dropped by a run", "AND " },
        { "exists", "COUNT(id) > 0 AND EXISTS (SELECT * \nFROM t\n\n) " },
    };

    [Theory]
    [MemberData(nameof(HavingTexts))]
    public void A_having_scope_puts_the_aggregate_around_the_field(string name, string text)
    {
        var recorder = new Recorder();
        var scope = new HavingExprScope<Recorder>(recorder);
        HavingChains[name](scope);

        scope.End();
        Assert.Equal([text], recorder.Texts);
    }

    [Fact]
    public void A_having_condition_on_the_sum_finds_the_groups_whose_total_passes()
    {
        // User 1 has 9500 plays in two rows and user 3 has 9001 in one. Both totals exceed 9000,
        // and counts of 2 and 1 are not in the list (3, 4), so both groups stay. The null alias
        // writes the bare field name, while total becomes the alias that OrderBy sorts by.
        var query = new SqliteQueryBuilder().Select("stats")
            .Fields().Field("user_id", null).Sum("play_count", "total").End()
            .GroupBy("user_id")
            .Having().Sum("play_count").GreaterThan(9000).Count("id").Not().In(3, 4).End()
            .OrderBy("total", OrderType.DESC);

        Assert.Equal(
            "SELECT user_id, SUM(play_count) AS total\nFROM stats\nGROUP BY \n\tuser_id\n \nHAVING \n\tSUM(play_count) > 9000 AND COUNT(id) NOT IN (3, 4) \nORDER BY \n\ttotal DESC \n\n",
            query.GetCommandText());
        Assert.Equal(["user_id=1 total=9500", "user_id=3 total=9001"], Lines(Fill(_world).Query(query)));
    }

    [Fact]
    public void Sub_selects_report_to_the_scope_that_opened_them_and_end_with_a_parenthesis_and_a_blank()
    {
        // The End of the In sub-select returns to the where scope, so Exists adds to the same
        // condition list. The EXISTS query names s from the outer query and is therefore tested
        // anew for each stats row.
        var query = new SqliteQueryBuilder().Select("stats", "s").Fields("s.id")
            .Where().Expr("s", "user_id").In().Select("user").Fields("id").Where().Expr("active").Equals(1).End().Limit(3, 0).End()
            .Exists().Select("referer").Where("referer_id = s.user_id").End()
            .End();

        Assert.Equal(
            "SELECT s.id\nFROM stats s\nWHERE \n\ts.user_id IN (SELECT id\nFROM user\nWHERE \n\tactive = 1 \nLIMIT 3\n\n)  AND EXISTS (SELECT * \nFROM referer\nWHERE \n\treferer_id = s.user_id \n\n) \n\n",
            query.GetCommandText());

        // The first three active users are 1, 2 and 4; each referred someone. Their play rows are 1, 2, 3, 5 and 6.
        Assert.Equal(["id=1", "id=2", "id=3", "id=5", "id=6"], Lines(Fill(_world).Query(query)));
    }

    /// <summary>
    /// Unlike a where scope, a join drops the operator in front of a leading batch or run, as ON
    /// must be followed by a condition. With no condition gathered, ON is left out too.
    /// </summary>
    public static TheoryData<string, string> JoinTexts => new()
    {
        { "one condition", "LEFT JOIN user u ON (r.user_id = u.id) " },
        { "two conditions", "INNER JOIN t ON (a = 1 AND b = 2) " },
        { "a batch first", "INNER JOIN t ON ((a = 1 OR b = 2)) " },
        { "a run first", "INNER JOIN t ON (b = 2 OR c = 3) " },
        { "no condition", "CROSS JOIN t " },
    };

    [Theory]
    [MemberData(nameof(JoinTexts))]
    public void A_join_scope_writes_its_on_condition_without_a_leading_operator(string name, string text)
    {
        var recorder = new Recorder();
        var join = name switch
        {
            "one condition" => new JoinOrSubQueryExprScope<Recorder>(recorder, "LEFT JOIN", "user", "u").Expr("r", "user_id").Equals("u", "id"),
            "two conditions" => new JoinOrSubQueryExprScope<Recorder>(recorder, "INNER JOIN", "t", null).Expr("a").Equals(1).Expr("b").Equals(2),
            "a batch first" => new JoinOrSubQueryExprScope<Recorder>(recorder, "INNER JOIN", "t", null).Batch().Expr("a").Equals(1).Or("b = 2").End(),
            "a run first" => new JoinOrSubQueryExprScope<Recorder>(recorder, "INNER JOIN", "t", null).Or().Expr("b").Equals(2).Expr("c").Equals(3).End(),
            _ => new JoinOrSubQueryExprScope<Recorder>(recorder, "CROSS JOIN", "t", null),
        };

        join.End();
        Assert.Equal([text], recorder.Texts);
    }

    [Fact]
    public void Join_scopes_run_on_the_fixture_and_an_empty_one_is_a_plain_join()
    {
        var database = Fill(_world);
        // The test on active stands in ON and not in WHERE. A LEFT JOIN keeps a referer row that
        // finds no match, so row 2 shows NULL; in WHERE the same test would remove it.
        var joined = new SqliteQueryBuilder().Select("referer", "r")
            .Fields().Field("r", "id", null).Field("u", "email", "referenced").End()
            .LeftJoin("user", "u").Expr("r", "user_id").Equals("u", "id").Expr("u", "active").Equals(1).End()
            .Where("r.id <= 3");

        Assert.Equal(
            "SELECT r.id, u.email AS referenced\nFROM referer r\nLEFT JOIN user u ON (r.user_id = u.id AND u.active = 1)  \nWHERE \n\tr.id <= 3 \n\n",
            joined.GetCommandText());
        Assert.Equal(["id=1 referenced=user02@mail.test", "id=2 referenced=NULL", "id=3 referenced=user04@mail.test"], Lines(database.Query(joined)));

        // With no condition each of the 12 users meets each of the 8 referer rows, which makes 96.
        var crossed = new SqliteQueryBuilder().Select("user").Fields("COUNT(*) AS n").CrossJoin("referer", "r").End();
        Assert.Equal(["n=96"], Lines(database.Query(crossed)));
    }

    [Fact]
    public void An_expression_scope_keeps_only_its_last_condition()
    {
        var recorder = new Recorder();
        var scope = new ExprScope<Recorder>(recorder);
        // The second Expr replaces the first condition where the other scopes would add it with
        // AND, so a = 1 is gone when End hands on the text.
        scope.Expr("a").Equals(1).Expr("t", "b").Like("x%").End();

        Assert.Equal(["t.b LIKE 'x%'"], recorder.Texts);
    }
}
