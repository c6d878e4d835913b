/*
 * Exercises the crash-reporter facade from its settings check to the calls it forwards. A typical
 * test writes a context section, boots the facade through the service locator, then compares
 * adapter calls, log lines and CrashReportingSdk entries. The context store, the locator, the
 * sunset state and the SDK entries are global, so the constructor and Dispose clear them around
 * each test and the class joins the FrameworkGlobals collection. Tests that listen for
 * OnAdapterInitialized load the services themselves, as the handler must be attached before the
 * start.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.CrashReporter;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.CrashReporter;

/// <summary>The crash-reporter facade's settings check, its start and what it passes on, booted by the service locator.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class CrashReporterServiceTests : IDisposable
{
    /// <summary>
    /// Prefix of the reasons for a section that exists but is unusable; a missing section has a
    /// different text.
    /// </summary>
    private const string Problem = "Problem on context parameters : [ctx/crashreporterservice]: ";

    private readonly LogWatch _log = new(typeof(CrashReporterService), typeof(CrashReporterContextDef));

    public CrashReporterServiceTests() => CrashReportingSdk.Clear();

    public void Dispose()
    {
        // A state left at Phase2 would make the facade in a later test forward nothing.
        SunsetActivation.State = SunsetState.None;
        ServiceLocator.Instance.Destroy();
        FrameworkContext.Destroy();
        CrashReportingSdk.Clear();
        _log.Dispose();
    }

    /// <summary>
    /// Builds the options for a row from its word, fresh for each run. An unknown word throws, so a
    /// typo in a row cannot pass as the null that "none" stands for.
    /// </summary>
    private static object? Options(string kind) => kind switch
    {
        "none" => null,
        "absent sdk" => new AbsentSdkOptions(),
        "empty list" => CrashReporterSetup.Multi(),
        "no list" => new CrashReporterMultiAdapterOptions(),
        "one" => CrashReporterSetup.Multi(new AbsentSdkOptions()),
        "derived" => new DerivedMultiAdapterOptions { AdapterOptions = [new AbsentSdkOptions()] },
        "text" => "not options",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>
    /// A row holds the adapter value, the word for its options and the expected reason, where null
    /// means valid. Faults are joined into one string with a comma after each, so a section with
    /// neither value gives "Invalid:Adapter,Invalid:AdapterOptions,". The name as text, the number
    /// 2 and the undefined enum value 9 are all refused as adapters. AbsentSdkOptions alone is
    /// refused for MultiAdapter but accepted for Firebase and Bugsnag.
    /// </summary>
    public static TheoryData<object?, string, string?> Sections => new()
    {
        { null, "none", Problem + "Invalid:Adapter,Invalid:AdapterOptions," },
        { null, "one", Problem + "Invalid:Adapter," },
        { "MultiAdapter", "one", Problem + "Invalid:Adapter," },
        { 2, "one", Problem + "Invalid:Adapter," },
        { (AdapterNames)9, "one", Problem + "Invalid:Adapter," },
        { AdapterNames.MultiAdapter, "none", Problem + "Invalid:AdapterOptions," },
        { AdapterNames.MultiAdapter, "text", Problem + "Invalid:AdapterOptions," },
        { AdapterNames.MultiAdapter, "empty list", Problem + "Adapters cannot be null or empty:AdapterOptions," },
        { AdapterNames.MultiAdapter, "no list", Problem + "Adapters cannot be null or empty:AdapterOptions," },
        { AdapterNames.MultiAdapter, "absent sdk", Problem + "Value should be either or inherited from CrashReporterMultiAdapterOptions:AdapterOptions," },
        { AdapterNames.MultiAdapter, "one", null },
        { AdapterNames.MultiAdapter, "derived", null },
        { AdapterNames.Firebase, "absent sdk", null },
        { AdapterNames.Bugsnag, "absent sdk", null },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void The_settings_check_gives_its_reason_and_an_unusable_section_stops_the_start_with_60400006(object? adapter, string options, string? reason)
    {
        CrashReporterSetup.Section(adapter, Options(options));

        // The same section is judged twice: directly by the context definition, then through the
        // service's Awake, so that the two cannot drift apart.
        Assert.Equal(reason is null, new CrashReporterContextDef().Validate(out var given));
        Assert.Equal(reason, given);
        var awake = Record.Exception(() => new ServiceDecorator(new CrashReporterService()).Awake());
        if (reason is null)
        {
            Assert.Null(awake);
            return;
        }

        var refused = Assert.IsType<TWException>(awake);
        Assert.Equal(60400006, refused.ErrorCode);
        // Looks for the reason inside the message, which leaves room for other text around it.
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_section_the_reason_names_it_as_missing_and_the_start_fails_with_60400006()
    {
        // Section is not called here, because it would create the section this test needs to be
        // absent.
        FrameworkContext.Destroy();

        Assert.False(new CrashReporterContextDef().Validate(out var reason));
        Assert.Equal("Context ctx/crashreporterserviceis missing.", reason);
        var refused = Assert.Throws<TWException>(() => new ServiceDecorator(new CrashReporterService()).Awake());
        Assert.Equal(60400006, refused.ErrorCode);
        // Through the locator the refusal shows as a false result instead of an exception, and the
        // service cannot be found afterwards.
        CrashReporterSetup.Register(booted: false);
        Assert.False(ServiceLocator.Instance.HasService<ICrashReporterService>());
    }

    [Fact]
    public void A_kind_without_an_adapter_passes_the_check_after_its_fatal_line_but_starts_with_no_adapter_and_passes_nothing_on()
    {
        CrashReporterSetup.Section(AdapterNames.Firebase, new AbsentSdkOptions());

        var service = CrashReporterSetup.Register();
        service.RecordLog("dropped");

        Assert.Contains(CrashReporterContextDef.FirebasePackageText, _log.At(LogLevel.Fatal));
        // The warning and error lists are compared whole, so a second line at either level, for
        // instance one for the dropped log, would fail the test.
        Assert.Equal([CrashReporterService.UnsupportedAdapterText], _log.At(LogLevel.Warn));
        Assert.Equal([CrashReporterService.InitializationErrorText], _log.At(LogLevel.Error));
        Assert.False(service.IsInitialized());
        // The log call above went through without an exception, yet left no entry.
        Assert.Empty(CrashReportingSdk.Entries);
    }

    [Fact]
    public void A_multi_adapter_with_one_option_of_an_absent_sdk_tells_its_subscribers_once_and_stays_uninitialised()
    {
        CrashReporterSetup.Section(AdapterNames.MultiAdapter, CrashReporterSetup.Multi(new AbsentSdkOptions()));
        var service = new CrashReporterService();
        var heard = new List<(object? Sender, AdapterNames Name)>();
        // Attached before LoadServices, since the adapter is announced during the start.
        service.OnAdapterInitialized += (sender, e) => heard.Add((sender, e.Name));

        ServiceLocator.Instance.Destroy();
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(Tarnwell.Framework.Services.User.IUserService)] = new ABTest.FixedUser("user-7", false),
            [typeof(ICrashReporterService)] = service,
        }));

        var (sender, name) = Assert.Single(heard);
        // The sender passed on is the multi adapter itself, not the facade that relays the event.
        Assert.IsType<CrashReporterMultiAdapter>(sender);
        Assert.Equal(AdapterNames.MultiAdapter, name);
        // The announcement does not imply readiness: with no sub-adapter behind it, the multi
        // adapter is announced and still counts as uninitialised.
        Assert.False(service.IsInitialized());
        Assert.Null(service.GetAdapter<PlatformCrashAdapter>());
        Assert.False(service.IsInitialized<PlatformCrashAdapter>());
        Assert.Contains(CrashReporterService.InitializedText, _log.At(LogLevel.Debug));
    }

    [Fact]
    public void A_registered_adapter_gets_the_user_id_at_start_and_every_call_and_the_platform_stand_in_gets_its_reports()
    {
        var adapter = new PlatformCrashAdapter(AdapterNames.Bugsnag);
        CrashReporterSetup.Section(AdapterNames.MultiAdapter, CrashReporterSetup.Multi(new PlatformCrashAdapterOptions(adapter)));

        var service = CrashReporterSetup.Register();
        service.SetCid("cid-3");
        service.AddMetadata("level", new Dictionary<string, string>(StringComparer.Ordinal) { ["level"] = "12" });
        service.AddMetadata("fps", () => "60");
        service.RemoveMetadata("level");
        service.RecordLog("board settled");
        service.RecordException(new InvalidOperationException("merge failed"));

        // Comparing the whole list fixes the order too: Initialize comes before the user id, which
        // the facade takes from the user service that Register sets up. No test line sends
        // "user-7".
        Assert.Equal(
            ["Initialize", "SetUserId user-7", "SetCid cid-3", "AddMetadata level", "AddMetadata fps = 60", "RemoveMetadata level", "RecordLog board settled", "RecordException merge failed"],
            adapter.Calls);
        // Two entries result from the eight calls, as the test adapter forwards just logs and
        // exceptions. The handled exception is stored as type name and message.
        Assert.Equal(
            [(CrashReportKind.Info, "board settled"), (CrashReportKind.HandledException, "System.InvalidOperationException: merge failed")],
            CrashReportingSdk.Entries.Select(e => (e.Kind, e.Text)));
        Assert.True(service.IsInitialized());
        Assert.True(service.IsInitialized<PlatformCrashAdapter>());
        Assert.Same(adapter, service.GetAdapter<PlatformCrashAdapter>());
    }

    [Fact]
    public void The_multi_adapter_stops_at_a_failing_sub_adapter_and_the_error_reaches_the_caller()
    {
        // Throws for RecordLog alone, so the first adapter still takes Initialize and SetCid.
        var first = new PlatformCrashAdapter(AdapterNames.Bugsnag, call =>
        {
            if (call.StartsWith("RecordLog", StringComparison.Ordinal))
            {
                throw new IOException("sdk down");
            }
        });
        var second = new PlatformCrashAdapter(AdapterNames.Firebase);
        var multi = new CrashReporterMultiAdapter(CrashReporterSetup.Multi(new PlatformCrashAdapterOptions(first), new PlatformCrashAdapterOptions(second)));
        multi.Initialize();

        Assert.Throws<IOException>(() => multi.RecordLog("lost"));
        // Sent after the failure to show that the multi adapter keeps working once a sub-adapter
        // has thrown.
        multi.SetCid("cid-1");

        // RecordLog is absent because the first adapter's exception ended the round before the
        // second was reached.
        Assert.Equal(["Initialize", "SetCid cid-1"], second.Calls);
        // Both sub-adapters have the requested type; the one listed first in the options is
        // returned.
        Assert.Same(first, multi.GetAdapter<PlatformCrashAdapter>());
    }

    [Fact]
    public void Each_adapter_is_relayed_once_and_a_subscriber_added_after_the_start_hears_nothing()
    {
        var adapter = new PlatformCrashAdapter(AdapterNames.Bugsnag);
        CrashReporterSetup.Section(AdapterNames.MultiAdapter, CrashReporterSetup.Multi(new PlatformCrashAdapterOptions(adapter)));
        var service = new CrashReporterService();
        var early = new List<AdapterNames>();
        service.OnAdapterInitialized += (_, e) => early.Add(e.Name);
        ServiceLocator.Instance.Destroy();
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(Tarnwell.Framework.Services.User.IUserService)] = new ABTest.FixedUser("user-7", false),
            [typeof(ICrashReporterService)] = service,
        }));

        var late = new List<AdapterNames>();
        service.OnAdapterInitialized += (_, e) => late.Add(e.Name);
        // Makes the adapter raise its event again after the start. Neither list grows, which shows
        // the facade no longer relays it.
        adapter.Initialize();

        // The sub-adapter is announced first, and the multi adapter that contains it follows.
        Assert.Equal([AdapterNames.Bugsnag, AdapterNames.MultiAdapter], early);
        Assert.Empty(late);
    }

    [Fact]
    public void In_phase_two_the_facade_makes_no_adapter_and_passes_nothing_on()
    {
        var adapter = new PlatformCrashAdapter(AdapterNames.Bugsnag);
        CrashReporterSetup.Section(AdapterNames.MultiAdapter, CrashReporterSetup.Multi(new PlatformCrashAdapterOptions(adapter)));
        // Has to be set before Register, so that the facade starts in this state.
        SunsetActivation.State = SunsetState.Phase2;

        // Register expects the load to succeed, so phase two counts as a regular start and not as
        // a refusal.
        var service = CrashReporterSetup.Register();
        service.RecordLog("dropped");
        service.SetUserId("user-8");

        // One warning covers the whole test; the two dropped calls add none of their own.
        Assert.Equal([CrashReporterService.SunsetText], _log.At(LogLevel.Warn));
        // The section is valid, yet the adapter did not even get Initialize.
        Assert.Empty(adapter.Calls);
        Assert.False(service.IsInitialized());
        Assert.Empty(CrashReportingSdk.Entries);
    }
}
