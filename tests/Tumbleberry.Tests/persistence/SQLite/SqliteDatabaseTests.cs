/*
 * Runs the SQLite layer against real database files and checks three things: the value a call
 * returns, the console lines it logs, and what the file holds afterwards. Each test opens a schema
 * through the `SqliteWorld` field, acts on the `SqliteDatabase` it gets back, then usually reads
 * the file through `_world.Rows`, which uses its own connection, so stored rows are not judged by
 * the code under test. The write and delete theories name a situation as text and turn it into a
 * call in a switch. `Validated` and `Closed` wrap such a call in a temporary state and undo it
 * afterwards.
 */
using System.Data;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;
using static Tumbleberry.Tests.Persistence.SQLite.SampleTables;

namespace Tumbleberry.Tests.Persistence.SQLite;

/// <summary>
/// The collection keeps these tests from running in parallel with others that share the
/// process-wide console, engine and the static `EnableSchemaValidation` flag. Without it, a flag
/// raised in `Validated` could change the outcome of a test running at the same moment.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SqliteDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory starts
    /// with its own folder and an empty database.
    /// </summary>
    private readonly SqliteWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a new schema on each call, so two openings never share table objects. The last
    /// argument of `AddField` says whether NULL is allowed: `label` takes it and `points` does not,
    /// and the failing batches depend on that difference.
    /// </summary>
    private static SqliteSchema ScoresSchema()
    {
        var table = new SqliteTable("Scores", "id", SqliteFieldType.Int);
        table.AddField("label", SqliteFieldType.String, true);
        table.AddField("points", SqliteFieldType.Float, false);
        return new SqliteSchema("scores", table);
    }

    /// <summary>
    /// Passing null for `points` makes a row that breaks the NOT NULL rule inside SQLite itself,
    /// which is how a batch is made to fail halfway.
    /// </summary>
    private static IReadOnlyList<SqliteField> Score(int id, float? points, string? label = "x") =>
        Row(("id", id), ("label", label), ("points", points));

    [Fact]
    public void The_database_file_is_named_after_the_schema_in_the_data_folder_and_its_tables_are_created()
    {
        var database = _world.Open(ScoresSchema());

        var path = Path.Combine(_world.DataFolder, "scores.db");
        Assert.True(File.Exists(path));
        // The SQL text comes from a second, unopened schema, so this checks the generator alone.
        // The query on `sqlite_master` below shows that the table really reached the file.
        Assert.Equal(
            "CREATE TABLE IF NOT EXISTS 'Scores' ('id' INTEGER PRIMARY KEY, 'label' TEXT NULL, 'points' REAL NOT NULL);",
            ScoresSchema().tables[0].GetCreateCommand());
        Assert.Contains(_world.Lines, l => l.Kind == ConsoleEntryKind.Log && l.Text == "[SQLITE] opened connection to database: URI=file:" + path);
        Assert.Equal(ConnectionState.Open, database.GetConnectionState());
        Assert.Equal(["Scores"], _world.Rows("scores", "SELECT name FROM sqlite_master WHERE type = 'table'"));
    }

    /// <summary>
    /// Each row holds the situation, the expected return value, the start of the expected error and
    /// the rows left in the file. Success returns the number of rows written and refusal returns
    /// -1. A null error means that no error line may appear at all. The situation text must match
    /// an arm of the switch in the theory below, or the test throws.
    /// </summary>
    public static TheoryData<string, int, string?, string[]> WriteCases => new()
    {
        { "one row", 1, null, ["1|x|1.5"] },
        { "a batch of one", 1, null, ["1|x|1.5"] },
        { "a batch of three", 3, null, ["1|x|1.5", "2|x|2.5", "3|x|3.5"] },
        { "a batch failing on row two", -1, "[SQLITE] Transaction failed -- rolling back", [] },
        { "an empty batch", -1, "[SQLITE] tried to replace rows in table Scores but no data was provided", [] },
        { "no batch", -1, "[SQLITE] tried to replace rows in table Scores but no data was provided", [] },
        { "an unknown column", -1, "[SQLITE] INSERT command failed, reason=", [] },
        { "an unknown column under validation", -1, "[SQLITE] INSERT OR REPLACE single row failed -- validation error: [SQLITE] schema validation failed in table Scores: field bonus not found", [] },
        { "a wrong type under validation", -1, "[SQLITE] INSERT OR REPLACE multiple rows failed -- validation error: [SQLITE] type String for field points in table Scores does not match expected type Float", [] },
        { "a closed connection", -1, "[SQLITE] tried to replace row in table Scores but database connection is closed", [] },
        { "a table name with a quote", -1, "[SQLITE] refused table name 'Scores'--'", [] },
        { "a column name with a blank", -1, "[SQLITE] refused column name 'id) VALUES (1); DROP TABLE Scores; --'", [] },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Writes_answer_with_their_result_code_and_a_batch_is_stored_whole_or_not_at_all(string situation, int expected, string? error, string[] stored)
    {
        var database = _world.Open(ScoresSchema());
        // Situations that need validation or a closed connection pass their write as a lambda, so
        // it runs only once the helper has set that state. In the wrong-type batch the first row
        // is valid and the second carries text in `points`; the expected -1 and empty table show
        // that one bad row holds back the good one too.
        var result = situation switch
        {
            "one row" => database.ReplaceRowInTable("Scores", Score(1, 1.5f)),
            "a batch of one" => database.ReplaceRowsInTable("Scores", [Score(1, 1.5f)]),
            "a batch of three" => database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Score(2, 2.5f), Score(3, 3.5f)]),
            "a batch failing on row two" => database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Score(2, null), Score(3, 3.5f)]),
            "an empty batch" => database.ReplaceRowsInTable("Scores", []),
            "no batch" => database.ReplaceRowsInTable("Scores", null),
            "an unknown column" => database.ReplaceRowInTable("Scores", [.. Score(1, 1.5f), new SqliteField("bonus", SqliteFieldType.Int, 2)]),
            "an unknown column under validation" => Validated(() => database.ReplaceRowInTable("Scores", [.. Score(1, 1.5f), new SqliteField("bonus", SqliteFieldType.Int, 2)])),
            "a wrong type under validation" => Validated(() => database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Row(("id", 2), ("points", "many"))])),
            "a closed connection" => Closed(database, () => database.ReplaceRowInTable("Scores", Score(1, 1.5f))),
            "a table name with a quote" => database.ReplaceRowInTable("Scores'--", Score(1, 1.5f)),
            "a column name with a blank" => database.ReplaceRowInTable("Scores", [new SqliteField("id) VALUES (1); DROP TABLE Scores; --", SqliteFieldType.Int, 1)]),
            _ => throw new ArgumentOutOfRangeException(nameof(situation)),
        };

        Assert.Equal(expected, result);
        // Errors are matched by their start, since some messages end in a reason supplied by
        // SQLite.
        if (error is null)
        {
            Assert.Empty(_world.Errors);
        }
        else
        {
            Assert.Contains(_world.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        }

        Assert.Equal(stored, _world.Rows("scores", "SELECT id, label, points FROM Scores ORDER BY id"));
        // The names with a quote or a blank carry SQL fragments, one of them a DROP TABLE. Finding
        // exactly the `Scores` table afterwards shows that none of that text was run.
        Assert.Equal(["Scores"], _world.Rows("scores", "SELECT name FROM sqlite_master WHERE type = 'table'"));
    }

    [Fact]
    public void A_failing_batch_logs_the_insert_failure_before_rolling_back_and_the_next_batch_still_commits()
    {
        var database = _world.Open(ScoresSchema());

        Assert.Equal(-1, database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Score(2, null)]));
        // The lines are copied here, before the second batch, so the two indexes below refer to
        // the failed batch only. The order matters: the cause comes first, then the rollback.
        var errors = _world.Errors.ToList();
        Assert.StartsWith("[SQLITE] INSERT command failed, reason=SQLite Error 19: 'NOT NULL constraint failed: Scores.points'", errors[0], StringComparison.Ordinal);
        Assert.Equal("[SQLITE] Transaction failed -- rolling back", errors[1]);

        // Reuses keys 1 and 2 on the same connection. A transaction left open by the failure would
        // get in the way of this commit.
        Assert.Equal(2, database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Score(2, 2.5f)]));
        Assert.Equal(["1|x|1.5", "2|x|2.5"], _world.Rows("scores", "SELECT id, label, points FROM Scores ORDER BY id"));
    }

    [Fact]
    public void A_value_that_cannot_be_bound_fails_its_row_alone_but_rolls_a_whole_batch_back()
    {
        var database = _world.Open(ScoresSchema());
        // A plain `object` has no SQLite type to bind to, so the failure is an exception raised
        // while binding and not an error reported by the database. The extra `label` field comes
        // after three valid ones.
        IReadOnlyList<SqliteField> Unbindable(int id) => [.. Score(id, 1f), new SqliteField("label", SqliteFieldType.String, new object())];

        // The two write paths differ here. The single-row call lets the exception reach the
        // caller, while the batch call catches it, logs it, rolls back and returns -1, so row 1 of
        // the batch is not stored either.
        Assert.ThrowsAny<Exception>(() => database.ReplaceRowInTable("Scores", Unbindable(1)));
        Assert.Equal(-1, database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Unbindable(2)]));
        Assert.Contains(_world.Errors, e => e.StartsWith("[SQLITE] INSERT OR REPLACE multiple rows failed with exception: ", StringComparison.Ordinal));
        Assert.Empty(_world.Rows("scores", "SELECT id FROM Scores"));

        // The rolled-back transaction is gone: the next write commits on its own.
        Assert.Equal(1, database.ReplaceRowInTable("Scores", Score(3, 3.5f)));
        Assert.Equal(["3"], _world.Rows("scores", "SELECT id FROM Scores"));
    }

    /// <summary>
    /// A delete returns the number of rows removed, so 0 means the key was not found and -1 means
    /// the delete was refused. The two blanks after the tag in the "no value" message are part of
    /// the text the layer logs and must stay as they are.
    /// </summary>
    public static TheoryData<string, int, string?> DeleteCases => new()
    {
        { "an existing key", 1, null },
        { "a missing key", 0, null },
        { "no value", -1, "[SQLITE]  tried to delete rows in table Scores but no data was provided" },
        { "another column under validation", -1, "[SQLITE] DELETE command failed -- validation error: [SQLITE] schema validation failed in table Scores: index label does not match primary key id" },
        { "an unknown table under validation", -1, "[SQLITE] DELETE command failed -- validation error: [SQLITE] schema validation failed: table Goals not found in database scores" },
        { "a closed connection", -1, "[SQLITE] tried to delete rows in table Scores but database connection is closed" },
        { "a key name with a quote", -1, "[SQLITE] refused column name 'id = 1 OR ''='" },
    };

    [Theory]
    [MemberData(nameof(DeleteCases))]
    public void A_delete_by_primary_key_answers_how_many_rows_it_removed(string situation, int expected, string? message)
    {
        var database = _world.Open(ScoresSchema());
        // Two rows are stored so that a delete that removes too much, or the wrong row, shows up
        // in the remaining ids.
        database.ReplaceRowsInTable("Scores", [Score(1, 1.5f), Score(2, 2.5f)]);

        var result = situation switch
        {
            "an existing key" => database.DeleteRowInTable("Scores", new SqliteField("id", SqliteFieldType.Int, 2)),
            "a missing key" => database.DeleteRowInTable("Scores", new SqliteField("id", SqliteFieldType.Int, 9)),
            "no value" => database.DeleteRowInTable("Scores", new SqliteField("id", SqliteFieldType.Int)),
            "another column under validation" => Validated(() => database.DeleteRowInTable("Scores", new SqliteField("label", SqliteFieldType.String, "x"))),
            "an unknown table under validation" => Validated(() => database.DeleteRowInTable("Goals", new SqliteField("id", SqliteFieldType.Int, 2))),
            "a closed connection" => Closed(database, () => database.DeleteRowInTable("Scores", new SqliteField("id", SqliteFieldType.Int, 2))),
            "a key name with a quote" => database.DeleteRowInTable("Scores", new SqliteField("id = 1 OR ''='", SqliteFieldType.Int, 2)),
            _ => throw new ArgumentOutOfRangeException(nameof(situation)),
        };

        Assert.Equal(expected, result);
        if (message is not null)
        {
            // Searches lines of every kind, not only errors, so the level at which a message is
            // logged is left open.
            Assert.Contains(_world.Lines, l => l.Text == message || l.Text.StartsWith(message, StringComparison.Ordinal));
        }

        // Only the result 1 may change the table: key 2 goes and key 1 stays. Both 0 and -1 must
        // leave the two rows in place.
        Assert.Equal(expected == 1 ? ["1"] : ["1", "2"], _world.Rows("scores", "SELECT id FROM Scores ORDER BY id"));
    }

    [Fact]
    public void Reopening_a_schema_keeps_the_rows_of_the_first_opening_and_a_closed_database_answers_nothing()
    {
        var first = _world.Open(ScoresSchema());
        first.ReplaceRowInTable("Scores", Score(1, 1.5f, "kept"));
        // The first call returns true because it closed something; the second finds the connection
        // already closed and returns false without throwing.
        Assert.True(first.TryCloseConnection());
        Assert.False(first.TryCloseConnection());
        Assert.False(first.IsConnectionOpen());
        Assert.Null(first.Query("SELECT * FROM Scores"));

        // A second database object on the same file runs its CREATE TABLE IF NOT EXISTS against a
        // table that is already there, so the row written earlier survives.
        var second = _world.Open(ScoresSchema());
        Assert.Equal(["id=1 label=kept points=1.5"], Lines(second.Query(new SqliteQuery("Scores"))));

        // The closed object can be opened again while `second` still holds its own connection to
        // the file, and it sees the same row.
        first.OpenConnection();
        Assert.Equal(ConnectionState.Open, first.GetConnectionState());
        Assert.Single(first.Query("SELECT * FROM Scores")!.rows);
    }

    [Fact]
    public void Cells_are_typed_by_the_declared_type_and_expressions_keep_their_storage_class()
    {
        var database = _world.Open(ScoresSchema());
        // The table is made over a separate connection because a layer schema cannot declare types
        // such as INT, DOUBLE or BOOLEAN. Pooling is off so that disposing the connection really
        // lets go of the file.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + SqliteUtilities.GetPathToDatabaseFile("scores") + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // 5000000000 lies above the 32-bit limit of 2147483647. It is stored once under
            // INTEGER and once under INT to show how each declared type treats a large value.
            command.CommandText = "CREATE TABLE Mixed (big INTEGER, small INT, single REAL, wide DOUBLE, text TEXT, flag BOOLEAN, raw BLOB);" +
                "INSERT INTO Mixed VALUES (5000000000, 7, 0.1, 0.1, 'x', 1, X'0102'), (NULL, 5000000000, NULL, NULL, NULL, 0, NULL);";
            command.ExecuteNonQuery();
        }

        // The last two columns are expressions and have no declared type, so their .NET type
        // follows the stored value: 5000000000 + 1 comes back as a long and 0.1 * 1 as a double.
        var rows = database.Query("SELECT big, small, single, wide, text, flag, raw, big + 1 AS sum, 0.1 * 1 AS product FROM Mixed")!.rows;

        var first = rows[0].fields;
        // Cells are looked up with newly built fields, so the lookup matches by content and not by
        // instance.
        Assert.Equal(5000000000L, first[new SqliteField("big", SqliteFieldType.Int)]);
        // INT gives an `int` when the value fits in 32 bits, as 7 does; the second row shows the
        // same column giving a long.
        Assert.Equal(7, Assert.IsType<int>(first[new SqliteField("small", SqliteFieldType.Undefined)]));
        // A REAL column is narrowed to `float`, the type behind the layer's Float, whereas DOUBLE
        // keeps full precision. That is why the same 0.1 is compared with 0.1f here and with 0.1
        // on the next line.
        Assert.Equal(0.1f, Assert.IsType<float>(first[new SqliteField("single", SqliteFieldType.Float)]));
        Assert.Equal(0.1, Assert.IsType<double>(first[new SqliteField("wide", SqliteFieldType.Undefined)]));
        Assert.Equal("x", first[new SqliteField("text", SqliteFieldType.String)]);
        // A BOOLEAN column comes back as the stored integer, not as a `bool`.
        Assert.Equal(1L, first[new SqliteField("flag", SqliteFieldType.Undefined)]);
        Assert.Equal(new byte[] { 1, 2 }, first[new SqliteField("raw", SqliteFieldType.Undefined)]);
        Assert.Equal(5000000001L, first[new SqliteField("sum", SqliteFieldType.Int)]);
        Assert.Equal(0.1, Assert.IsType<double>(first[new SqliteField("product", SqliteFieldType.Float)]));

        // NULL is a marker, never a string; an INT too large for 32 bits comes back whole.
        var second = rows[1].fields;
        Assert.Same(DBNull.Value, second[new SqliteField("big", SqliteFieldType.Int)]);
        Assert.Equal(5000000000L, second[new SqliteField("small", SqliteFieldType.Undefined)]);

        // INT, DOUBLE, BOOLEAN and BLOB are no layer types: each logs once per row.
        Assert.Equal(2, _world.Errors.Count(e => e == "[SQLITE] Tried to get undefined SQLite field type=BOOLEAN"));
        Assert.Equal(2, _world.Errors.Count(e => e == "[SQLITE] Tried to get undefined SQLite field type=INT"));
    }

    [Fact]
    public void A_schema_whose_name_is_no_plain_identifier_is_refused_before_any_sql_runs()
    {
        var table = new SqliteTable("Scores", "id", SqliteFieldType.Int);
        // `AddField` accepts this text without complaint; the name is only checked when the schema
        // is opened.
        table.AddField("label' TEXT); DROP TABLE x; --", SqliteFieldType.String, true);

        var failure = Assert.Throws<ArgumentException>(() => _world.Open(new SqliteSchema("scores", table)));

        Assert.StartsWith("[SQLITE] refused column name", failure.Message, StringComparison.Ordinal);
        // The same message is both thrown and logged. The empty `sqlite_master` below then shows
        // that even the valid parts of the schema were not created.
        Assert.Contains(failure.Message, _world.Errors);
        Assert.Empty(_world.Rows("scores", "SELECT name FROM sqlite_master"));
    }

    /// <summary>
    /// `key` and `type` are SQLite keywords that may still stand as bare names, while ORDER, GROUP
    /// and VALUES are reserved in any letter case. The name with a line break at its end guards
    /// against a pattern closed with `$`, which in .NET also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("Scores", true)]
    [InlineData("key", true)]
    [InlineData("type", true)]
    [InlineData("_x1", true)]
    [InlineData("order", false)]
    [InlineData("GROUP", false)]
    [InlineData("Values", false)]
    [InlineData("Scores\n", false)]
    [InlineData("1x", false)]
    [InlineData("", false)]
    public void Only_a_name_sqlite_reads_as_a_bare_identifier_passes_the_name_check(string name, bool plain) =>
        Assert.Equal(plain, SqliteUtilities.IsPlainIdentifier(name));

    /// <summary>
    /// The check covers the table name and the primary key column alike, so each is made invalid in
    /// turn while the other stays valid.
    /// </summary>
    [Theory]
    [InlineData("order", "id")]
    [InlineData("Scores", "group")]
    [InlineData("Scores\n", "id")]
    public void A_table_whose_writes_sqlite_would_reject_is_never_made(string table, string column)
    {
        var declared = new SqliteTable(table, column, SqliteFieldType.Int);

        Assert.Throws<ArgumentException>(() => _world.Open(new SqliteSchema("scores", declared)));
        Assert.Empty(_world.Rows("scores", "SELECT name FROM sqlite_master"));
    }

    [Fact]
    public void A_query_runs_its_one_statement_alone_and_refuses_a_text_that_holds_more()
    {
        var database = _world.Open(ScoresSchema());
        database.ReplaceRowInTable("Scores", Score(1, 1.5f));
        var statements = new List<string>();
        var handle = database.Connection!.Handle!;
        // SQLite calls the trace hook with the text of each statement as it starts to run. It is
        // set on the layer's own connection, so the list records what the layer really executes.
        raw.sqlite3_trace(handle, (object _, string sql) => statements.Add(sql), null);
        try
        {
            Assert.Single(database.Query("SELECT id FROM Scores")!.rows);
            // Exactly one entry means that the query was run once, with no extra statement before
            // or after it.
            Assert.Equal(["SELECT id FROM Scores"], statements);

            // The text is refused whether the DELETE comes second or first, and the final check
            // shows the row still there. A semicolon followed only by a comment does not count as
            // a second statement.
            Assert.Throws<SqliteException>(() => database.Query("SELECT id FROM Scores; DELETE FROM Scores"));
            Assert.Throws<SqliteException>(() => database.Query("DELETE FROM Scores; SELECT id FROM Scores"));
            Assert.Single(database.Query("SELECT id FROM Scores; -- nothing more\n")!.rows);
        }
        finally
        {
            // The hook is removed before the connection is closed, even when an assertion fails.
            // The cast is needed to choose between the overloads of `sqlite3_trace`.
            raw.sqlite3_trace(handle, (strdelegate_trace?)null, null);
        }

        Assert.Equal(["1"], _world.Rows("scores", "SELECT id FROM Scores"));
    }

    [Fact]
    public void Validation_answers_name_the_first_problem_of_a_row()
    {
        var database = _world.Open(ScoresSchema());

        // Null means the row is valid; otherwise the answer is the message to log. The methods are
        // called directly here, so they answer although `EnableSchemaValidation` is off.
        Assert.Null(database.ValidateSchemaTable("Scores", Score(1, 1f)));
        Assert.Equal("[SQLITE] schema validation failed in table Scores", database.ValidateSchemaTable("Scores", [null]));
        Assert.Equal("[SQLITE] schema validation failed: table Goals not found in database scores", database.ValidateSchemaTable("Goals", Score(1, 1f)));
        Assert.Equal(
            "[SQLITE] schema validation failed in table Scores: index type String does not match primary key type Int",
            database.ValidateSchemaPrimaryKey("Scores", new SqliteField("id", SqliteFieldType.String, "1")));
    }

    /// <summary>
    /// A limit of 0 writes no LIMIT clause, and an order type without an order field writes no
    /// ORDER BY. The second row sets everything and so shows the order of the clauses.
    /// </summary>
    [Theory]
    [InlineData(null, SqliteOrderType.Ascending, 0, "SELECT * FROM Scores;")]
    [InlineData("points > 1", SqliteOrderType.Descending, 10, "SELECT * FROM Scores WHERE points > 1 ORDER BY points DESC LIMIT 10;")]
    public void A_simple_query_writes_only_the_clauses_it_was_given(string? condition, SqliteOrderType order, int limit, string text)
    {
        var query = new SqliteQuery("Scores") { condition = condition, orderType = order, limit = limit };
        if (condition is not null)
        {
            query.orderByFieldName = "points";
        }

        Assert.Equal(text, query.GetCommandText());
    }

    [Fact]
    public void Deleting_the_database_file_says_whether_there_was_one()
    {
        var database = _world.Open(ScoresSchema());
        // Closes the connection first, because Windows does not delete a file that is still open.
        database.CloseConnectionImmediately();
        var path = SqliteUtilities.GetPathToDatabaseFile("scores");

        SqliteUtilities.DeleteDatabaseFile("scores");
        SqliteUtilities.DeleteDatabaseFile(SqliteDatabaseInfo.FromPath(path));

        Assert.False(File.Exists(path));
        // `Skip(1)` drops the line logged on opening. The exact list that remains shows one
        // warning for the real deletion, a plain log entry for the second attempt, and nothing
        // logged for closing.
        Assert.Equal(
            [(ConsoleEntryKind.Warning, "[SQLITE] deleted database file: " + path), (ConsoleEntryKind.Log, "[SQLITE] database file does not exist: " + path)],
            _world.Lines.Skip(1).Select(l => (l.Kind, l.Text)));
        Assert.Equal("scores", SqliteDatabaseInfo.FromPath(path).dbName);
        Assert.Matches(@"^3\.\d+\.\d+", SqliteUtilities.GetSqliteVersion());
    }

    private static int Validated(Func<int> write)
    {
        // The flag is static, so the `finally` must lower it even when the write throws; otherwise
        // later writes in the process would be validated too.
        SqliteDatabase.EnableSchemaValidation = true;
        try
        {
            return write();
        }
        finally
        {
            SqliteDatabase.EnableSchemaValidation = false;
        }
    }

    private static int Closed(SqliteDatabase database, Func<int> write)
    {
        // The write runs between closing and reopening, so its result belongs to the closed state.
        // The query before it checks that reading in that state gives null and does not throw.
        database.CloseConnectionImmediately();
        Assert.Null(database.Query(new SqliteQuery("Scores")));
        var result = write();
        database.OpenConnection();
        return result;
    }
}
