/*
 * Exercises the helpers that the compliance layer shares. Tracking tests send calls through
 * Binding into one RecordingAnalytics and compare the flattened Lines. The deferral tests drive a
 * FrameworkWorld frame by frame, changing its connectivity or time scale to decide when a queued
 * action may run. The clock test swaps a static date provider, which Dispose puts back so that the
 * next test reads device time again.
 */
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Records;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.Compliance.Utils;
using Tumbleberry.Tests.Compliance.Rest;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Source.Services.Suite;

namespace Tumbleberry.Tests.Compliance;

/// <summary>The compliance layer's shared parts: funnel events, records and constants, deferred invoking and its clock.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ComplianceSharedPartsTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly Logger _logger = Logger.Factory.Create<ComplianceSharedPartsTests>();

    public void Dispose()
    {
        // The provider is static and would outlive this test, so it is cleared even where no test
        // set one.
        ComplianceDebugUtils.SetDateTimeProvider(null);
        _world.Dispose();
    }

    /// <summary>
    /// Each read builds a new binding over the same recorder, so events from several reads collect
    /// in one list.
    /// </summary>
    private AnalyticsBinding Binding => new(_analytics);

    /// <summary>Each tracked event as its name and its entries, "key=value", in order.</summary>
    private List<string> Lines => [.. _analytics.Events.Select(e => string.Join(' ', [e.Name, .. e.Data.Select(d => d.Key + "=" + d.Value)]))];

    [Fact]
    public void Funnel_events_carry_their_keys_in_order_and_leave_out_the_empty_ones()
    {
        // An empty legal version and a null one are treated alike: the key is left out rather than
        // sent blank. The same holds for the access type and age input below.
        Binding.Track("tos_notice", "accept", "");
        Binding.Track("tos_notice", "accept", "1700000000");
        Binding.TrackConsent("consent_notice", "deny", null, "settings");
        Binding.TrackAgeGate("hard_age_gate", "enter_age", null);
        Binding.TrackAgeGate("hard_age_gate", "enter_age", "18-34");

        Assert.Equal(
        [
            "gdpr_funnel type=tos_notice step=accept sdk_version=5.2.0",
            "gdpr_funnel type=tos_notice step=accept sdk_version=5.2.0 legal_version=1700000000",
            "consent_funnel screen=consent_notice step=deny sdk_version=5.2.0 access_type=settings",
            "uk_aadc_funnel screen=hard_age_gate type=enter_age",
            "uk_aadc_funnel screen=hard_age_gate type=enter_age age_input=18-34",
        ], Lines);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the options, the event name and the expected
    /// lines. Default tracks opening and closing, OnOpen just the opening. Adding AgeGateTracking
    /// moves the event to the uk_aadc_funnel and puts the name under screen instead of type. An
    /// empty name or NoTracking yields no lines.
    /// </summary>
    public static TheoryData<string, AnalyticsOptions, string?, string[]> Dialogs => new()
    {
        { "default", AnalyticsOptions.Default, "tos_notice", ["gdpr_funnel type=tos_notice step=visible sdk_version=5.2.0", "gdpr_funnel type=tos_notice step=close sdk_version=5.2.0"] },
        { "open only", AnalyticsOptions.OnOpen, "tos_notice", ["gdpr_funnel type=tos_notice step=visible sdk_version=5.2.0"] },
        { "age gate", AnalyticsOptions.OnOpen | AnalyticsOptions.AgeGateTracking, "hard_age_gate", ["uk_aadc_funnel screen=hard_age_gate type=visible"] },
        { "default without a name", AnalyticsOptions.Default, "", [] },
        { "not tracked", AnalyticsOptions.NoTracking, "tos_notice", [] },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_is_tracked_on_the_moments_its_options_name(string why, AnalyticsOptions options, string? name, string[] expected)
    {
        var dialog = new Dialog(options, name);

        // Both moments are reported for every row, so a missing line comes from the options or the
        // name, not from a call left out.
        Binding.TrackDialogOpened(dialog);
        Binding.TrackDialogDismissed(dialog);

        Assert.True(expected.SequenceEqual(Lines), why + ": " + string.Join(" | ", Lines));
    }

    [Fact]
    public void The_eea_list_is_a_fresh_copy_on_every_read_and_ad_network_lists_compare_by_their_local_items()
    {
        var first = ComplianceServiceConsts.GDPR.EEACountries;
        // Writing into the returned array must not reach the next read, which still starts with
        // BE. A shared array would let one caller alter the list for all others.
        first[0] = "XX";

        Assert.Equal("BE", ComplianceServiceConsts.GDPR.EEACountries[0]);
        Assert.Equal(33, ComplianceServiceConsts.GDPR.EEACountries.Length);
        // Item order does not count: b, a equals a, b. The hash codes must then match too, or
        // equal lists would be lost in hashed collections.
        Assert.Equal(new AdNetworkList(["b", "a"]), new AdNetworkList(["a", "b"]));
        Assert.Equal(new AdNetworkList(["b", "a"]).GetHashCode(), new AdNetworkList(["a", "b"]).GetHashCode());
        Assert.NotEqual(new AdNetworkList(["a"]), new AdNetworkList(["a", "b"]));
        Assert.False(default(LocationData).IsNotEmpty);
        Assert.True(new LocationData("GB", "ENG").IsNotEmpty);
    }

    [Fact]
    public void Invoke_online_runs_at_once_when_online_and_otherwise_once_at_the_first_online_notice()
    {
        // Two separate switches are in play: layer.Online decides whether a call runs at once,
        // while _world.Online drives the notices that release queued actions. The layer stays
        // offline to the end, so the later run comes from the notice.
        var layer = new FixedPlatformLayer();
        var runs = 0;
        void Action() => runs++;

        Assert.True(ComplianceInvokingUtils.InvokeOnline(_logger, layer, Action, "sync"));
        Assert.Equal(1, runs);

        layer.Online = false;
        Assert.False(ComplianceInvokingUtils.InvokeOnline(_logger, layer, Action, "sync"));
        // Queueing the same action again under another label adds no second entry. The pending
        // count stays 1, and runs later goes from 1 to 2, not to 3.
        Assert.False(ComplianceInvokingUtils.InvokeOnline(_logger, layer, Action, "sync again"));
        Assert.Equal(1, ComplianceInvokingUtils.PendingOnlineCount);

        // An offline notice neither runs the action nor drops it.
        _world.Online = false;
        _world.Frames(61);
        Assert.Equal(1, runs);
        Assert.Equal(1, ComplianceInvokingUtils.PendingOnlineCount);

        _world.Online = true;
        _world.Frames(61);
        Assert.Equal(2, runs);
        Assert.Equal(0, ComplianceInvokingUtils.PendingOnlineCount);

        // A second trip offline and back shows that the entry was removed when it ran; were it
        // still subscribed, runs would reach 3.
        _world.Online = false;
        _world.Frames(61);
        _world.Online = true;
        _world.Frames(61);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Waiting_some_time_follows_the_game_s_time_scale_and_the_next_frame_does_not()
    {
        var log = new List<string>();
        // With the scale at 0 no game time passes, so 20 frames release the next-frame action but
        // add nothing to the one-second wait.
        _world.Engine.Time.TimeScale = 0;

        ComplianceInvokingUtils.InvokeAfterSomeTime(() => log.Add("after"), 1f);
        ComplianceInvokingUtils.InvokeOnNextFrame(() => log.Add("next"));
        _world.Frames(20);

        Assert.Equal(["next"], log);

        // At half scale, one second of game time takes two seconds of frames. The action is still
        // waiting after 7 frames and has run by the ninth.
        _world.Engine.Time.TimeScale = 0.5f;
        _world.Frames(7);
        Assert.Equal(["next"], log);
        _world.Frames(2);
        Assert.Equal(["next", "after"], log);
    }

    [Fact]
    public void The_compliance_clock_is_the_device_s_unless_a_debugging_provider_stands_in()
    {
        // The device time cannot be predicted exactly, so it is bracketed between a reading taken
        // before the call and one taken after it.
        var before = TDateTime.UtcNow.OriginalUtcValue;
        var device = ComplianceDebugUtils.GetDebuggableDateTimeUtc(_logger);
        Assert.InRange(device, before, TDateTime.UtcNow.OriginalUtcValue);

        var fixedTime = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        ComplianceDebugUtils.SetDateTimeProvider(new DebuggableDateTimeProvider { UtcNow = fixedTime });

        Assert.Equal(fixedTime, ComplianceDebugUtils.GetDebuggableDateTimeUtc(_logger));
    }

    /// <summary>
    /// Stands in for a dialog where only the tracking options and event name matter. The lifecycle
    /// methods are empty because the binding is called directly and the dialog is never really
    /// opened.
    /// </summary>
    private sealed class Dialog(AnalyticsOptions options, string? name) : IDialogBase
    {
        public AnalyticsOptions TrackingOptions => options;

        public string? TrackEventName => name;

        public void SetRootViewController(IDialogRootViewController rootViewController)
        {
        }

        public void Initialize()
        {
        }

        public void RegisterLocalization(ILocalization localization)
        {
        }

        public void UnregisterLocalization(ILocalization localization)
        {
        }

        public void PreOpen()
        {
        }

        public void Open()
        {
        }

        public void PostOpen()
        {
        }

        public void PreClose()
        {
        }

        public void Close()
        {
        }

        public void PostClose()
        {
        }

        public void Reset()
        {
        }
    }
}
