/*
 * Runs the sample code for the query builder: the named queries of SqliteQueryExample, the text
 * reports it logs, and the SQLiteExample component driven frame by frame. Query tests fill the
 * tables first and compare rows or SQL text, while the error test leaves them out on purpose.
 * Component tests set switch fields, advance the engine by one frame, then check the console and
 * read the table back through _world. Both the world and the console capture belong to one test
 * instance and are disposed after it.
 */
using System.Data;
using Tarnwell.Framework.Services.SQLite;
using Tarnwell.Framework.Services.SQLite.Example;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;
using static Tumbleberry.Tests.Persistence.SQLite.SampleTables;

namespace Tumbleberry.Tests.Persistence.SQLite;

[Collection(FrameworkGlobals.Name)]
public sealed class SampleCodeTests : IDisposable
{
    private readonly SqliteWorld _world = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Single throws when a name is missing or listed twice, so a lookup also checks that the
    /// sample names are unique.
    /// </summary>
    private static string Text(string name) => SqliteQueryExample.Queries.Single(q => q.Name == name).Build().GetCommandText();

    private static IEnumerable<string> Users(int from, int count) => Enumerable.Range(from, count).Select(i => $"id={i} email=user{i:00}@mail.test");

    /// <summary>
    /// SelectJoinAndLimitAndOrderByRandom is left out because its rows differ from run to run; the
    /// join test checks it by shape. SelectJoinAndLimit returns three rows, not five, since the
    /// join yields eight and the limit skips five.
    /// </summary>
    public static TheoryData<string, string[]> SampleRows => new()
    {
        { "SimpleSelect", [.. Enumerable.Range(1, 12).Select(i => $"id={i} email=user{i:00}@mail.test active={(i % 3 == 0 ? 0 : 1)}")] },
        { "SimpleSelectWithFields", [.. Users(1, 12)] },
        { "SimpleSelectWithFieldsOrderBy", [.. Users(1, 12)] },
        { "SelectWithFieldsAndAlias", [.. Users(1, 12)] },
        { "SelectWithFieldsAndAliasAndOrderByEmail", [.. Users(1, 12)] },
        { "SelectWithFieldsAndAliasAndOrderByEmailAndLimit", [.. Users(6, 5)] },
        {
            "SelectJoinAndLimit",
            [
                "referer=user04@mail.test referenced=user07@mail.test dateline=N/A",
                "referer=user04@mail.test referenced=user08@mail.test dateline=2024-03-01",
                "referer=user05@mail.test referenced=user09@mail.test dateline=2024-03-02",
            ]
        },
        { "SelectCount", ["user_count=12"] },
        { "SelectLastUserId", ["last_user_id=12"] },
        { "SelectGroupAndHaving", ["user_id=3 play_count=9001"] },
        {
            "SelectInSubQuery",
            ["id=1 user_id=1 play_count=5000 level=2", "id=2 user_id=1 play_count=4500 level=5", "id=3 user_id=2 play_count=3000 level=4", "id=4 user_id=3 play_count=9001 level=7", "id=5 user_id=4 play_count=100 level=1", "id=6 user_id=4 play_count=200 level=9"]
        },
        { "SelectUnion", ["id=1 user_id=1 play_count=5000 level=2", "id=2 user_id=1 play_count=4500 level=5", "id=3 user_id=2 play_count=3000 level=4"] },
    };

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void Each_sample_query_is_accepted_by_sqlite_and_returns_the_fixtures_rows(string name, string[] rows) =>
        Assert.Equal(rows, Lines(Fill(_world).Query(SqliteQueryExample.Queries.Single(q => q.Name == name).Build())));

    [Fact]
    public void The_join_samples_write_both_left_joins_and_the_ifnull_field()
    {
        const string Head = "SELECT ru.email AS referer, u.email AS referenced, IFNULL(r.inserted_at, 'N/A') AS dateline\nFROM referer r\n" +
            "LEFT JOIN user u ON (r.user_id = u.id)  \nLEFT JOIN user ru ON (r.referer_id = ru.id)  ";

        Assert.Equal(Head + "\nLIMIT 5, 5\n\n", Text("SelectJoinAndLimit"));
        Assert.Equal(Head + "\nORDER BY \n\tRANDOM() \nLIMIT 5, 5\n\n", Text("SelectJoinAndLimitAndOrderByRandom"));
        Assert.Equal("SELECT * \nFROM stats\nWHERE \n\tuser_id IN (SELECT id\nFROM user\nLIMIT 5\n\n) \n\n", Text("SelectInSubQuery"));
        Assert.Equal("SELECT * \nFROM stats\nWHERE \n\tuser_id = 1 \nUNION\nSELECT * \nFROM stats\nWHERE \n\tuser_id = 2 \n\n\n", Text("SelectUnion"));

        // With random order just the count and the form of the rows can be checked. Eight joined
        // rows less the five skipped leave three, whichever rows come first.
        var shuffled = Lines(Fill(_world).Query(SqliteQueryExample.Queries.Single(q => q.Name == "SelectJoinAndLimitAndOrderByRandom").Build()));
        Assert.Equal(3, shuffled.Count);
        Assert.All(shuffled, l => Assert.Matches("^referer=user0[1-5]@mail.test referenced=user0[2-9]@mail.test dateline=", l));
    }

