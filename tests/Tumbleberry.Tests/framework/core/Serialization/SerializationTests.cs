/*
 * Checks reading and writing JSON through SerializableBaseObject and through the JsonExtensions
 * helpers. The two fail differently: FromJson throws a TWException, while PopulateFromJson, ToJson
 * and Deserialize log an error and return false, null or the default. To see those log lines, a
 * test first calls Watch with the type whose logger will be used, then reads the shared
 * RecordingAppender. Dispose detaches the appender from every watched logger.
 */
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Serialization;

/// <summary>
/// Mixes the member kinds the serializer must handle: a renamed property, a list with a default, a
/// custom date type, a public field and a getter without a setter.
/// </summary>
public class TokenRecord : SerializableBaseObject
{
    [JsonPropertyName("authToken")]
    public string? AuthToken { get; set; }

    public int Attempts { get; set; }

    public List<string> Scopes { get; set; } = [];

    public TDateTime? CreatedAt { get; set; }

    public double Ratio;

    public string Computed => "derived from " + AuthToken;
}

public sealed class ProbeRecord : SerializableBaseObject
{
    public int Count { get; set; }

    public int FromJsonCalls { get; private set; }

    /// <summary>
    /// Counts calls to show that PopulateFromJson goes through this virtual method, so a derived
    /// reader is respected.
    /// </summary>
    public override SerializableBaseObject FromJson(string value)
    {
        FromJsonCalls++;
        return base.FromJson(value);
    }
}

/// <summary>
/// Its getter throws, which makes any attempt to write the object fail.
/// </summary>
public sealed class UnwritableRecord : SerializableBaseObject
{
    public string Broken => throw new InvalidOperationException("cannot read");
}

[Collection(FrameworkGlobals.Name)]
public sealed class SerializableObjectTests : IDisposable
{
    private readonly RecordingAppender _sink = new();
    private readonly List<Logger> _watched = [];

    /// <summary>
    /// Must run before the code under test logs. It relies on the factory giving the same logger
    /// for a type that the tested code uses, and remembers it for Dispose.
    /// </summary>
    private RecordingAppender Watch(Type type)
    {
        var logger = Logger.Factory.Create(type);
        logger.Appender = _sink;
        _watched.Add(logger);
        return _sink;
    }

    public void Dispose() => _watched.ForEach(l => l.Appender = null);

    [Fact]
    public void Records_round_trip_through_compact_json()
    {
        // The values are chosen to break careless code: braces and quotes in the token, and
        // milliseconds in the date.
        var record = new TokenRecord
        {
            AuthToken = "jwt.{braces}.\"quoted\"",
            Attempts = 3,
            Scopes = ["read", "write"],
            CreatedAt = new TDateTime(new DateTime(2024, 5, 1, 14, 3, 9, 250, DateTimeKind.Utc)),
            Ratio = 0.1,
        };

        var json = record.ToJson();
        var copy = (TokenRecord)new TokenRecord().FromJson(json!);

        Assert.DoesNotContain("\n", json, StringComparison.Ordinal);
        Assert.Contains("\"authToken\":", json, StringComparison.Ordinal);
        Assert.Equal(record.AuthToken, copy.AuthToken);
        Assert.Equal(3, copy.Attempts);
        Assert.Equal(["read", "write"], copy.Scopes);
        Assert.Equal(record.CreatedAt.OriginalUtcValue, copy.CreatedAt!.OriginalUtcValue);
        // Checked separately because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, copy.CreatedAt.OriginalUtcValue.Kind);
        Assert.Equal(0.1, copy.Ratio);
    }

    [Fact]
    public void Reading_json_keeps_the_members_it_does_not_name()
    {
        var record = new TokenRecord { AuthToken = "kept", Attempts = 1, Scopes = ["kept"] };

        // Computed has no setter and "unknown" matches no member; both must be skipped without an
        // error, and members not mentioned keep their values.
        record.FromJson("{\"Attempts\": 9, \"Computed\": \"ignored\", \"unknown\": 1}");

        Assert.Equal("kept", record.AuthToken);
        Assert.Equal(9, record.Attempts);
        Assert.Equal(["kept"], record.Scopes);
    }

    [Theory]
    [InlineData("{\"AUTHTOKEN\": \"t\", \"attempts\": 4, \"sCoPeS\": [\"a\"], \"ratio\": 0.5}")]
    [InlineData("{\"authToken\": \"t\", \"Attempts\": 4, \"Scopes\": [\"a\"], \"Ratio\": 0.5}")]
    public void Populating_matches_member_names_without_regard_to_case(string json)
    {
        var record = new TokenRecord();

        Assert.True(record.PopulateFromJson(json));

        Assert.Equal(("t", 4, 0.5), (record.AuthToken, record.Attempts, record.Ratio));
        Assert.Equal(["a"], record.Scopes);
    }

