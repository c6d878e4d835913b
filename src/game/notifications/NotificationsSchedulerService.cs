/*
 * Focus signals drive the scheduler. A loss of focus empties the notification centre, copies the
 * lives and challenge models into plain values, and posts what the static Plan makes of them. A
 * gain of focus turns the notification the player last responded to into a login signal on the
 * bus. Initialize has to run first, as it subscribes to those signals, registers the channel and
 * starts the delayed first check. Dispose undoes the subscription and cancels that delay.
 */
using Game.Analytics;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Notifications;
using Tumbleberry.Platform.Signals;

namespace Game.Notifications;

/// <summary>
/// Keeps the device's local notifications in step with the app's focus: at every loss of focus the set is rebuilt
/// from scratch (the configured ones, the challenge one while that mode is unlocked, and one for the moment the
/// lives are full); at every gain, and once shortly after start, analytics hears whether a notification opened the app.
/// </summary>
public sealed partial class NotificationsSchedulerService : IInitialize, IDisposable
{
    /// <summary>
    /// Init registers the channel under this id and Plan puts the same id on each notification, so
    /// the two must stay equal.
    /// </summary>
    public const string AndroidChannelId = "default";
    public const string ChannelName = "Notifications";
    public const string ChannelDescription = "Main notifications";
    public const string AnalyticsType = "notification";
    public const float AnalyticsDuration = 5f;
    /// <summary>
    /// Only the lives-full notification is given a fixed identifier; the configured ones leave
    /// theirs unset.
    /// </summary>
    public const int MaxLivesNotificationId = 100;

    /// <summary>Game seconds after start before the first check of the notification the app was opened from.</summary>
    public const double FirstCheckDelaySeconds = 1;

    private readonly AllScheduledNotificationsData _data;
    private readonly SignalBus _signalBus;
    private readonly ChallengeModeModel _challengeModeModel;
    private readonly EnergyModel _energyModel;
    private readonly LocalNotificationCentre _centre;
    private readonly GameEngine _engine;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _lifetime = new();
    /// <summary>
    /// Keeps a repeated Initialize from subscribing the handler twice, which would handle each
    /// focus change twice.
    /// </summary>
    private bool _subscribed;

    [Injected]
    public NotificationsSchedulerService(AllScheduledNotificationsData data, SignalBus signalBus, ChallengeModeModel challengeModeModel,
        EnergyModel energyModel, LocalNotificationCentre centre, GameEngine engine, TimeProvider clock)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _challengeModeModel = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _centre = centre ?? throw new ArgumentNullException(nameof(centre));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public int CurrentLives => _energyModel.CurrentLivesAmount.Value;

    public int MaxLives => _energyModel.MaxLivesAmount.Value;

    public long NextRefillCountdownSec => _energyModel.NextRefillCountdownSec.Value;

    public void Initialize()
    {
        if (!_subscribed)
        {
            _signalBus.Subscribe<OnApplicationFocusSignal>(OnApplicationFocusChange);
            _subscribed = true;
        }

        Init();
        // Not awaited, so Initialize returns while the delay still runs.
        CheckAfterStart().Forget("first check of the notification the app was opened from");
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnApplicationFocusSignal>(OnApplicationFocusChange);
            _subscribed = false;
        }

        // A second Dispose finds cancellation already requested and skips Cancel, which would
        // throw on a disposed source.
        if (!_lifetime.IsCancellationRequested)
        {
            _lifetime.Cancel();
        }

        _lifetime.Dispose();
    }

    /// <summary>Sets the centre's channel up and asks for the permission to post.</summary>
    public void Init()
    {
        _centre.Initialize(new NotificationChannel(AndroidChannelId, ChannelName, ChannelDescription));
        _centre.RequestPermission();
    }

    public void OnApplicationFocusChange(OnApplicationFocusSignal signal)
    {
        if (signal.HasFocus)
        {
            CheckLastNotification();
            return;
        }

        // Clearing comes first because scheduling only adds: without it, each loss of focus would
        // post the configured set again beside the earlier one.
        ClearAllNotifications();
        ScheduleNotifications();
    }

    public void ClearAllNotifications()
    {
        _centre.CancelAllScheduled();
        _centre.CancelAllDelivered();
        _centre.ClearBadge();
    }

    /// <summary>Schedules the whole set; <paramref name="debug"/> changes nothing.</summary>
    public void ScheduleNotifications(bool debug = false)
    {
        _ = debug;
        // With 2 of 5 lives, 600 seconds to the next and 1800 per refill, Plan sets the
        // notification 600 + 2 * 1800 = 4200 seconds ahead.
        var lives = new LivesState(CurrentLives, MaxLives, NextRefillCountdownSec, _energyModel.GetLivesMaxRefillTime());
        // The cooldown counts only while the mode is unlocked but unavailable: at 10:00 with 36000
        // seconds left it ends at 20:00, so a 19:00 notification moves to tomorrow and a 21:00 one
        // stays today.
        var challenge = new ChallengeState(
            _challengeModeModel.ChallengeModeIsUnlocked.Value,
            _challengeModeModel.ChallengeModeIsAvailable.Value,
            _challengeModeModel.ChallengeModeCoolDownTime.Value);
        // Time and zone come from the same clock, since the configured hours and minutes are
        // local.
        foreach (var notification in Plan(_data, lives, challenge, _clock.GetLocalNow(), _clock.LocalTimeZone))
        {
            _centre.Schedule(notification);
        }
    }

    private async Task CheckAfterStart()
    {
        // Waits in game time rather than real time, and on the token that Dispose cancels.
        await _engine.Async.Delay(FirstCheckDelaySeconds, realtime: false, _lifetime.Token).ConfigureAwait(true);
        CheckLastNotification();
    }

    private void CheckLastNotification()
    {
        if (_centre.LastRespondedNotification is not { } opened)
        {
            return;
        }

        // The identifier is written culture-independently, so 100 is reported as "100"; a missing
        // one becomes an empty string, as does a missing group.
        var id = opened.Identifier is { } n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        _signalBus.Fire(new NotificationLoginSignal(AnalyticsType, opened.Group ?? string.Empty, id, AnalyticsDuration));
    }
}