    [Fact]
    public void On_a_database_without_the_tables_every_report_shows_sqlites_error()
    {
        // Fill is not called here, so each statement meets a missing table.
        var example = new SqliteQueryExample();

        example.RunAll();

        var reports = _console.Containing("======================================================== \n");
        // The counts are compared first because Zip stops at the shorter sequence and would hide a
        // missing report. The pairing also relies on RunAll logging one report per query in the
        // order of Queries.
        Assert.Equal(SqliteQueryExample.Queries.Count, reports.Count);
        foreach (var ((name, build), report) in SqliteQueryExample.Queries.Zip(reports))
        {
            // A failed query is still logged as an ordinary entry, with the error inside its text,
            // so one failure does not stop the samples after it.
            Assert.Equal(ConsoleEntryKind.Log, report.Kind);
            // SQLite names one missing table in its error. For the joins that is the FROM table
            // referer, and for SelectInSubQuery it is the outer table stats, not user.
            var table = name.Contains("Join", StringComparison.Ordinal) ? "referer" : name is "SelectGroupAndHaving" or "SelectInSubQuery" or "SelectUnion" ? "stats" : "user";
            Assert.Equal(
                "======================================================== \n \n" + build().GetCommandText() + "\n-------------------------------------------------------- \n \n" +
                " ERROR: SQLite Error 1: 'no such table: " + table + "'.\n \n======================================================== \n\n\n",
                report.Text);
        }
    }

    [Fact]
    public void A_report_pads_text_columns_to_65_and_others_to_20()
    {
        Fill(_world);
        var example = new SqliteQueryExample();

        var fields = example.SimpleSelectWithFields();
        var count = example.SelectCount();
        var none = example.ExecResult(new SqliteQueryBuilder().Select("user").Where("id = 99"));

        // A line starts with one space that is not part of the width: "id" plus 18 spaces makes
        // 20, and "email" plus 60 makes 65. The rule of equals signs has no such leading space.
        Assert.Contains(" id" + new string(' ', 18) + "email" + new string(' ', 60) + "\n" + new string('=', 20) + new string('=', 65) + "\n", fields, StringComparison.Ordinal);
        Assert.Contains("\n 1" + new string(' ', 19) + "user01@mail.test" + new string(' ', 49) + "\n", fields, StringComparison.Ordinal);
        Assert.EndsWith("\n \n user_count          \n====================\n 12                  \n \n======================================================== \n\n\n", count, StringComparison.Ordinal);
        Assert.Contains("-------------------------------------------------------- \n \n ~ No result found ~ \n \n", none, StringComparison.Ordinal);
        // The width is a minimum, so a text of 70 characters with a width of 5 comes back whole,
        // not cut.
        Assert.Equal(new string('x', 70), SqliteQueryExample.AdjustPadding(new SqliteField("t", SqliteFieldType.String), new string('x', 70), ' ', 5));
    }

    /// <summary>
    /// The key column given to the constructor comes first, which gives the order id, name, score
    /// that the prepared row is checked against.
    /// </summary>
    private static SqliteTable FramesTable()
    {
        var table = new SqliteTable("Frames", "id", SqliteFieldType.Int);
        table.AddField("name", SqliteFieldType.String, false);
        table.AddField("score", SqliteFieldType.Float, true);
        return table;
    }

    /// <summary>
    /// Builds a row already marked for writing. A value goes into the member that fits the column's
    /// type, for example score into floatValue, and id 1 gives a score of 0.5.
    /// </summary>
    private static UpdateRow Flagged(int id, string name) => new()
    {
        doInsertRow = true,
        fields =
        [
            new UpdateField { fieldName = "id", fieldType = SqliteFieldType.Int, intValue = id },
            new UpdateField { fieldName = "name", fieldType = SqliteFieldType.String, stringValue = name },
            new UpdateField { fieldName = "score", fieldType = SqliteFieldType.Float, floatValue = id / 2f },
        ],
    };

    private static void Rename(SQLiteExample example, int row, string name)
    {
        var fields = example._rowData[row].fields;
        // Index 1 is the name column in the order Flagged uses. The with expression makes a
        // changed copy, so it has to be stored back for the component to see it.
        fields[1] = fields[1] with { stringValue = name };
    }

