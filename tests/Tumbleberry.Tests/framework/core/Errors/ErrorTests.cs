/*
 * Verifies how error codes become messages, how the static registry accepts or refuses codes, and
 * how errors and their exceptions carry data. The helper builds messages in three shapes: from a
 * code and a source type using the registered text, from a message given by the caller, or around
 * an inner exception. The registry is shared by the tests, so the two classes that touch it start
 * it, reset it to the core codes and run in one collection. The last class works on plain error
 * objects and needs no registry.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Errors;

namespace Tumbleberry.Tests.Framework.Core.Errors;

[Collection(FrameworkGlobals.Name)]
public class ErrorMessageTests
{
    private const string AnalyticsName = "Tarnwell.Framework.Services.Analytics.IAnalyticsService";

    public ErrorMessageTests()
    {
        TWErrorRepository.Start();
        // Drops service codes that another test may have registered, since the expected texts
        // below depend on what the registry holds.
        TWErrorRepository.Reset();
    }

    /// <summary>
    /// With a source type, the text comes from the registry. A null source prints undefined_source,
    /// null arguments leave {0} unfilled and surplus arguments are ignored. A code without
    /// registered text prints the placeholder and loses both source and arguments.
    /// </summary>
    public static TheoryData<int, Type?, object?[]?, string> SourceShaped => new()
    {
        {
            60400003, typeof(ErrorMessageTests), new object?[] { AnalyticsName },
            "[60400003] Somebody is trying to access \"" + AnalyticsName + "\" but service key not found or service is not ready yet. [source:" + typeof(ErrorMessageTests).FullName + "]"
        },
        { 60400001, null, new object?[] { "disk full" }, "[60400001] An error occured! Details: disk full [source:undefined_source]" },
        { 60400001, typeof(string), null, "[60400001] An error occured! Details: {0} [source:System.String]" },
        { 60400008, typeof(string), new object?[] { "unused" }, "[60400008] Cannot validate response received. [source:System.String]" },
        { 60400014, typeof(string), new object?[] { "x" }, "[60400014] [message_not_defined]" },
        { 60400015, null, null, "[60400015] [message_not_defined]" },
        { 60400016, typeof(string), null, "[60400016] [message_not_defined]" },
        { 70000000, typeof(string), null, "[70000000] [message_not_defined]" },
    };

    [Theory]
    [MemberData(nameof(SourceShaped))]
    public void Source_shaped_messages(int code, Type? source, object?[]? args, string expected)
    {
        // The same inputs go through the text builder and the exception builder, which must agree.
        Assert.Equal(expected, TWExceptionHelper.CreateErrorMessage(code, source, args));
        var exception = TWExceptionHelper.CreateException(code, source, args);
        Assert.Equal(expected, exception.Message);
        Assert.Equal(code, exception.ErrorCode);
        Assert.Null(exception.RootException);
    }

    /// <summary>
    /// Here the caller's message counts and the registry is not consulted: 60400001 has a
    /// registered text, yet an empty message gives the placeholder, followed by the arguments if
    /// there are some. An empty argument array still runs formatting, so doubled braces collapse to
    /// single ones. A message that cannot be formatted, such as JSON text or one asking for {1}
    /// with a single argument, is returned unchanged.
    /// </summary>
    public static TheoryData<int, string?, object?[]?, string> MessageShaped => new()
    {
        { 60400014, "Cannot register error to repository. Reason: Invalid parameters...", null, "[60400014] Cannot register error to repository. Reason: Invalid parameters..." },
        { 60400015, "Cycle {0} -> {1}", new object?[] { "A", "B" }, "[60400015] Cycle A -> B" },
        { 60400016, "{{literal}}", Array.Empty<object?>(), "[60400016] {literal}" },
        { 60400016, "{\"json\":1}", Array.Empty<object?>(), "[60400016] {\"json\":1}" },
        { 60400016, "needs {1}", new object?[] { "one" }, "[60400016] needs {1}" },
        { 60400001, "", new object?[] { 1, "two" }, "[60400001] [message_not_defined] [args:1, two]" },
        { 60400001, null, null, "[60400001] [message_not_defined]" },
    };

    [Theory]
    [MemberData(nameof(MessageShaped))]
    public void Message_shaped_messages(int code, string? message, object?[]? args, string expected)
    {
        Assert.Equal(expected, TWExceptionHelper.CreateErrorMessage(code, message, args));
        Assert.Equal(expected, TWExceptionHelper.CreateException(code, message, args).Message);
    }

    /// <summary>
    /// The argument part brings its own leading space, hence two spaces with arguments and one
    /// without.
    /// </summary>
    [Theory]
    [InlineData(null, "[60400017] , ")]
    [InlineData(new object[] { "a.json", 3 }, "[60400017]  [args:a.json, 3], ")]
    public void Wrapping_messages_carry_the_inner_exception(object?[]? args, string prefix)
    {
        var inner = new JsonException("bad token");

        var exception = TWExceptionHelper.CreateException(TWCoreErrors.JsonParseError, inner, args);

        // The inner exception is appended as its full text, type name included, and the registered
        // text for the code does not appear.
        Assert.Equal(prefix + inner, exception.Message);
        Assert.Same(inner, exception.RootException);
        Assert.Equal(60400017, exception.ErrorCode);
    }

    public static TheoryData<int> CoreCodes()
    {
        var data = new TheoryData<int>();
        // Reading the codes from the map itself means that a newly added core code is tested
        // without a change here.
        foreach (var (code, _) in TWCoreErrors.ErrorMessageMap)
        {
            data.Add(code);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CoreCodes))]
    public void Every_core_code_gives_its_text_in_all_three_shapes(int code)
    {
        var text = TWErrorRepository.GetErrorMessage(code)!;
        // Only {0} is replaced and one argument is passed, so this expectation holds for core
        // texts with no placeholder other than {0}.
        var filled = text.Replace("{0}", "ARG", StringComparison.Ordinal);
        var inner = new InvalidOperationException("inner");

        Assert.Equal("[" + code + "] " + filled + " [source:System.Int32]", TWExceptionHelper.CreateErrorMessage(code, typeof(int), "ARG"));
        Assert.Equal("[" + code + "] " + filled, TWExceptionHelper.CreateErrorMessage(code, text, "ARG"));
        // In the wrapping shape the argument is listed and not filled into the text.
        Assert.Equal("[" + code + "]  [args:ARG], " + inner, TWExceptionHelper.CreateException(code, inner, "ARG").Message);
    }
}

[Collection(FrameworkGlobals.Name)]
public class ErrorRepositoryTests
{
    /// <summary>
    /// Both refusals share one error code, so the tests tell them apart by the reason in the
    /// message.
    /// </summary>
    private const string Invalid = "[60400014] Cannot register error to repository. Reason: Invalid parameters...";
    private const string Already = "[60400014] Cannot register error to repository. Reason: Error code already registered...";

    public ErrorRepositoryTests()
    {
        // Started first, as the framework start does: a first start wipes what was registered before it.
        TWErrorRepository.Start();
        TWErrorRepository.Reset();
    }

    /// <summary>
    /// The code must be positive and the text not empty; the middle rows use a free code, so it is
    /// the text that fails. The last two rows have valid input but a code that is already taken.
    /// </summary>
    [Theory]
    [InlineData(0, "text", Invalid)]
    [InlineData(-5, "text", Invalid)]
    [InlineData(60490001, "", Invalid)]
    [InlineData(60490001, null, Invalid)]
    [InlineData(60400014, "mine now", Already)]
    [InlineData(60400003, "again", Already)]
    public void Invalid_or_taken_codes_are_refused(int code, string? message, string expected)
    {
        var error = Assert.Throws<TWException>(() => TWErrorRepository.RegisterError(code, message));

        Assert.Equal(expected, error.Message);
        Assert.Equal(TWCoreErrors.ErrorRepositoryCannotRegister, error.ErrorCode);
    }

    [Fact]
    public void A_new_code_registers_once()
    {
        TWErrorRepository.RegisterError(60490002, "Service {0} is tired");

        // Without arguments the lookup returns the raw template; the format call fills it.
        Assert.Equal("Service {0} is tired", TWErrorRepository.GetErrorMessage(60490002));
        Assert.Equal("Service sleepy is tired", TWErrorRepository.FormatErrorMessage(60490002, ["sleepy"]));
        Assert.Equal(Already, Assert.Throws<TWException>(() => TWErrorRepository.RegisterError(60490002, "other")).Message);
    }

    [Fact]
    public void The_registry_own_code_is_refused_on_an_empty_registry_too()
    {
        // An empty or null map is an error and not a silent no-op.
        var empty = new Dictionary<int, string>();
        Assert.Equal(Invalid, Assert.Throws<TWException>(() => TWErrorRepository.RegisterError(empty)).Message);
        Assert.Equal(Invalid, Assert.Throws<TWException>(() => TWErrorRepository.RegisterError(null)).Message);

        // This code counts as registered even though looking it up gives no text, because the
        // registry uses it to report its own failures.
        Assert.Equal(Already, Assert.Throws<TWException>(() => TWErrorRepository.RegisterError(60400014, "x")).Message);
    }

    [Fact]
    public void A_map_registers_in_order_and_stops_at_its_first_bad_entry()
    {
        // A list of pairs fixes the order, which decides what is stored before the failure.
        var map = new List<KeyValuePair<int, string>>
        {
            new(60490010, "first"),
            new(60400001, "taken"),
            new(60490011, "never"),
        };

        Assert.Throws<TWException>(() => TWErrorRepository.RegisterError(map));

        // There is no rollback: the entry before the bad one stays registered and the one after it
        // is not reached.
        Assert.Equal("first", TWErrorRepository.GetErrorMessage(60490010));
        Assert.Null(TWErrorRepository.GetErrorMessage(60490011));
    }

    [Fact]
    public void Reset_drops_service_codes_and_keeps_the_core_ones()
    {
        TWErrorRepository.RegisterError(60490020, "service text");

        TWErrorRepository.Reset();

        Assert.Null(TWErrorRepository.GetErrorMessage(60490020));
        Assert.Equal("Error trying to parse JSON data", TWErrorRepository.GetErrorMessage(TWCoreErrors.JsonParseError));
        // This core code has a constant but no registered text, so callers have to supply the
        // message themselves.
        Assert.Null(TWErrorRepository.GetErrorMessage(TWCoreErrors.ServiceCircularDependencyError));
    }

    [Fact]
    public void Start_happens_once_and_on_the_first_lookup()
    {
        // The result is discarded; the lookup is made because it starts the registry if that has
        // not happened yet.
        _ = TWErrorRepository.GetErrorMessage(60400001);
        TWErrorRepository.RegisterError(60490030, "survives a later start");

        // Only a first start wipes the registry, so this repeated one must leave the code
        // registered above in place.
        TWErrorRepository.Start();

        Assert.True(TWErrorRepository.IsStarted());
        Assert.Equal("survives a later start", TWErrorRepository.GetErrorMessage(60490030));
    }

    /// <summary>
    /// The text is JSON, not a valid format string, because a quote follows its opening brace.
    /// Null, empty and surplus arguments therefore give the same unchanged text instead of a format
    /// error.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"retry\": true}")]
    [InlineData(new object[0], "{\"retry\": true}")]
    [InlineData(new object[] { "x" }, "{\"retry\": true}")]
    public void A_registered_text_with_braces_is_given_back_plain_when_it_cannot_be_filled(object?[]? args, string expected)
    {
        TWErrorRepository.RegisterError(60490040, "{\"retry\": true}");

        Assert.Equal(expected, TWErrorRepository.FormatErrorMessage(60490040, args));
        // The lookup with arguments must give the same result as the format call.
        Assert.Equal(expected, TWErrorRepository.GetErrorMessage(60490040, args));
        Assert.Equal("[60490040] " + expected + " [source:System.String]", TWExceptionHelper.CreateErrorMessage(60490040, typeof(string), args));
    }

    [Fact]
    public void An_unregistered_code_formats_to_none()
    {
        // The registry returns null here; the placeholder seen in full messages is added by the
        // helper.
        Assert.Null(TWErrorRepository.FormatErrorMessage(60499999, ["x"]));
    }
}

public class TWErrorTests
{
    [Fact]
    public void An_exception_from_code_and_message_carries_a_plain_error()
    {
        var root = new InvalidOperationException("root");

        var exception = new TWException(60400013, "internal", root);

        Assert.Equal("internal", exception.Message);
        Assert.Equal(60400013, exception.ErrorCode);
        Assert.Same(root, exception.RootException);
        // This constructor takes no sub code or detail, so they stay at their defaults.
        Assert.Equal(0, exception.Error.SubErrorCode);
        Assert.Null(exception.Error.DetailMessage);
    }

    [Fact]
    public void An_exception_from_an_error_keeps_its_own_copy()
    {
        var error = new TWError { ErrorCode = 5, SubErrorCode = 2, ErrorMessage = "m", DetailMessage = "d" };

        var exception = new TWException(error);
        // Changes the caller's object after the exception was built; the exception must still show
        // "m".
        error.ErrorMessage = "changed";

        Assert.Equal("m", exception.Message);
        Assert.Equal("m", exception.Error.ErrorMessage);
        Assert.Equal(2, exception.Error.SubErrorCode);
        // Errors compare by value, so restoring the changed message on a copy must give an equal
        // error, which covers the remaining fields in one step.
        Assert.Equal(error with { ErrorMessage = "m" }, exception.Error);
    }

    [Fact]
    public void The_error_reads_as_json_in_field_order_even_with_an_exception()
    {
        var error = new TWError { ErrorCode = 60400012, SubErrorCode = 404, ErrorMessage = "http", RootException = new InvalidOperationException("down") };

        var json = error.ToString();

        using var document = JsonDocument.Parse(json);
        // The names are compared in sequence, so reordering the properties would fail. The unset
        // DetailMessage must still appear rather than be left out.
        Assert.Equal(
            ["ErrorCode", "SubErrorCode", "ErrorMessage", "DetailMessage", "RootException"],
            document.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(404, document.RootElement.GetProperty("SubErrorCode").GetInt32());
        // The exception is written as a string and not as an object. Only the start is compared,
        // as its text may continue after the message.
        Assert.StartsWith("System.InvalidOperationException: down", document.RootElement.GetProperty("RootException").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Clone_copies_every_field()
    {
        var error = new TWError { ErrorCode = 1, SubErrorCode = 2, ErrorMessage = "m", DetailMessage = "d", RootException = new InvalidOperationException() };

        // Exceptions have no value equality, so this also requires the clone to hold the same
        // exception object and not a copy.
        Assert.Equal(error, error.Clone());
    }
}
