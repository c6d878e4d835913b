using CommandSystem;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tarnwell.Utils;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using PopupHeap = Tarnwell.Utils.PriorityQueue<Tarnwell.Utils.PopupQueueItem, double>;

namespace Tarnwell.UIService;

/// <summary>
/// Holds the popups the game shows on its own, one queue per scene type, and lets the current scene's UI manager
/// open them one at a time: never during a tutorial, a scene change (and half a second after it), a UI lock, or
/// while content on the popup's layer or above is shown. Project-wide; the queues live in memory only.
/// </summary>
public sealed class PopupQueueService : IInitialize, IDisposable
{
    public const double SCENE_TRANSITION_DELAY = 0.5;

    private readonly Dictionary<SceneType, PopupHeap> _scenePriorityQueues = [];
    private readonly SignalBus _signalBus;
    private readonly ICommandHandlerService _commandHandlerService;
    private readonly GameEngine _engine;
    private readonly TimeProvider _clock;
    private readonly Logger _log = Logger.Factory.Create<PopupQueueService>();
    private ScreenEnum _activePopupScreen = ScreenEnum.None;
    private bool _isSceneTransitioning;
    private bool _isUiLocked;

    /// <param name="clock">The device clock the keys are taken from.</param>
    public PopupQueueService(
        SignalBus signalBus,
        ICommandHandlerService commandHandlerService,
        GameEngine engine,
        TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(commandHandlerService);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(clock);
        _signalBus = signalBus;
        _commandHandlerService = commandHandlerService;
        _engine = engine;
        _clock = clock;
    }

    /// <summary>The popup released last and not closed yet, or <see cref="ScreenEnum.None"/>.</summary>
    public ScreenEnum ActivePopupScreen => _activePopupScreen;

    public bool IsSceneTransitioning => _isSceneTransitioning;

    /// <summary>
    /// The key of a popup: its priority number plus the device's UTC time in whole Unix seconds, so a priority is a
    /// head start counted in seconds over popups queued later. Summed as doubles: a sum of longs would wrap a huge
    /// priority round to the front of the queue.
    /// </summary>
    public static double GetTimestampPriority(long priority, DateTimeOffset utcNow) => (double)priority + utcNow.ToUnixTimeSeconds();

    public void Initialize()
    {
        _signalBus.Subscribe<QueueAddPopupSignal>(AddEventToQueue);
        _signalBus.Subscribe<QueueRemovePopupSignal>(RemoveActivePopup);
        _signalBus.Subscribe<RequestLoadSceneSignal>(OnRequestSceneLoading);
        _signalBus.Subscribe<OnSceneLoadedSignal>(OnSceneLoadFinished);
        _signalBus.Subscribe<OnSceneLoadRefusedSignal>(OnSceneLoadRefused);
        _signalBus.Subscribe<UiRequestLockInputSignal>(OnUiLockedRequest);
    }

    public void Dispose()
    {
        _signalBus.TryUnsubscribe<QueueAddPopupSignal>(AddEventToQueue);
        _signalBus.TryUnsubscribe<QueueRemovePopupSignal>(RemoveActivePopup);
        _signalBus.TryUnsubscribe<RequestLoadSceneSignal>(OnRequestSceneLoading);
        _signalBus.TryUnsubscribe<OnSceneLoadedSignal>(OnSceneLoadFinished);
        _signalBus.TryUnsubscribe<OnSceneLoadRefusedSignal>(OnSceneLoadRefused);
        _signalBus.TryUnsubscribe<UiRequestLockInputSignal>(OnUiLockedRequest);
    }

