/*
 * Checks how SqliteQueryBuilder joins SELECTs with UNION, UNION ALL, EXCEPT and INTERSECT, both as
 * text and as rows from SQLite. Union and its siblings return a second builder linked to the
 * first. The first one's command text then includes the keyword and the second query, whether or
 * not End was called, while the second's text holds only its own part. End on the second returns
 * the first, and longer chains nest in the same way.
 */
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Tests.Framework.Core;
using static Tumbleberry.Tests.Persistence.SQLite.SampleTables;

namespace Tumbleberry.Tests.Persistence.SQLite;

[Collection(FrameworkGlobals.Name)]
public sealed class CompoundQueryTests : IDisposable
{
    private readonly SqliteWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_union_writes_the_keyword_on_its_own_line_between_the_two_queries()
    {
        var first = new SqliteQueryBuilder().Select("stats").Where("user_id = 1");
        var second = first.Union().Select("stats").Where("user_id = 2");

        Assert.Same(first, second.End());
        Assert.Equal(
            "SELECT * \nFROM stats\nWHERE \n\tuser_id = 1 \nUNION\nSELECT * \nFROM stats\nWHERE \n\tuser_id = 2 \n\n\n",
            first.GetCommandText());
        Assert.Equal("SELECT * \nFROM stats\nWHERE \n\tuser_id = 2 \n\n", second.GetCommandText());
        Assert.Equal(3, Fill(_world).Query(first)!.rows.Count);
    }

    /// <summary>
    /// The fixture's stats rows belong to users 1, 1, 2, 3, 4 and 4, and the second query gives
    /// user 1's two rows. UNION ALL keeps all eight, UNION the four distinct users, EXCEPT drops 1
    /// and the repeated 4, and INTERSECT keeps 1 once.
    /// </summary>
    public static TheoryData<string, string, int[]> Operators => new()
    {
        { "union", "UNION", [1, 2, 3, 4] },
        { "union all", "UNION ALL", [1, 1, 1, 2, 3, 4, 4, 1] },
        { "except", "EXCEPT", [2, 3, 4] },
        { "intersect", "INTERSECT", [1] },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Each_compound_operator_writes_its_keyword_and_sqlite_combines_the_rows(string name, string keyword, int[] userIds)
    {
        var first = new SqliteQueryBuilder().Select("stats").Fields("user_id");
        var second = name switch
        {
            "union" => first.Union(),
            "union all" => first.UnionAll(),
            "except" => first.Except(),
            _ => first.Intercept(),
        };
        second.Select("stats").Fields("user_id").Where("user_id = 1").End();

        Assert.Equal("SELECT user_id\nFROM stats\n" + keyword + "\nSELECT user_id\nFROM stats\nWHERE \n\tuser_id = 1 \n\n\n", first.GetCommandText());
        // Both sides are sorted because a compound without ORDER BY promises no row order.
        Assert.Equal(userIds.Order().Select(i => "user_id=" + i), Lines(Fill(_world).Query(first)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_query_takes_one_compound_and_its_second_query_may_start_the_next()
    {
        var first = new SqliteQueryBuilder().Select("stats").Fields("user_id");
        var second = first.Union();
        second.Select("user").Fields("id");

        var failure = Assert.Throws<InvalidOperationException>(() => first.Except());
        Assert.Equal("Cannot use combined Query second time.", failure.Message);

        // The limit of one compound counts per query, so the second may still take its own. Each
        // level of nesting adds one more line break at the end of the text.
        var third = second.Except();
        third.Select("user").Fields("id").Where("active = 0");

        Assert.Equal(
            "SELECT user_id\nFROM stats\nUNION\nSELECT id\nFROM user\nEXCEPT\nSELECT id\nFROM user\nWHERE \n\tactive = 0 \n\n\n\n",
            first.GetCommandText());
        Assert.Throws<InvalidOperationException>(() => second.UnionAll());

        // (stats' users UNION all users) EXCEPT the inactive ones.
        Assert.Equal([1, 2, 4, 5, 7, 8, 10, 11], Lines(Fill(_world).Query(first)).Select(l => int.Parse(l[(l.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).Order());
    }

    [Fact]
    public void Order_and_limit_belong_on_the_last_query_where_they_apply_to_the_whole_compound()
    {
        var database = Fill(_world);
        var first = new SqliteQueryBuilder().Select("user").Fields("id").Where("id <= 2");
        var second = first.UnionAll();
        // LIMIT 3 cuts the merged rows: ids 12, 11, 2 and 1 lose the 1. Applied to the second
        // query alone it would have left all four.
        second.Select("user").Fields("id").Where("id >= 11").OrderBy("id", OrderType.DESC).Limit(3, 0).End();

        Assert.EndsWith("WHERE \n\tid >= 11 \nORDER BY \n\tid DESC \nLIMIT 3\n\n\n", first.GetCommandText(), StringComparison.Ordinal);
        Assert.Equal(["id=12", "id=11", "id=2"], Lines(database.Query(first)));

        // Given to the first query they are written before the keyword, which SQLite refuses.
        var misplaced = new SqliteQueryBuilder().Select("user").Fields("id").OrderBy("id", OrderType.ASC);
        misplaced.Union().Select("user").Fields("id").End();
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => database.Query(misplaced));
    }

    [Fact]
    public void The_second_query_opens_its_own_scopes_and_its_keyword_can_be_changed()
    {
        var first = new SqliteQueryBuilder().Select("user").Fields("id").Where("id = 1");
        var second = (SqliteCombineQueryBuilder<ISelect>)first.Union();
        // Set after Union was called and still used, so the keyword is not fixed when the second
        // query is created.
        second.CombineKeyword = "UNION ALL";

        // Each inner End closes its scope and returns to the second query; the last one returns to
        // the first.
        var back = second.Select("stats", "s")
            .Fields().Field("s", "user_id", "id").End()
            .InnerJoin("user", "u").Expr("u", "id").Equals("s", "user_id").End()
            .Where().Expr("u", "active").Equals(1).End()
            .GroupBy().SetField("s", "user_id").End()
            .Having().Count("s", "id").GreaterThan(1).End()
            .OrderBy().Asc("id").End()
            .End();

        Assert.Same(first, back);
        Assert.Equal(
            "SELECT id\nFROM user\nWHERE \n\tid = 1 \nUNION ALL\nSELECT s.user_id AS id\nFROM stats s\nINNER JOIN user u ON (u.id = s.user_id)  \nWHERE \n\tu.active = 1 \nGROUP BY \n\ts.user_id\n \nHAVING \n\tCOUNT(s.id) > 1 \nORDER BY \n\tid ASC \n\n\n",
            first.GetCommandText());
        // User 1 comes once from the user table and once as a stats group of two rows; user 4 is
        // the other such group.
        Assert.Equal(["id=1", "id=1", "id=4"], Lines(Fill(_world).Query(first)));
        // A second query left unfilled still yields text, with no table after FROM.
        Assert.Equal("SELECT * \nFROM \n\n", new SqliteQueryBuilder().Union().GetCommandText());
    }
}
