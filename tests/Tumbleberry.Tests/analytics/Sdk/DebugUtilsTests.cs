/*
 * Checks that DebugUtils writes through a Logger at one fixed level per wrapper, and that its
 * crash-reporter calls reach an adapter only once the crash facade has been registered. A
 * recording appender catches what goes to the logger, and a console capture catches what goes to
 * the console. DebugUtils and the service locator hold static state, so the constructor and
 * Dispose both reset them and the class joins the FrameworkGlobals collection.
 */
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CrashReporter;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Analytics.CrashReporter;
using Tumbleberry.Tests.Framework.Core;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>The SDK's logging wrappers at their fixed levels, and its crash-reporter hooks before and after the facade is handed over.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DebugUtilsTests : IDisposable
{
    private readonly RecordingAppender _sink = new();
    private readonly Logger _logger = Logger.Factory.Create(Unique.Name("DebugUtilsTests"));
    private readonly ConsoleCapture _console = new();

    public DebugUtilsTests()
    {
        // With the level opened to All, a missing record means the wrapper did not write, not that
        // the logger filtered it.
        _logger.Appender = _sink;
        _logger.Level = LogLevel.All;
        DebugUtils.Reset();
        ServiceLocator.Instance.Destroy();
    }

    public void Dispose()
    {
        DebugUtils.Reset();
        ServiceLocator.Instance.Destroy();
        FrameworkContext.Destroy();
        _console.Dispose();
        _logger.Appender = null;
    }

    /// <summary>
    /// InfoExtended is expected at Debug, not Info. ErrorExtended and FatalExtended have two rows
    /// because they are called with an exception argument, which may be null.
    /// </summary>
    public static TheoryData<string, LogLevel, bool> Wrappers => new()
    {
        { nameof(DebugUtils.DebugExtended), LogLevel.Debug, false },
        { nameof(DebugUtils.InfoExtended), LogLevel.Debug, false },
        { nameof(DebugUtils.WarnExtended), LogLevel.Warn, false },
        { nameof(DebugUtils.ErrorExtended), LogLevel.Error, false },
        { nameof(DebugUtils.ErrorExtended), LogLevel.Error, true },
        { nameof(DebugUtils.FatalExtended), LogLevel.Fatal, false },
        { nameof(DebugUtils.FatalExtended), LogLevel.Fatal, true },
        { nameof(DebugUtils.CustomException), LogLevel.Error, false },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Each_wrapper_writes_at_its_fixed_level_with_the_exception_as_its_only_argument(string wrapper, LogLevel level, bool withException)
    {
        var exception = withException ? new InvalidOperationException("boom") : null;
        // The default arm runs CustomException, so a new row in Wrappers needs its own arm here or
        // it will exercise the wrong wrapper.
        Action write = wrapper switch
        {
            nameof(DebugUtils.DebugExtended) => () => DebugUtils.DebugExtended(_logger, "m"),
            nameof(DebugUtils.InfoExtended) => () => DebugUtils.InfoExtended(_logger, "m"),
            nameof(DebugUtils.WarnExtended) => () => DebugUtils.WarnExtended(_logger, "m"),
            nameof(DebugUtils.ErrorExtended) => () => DebugUtils.ErrorExtended(_logger, "m", exception),
            nameof(DebugUtils.FatalExtended) => () => DebugUtils.FatalExtended(_logger, "m", exception),
            _ => () => DebugUtils.CustomException(_logger, "m"),
        };

        write();

        var record = Assert.Single(_sink.Records);
        Assert.Equal((level, "m", exception), (record.LogLevel, record.Message as string, record.Exception));
        // The exception must arrive in the record's own Exception field and not a second time
        // among the format arguments.
        Assert.Empty(record.Args);
    }

    [Fact]
    public void Info_extended_is_filtered_with_debug_at_the_info_level()
    {
        // Info lies above Debug, so InfoExtended, which writes at Debug, is dropped just as
        // DebugExtended is.
        _logger.Level = LogLevel.Info;

        DebugUtils.InfoExtended(_logger, "hidden");
        DebugUtils.DebugExtended(_logger, "hidden");
        DebugUtils.WarnExtended(_logger, "shown");

        Assert.Equal(["shown"], _sink.Records.Select(r => r.Message as string));
    }

    [Fact]
    public void A_debug_exception_is_a_console_line_with_its_message_then_the_exception_itself()
    {
        var exception = new InvalidOperationException("marker-7f3");

        DebugUtils.DebugException(exception);

        var entries = _console.Containing("marker-7f3");
        Assert.Equal([ConsoleEntryKind.Log, ConsoleEntryKind.Exception], entries.Select(e => e.Kind));
        Assert.Equal(DebugUtils.ExceptionPrefix + "marker-7f3", entries[0].Text);
        Assert.Same(exception, entries[1].Exception);
    }

    [Fact]
    public void The_hooks_do_nothing_until_the_facade_has_started_and_then_reach_its_adapter()
    {
        var adapter = new PlatformCrashAdapter(AdapterNames.Bugsnag);
        CrashReporterSetup.Section(AdapterNames.MultiAdapter, CrashReporterSetup.Multi(new PlatformCrashAdapterOptions(adapter)));
        // Initialize comes before the facade is registered, so the two hook calls that follow find
        // nothing to talk to. They must neither throw nor announce an initialization.
        DebugUtils.Initialize();
        DebugUtils.CrashReporterSetKey("k", "v");
        DebugUtils.CrashReporterLog("early");
        Assert.Empty(_console.Containing(DebugUtils.InitializedText));

        CrashReporterSetup.Register();
        // Registering alone causes these two calls, which Skip(2) passes over below. The early key
        // and log line are absent, so they are not replayed.
        Assert.Equal(["Initialize", "SetUserId user-7"], adapter.Calls);
        DebugUtils.CrashReporterSetKey("k", "v");
        DebugUtils.CrashReporterLog("late");
        // The overload taking only text leaves no trace in the adapter's calls: the expected list
        // goes straight from "RecordLog late" to "RecordException handled".
        DebugUtils.CrashReporterLogException("a message alone");
        DebugUtils.CrashReporterLogException(new InvalidOperationException("handled"));
        DebugUtils.CrashReporterSetUserId("user-9");

        Assert.Single(_console.Containing(DebugUtils.InitializedText));
        Assert.Equal(["AddMetadata k", "RecordLog late", "RecordException handled", "SetUserId user-9"], adapter.Calls.Skip(2));
        Assert.Equal([new KeyValuePair<string, string>("k", "v")], adapter.Metadata["k"]);
    }
}
