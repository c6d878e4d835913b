/*
 * Plays toast requests taken from the signal bus, one run of ShowNotification per toast. A request
 * arriving while _isBusy is false starts a run at once; otherwise it joins the queue. A run
 * fetches the template's view, fills it, shows it, waits for the requested duration and hides it,
 * then calls ShowNextOrRest, which starts the next queued toast or clears the flag. Initialize
 * must run before bus requests arrive, and Dispose sets _disposed, which a run in progress checks
 * between its steps.
 */
using Game.Services;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tarnwell.UIService;

/// <summary>
/// Shows toasts over the level screen one at a time, first come first shown. Each template has one view, made on
/// first use and kept deactivated between toasts; the time a toast stays counts game time, so a pause holds it.
/// </summary>
public sealed class ToastNotificationHandler : IInitialize, IDisposable
{
    /// <summary>
    /// Can still hold a view that was destroyed elsewhere, so IsAlive is tested before a pooled
    /// view is used.
    /// </summary>
    private readonly Dictionary<Template, BaseToastNotificationUiView> _prefabToObjectPool = [];
    private readonly Queue<RequestToastNotificationSignal> _notificationQueue = new();
    private readonly Config _config;
    private readonly SignalBus _signalBus;
    private readonly GameplayUiManager _uiManager;
    private readonly GameEngine _engine;
    /// <summary>
    /// Stays true across the handover from one toast to the next, so a request made in between
    /// queues behind those already waiting.
    /// </summary>
    private bool _isBusy;
    private bool _disposed;

    public ToastNotificationHandler(Config config, SignalBus signalBus, GameplayUiManager uiManager, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(uiManager);
        ArgumentNullException.ThrowIfNull(engine);
        _config = config;
        _signalBus = signalBus;
        _uiManager = uiManager;
        _engine = engine;
    }

    public bool IsBusy => _isBusy;

    public int QueuedCount => _notificationQueue.Count;

    public void Initialize() => _signalBus.Subscribe<RequestToastNotificationSignal>(OnNotificationRequested);

    public void Dispose()
    {
        // Set before the views are destroyed, so that a run suspended in Show or the delay stops
        // when it resumes instead of hiding a destroyed view.
        _disposed = true;
        _signalBus.TryUnsubscribe<RequestToastNotificationSignal>(OnNotificationRequested);
        foreach (var view in _prefabToObjectPool.Values)
        {
            if (view.IsAlive)
            {
                SceneObject.Destroy(view.SceneObject);
            }
        }

        _prefabToObjectPool.Clear();
        _notificationQueue.Clear();
    }

    public void OnNotificationRequested(RequestToastNotificationSignal signal)
    {
        if (_isBusy)
        {
            _notificationQueue.Enqueue(signal);
            return;
        }

        ShowNotification(signal).Forget("[ToastNotificationHandler] toast");
    }

    public async Task ShowNotification(RequestToastNotificationSignal signal)
    {
        // Set before the first await, so a request raised while this toast is on screen is queued.
        _isBusy = true;
        try
        {
            var view = GetNotificationInstance(signal.ToastNotificationPrefab);
            _uiManager.SetParent(view);
            view.Setup(signal.Message);
            await view.Show();
            // The early return still passes through the finally block, where ShowNextOrRest sees
            // _disposed and only clears the flag.
            if (_disposed)
            {
                return;
            }

            await _engine.Async.Delay(signal.Duration);
            if (_disposed)
            {
                return;
            }

            await view.Hide();
        }
        catch (Exception e)
        {
            // A toast that fails is dropped; the ones behind it are still shown.
            EngineConsole.LogError($"[ToastNotificationHandler] The toast \"{signal.Message}\" failed and was dropped: {e.Message}");
        }
        finally
        {
            // Runs after success, failure and early return alike; without it a failed toast would
            // leave _isBusy set and the queue stuck.
            ShowNextOrRest();
        }
    }

    /// <summary>The one view of a template (none: the configured default), made again when it was destroyed.</summary>
    public BaseToastNotificationUiView GetNotificationInstance(Template? toastNotificationPrefab)
    {
        var template = toastNotificationPrefab ?? _config.DefaultToastNotificationPrefab
            ?? throw new InvalidOperationException("No toast template was named and no default toast is configured.");
        if (_prefabToObjectPool.TryGetValue(template, out var pooled) && pooled.IsAlive)
        {
            return pooled;
        }

        var view = Make(template);
        // The indexer replaces the entry of a destroyed view, where Add would throw on the
        // existing key.
        _prefabToObjectPool[template] = view;
        return view;
    }

    private BaseToastNotificationUiView Make(Template template)
    {
        var root = _engine.Templates.Instantiate(template, System.Numerics.Vector3.Zero, 0f);
        if (root.GetComponent<BaseToastNotificationUiView>() is { } view)
        {
            return view;
        }

        // The instance is already in the scene, so it is removed before the throw;
        // ShowNotification then logs the error and moves on.
        SceneObject.DestroyImmediate(root);
        throw new InvalidOperationException($"Template '{template.Key}' has no toast view on its root.");
    }

    private void ShowNextOrRest()
    {
        if (!_disposed && _notificationQueue.TryDequeue(out var next))
        {
            ShowNotification(next).Forget("[ToastNotificationHandler] toast");
            return;
        }

        _isBusy = false;
    }

    /// <summary>The toast the handler shows when a request names none.</summary>
    public sealed class Config
    {
        public Template? DefaultToastNotificationPrefab { get; init; }
    }
}
