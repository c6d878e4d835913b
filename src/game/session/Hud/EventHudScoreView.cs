/*
 * Keeps a HUD label in step with one live-ops event's progress count. Construct must run before
 * Setup, which throws without a signal bus; Setup names the event, fills the label and subscribes.
 * A destroyed-object signal for that event then leads to RefreshCount, directly or as the callback
 * given to the icon effect. No tally is kept here: the figure is reread from the event manager, so
 * a repeated or late refresh can't miscount.
 */
using System.Globalization;
using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Game.Session;

/// <summary>
/// A live-ops event's score in the level: it reads the event's own count whenever one of the event's objects is
/// collected, after the reward icons have flown to it when the event has icons.
/// </summary>
public sealed class EventHudScoreView : Behaviour
{
    private SignalBus? _signalBus;
    private ILiveOpsEventManager? _liveOpsEventManager;
    private IVfxService? _vfxService;
    private bool _subscribed;

    public TextLabel? ScoreText { get; set; }

    public Transform? ParticleAttractionPoint { get; set; }

    public string? EventId { get; private set; }

    public DooberConfigData? DooberConfigData { get; private set; }

    [Injected]
    public void Construct(SignalBus signalBus, ILiveOpsEventManager liveOpsEventManager, [Injected(Optional = true)] IVfxService? vfxService = null)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(liveOpsEventManager);
        _signalBus = signalBus;
        _liveOpsEventManager = liveOpsEventManager;
        _vfxService = vfxService;
    }

    public void Setup(string eventId, DooberConfigData? dooberConfigData)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventId);
        var signalBus = _signalBus ?? throw new InvalidOperationException("The event score counter was not injected.");
        EventId = eventId;
        DooberConfigData = dooberConfigData;
        RefreshCount();
        // Setup may run again for another event; the flag prevents a second subscription, which
        // would handle each signal twice.
        if (!_subscribed)
        {
            signalBus.Subscribe<OnEventObjectDestroyedSignal>(OnEventObjectDestroyed);
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        // A bus that is already disposed at teardown is left alone.
        if (_subscribed && _signalBus is { IsDisposed: false } bus)
        {
            bus.TryUnsubscribe<OnEventObjectDestroyedSignal>(OnEventObjectDestroyed);
        }

        _subscribed = false;
    }

    private void OnEventObjectDestroyed(OnEventObjectDestroyedSignal signal)
    {
        // Ids match ordinally, so a difference in case means another event.
        if (!string.Equals(signal.EventId, EventId, StringComparison.Ordinal))
        {
            return;
        }

        if (DooberConfigData is null || _vfxService is null)
        {
            RefreshCount();
            return;
        }

        var target = (ParticleAttractionPoint ?? Transform).Position;
        // RefreshCount travels along as the callback, so the label is left unchanged until the
        // effect invokes it.
        _vfxService.ShowUiDoober(DooberConfigData, signal.EventObjectPosition, target, RefreshCount);
    }

    // An event that has ended keeps the last count shown rather than blanking it.
    private void RefreshCount()
    {
        // IsAlive is tested because the effect may call back after this counter is destroyed.
        if (!IsAlive || ScoreText is null || EventId is null || _liveOpsEventManager is null
            || !_liveOpsEventManager.ActiveEventMap.TryGetValue(EventId, out var model))
        {
            return;
        }

        ScoreText.Text = model.TransientEventProgress.Value.ToString(CultureInfo.InvariantCulture);
    }
}
