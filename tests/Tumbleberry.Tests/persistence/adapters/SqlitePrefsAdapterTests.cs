/*
 * Checks SqlitePrefsAdapter against a real SQLite database: the rows it writes, its conversions
 * between types, prefixes, recovery from unusable files, and its part as shadow or main adapter of
 * PersistencyService. Tests act through an adapter, then read the KeyValuePair table directly
 * through _world and compare the errors collected by _logs. Adapters made in one test share one
 * database file, so creating another stands for a restart. Time comes from _clock and moves only
 * when a test sets it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Persistence.SQLite;

namespace Tumbleberry.Tests.Persistence.Adapters;

/// <summary>A clock that stands still where a test puts it.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Tests move time by setting this, for example to get past the adapter's reopen pause.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The adapter's and its collector's logs, from Debug up, while it lives.</summary>
internal sealed class AdapterLogs : IDisposable
{
    /// <summary>
    /// These loggers are looked up by type and by name and are shared with the code under test, so
    /// setting their appender here captures what the adapter logs.
    /// </summary>
    private readonly Logger[] _loggers = [Logger.Factory.Create<SqlitePrefsAdapter>(), Logger.Factory.Create("DataStatsCollector")];
    private readonly RecordingAppender _sink = new();

    public AdapterLogs()
    {
        foreach (var logger in _loggers)
        {
            logger.Level = LogLevel.Debug;
            logger.Appender = _sink;
        }
    }

    public List<string> Errors => [.. _sink.Records.Where(r => r.LogLevel == LogLevel.Error).Select(DefaultFormatter.MessageText)];

    /// <summary>
    /// Exception messages are included, so a search for a credential covers them as well as the
    /// message texts.
    /// </summary>
    public List<string> All => [.. _sink.Records.Select(r => DefaultFormatter.MessageText(r) + " " + r.Exception?.Message)];

    public void Clear() => _sink.Clear();

    public void Dispose()
    {
        foreach (var logger in _loggers)
        {
            // The loggers outlive the test; without this they would keep writing into its sink.
            logger.Appender = null;
        }
    }
}

/// <summary>
/// The log appenders are set on shared loggers, so these tests must not run beside others in the
/// collection.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SqlitePrefsAdapterTests : IDisposable
{
    /// <summary>
    /// This moment is 1717200000 in Unix seconds, the updatedAt value that Row expects.
    /// </summary>
    private static readonly DateTimeOffset Midnight = new(2024, 6, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SqliteWorld _world = new();
    private readonly AdapterLogs _logs = new();
    private readonly FixedClock _clock = new(Midnight);

    public void Dispose()
    {
        _logs.Dispose();
        _world.Dispose();
    }

    private SqlitePrefsAdapterFuture Adapter() => new(_clock);

    /// <summary>
    /// Goes to the table without the adapter, so a wrong stored value cannot be hidden by a
    /// matching mistake in reading. Sorting by key keeps the result comparable.
    /// </summary>
    private List<string> Rows(string where = "1 = 1") => _world.Rows(
        SqlitePrefsAdapter.DbName,
        "SELECT key, type, stringValue, intValue, boolValue, floatValue, updatedAt, revision FROM KeyValuePair WHERE " + where + " ORDER BY key");

    /// <summary>
    /// Builds one expected line in the column order of Rows. The type codes follow from the cases:
    /// SetInt gives 0, SetFloat 1, SetString 2, SetBool 3 and SetLong 4. The value sits in its own
    /// column and the others stay NULL. The revision is 1 even after a second write.
    /// </summary>
    private static string Row(string key, int type, string text = "NULL", string number = "NULL", string flag = "NULL", string real = "NULL") =>
        $"{key}|{type}|{text}|{number}|{flag}|{real}|1717200000|1";

    /// <summary>
    /// Each case gives a situation, the expected answer, the expected row, or null where the table
    /// is not compared with a row, and the exact errors in order. A stored text that converts still
    /// logs a mismatch error: "42" read as int answers 42 and logs one line. Other stored types do
    /// not convert, so the caller's default comes back.
    /// </summary>
    public static TheoryData<string, object?, string?, string[]> Cases => new()
    {
        { "a flag", true, Row("k", 3, flag: "1"), [] },
        { "a flag read as int", 7, Row("k", 3, flag: "1"), ["Prefs key 'k' cannot be converted from System.Boolean to System.Int32.", "Value Data Type is not matching with the database value for Key: k Requested DataType: Int"] },
        { "an int then a float", 1.5f, Row("k", 1, real: "1.5"), [] },
        { "a long above 32 bits", 5_000_000_000L, Row("k", 4, number: "5000000000"), [] },
        { "a long read as int", 9, Row("k", 4, number: "5000000000"), ["Prefs key 'k' cannot be converted from System.Int64 to System.Int32.", "Value Data Type is not matching with the database value for Key: k Requested DataType: Int"] },
        { "the text 42 read as int", 42, Row("k", 2, text: "42"), ["Value Data Type is not matching with the database value for Key: k Requested DataType: Int"] },
        { "hexadecimal texts read as int", "31 31 31", null, [] },
        { "the text abc read as int", 5, Row("k", 2, text: "abc"), ["Converter failed.", "Value Data Type is not matching with the database value for Key: k Requested DataType: Int"] },
        { "an int read as text", "x", Row("k", 0, number: "3"), ["Prefs key 'k' cannot be converted from System.Int32 to System.String.", "Value Data Type is not matching with the database value for Key: k Requested DataType: String"] },
        {
            "texts read as a float under a comma culture", "1.5 0", null,
            ["Value Data Type is not matching with the database value for Key: a Requested DataType: Float", "Converter failed.", "Value Data Type is not matching with the database value for Key: b Requested DataType: Float"]
        },
        { "a null text", null, Row("k", 2), [] },
        { "a key with a quote", "v", Row("it's", 2, text: "v"), [] },
        { "a key with a nul", 4, null, ["Prefs key 'a\\0b' is refused: it contains a NUL character.", "Prefs key 'a\\0b' is refused: it contains a NUL character."] },
        { "remove then read", 4, null, ["Value is not matching with the database value for Key: k FinalValue: 4 FinalValueType: System.Int32 -> CompareValue: 3"] },
        { "delete all", false, null, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_are_stored_one_row_per_key_and_only_stored_text_converts(string situation, object? answer, string? row, string[] errors)
    {
        var adapter = Adapter();
        object? result;
        // The names must match those in Cases exactly; an unknown one throws instead of passing
        // unnoticed.
        switch (situation)
        {
            case "a flag":
                adapter.SetBool("k", true, false);
                result = adapter.GetBool("k", false);
                break;
            case "a flag read as int":
                adapter.SetBool("k", true, false);
                result = adapter.GetInt("k", 7);
                break;
            case "an int then a float":
                adapter.SetInt("k", 3, false);
                // The second write changes the row's type and must also empty intValue, or the row
                // would hold two values.
                adapter.SetFloat("k", 1.5f, false);
                result = adapter.GetFloat("k", 0);
                break;
            case "a long above 32 bits":
                adapter.SetLong("k", 5_000_000_000L, false);
                result = adapter.GetLong("k", 0);
                break;
            case "a long read as int":
                adapter.SetLong("k", 5_000_000_000L, false);
                result = adapter.GetInt("k", 9);
                break;
            case "the text 42 read as int":
                adapter.SetString("k", "42", false);
                result = adapter.GetInt("k", 0);
                break;
            case "hexadecimal texts read as int":
                // All three hexadecimal spellings of 1F must give 31.
                adapter.SetString("a", "0x1F", false);
                adapter.SetString("b", "#1F", false);
                adapter.SetString("c", "&h1f", false);
                result = string.Join(" ", adapter.GetInt("a", 0), adapter.GetLong("b", 0), adapter.GetInt("c", 0));
                // Each conversion from text logs a mismatch, as the "42" case shows; these are
                // dropped because this case is about the numbers only.
                _logs.Clear();
                break;
            case "the text abc read as int":
                adapter.SetString("k", "abc", false);
                result = adapter.GetInt("k", 5);
                break;
            case "an int read as text":
                adapter.SetInt("k", 3, false);
                result = adapter.GetString("k", "x");
                break;
            case "texts read as a float under a comma culture":
                adapter.SetString("a", "1.5", false);
                adapter.SetString("b", "1,5", false);
                // The stored text is parsed with a decimal point whatever the culture: "1.5" gives
                // 1.5, while "1,5" fails and gives 0. The results are formatted with the invariant
                // culture because the surrounding one would print a comma.
                result = CommaCulture.Run(() => string.Join(" ", adapter.GetFloat("a", 0).ToString(CultureInfo.InvariantCulture), adapter.GetFloat("b", 0).ToString(CultureInfo.InvariantCulture)));
                break;
            case "a null text":
                adapter.SetString("k", null, false);
                // A stored null is a value, so null comes back and not the default.
                result = adapter.GetString("k", "default");
                break;
            case "a key with a quote":
                adapter.SetString("it's", "v", false);
                Assert.True(adapter.HasKey("it's"));
                // The quote must not end the key early, which would make "it" match.
                Assert.False(adapter.HasKey("it"));
                result = adapter.GetString("it's", null);
                break;
            case "a key with a nul":
                adapter.SetInt("a\0b", 3, false);
                // Both the write and the read refuse the key, hence two identical errors and an
                // empty table.
                result = adapter.GetInt("a\0b", 4);
                Assert.Empty(Rows());
                break;
            case "remove then read":
                adapter.SetInt("k", 3, false);
                adapter.Remove("k");
                result = adapter.GetInt("k", 4);
                // The first read compares its answer 4 with the remembered 3 and logs the
                // difference. This repeat must log nothing more, as the case expects a single
                // error.
                Assert.Equal(4, adapter.GetInt("k", 4));
                break;
            case "delete all":
                adapter.SetInt("k", 3, false);
                adapter.SetString("j", "x", false);
                adapter.DeleteAll();
                result = adapter.HasKey("k") || adapter.HasKey("j");
                var payload = new Dictionary<string, object?>();
                // The adapter's record of the last value outlives the deleted rows, so the payload
                // still says 3.
                adapter.FillPayloadForKey("k", payload);
                Assert.Equal("3", payload["data"]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation));
        }

        Assert.Equal(answer, result);
        if (row is not null)
        {
            Assert.Equal([row], Rows());
        }
        else if (situation is "remove then read" or "delete all")
        {
            Assert.Empty(Rows());
        }

        Assert.Equal(errors, _logs.Errors);
        // Errors of the SQLite layer are gathered separately; no case may cause one, not even a
        // refused key.
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The query's WHERE clause is laid out over several lines, so these keys hold text that
    /// resembles the break between two conditions. The key must stay one literal: it is found, read
    /// and listed unchanged.
    /// </summary>
    [Theory]
    [InlineData("a\nAND b")]
    [InlineData("a\nOR b")]
    [InlineData("x\nAND key = 'y'")]
    [InlineData("\nAND ")]
    public void A_key_holding_a_line_break_before_an_operator_is_read_back_whole(string key)
    {
        var adapter = Adapter();

        adapter.SetString(key, "kept", false);

        Assert.True(adapter.HasKey(key));
        Assert.Equal("kept", adapter.GetString(key, "lost"));
        Assert.Equal([key], adapter.GetKeys());
        Assert.Empty(_logs.Errors);
    }

    /// <summary>
    /// The texts are compared to the last space and line break. A quote within a key is doubled, so
    /// it's becomes 'it''s' and stays inside its literal.
    /// </summary>
    [Fact]
    public void Reads_and_key_checks_look_the_storage_key_up_as_a_quoted_literal()
    {
        Assert.Equal("SELECT * \nFROM KeyValuePair\nWHERE \n\tkey = 'volume' \n\n", SqlitePrefsAdapter.RowQuery("volume").GetCommandText());
        Assert.Equal("SELECT key\nFROM KeyValuePair\nWHERE \n\tkey = 'it''s' \n\n", SqlitePrefsAdapter.KeyQuery("it's").GetCommandText());

        // Creating the adapter creates the table; no read or write is needed first.
        Adapter();
        Assert.Equal(
            ["CREATE TABLE 'KeyValuePair' ('key' TEXT PRIMARY KEY, 'type' INTEGER NOT NULL, 'stringValue' TEXT NULL, 'intValue' INTEGER NULL, 'boolValue' INTEGER NULL, 'floatValue' REAL NULL, 'updatedAt' INTEGER NOT NULL, 'revision' INTEGER NOT NULL)"],
            _world.Rows(SqlitePrefsAdapter.DbName, "SELECT sql FROM sqlite_master WHERE name = 'KeyValuePair'"));
    }

    /// <summary>
    /// Both adapters use the same table. The prefixed one stores "a" as "p_a" and cuts the prefix
    /// off again when listing keys, but also lists the foreign "b" unchanged. Its HasKey still
    /// looks for "p_b", so a listed key need not be one it can read.
    /// </summary>
    [Fact]
    public void A_prefix_is_cut_from_the_keys_it_begins_and_other_rows_come_back_whole()
    {
        var prefixed = new SqlitePrefsAdapter("p_", _clock);
        var plain = new SqlitePrefsAdapter(null, _clock);

        prefixed.SetInt("a", 1, false);
        plain.SetInt("b", 2, false);

        Assert.Equal([Row("b", 0, number: "2"), Row("p_a", 0, number: "1")], Rows());
        Assert.Equal(["a", "b"], prefixed.GetKeys().Cast<string>().Order(StringComparer.Ordinal));
        Assert.Equal(1, plain.GetInt("p_a", 0));
        Assert.False(prefixed.HasKey("b"));
    }

    /// <summary>
    /// The fraction is dropped, not rounded: .999 stays in the same second. The second value,
    /// 2210555648, is larger than a 32-bit signed integer can hold (2147483647), so the column and
    /// the code must carry 64 bits.
    /// </summary>
    [Theory]
    [InlineData("2024-06-01T00:00:00.999Z", 1717200000L)]
    [InlineData("2040-01-19T03:14:08Z", 2210555648L)]
    public void The_write_time_is_whole_utc_seconds_and_later_than_2038_still_fits(string now, long seconds)
    {
        _clock.Now = DateTimeOffset.Parse(now, CultureInfo.InvariantCulture);
        var adapter = Adapter();

        adapter.SetInt("k", 8, false);

        Assert.Equal([seconds.ToString(CultureInfo.InvariantCulture)], _world.Rows(SqlitePrefsAdapter.DbName, "SELECT updatedAt FROM KeyValuePair"));
        Assert.Equal(8, adapter.GetInt("k", 0));
    }

    [Fact]
    public void A_database_that_failed_to_open_leaves_the_adapter_unusable_with_an_error_on_each_call()
    {
        // A directory in the place of the database file makes opening fail.
        Directory.CreateDirectory(SqliteUtilities.GetPathToDatabaseFile(SqlitePrefsAdapter.DbName));
        var adapter = Adapter();
        const string Unusable = "Cannot use Set, Get nor Delete APIs from SQLitePrefsAdapter because SQLDatabase couldn't initialized.";

        Assert.Equal(9, adapter.GetInt("k", 9));
        adapter.SetInt("k", 3, false);
        Assert.Equal(9, adapter.GetInt("k", 9));
        Assert.False(adapter.HasKey("k"));
        Assert.Empty(adapter.GetKeys());

        // One error comes from the failed opening and one from each of the five calls above. The
        // write is not remembered either: the read after it still gives 9.
        Assert.Equal(["Initializing of SQLite Database is failed with following error", Unusable, Unusable, Unusable, Unusable, Unusable], _logs.Errors);
        var payload = new Dictionary<string, object?>();
        adapter.FillPayloadForKey("k", payload);
        Assert.Equal("N/A", Assert.Single(payload).Value);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("a cut-short database")]
    public void A_damaged_database_is_set_aside_with_a_notice_and_a_new_one_keeps_the_values(string damage)
    {
        var path = SqliteUtilities.GetPathToDatabaseFile(SqlitePrefsAdapter.DbName);
        byte[] damaged;
        if (damage == "not a database")
        {
            // Plain x bytes lack the header that marks a SQLite file.
            damaged = [.. Enumerable.Repeat((byte)'x', 8192)];
        }
        else
        {
            var first = Adapter();
            // Enough rows to fill the file well beyond the 2048 bytes cut off below, so its
            // beginning stays intact while its end is missing.
            for (var i = 0; i < 200; i++)
            {
                first.SetString("k" + i.ToString(CultureInfo.InvariantCulture), new string('v', 100), false);
            }

            // Pooled connections keep the file open after use; closing them lets it be read and
            // overwritten from outside.
            SqliteConnection.ClearAllPools();
            damaged = File.ReadAllBytes(path)[..^2048];
        }

        File.WriteAllBytes(path, damaged);
        _logs.Clear();

        var adapter = Adapter();
        adapter.SetInt("lives", 4, false);

        // A further adapter reads the value, which shows that it reached the new file and not just
        // the first adapter's memory.
        Assert.Equal(4, Adapter().GetInt("lives", 0));
        var aside = Assert.Single(Directory.GetFiles(_world.DataFolder, SqlitePrefsAdapter.DbName + ".db.damaged-*"));
        // The damaged file must be kept byte for byte, so its contents remain available after the
        // new database takes its place.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(_logs.All, l => l.Contains("was damaged", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
    }

    [Fact]
    public void A_database_another_program_holds_locked_is_waited_for_briefly_and_opened_once_it_is_free()
    {
        Adapter().SetInt("lives", 4, false);
        // Pooling is off so that disposing this connection really closes it.
        using var holder = new SqliteConnection("Data Source=" + SqliteUtilities.GetPathToDatabaseFile(SqlitePrefsAdapter.DbName) + ";Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // Holds the database exclusively until the COMMIT below, so the next adapter cannot
            // open it when it is created.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        var adapter = Adapter();
        // The stored value is 4, but the adapter has no open database yet and answers with the
        // default.
        Assert.Equal(0, adapter.GetInt("lives", 0));

        using (var end = holder.CreateCommand())
        {
            end.CommandText = "COMMIT";
            end.ExecuteNonQuery();
        }

        // Still within the pause before the next try: nothing waits on the file again.
        Assert.Equal(0, adapter.GetInt("lives", 0));
        // Once the pause has passed on the clock, the next call tries to open the file again. It
        // finds the earlier 4, so a locked database is neither replaced nor emptied.
        _clock.Now += SqlitePrefsAdapter.ReopenPause;
        Assert.Equal(4, adapter.GetInt("lives", 0));
        adapter.SetInt("lives", 5, false);
        Assert.Equal(5, Adapter().GetInt("lives", 0));
    }

    [Fact]
    public void A_write_or_remove_the_layer_refuses_is_logged_and_not_taken_for_written()
    {
        var adapter = Adapter();
        adapter.SetInt("k", 1, false);
        using (var connection = new SqliteConnection("Data Source=" + SqliteUtilities.GetPathToDatabaseFile(SqlitePrefsAdapter.DbName) + ";Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            // Removes the table through another connection while the adapter still believes it is
            // there, so its next write and remove fail inside SQLite.
            drop.CommandText = "DROP TABLE KeyValuePair";
            drop.ExecuteNonQuery();
        }

        _logs.Clear();
        adapter.SetInt("k", 2, false);
        adapter.Remove("k");

        Assert.Equal(
            ["Writing value to SQLite was refused; key 'k' keeps its earlier value.", "Removing value from SQLite was refused; the row of key 'k' may still be stored."],
            _logs.Errors);
        // The cause is reported by the SQLite layer in its own log, while the adapter's log names
        // the key and the effect.
        Assert.Contains(_world.Errors, e => e.StartsWith("[SQLITE] INSERT command failed, reason=SQLite Error 1: 'no such table: KeyValuePair'", StringComparison.Ordinal));

        var payload = new Dictionary<string, object?>();
        adapter.FillPayloadForKey("k", payload);
        // The refused 2 must not replace the remembered value, which is still the 1 that was
        // stored.
        Assert.Equal("1", payload["data"]);
    }

    [Fact]
    public void The_shadow_payload_describes_the_cell_the_shadow_last_read()
    {
        var adapter = Adapter();
        var payload = new Dictionary<string, object?>();
        adapter.FillPayloadForKey("k", payload);
        // Before any read or write there is no cell to describe, so the payload gets a single
        // placeholder entry.
        Assert.Equal([new KeyValuePair<string, object?>("data", "N/A")], payload);

        adapter.SetInt("k", 5, false);
        Assert.Contains(
            "[DataStatsCollector] Dump: { \n\tKey = k, \n\tValue = 5, \n\tValueType = System.Int32, \n\tDataType = Int, \n\tSqliteFieldName = intValue, \n\tSqliteFieldType = Int, \n\tFilteredValue = 5, \n\tFilteredValueType = System.Int32, \n\tRevision = 1 \n}\n ",
            _logs.All);
        adapter.GetInt("k", 0);
        // The same dictionary is filled a second time, so "data" has to be overwritten. The type
        // is now System.Int64, because SQLite hands integers back as 64-bit values, while the dump
        // of the write above shows System.Int32.
        adapter.FillPayloadForKey("k", payload);

        Assert.Equal(
            new Dictionary<string, object?>
            {
                ["data"] = "5",
                ["data_type"] = "System.Int64",
                ["sqlite_field_name"] = "intValue",
                ["sqlite_field_type"] = "Int",
                ["data_revision"] = "1",
            },
            payload);
        Assert.Equal("Sqlite", adapter.Name);
    }

    [Fact]
    public void The_generic_operations_refuse_a_kind_their_type_does_not_hold_and_migration_is_not_offered()
    {
        var adapter = Adapter();

        // The type argument and the kind must agree: a long is refused for DataType.Int even
        // though the value 1 would fit.
        Assert.Equal("Invalid T generic type for DataType: Int", Assert.Throws<ArgumentException>(() => adapter.SetValue("k", 1L, false, SqlitePrefsAdapter.DataType.Int)).Message);
        // 9 is no defined kind and is rejected by the name of the parameter.
        Assert.Equal("dataType", Assert.Throws<ArgumentOutOfRangeException>(() => adapter.GetValue("k", 1, (SqlitePrefsAdapter.DataType)9)).ParamName);
        Assert.Throws<NotImplementedException>(() => adapter.MigrateFrom(adapter, true));

        adapter.SetValue<object>("k", "anything", false, SqlitePrefsAdapter.DataType.Object);
        // The default 0 differs from the stored text, so the answer can only come from the row.
        Assert.Equal("anything", adapter.GetValue<object>("k", 0, SqlitePrefsAdapter.DataType.Object));
        // Only text converts, and never into text: a general value is no text to a typed read.
        Assert.Null(adapter.GetString("k", null));
    }

    [Fact]
    public void As_the_services_shadow_a_disagreement_is_reported_once_and_no_credential_reaches_a_log_or_the_report()
    {
        const string Token = "eyJhbGciOi.secret-session-token";
        const string Stale = "eyJhbGciOi.stale-session-token";
        using var file = new PreferencesFile();
        var shadow = Adapter();
        // This first service writes the token to both adapters; the flush makes it available to
        // the second service, which reads through a new main adapter.
        new PersistencyService(new DevicePrefsAdapter(file.Store, false), shadow).SetString(PersistencyServiceConsts.BackendAuthTokenKey, Token, true);
        // Written past the service, so only the shadow holds the older value.
        shadow.SetString(PersistencyServiceConsts.BackendAuthTokenKey, Stale, false);

        var reports = new List<AdapterFailedEventArgs>();
        // A new service has no cached value and no key marked as reported, so the next read
        // compares the adapters afresh.
        var restarted = new PersistencyService(new DevicePrefsAdapter(file.Store, false), shadow);
        restarted.OnAdapterFailed += (_, report) => reports.Add(report);
        Assert.Equal(Token, restarted.GetString(PersistencyServiceConsts.BackendAuthTokenKey, null));
        // The second read disagrees as well but must add no report.
        Assert.Equal(Token, restarted.GetString(PersistencyServiceConsts.BackendAuthTokenKey, null));

        var report = Assert.Single(reports);
        // For this key the value itself is replaced by a marker, while type, column and revision
        // are still given.
        Assert.Equal(
            new Dictionary<string, object?>
            {
                ["adapter"] = "Sqlite",
                ["storage_key"] = PersistencyServiceConsts.BackendAuthTokenKey,
                ["actual_data_type"] = "System.String",
                ["data"] = "<redacted>",
                ["data_type"] = "System.String",
                ["sqlite_field_name"] = "stringValue",
                ["sqlite_field_type"] = "String",
                ["data_revision"] = "1",
            },
            report.Payload);
        // Shows that the value was logged in its hidden form; without this, the next check would
        // also pass if nothing had been logged.
        Assert.Contains(_logs.All, l => l.Contains("<redacted>", StringComparison.Ordinal));
        // Both tokens end in this text, so one search covers the current and the stale one.
        Assert.DoesNotContain(_logs.All, l => l.Contains("session-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The writes ask for no flush, yet a new service with a new adapter on the same file must find
    /// them. The keys lose and regain the prefix inside the adapter, so the service knows only
    /// "lives" while the row is "tb_lives".
    /// </summary>
    [Fact]
    public void As_a_prefixed_main_adapter_the_services_values_survive_a_restart()
    {
        var service = new PersistencyService(new SqlitePrefsAdapter("tb_", _clock));
        service.SetInt("lives", 4, false);
        service.SetBool("sound", false, false);
        service.SetString("name", "Zoë", false);

        var restarted = new PersistencyService(new SqlitePrefsAdapter("tb_", _clock));

        Assert.Equal(4, restarted.GetInt("lives", 0));
        // The default is true, so false proves that the stored flag was read.
        Assert.False(restarted.GetBool("sound", true));
        Assert.Equal("Zoë", restarted.GetString("name", null));
        Assert.True(restarted.HasKey("lives"));
        Assert.Equal(["tb_lives", "tb_name", "tb_sound"], _world.Rows(SqlitePrefsAdapter.DbName, "SELECT key FROM KeyValuePair ORDER BY key"));
    }
}
