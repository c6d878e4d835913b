/*
 * Checks which switches the compliance listener flips on the engine's analytics, and in what
 * order, for a given tracking status. A test starts the core, loads the listener through the
 * service locator and then pauses and resumes the engine to imitate a trip to the settings.
 * EngineAnalytics.Of returns the recorder for that engine, whose Changes list keeps the order of
 * the calls while its properties give the final state.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.EngineListener;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Tests.Framework.Core;
using Status = Tumbleberry.Platform.Compliance.AppTrackingAuthorizationStatus;

namespace Tumbleberry.Tests.Compliance.EngineListener;

[Collection(FrameworkGlobals.Name)]
public sealed class EngineComplianceListenerTests : IDisposable
{
    private const string Resume = "ResumeInitialization";
    /// <summary>
    /// The order counts, because these entries are spread into expected lists that are compared
    /// item by item.
    /// </summary>
    private static readonly string[] Off = ["Enabled=False", "DeviceStatsEnabled=False", "PerformanceReportingEnabled=False"];

    private readonly ComplianceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Columns are the statuses in turn, the expected changes, the final value shared by the three
    /// enabled switches, and the final tracking limit. Authorized, Denied, Authorized ends with a
    /// second resume, yet the switches stay false; likewise a limit set under Restricted stays true
    /// after Authorized.
    /// </summary>
    public static TheoryData<Status[], string[], bool, bool> Sequences => new()
    {
        { [Status.NotDetermined], [Resume], true, false },
        { [Status.Authorized], [Resume], true, false },
        { [Status.Restricted], ["LimitUserTracking=True", Resume], true, true },
        { [Status.Denied], Off, false, false },
        { [Status.Authorized, Status.Denied], [Resume, .. Off], false, false },
        { [Status.Authorized, Status.Denied, Status.Authorized], [Resume, .. Off, Resume], false, false },
        { [Status.Restricted, Status.Authorized], ["LimitUserTracking=True", Resume, Resume], true, true },
    };

    // The first status is the one at start; each later one is a change made in the settings while the app was away.
    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_engines_analytics_follow_the_tracking_status_as_it_changes(Status[] statuses, string[] switches, bool enabled, bool limited)
    {
        var core = _world.StartCore(_world.Supported(statuses[0]));
        _world.Framework.Frames(1);
        core.ShowAppleAppTrackingTransparencyPopup(null);
        Assert.True(_world.Locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(EngineComplianceListenerService)] = new EngineComplianceListenerService(),
        }));

        foreach (var status in statuses.Skip(1))
        {
            // The status changes between pause and resume, so the return to the app is the moment
            // at which the new value can be noticed.
            _world.Engine.SetPaused(true);
            _world.Script!.Status = status;
            _world.Engine.SetPaused(false);
        }

        var analytics = EngineAnalytics.Of(_world.Engine);
        // The startup hold is filtered out here because the desktop test checks it by itself.
        Assert.Equal(switches, analytics.Changes.Where(c => !c.StartsWith("InitializeOnStartup", StringComparison.Ordinal)));
        Assert.Equal((enabled, enabled, enabled, limited), (analytics.Enabled, analytics.DeviceStatsEnabled, analytics.PerformanceReportingEnabled, analytics.LimitUserTracking));
    }

    [Fact]
    public void On_the_desktop_the_engines_analytics_are_held_at_process_start_and_let_go_once_at_the_listeners_start()
    {
        using var console = new ConsoleCapture();
        // Called by hand before the core exists, which puts the hold ahead of the resume in the
        // recorded order.
        EngineComplianceListenerService.DisableAutoInitialization();
        _world.StartCore();
        _world.Framework.Frames(1);

        _world.Locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(EngineComplianceListenerService)] = new EngineComplianceListenerService(),
        });
        // A pause and resume with nothing changed must not add a second resume to the list.
        _world.Engine.SetPaused(true);
        _world.Engine.SetPaused(false);

        Assert.Equal(["InitializeOnStartup=False", Resume], EngineAnalytics.Of(_world.Engine).Changes);
        Assert.Single(console.Containing("Disabling Engine Analytics before Scene load."));
    }
}