    /// <summary>Asked once a frame by the current scene's UI manager; the item it returns is the active popup from now on.</summary>
    public PopupQueueItem? NextPopupEventForScene(SceneType sceneType, UIManager currentUiManager)
    {
        ArgumentNullException.ThrowIfNull(currentUiManager);
        var tutorialActive = _commandHandlerService.IsAnyTutorialActive();
        if (tutorialActive || _activePopupScreen != ScreenEnum.None || _isSceneTransitioning || _isUiLocked
            || !_scenePriorityQueues.TryGetValue(sceneType, out var queue))
        {
            return null;
        }

        if (!queue.TryPeek(out var head, out _) || currentUiManager.IsPanelBlocked(head.PopupScreenLayer))
        {
            return null;
        }

        queue.Dequeue();
        _activePopupScreen = head.PopupScreenEnum;
        return head;
    }

    /// <summary>How many popups wait for a scene type.</summary>
    public int CountFor(SceneType sceneType) => _scenePriorityQueues.TryGetValue(sceneType, out var queue) ? queue.Count : 0;

    public void AddEventToQueue(QueueAddPopupSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var item = new PopupQueueItem(signal.PopupScreenEnum, signal.PopupScreenLayer, signal.Payload);
        var key = GetTimestampPriority(signal.Priority, _clock.GetUtcNow());
        if (!_scenePriorityQueues.TryGetValue(signal.PopupSceneType, out var queue))
        {
            queue = new PopupHeap();
            _scenePriorityQueues[signal.PopupSceneType] = queue;
        }

        queue.Enqueue(item, key);
    }

    public void RemoveActivePopup(QueueRemovePopupSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (signal.PopupScreenEnum == _activePopupScreen)
        {
            _activePopupScreen = ScreenEnum.None;
        }
    }

    /// <summary>
    /// Gives up the active popup when it can never close: its screen did not open. Without this a refused popup
    /// would hold every later one for the rest of the session.
    /// </summary>
    public void DropActivePopup(ScreenEnum popupScreen, string reason)
    {
        if (popupScreen != _activePopupScreen || popupScreen == ScreenEnum.None)
        {
            return;
        }

        _log.Warn("[Popup Queue Service] Dropped popup {0}: {1}.", popupScreen, reason);
        _activePopupScreen = ScreenEnum.None;
    }

    public void OnRequestSceneLoading(RequestLoadSceneSignal signal) => _isSceneTransitioning = true;

    public void OnSceneLoadFinished(OnSceneLoadedSignal signal)
    {
        // The scene that showed the active popup is gone, and its view went without closing.
        DropActivePopup(_activePopupScreen, $"its scene was unloaded before it closed (now {signal.LoadedScene})");
        using var _ = _engine.EnterContext();
        DelayedTransitioningComplete().Forget(nameof(DelayedTransitioningComplete));
    }

    /// <summary>The scene stays as it was, so its popups may open again; no scene change will come to say so.</summary>
    public void OnSceneLoadRefused(OnSceneLoadRefusedSignal signal) => _isSceneTransitioning = false;

    public void OnUiLockedRequest(UiRequestLockInputSignal signal) => _isUiLocked = signal.IsLocked;

    public async Task DelayedTransitioningComplete()
    {
        await _engine.Async.Delay(SCENE_TRANSITION_DELAY);
        _isSceneTransitioning = false;
    }

    /// <summary>The priority numbers callers pass; a smaller number comes out earlier.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "Read-only.")]
    public static class PopupQueuePriorityConstants
    {
        public static readonly int EVENT_END_REMOTE_DATA;
        public static readonly int EVENT_START = 1;
        public static readonly int EVENT_END_MAIN_MENU = 2;
        public static readonly int END_OF_CONTENT = 3;
        public static readonly int DAILY_LOGIN_BONUS = 4;
        public static readonly int BLACK_FRIDAY_SALE = 5;
        public static readonly int STARTER_PACK = 6;
        public static readonly int DAILY_CHALLENGE = 7;
        public static readonly int ITEM_UNLOCKED = 8;
        public static readonly int LOWEST = 9;
        public static readonly int PRIORITY_DEFAULT = LOWEST + 1;
    }
}