    /// <summary>
    /// Covers cut-off text, a wrong root type, empty text and a wrong member type. In the last case
    /// authToken is valid and comes before the bad Attempts, so finding "old" afterwards shows that
    /// nothing is applied halfway.
    /// </summary>
    [Theory]
    [InlineData("{\"Attempts\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"authToken\": \"new\", \"Attempts\": \"three\"}")]
    public void Unreadable_json_raises_the_parse_error_and_leaves_the_object_alone(string json)
    {
        var record = new TokenRecord { AuthToken = "old", Attempts = 1 };

        var error = Assert.Throws<TWException>(() => record.FromJson(json));

        Assert.Equal(TWCoreErrors.JsonParseError, error.ErrorCode);
        Assert.StartsWith("[60400017] , ", error.Message, StringComparison.Ordinal);
        Assert.NotNull(error.RootException);
        Assert.Equal("old", record.AuthToken);
        Assert.Equal(1, record.Attempts);
    }

    [Fact]
    public void Populating_goes_through_the_derived_reader_and_reports_failure_as_false()
    {
        Watch(typeof(ProbeRecord));
        var record = new ProbeRecord();

        Assert.True(record.PopulateFromJson("{\"Count\": 4}"));
        // The failed read still counts as a FromJson call, hence 2, and leaves Count at 4. The
        // exception it raises ends up in the log record instead of reaching the caller.
        Assert.False(record.PopulateFromJson("{\"Count\": "));

        Assert.Equal(4, record.Count);
        Assert.Equal(2, record.FromJsonCalls);
        var error = Assert.Single(_sink.Records);
        Assert.Equal(LogLevel.Error, error.LogLevel);
        Assert.Equal("An exception occured during populating from JSON.", error.Message);
        Assert.IsType<TWException>(error.Exception);
    }

    [Fact]
    public void An_object_that_cannot_be_written_gives_none_and_an_error_line()
    {
        Watch(typeof(UnwritableRecord));

        Assert.Null(new UnwritableRecord().ToJson());

        var error = Assert.Single(_sink.Records);
        // The record keeps the template and its arguments apart; the placeholder is filled only
        // when a line is formatted.
        Assert.Equal("Unable to serialize object type {0}", error.Message);
        Assert.Equal([typeof(UnwritableRecord).FullName], error.Args);
        Assert.NotNull(error.Exception);
    }

    [Fact]
    public void Values_are_written_as_their_run_time_type()
    {
        // Declared as the base type on purpose: writing by the declared type would lose Attempts.
        SerializableBaseObject record = new TokenRecord { Attempts = 2 };

        Assert.Contains("\"Attempts\":2", JsonExtensions.Serialize(record), StringComparison.Ordinal);
        Assert.Equal("null", JsonExtensions.Serialize<string?>(null));
    }

    /// <summary>
    /// Each text is read once as a record and once as an int, and both must fail, so two records
    /// are expected. Null text is treated like any other unreadable input rather than thrown back.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"Attempts\": {\"nested\": true}}")]
    [InlineData(null)]
    public void Unreadable_json_reads_as_the_default_with_an_error_line_naming_the_text(string? json)
    {
        Watch(typeof(JsonExtensions));

        Assert.Null(JsonExtensions.Deserialize<TokenRecord>(json));
        Assert.Equal(0, JsonExtensions.Deserialize<int>(json));

        Assert.Equal(2, _sink.Records.Count);
        Assert.All(_sink.Records, r =>
        {
            Assert.Equal("Unable to deserialize json string {0}", r.Message);
            Assert.Equal([json], r.Args);
            Assert.NotNull(r.Exception);
        });
        // Checks the formatted line as well: the JSON must appear unchanged even when it contains
        // braces, which a second formatting pass would trip over. A null text adds nothing to the
        // expected string.
        Assert.StartsWith(
            "[TW] [ERROR] [" + typeof(JsonExtensions).FullName + "] Unable to deserialize json string " + json + " (",
            _sink.Lines[0],
            StringComparison.Ordinal);
    }

    [Fact]
    public void Readable_json_reads_into_any_type()
    {
        var record = JsonExtensions.Deserialize<TokenRecord>("{\"authToken\": \"t\", \"Scopes\": [\"a\"]}");

        Assert.Equal("t", record!.AuthToken);
        Assert.Equal(["a"], record.Scopes);
        // An array of int shows that Deserialize is not limited to types derived from
        // SerializableBaseObject.
        Assert.Equal([1, 2], JsonExtensions.Deserialize<int[]>("[1,2]")!);
    }
}
