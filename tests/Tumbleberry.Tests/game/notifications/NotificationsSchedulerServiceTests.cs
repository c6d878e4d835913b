/*
 * Runs the notification scheduler with a backend fixture and a notification centre that writes to
 * a temporary folder. Start wires the service to both, and the tests then fire focus signals or
 * advance the engine. Losing focus replaces the schedule; gaining it leaves the schedule alone but
 * reports the notification the app was opened from. The energy model is shared between the test
 * and the service, so a change made to it in the test is what the service plans from.
 */
using Game.Analytics;
using Game.Meta.Models;
using Game.Notifications;
using Game.Signals;
using Tumbleberry.Platform.Notifications;
using Tumbleberry.Tests.GameMeta;
using Tumbleberry.Tests.GameMeta.Models;

namespace Tumbleberry.Tests.GameNotifications;

public sealed class NotificationsSchedulerServiceTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test instance, so tests do not read one another's schedule file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-notifications-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may never have caused the folder to be written, and deleting a missing directory
        // throws.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task Losing_focus_clears_what_was_set_and_schedules_full_lives_for_when_the_last_life_refills()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (service, centre, _) = Start(f);
        f.Run(() => f.Energies.SpendAsync(new Dictionary<string, int> { [EnergyModel.LIVES] = 2 }));
        // Start has already created this model, so the call returns the same instance and
        // refreshes it to the 3 lives left after the spend.
        var energy = Energy(f);
        // Of the 1800 seconds a life takes, 1200 pass, leaving 600. The tick below lets the model
        // take in the new time before focus is lost.
        f.Clock.Now += TimeSpan.FromSeconds(1200);
        using (f.Engine.EnterContext())
        {
            energy.Tick();
        }

        // One pending notification, one delivered and a badge are put in place, so that the
        // clearing has something to remove.
        centre.Schedule(new LocalNotification { Title = "Left over" });
        centre.Delivered.Add(new LocalNotification { Title = "Shown" });
        centre.Badge = 3;

        f.Signals.Fire(new OnApplicationFocusSignal(false));

        // Lives 3 of 5, 600 s to the next refill and 1800 s a life: full 600 + 1 x 1800 s from now.
        var full = Assert.Single(centre.Scheduled, n => n.Identifier == NotificationsSchedulerService.MaxLivesNotificationId);
        Assert.Equal(f.Clock.GetUtcNow().AddSeconds(2400), full.FireTime);
        Assert.Equal(["Daily", "Full"], centre.Scheduled.Select(n => n.Title));
        Assert.Equal((0, 0), (centre.Delivered.Count, centre.Badge));
        // The centre's list is compared with what is read back from its file, so the schedule is
        // shown to be saved and not only held in memory.
        Assert.Equal(centre.Scheduled, LocalNotificationCentre.Read(centre.FilePath));
        Assert.Equal((1, NotificationsSchedulerService.AndroidChannelId, "Notifications", "Main notifications"),
            (centre.PermissionRequests, centre.Channel!.Id, centre.Channel.Name, centre.Channel.Description));

        // Gaining focus leaves the schedule alone; the next loss rebuilds it rather than adding to it.
        f.Signals.Fire(new OnApplicationFocusSignal(true));
        f.Signals.Fire(new OnApplicationFocusSignal(false));
        Assert.Equal(["Daily", "Full"], centre.Scheduled.Select(n => n.Title));
        service.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Each_check_reports_the_notification_the_app_was_opened_from_a_second_after_start_and_at_each_focus_gain(bool opened)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (service, _, logins) = Start(f, opened ? new LocalNotification { Identifier = 100, Group = "lives" } : null);

        // 0.9 seconds fall short of the first check, and the 0.2 that follow take the total to
        // 1.1, past the one second mark.
        f.Engine.RunSeconds(0.9);
        Assert.Empty(logins);
        f.Engine.RunSeconds(0.2);
        // The loss reports nothing. The two gains report once each, even with no loss between
        // them, which with the check after start makes three.
        f.Signals.Fire(new OnApplicationFocusSignal(false));
        f.Signals.Fire(new OnApplicationFocusSignal(true));
        f.Signals.Fire(new OnApplicationFocusSignal(true));

        var expected = new NotificationLoginSignal("notification", "lives", "100", 5.0f);
        Assert.Equal(opened ? [expected, expected, expected] : [], logins);
        service.Dispose();
    }

    /// <summary>
    /// Builds the service with one daily entry besides the lives-full one. Both signals are
    /// declared before the subscription and before the service exists, and logins is subscribed
    /// before Initialize, so no early report is missed. Passing a notification as opened makes the
    /// centre answer as if the app had been launched from it.
    /// </summary>
    private (NotificationsSchedulerService Service, LocalNotificationCentre Centre, List<NotificationLoginSignal> Logins) Start(
        MetaBackendFixture f, LocalNotification? opened = null)
    {
        var centre = new LocalNotificationCentre(Path.Combine(_folder, LocalNotificationCentre.FileName)) { LastRespondedNotification = opened };
        f.Signals.Declare<OnApplicationFocusSignal>();
        f.Signals.Declare<NotificationLoginSignal>();
        var logins = new List<NotificationLoginSignal>();
        f.Signals.Subscribe<NotificationLoginSignal>(logins.Add);
        var data = NotificationPlanTests.Data();
        data.ScheduledNotificationConfigs.Add(new ScheduledNotificationConfigData { ID = 1, Title = "Daily", Body = "Come back", RepeatInterval = RepeatInterval.Daily, Hour = 9 });
        var challenge = new ChallengeModeModel(f.Signals, new MetagameInventoryService(f.Inventory), f.Achievements, f.Stats,
            new GameModifierService(f.Energies), PowerUpModelTests.Loader(f), f.Engine, f.Clock);
        var service = new NotificationsSchedulerService(data, f.Signals, challenge, Energy(f), centre, f.Engine, f.Clock);
        // Initialize runs inside the engine's context, where the check one second after start is
        // then driven by the engine's own time.
        using (f.Engine.EnterContext())
        {
            service.Initialize();
        }

        return (service, centre, logins);
    }

    /// <summary>
    /// Null until Energy is first called, which Start does while building the service.
    /// </summary>
    private EnergyModel? _energy;

    /// <summary>The one energy model of the test, refreshed from the backend.</summary>
    private EnergyModel Energy(MetaBackendFixture f)
    {
        if (_energy is null)
        {
            _energy = new EnergyModel(f.Energies, f.Economy, f.Clock);
            _energy.Initialize();
        }

        // Runs on each call, not just the first, so a test can ask again after changing lives on
        // the backend and see the new count.
        f.Run(_energy.Refresh);
        return _energy;
    }
}