    [Fact]
    public void The_component_acts_on_each_switch_once_in_its_frame_order()
    {
        // The settings are assigned before the first Frames call, because by the end of that frame
        // the component has opened the database and prepared the empty row.
        var example = _world.Engine.Engine.CreateObject("sqlite").AddComponent<SQLiteExample>();
        example._databaseName = "Frames";
        example._tableDefinition = FramesTable();
        example._deleteFromTable = "Frames";
        example._query = new SqliteQuery("Frames");
        example._prepareNewRow = true;
        _world.Engine.Frames(1);

        Assert.Contains(_console.Containing("SQLite version: 3."), e => e.Kind == ConsoleEntryKind.Log);
        Assert.Equal(ConnectionState.Open, example._connectionState);
        var prepared = Assert.Single(example._rowData);
        Assert.Equal(["id", "name", "score"], prepared.fields.Select(f => f.fieldName));
        // A prepared row carries just the column names. Its types are Undefined and its flag is
        // off, so it must be filled in before it can be written.
        Assert.All(prepared.fields, f => Assert.Equal(SqliteFieldType.Undefined, f.fieldType));
        Assert.False(prepared.doInsertRow);

        // Both switches: every row in one transaction, the row flags left set, then one flagged row a frame.
        example._rowData = [Flagged(1, "one"), Flagged(2, "two")];
        example._doInsertRows = true;
        _world.Engine.Frames(1);
        Assert.Equal(["1|one", "2|two"], _world.Rows("Frames", "SELECT id, name FROM Frames ORDER BY id"));
        Assert.All(example._rowData, r => Assert.True(r.doInsertRow));

        // Both flags are still set after the batch, so each frame now writes one row and clears
        // its flag. After the first frame row 2 still reads "two", and it changes in the second.
        // The ids already exist, so the writes replace rows and add none.
        Rename(example, 0, "one again");
        Rename(example, 1, "two again");
        _world.Engine.Frames(1);
        Assert.Equal(["1|one again", "2|two"], _world.Rows("Frames", "SELECT id, name FROM Frames ORDER BY id"));
        _world.Engine.Frames(1);
        Assert.Equal(["1|one again", "2|two again"], _world.Rows("Frames", "SELECT id, name FROM Frames ORDER BY id"));
        Assert.All(example._rowData, r => Assert.False(r.doInsertRow));

        example._doQuery = true;
        _world.Engine.Frames(1);
        // The capture keeps entries from the whole test, so Single also proves that the message
        // was not logged in an earlier frame.
        Assert.Single(_console.Containing("Query result: found 2 rows"));
        Assert.Single(_console.Containing(" [1] name=name, type=String, value=two again"));

        // A key field of type Undefined gives no usable condition. The component logs two messages
        // and deletes nothing, so both rows are still there for the steps below.
        example._deleteIndex = new UpdateField { fieldName = "id", fieldType = SqliteFieldType.Undefined };
        example._deleteRow = true;
        _world.Engine.Frames(1);
        Assert.Single(_console.Containing("[SQLITE] field id has unhandled field type: Undefined"));
        Assert.Single(_console.Containing("[SQLITE]  tried to delete rows in table Frames but no data was provided"));

        example._deleteIndex = new UpdateField { fieldName = "id", fieldType = SqliteFieldType.Int, intValue = 1 };
        example._deleteRow = true;
        // Closing comes before deleting within a frame, so the delete requested together with it
        // finds a closed connection and row 1 survives.
        example._doCloseConnection = true;
        _world.Engine.Frames(1);
        Assert.Single(_console.Containing("Closed the database connection."));
        Assert.Single(_console.Containing("[SQLITE] tried to delete rows in table Frames but database connection is closed"));

        // The connection is already closed, so a second close reports failure, and the query in
        // the same frame fails as well.
        example._doCloseConnection = true;
        example._doQuery = true;
        _world.Engine.Frames(1);
        Assert.Single(_console.Containing("Failed to close the database connection!"));
        Assert.Single(_console.Containing("Query failed!"));

        // Opening also comes before deleting, so this delete succeeds in the same frame.
        // _deleteIndex still points at id 1 from the earlier step, which leaves only row 2.
        example._doOpenConnection = true;
        example._deleteRow = true;
        _world.Engine.Frames(1);
        Assert.Single(_console.Containing("Opened the database connection."));
        Assert.Equal(["2|two again"], _world.Rows("Frames", "SELECT id, name FROM Frames ORDER BY id"));
        // The component's connection was opened again above, so it is closed here before Dispose
        // runs.
        example._database!.CloseConnectionImmediately();
    }

    [Fact]
    public void The_component_can_start_from_a_deleted_database()
    {
        // Leaves a database file with one old row behind and closes its connection, so that the
        // component starts from existing data and nothing here still holds the file open.
        var first = _world.Open(new SqliteSchema("Frames", FramesTable()));
        first.ReplaceRowInTable("Frames", Row(("id", 1), ("name", "old"), ("score", 1.5f)));
        first.CloseConnectionImmediately();

        var example = _world.Engine.Engine.CreateObject("sqlite").AddComponent<SQLiteExample>();
        example._databaseName = "Frames";
        example._tableDefinition = FramesTable();
        // Has to be set before the first frame, because the file is deleted during startup, ahead
        // of the table being created again.
        example._deleteDatabaseOnAwake = true;
        _world.Engine.Frames(1);

        Assert.Single(_console.Containing("[SQLITE] deleted database file: " + SqliteUtilities.GetPathToDatabaseFile("Frames")));
        // The empty result shows that the row with id 1 went with the old file, while the new
        // table can still be queried.
        Assert.Empty(_world.Rows("Frames", "SELECT * FROM Frames"));
        example._database!.CloseConnectionImmediately();
    }
}
