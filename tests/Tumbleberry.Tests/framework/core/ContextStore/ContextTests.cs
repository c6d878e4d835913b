/*
 * Covers the store of named sections holding keyed values, the chained builder that fills it, and
 * the array that runs several initialisers. The store is reached through a static accessor, so the
 * first test class destroys it around its tests and reads it back through a small helper. Writes
 * mostly go through the builder: BeginContext opens a section, PutData fills it and EndContext
 * returns to the builder for the next one. The second class checks the initialiser array by
 * recording calls in a shared list and log records in an appender.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.ContextStore;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which keeps them
/// from changing the shared static state mid-test.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ContextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every case and drops
    /// whatever an earlier one left in the store.
    /// </summary>
    public ContextTests() => Context.Destroy();

    public void Dispose() => Context.Destroy();

    public enum Mode
    {
        Weak,
        Strong,
    }

    /// <summary>
    /// Asks for the instance on each call instead of keeping it in a field, so no stale one is held
    /// across a Destroy.
    /// </summary>
    private static Context Store() => Context.GetInstance();

    [Fact]
    public void Begin_context_keeps_an_existing_section_and_its_values_unless_asked_to_update()
    {
        // The second BeginContext reopens the same section. The timeout stays 10 because its flag
        // is false, while the policy changes from Weak to Strong because its flag is true.
        ContextBuilder.Create()
            .BeginContext("ctx/abservice").PutData("abservicetimeoutvalue", 10.0f, false).PutData("policy", Mode.Weak, false).EndContext()
            .BeginContext("ctx/abservice").PutData("abservicetimeoutvalue", 3.0f, false).PutData("policy", Mode.Strong, true);

        Assert.Equal(10.0f, Store().GetData("ctx/abservice", "abservicetimeoutvalue"));
        Assert.Equal(Mode.Strong, Store().GetData("ctx/abservice", "policy"));
    }

    [Fact]
    public void Writes_need_both_keys_and_an_existing_section()
    {
        Store().CreateContext("section", false);

        // Writing does not create a section on the way; it reports false, and the section is still
        // absent afterwards.
        Assert.False(Store().PutData("never-created", "key", 1, true));
        Assert.False(Store().PutData("section", "", 1, true));
        Assert.False(Store().PutData("", "key", 1, true));
        Assert.True(Store().PutData("section", "key", 1, false));
        // True means that the keys and the section were accepted, not that the value was stored:
        // the key keeps 1, not 2.
        Assert.True(Store().PutData("section", "key", 2, false));

        Assert.Null(Store().GetData("never-created", "key"));
        Assert.Equal(1, Store().GetData("section", "key"));
        Assert.False(Store().HasContext("never-created"));
    }

    [Fact]
    public void A_key_holding_none_is_present()
    {
        Store().CreateContext("section", false);
        // Null is a value like others here, so GetData alone cannot tell it from a missing key;
        // ContainsData can.
        Store().PutData("section", "nothing", null, false);

        Assert.True(Store().ContainsData("section", "nothing"));
        Assert.Null(Store().GetData("section", "nothing"));

        Store().RemoveData("section", "nothing");
        // Removing from a section that does not exist is allowed and does nothing.
        Store().RemoveData("missing", "nothing");
        Assert.False(Store().ContainsData("section", "nothing"));
    }

    [Fact]
    public void Forcing_a_section_empties_it()
    {
        Store().CreateContext("section", false);
        Store().PutData("section", "key", 1, false);

        Store().CreateContext("section", false);
        Assert.True(Store().ContainsData("section", "key"));

        // Forcing replaces the content but leaves the section itself in place, so later writes to
        // it still succeed.
        Store().CreateContext("section", true);
        Assert.True(Store().HasContext("section"));
        Assert.False(Store().ContainsData("section", "key"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_section_name_is_a_parameter_error(string? name)
    {
        // The error comes from BeginContext itself, before a value is put.
        var error = Assert.Throws<TWException>(() => ContextBuilder.Create().BeginContext(name!));

        Assert.Equal(TWCoreErrors.ParametersNullOrCannotBeValidated, error.ErrorCode);
        Assert.Equal(
            "[60400007] Cannot validate parameters passed. Details: contextKey is null or empty [source:" + typeof(Context).FullName + "]",
            error.Message);
    }

    /// <summary>
    /// Each row holds a label, a read to run later, and the expected success, data and message. The
    /// reads take the store as a parameter because it is filled only inside the test. Matching
    /// follows the runtime type without numeric conversion: an ArgumentException reads as Exception
    /// and an int as int?, but a double does not read as float, nor an int as an enum. A failed
    /// read gives the type's default, such as Mode.Weak, and a stored null fails even for string,
    /// with an empty actual type.
    /// </summary>
    public static TheoryData<string, Func<Context, (bool Ok, object? Data, string? Message)>, bool, object?, string?> TypedReads => new()
    {
        { "matching text", c => Read<string>(c, "s", "text"), true, "abc", null },
        { "matching float", c => Read<float>(c, "s", "float"), true, 10.0f, null },
        { "derived class", c => Read<Exception>(c, "s", "error"), true, "derived", null },
        { "nullable of the stored type", c => Read<int?>(c, "s", "int"), true, 7, null },
        { "enumeration", c => Read<Mode>(c, "s", "mode"), true, Mode.Strong, null },
        { "missing section", c => Read<string>(c, "nope", "text"), false, null, "Context 'nope' is not found." },
        { "missing key", c => Read<string>(c, "s", "nope"), false, null, "Context 's' does NOT have any data 'nope'." },
        {
            "text for a flag", c => Read<bool>(c, "s", "flagText"), false, false,
            "Data type is not matched with given template. Requested Type='System.Boolean', Actual='System.String'."
        },
        {
            "number for an enumeration", c => Read<Mode>(c, "s", "int"), false, Mode.Weak,
            "Data type is not matched with given template. Requested Type='" + typeof(Mode).FullName + "', Actual='System.Int32'."
        },
        {
            "enumeration for a number", c => Read<int>(c, "s", "mode"), false, 0,
            "Data type is not matched with given template. Requested Type='System.Int32', Actual='" + typeof(Mode).FullName + "'."
        },
        {
            "double for a float", c => Read<float>(c, "s", "double"), false, 0f,
            "Data type is not matched with given template. Requested Type='System.Single', Actual='System.Double'."
        },
        {
            "stored none", c => Read<string>(c, "s", "none"), false, null,
            "Data type is not matched with given template. Requested Type='System.String', Actual=''."
        },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void Typed_reads_say_why_they_fail(string name, Func<Context, (bool Ok, object? Data, string? Message)> read, bool ok, object? data, string? message)
    {
        // The label only identifies the case in the test output.
        _ = name;
        ContextBuilder.Create().BeginContext("s")
            .PutData("text", "abc", false)
            .PutData("float", 10.0f, false)
            .PutData("double", 10.0, false)
            .PutData("int", 7, false)
            .PutData("mode", Mode.Strong, false)
            .PutData("flagText", "true", false)
            .PutData("error", new ArgumentException("derived"), false)
            .PutData("none", null, false);

        var (actualOk, actualData, actualMessage) = read(Store());

        Assert.Equal(ok, actualOk);
        Assert.Equal(message, actualMessage);
        Assert.Equal(data, actualData);
    }

    private static (bool, object?, string?) Read<T>(Context context, string section, string key)
    {
        var ok = context.TryGet<T>(section, key, out var data, out var message);
        // The overload without a message must agree with the one that has it.
        Assert.Equal(ok, context.TryGet<T>(section, key, out _));
        // An exception is reduced to its message because the table cannot hold the instance that
        // the test creates later.
        return (ok, data is Exception e ? e.Message : data, message);
    }

    [Fact]
    public void The_game_initialiser_shape_writes_every_start_up_section()
    {
        // One chained builder for five sections, a second builder for the last, as the game writes them.
        ContextBuilder.Create()
            .BeginContext("AnalyticsService").PutData("BufferType", 2, false).EndContext()
            .BeginContext("ComplianceService").PutData("flag", true, false).EndContext()
            .BeginContext("HLCRCoreComplianceService").PutData("disable-compliance-gdpr", false, false).EndContext()
            .BeginContext("ctx/cq4").PutData("key", "value", false).EndContext()
            .BeginContext("ctx/abservice").PutData("abservicetimeoutvalue", 10.0f, false).EndContext();
        // Removing an absent key must not break the chain or the section.
        ContextBuilder.Create().BeginContext("ctx/pellanservice").PutData("contextNamespace", "tumble_berry", false).RemoveData("absent");

        foreach (var section in new[] { "AnalyticsService", "ComplianceService", "HLCRCoreComplianceService", "ctx/cq4", "ctx/abservice", "ctx/pellanservice" })
        {
            Assert.True(Store().HasContext(section), section);
        }

        Assert.True(Store().TryGet<string>("ctx/pellanservice", "contextNamespace", out var ns, out _));
        Assert.Equal("tumble_berry", ns);
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class ContextInitializerArrayTests : IDisposable
{
    /// <summary>
    /// The sink sees the array's records because this logger is requested for the array's own type,
    /// so both sides must end up at the same appender.
    /// </summary>
    private readonly Logger _logger = Logger.Factory.Create<ContextInitializerArray>();
    private readonly RecordingAppender _sink = new();

    public ContextInitializerArrayTests() => _logger.Appender = _sink;

    /// <summary>
    /// Detaches the sink so that later tests do not write into the list of a finished one.
    /// </summary>
    public void Dispose() => _logger.Appender = null;

    private sealed class Recording(List<string> calls, string name) : IContextInitializer
    {
        public void Initialize() => calls.Add(name);
    }

    private sealed class Failing(List<string> calls) : IContextInitializer
    {
        public void Initialize()
        {
            // Recorded before the throw, so the list proves that this initialiser was reached.
            calls.Add("failing");
            throw new InvalidOperationException("broken settings");
        }
    }

    [Fact]
    public void A_failing_initialiser_is_logged_and_the_others_still_run()
    {
        var calls = new List<string>();
        var array = new ContextInitializerArray(new Recording(calls, "first"), new Failing(calls), new Recording(calls, "third"));

        array.Initialize();

        Assert.Equal(["first", "failing", "third"], calls);
        // Exactly one record at Error level is allowed; records at other levels are ignored.
        var error = Assert.Single(_sink.Records, r => r.LogLevel == LogLevel.Error);
        Assert.Equal("Context initializing has been failed with an exception: " + typeof(Failing).FullName, error.Message);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void An_initialiser_is_added_once_and_can_be_removed()
    {
        var calls = new List<string>();
        var once = new Recording(calls, "once");
        // The same instance is passed twice but kept once, so the first run adds a single entry.
        // The second Remove finds nothing and is harmless, and the second run adds no entry.
        var array = new ContextInitializerArray(once, once);

        array.Initialize();
        array.Remove(once);
        array.Remove(once);
        array.Initialize();

        Assert.Equal(["once"], calls);
    }

    [Fact]
    public void Arrays_do_not_nest_and_an_empty_one_does_nothing()
    {
        var array = new ContextInitializerArray(null);

        // The nested array is empty, so the refusal depends on its type and not on its content.
        // The outer array stays usable after the failed Add.
        var error = Assert.Throws<NotSupportedException>(() => array.Add(new ContextInitializerArray()));

        Assert.Equal("Nested ContextInitializerArray is not supported.", error.Message);
        array.Initialize();
    }
}
