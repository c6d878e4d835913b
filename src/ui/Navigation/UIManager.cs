using Game.Scenes;
using Game.MainMenuTabs;
using Game.Services;
using Game.UiViews;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tarnwell.Utils;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Tarnwell.UIService;

/// <summary>
/// The navigation of one scene: screens open by id when the scene's transition table allows it, are made from
/// their templates (cacheable ones kept hidden between showings), go on the layer their view names, and are left
/// through a back stack. Once a frame it asks the popup queue for a popup to open. Each scene's subclass fills
/// the screen map and the table in its constructor and opens its start screen after <see cref="Initialize"/>.
/// </summary>
public abstract class UIManager : IUiManager, IInitialize, ITick, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly CanvasContainer.Factory _canvasContainerFactory;
    private readonly BaseUiView.Factory _uiViewFactory;
    private readonly PopupQueueService _popupQueueService;
    private readonly ISceneLoadingService _sceneLoadingService;
    private readonly BaseUiManagerConfig _config;
    private readonly GameEngine _engine;
    private readonly Stack<BaseUiView> _uiStack = new();
    private readonly Dictionary<ScreenEnum, BaseUiView> _viewCache = [];
    private BaseUiView? _uiActive;
    private ScreenEnum _screenActive;
    private CanvasContainer? _canvasContainer;
    private bool _lastActivationShowed;
    private ScreenEnum _releasedPopup = ScreenEnum.None;
    private bool _releasedPopupShown;
    private bool _listensToBack;

    protected UIManager(
        SignalBus signalBus,
        CanvasContainer.Factory canvasContainerFactory,
        BaseUiView.Factory uiViewFactory,
        BaseUiManagerConfig config,
        ProjectUiConfig projectUiConfig,
        PopupQueueService popupQueueService,
        ISceneLoadingService sceneLoadingService,
        GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(canvasContainerFactory);
        ArgumentNullException.ThrowIfNull(uiViewFactory);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(projectUiConfig);
        ArgumentNullException.ThrowIfNull(popupQueueService);
        ArgumentNullException.ThrowIfNull(sceneLoadingService);
        ArgumentNullException.ThrowIfNull(engine);
        _signalBus = signalBus;
        _canvasContainerFactory = canvasContainerFactory;
        _uiViewFactory = uiViewFactory;
        _config = config;
        ProjectUiConfig = projectUiConfig;
        _popupQueueService = popupQueueService;
        _sceneLoadingService = sceneLoadingService;
        _engine = engine;
    }

    /// <summary>Logged when a screen comes in front, opened or gone back to: the window tests wait on it before they click.</summary>
    public const string InFrontFormat = "UI: {0} in front";

    /// <summary>The screen in front; <see cref="ScreenEnum.Lobby"/> (the zero id) until the first activation.</summary>
    public ScreenEnum ActiveScreen => _screenActive;

    public BaseUiView? ActiveView => _uiActive;

    public CanvasContainer? Canvas => _canvasContainer;

    /// <summary>The screens that were left, the next one back first.</summary>
    public IReadOnlyCollection<BaseUiView> BackStack => _uiStack;

    protected ProjectUiConfig ProjectUiConfig { get; }

    /// <summary>The windows over every scene that take the back key first; none in a scene without them.</summary>
    [Injected(Optional = true)]
    public IModalBackKey? ModalBackKey { get; set; }

    /// <summary>Which template stands behind which id; filled by the subclass constructor.</summary>
    protected Dictionary<ScreenEnum, Template> ScreenToPrefabMap { get; } = [];

    /// <summary>Key: the screen being left, or <see cref="ScreenEnum.Any"/>; value: the screens that may be opened from it.</summary>
    protected Dictionary<ScreenEnum, List<ScreenEnum>> AllowedTransitions { get; } = [];

    public virtual void SetParent(BaseUiView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.Layer is < ScreenLayer.Main or > ScreenLayer.VFX)
        {
            return;
        }

        view.Transform.SetParent(TransformForLayer(view.Layer), worldPositionStays: false);
    }

    public virtual void SetVfxParent(Transform vfxTransform)
    {
        ArgumentNullException.ThrowIfNull(vfxTransform);
        vfxTransform.SetParent(_config.VFXContainer, worldPositionStays: false);
    }

    public virtual void SetUiVfxParent(SceneObject effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effect.Transform.SetParent(TransformForLayer(ScreenLayer.VFX), worldPositionStays: false);
    }

    public virtual void Initialize()
    {
        _signalBus.Subscribe<NavigationRequestSignal>(NavigationRequest);
        _signalBus.Subscribe<NavigationBackSignal>(NavigationBackRequest);
        _signalBus.Subscribe<UiRequestLockInputSignal>(RequestLockInput);
        _canvasContainer = _canvasContainerFactory.Create(_config.CanvasContainer);
        InputHub.Of(_engine).BackPressed += OnBackPressed;
        _listensToBack = true;
    }

    public virtual void Dispose()
    {
        _signalBus.TryUnsubscribe<NavigationRequestSignal>(NavigationRequest);
        _signalBus.TryUnsubscribe<NavigationBackSignal>(NavigationBackRequest);
        _signalBus.TryUnsubscribe<UiRequestLockInputSignal>(RequestLockInput);
        if (_listensToBack)
        {
            InputHub.Of(_engine).BackPressed -= OnBackPressed;
            _listensToBack = false;
        }

        _uiStack.Clear();
        _viewCache.Clear();
        ScreenToPrefabMap.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Opens at most one queued popup a frame, through the ordinary request and its permission test.</summary>
    public virtual void Tick()
    {
        var item = _popupQueueService.NextPopupEventForScene(_sceneLoadingService.GetCurrentSceneType(), this);
        if (item is null)
        {
            return;
        }

        _releasedPopup = item.PopupScreenEnum;
        _releasedPopupShown = false;
        try
        {
            _signalBus.Fire(new NavigationRequestSignal(item.PopupScreenEnum, item.Payload));
        }
        finally
        {
            _releasedPopup = ScreenEnum.None;
        }

        if (!_releasedPopupShown)
        {
            // Nothing will ever close a popup that never opened; holding it would stop the queue for good.
            _popupQueueService.DropActivePopup(item.PopupScreenEnum, $"this scene did not open it (active screen {_screenActive})");
        }
    }

    public void NavigationRequest(NavigationRequestSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var shown = false;
        if (CanTransition(_screenActive, signal.To))
        {
            _signalBus.Fire(new OnUiNavigationApprovedSignal(signal.To));
            ActivateView(signal.To, null, withSetParent: true, makeActive: true, signal.Payload);
            shown = _lastActivationShowed;
        }
        else
        {
            EngineConsole.LogError(
                $"Unable to transition from {_screenActive} to {signal.To} at Engine frame: {_engine.Time.FrameCount}");
        }

        if (signal.To == _releasedPopup)
        {
            _releasedPopupShown = shown;
        }
    }

    public void NavigationBackRequest(NavigationBackSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (_uiStack.Count == 0)
        {
            EngineConsole.LogError("Call stack not big enough to go back - current count 0");
            return;
        }

        if (signal.FromView is not null && !ReferenceEquals(signal.FromView, _uiActive))
        {
            EngineConsole.LogError($"Invalid back request, From {signal.FromView.Screen} is not the active screen.");
            return;
        }

        ActivateView(_uiStack.Peek().Screen, signal.FromView, withSetParent: true, makeActive: true, payload: null);
    }

    public void RequestLockInput(UiRequestLockInputSignal signal)
    {
        if (_canvasContainer?.CanvasGroup is { } group)
        {
            group.Interactable = !signal.IsLocked;
        }
    }

    public bool CanTransition(ScreenEnum from, ScreenEnum to)
    {
        if (AllowedTransitions.TryGetValue(ScreenEnum.Any, out var fromAny) && fromAny.Contains(to))
        {
            return true;
        }

        if (AllowedTransitions.TryGetValue(from, out var allowed))
        {
            return allowed.Contains(to);
        }

        EngineConsole.LogError($"Unable to transition from {from} to {to}");
        return false;
    }

    public BaseUiView? ActivateView(ScreenEnum viewToActivate, object? payload) =>
        ActivateView(viewToActivate, null, withSetParent: true, makeActive: true, payload);

    /// <summary>
    /// Shows a cached view again (returning none), or makes one from the screen's template (returning it, even
    /// when neither parented nor put in front). Subclasses call it directly for their start screens.
    /// </summary>
    public BaseUiView? ActivateView(ScreenEnum viewToActivate, BaseUiView? fromView, bool withSetParent, bool makeActive, object? payload)
    {
        _lastActivationShowed = false;
        if (_viewCache.TryGetValue(viewToActivate, out var cached) && cached.IsAlive)
        {
            ToggleActiveView(cached, fromView, payload);
            if (makeActive)
            {
                _screenActive = viewToActivate;
            }

            _lastActivationShowed = true;
            return null;
        }

        if (ScreenToPrefabMap.TryGetValue(viewToActivate, out var template))
        {
            var view = _uiViewFactory.Create(template, payload);
            if (view.ShouldCacheView)
            {
                _viewCache[viewToActivate] = view;
            }

            if (withSetParent)
            {
                SetParent(view);
            }

            if (makeActive)
            {
                ToggleActiveView(view, fromView, null);
                _screenActive = viewToActivate;
            }

            _lastActivationShowed = makeActive;
            return view;
        }

        EngineConsole.LogError(
            $"Activate view: {viewToActivate} - Check if scene transition active and correct UI Manager is being used ({GetType().Name}) ");
        return null;
    }

    /// <summary>Makes a lobby tab holder from its template: neither parented, nor cached, nor put in front.</summary>
    public MainMenuTabUiView InitializeSubview(Template viewPrefab)
    {
        ArgumentNullException.ThrowIfNull(viewPrefab);
        var view = _uiViewFactory.Create(viewPrefab, null);
        if (view is MainMenuTabUiView holder)
        {
            return holder;
        }

        SceneObject.DestroyImmediate(view.SceneObject);
        throw new InvalidOperationException($"Template '{viewPrefab.Key}' makes a {view.GetType().Name}, not a lobby tab holder.");
    }

    /// <summary>Puts a view in front, closing the one being left, and keeps the back stack.</summary>
    public void ToggleActiveView(BaseUiView newView, BaseUiView? fromView, object? payload)
    {
        ArgumentNullException.ThrowIfNull(newView);
        fromView ??= _uiActive;
        var fromLayer = fromView?.Layer ?? ScreenLayer.None;
        if (fromView is not null)
        {
            var leaving = fromView;
            leaving.Close(() =>
            {
                // A view under a higher one stays shown beneath it.
                if (fromLayer < newView.Layer)
                {
                    return;
                }

                Hide(leaving);
            });
        }

        if (_uiActive is not null && !ReferenceEquals(_uiActive, fromView))
        {
            var other = _uiActive;
            other.Close(() =>
            {
                Hide(other);
                if (!other.ShouldCacheView && ReferenceEquals(_uiActive, other))
                {
                    _uiActive = null;
                }
            });
        }

        if (_uiStack.Count > 0 && IsBackTo(_uiStack.Peek(), newView))
        {
            // Going back does not push the screen being left.
            _uiStack.Pop();
            _uiActive = null;
        }

        if (_uiActive is { ShouldCacheView: true, IsAlive: true })
        {
            _uiStack.Push(_uiActive);
        }

        _uiActive = newView;
        newView.SceneObject.SetActive(true);
        newView.SetPayload(payload);
        newView.OnFocus();
        EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, InFrontFormat, newView.Screen));
    }

    public Transform TransformForLayer(ScreenLayer screenLayer)
    {
        var container = _canvasContainer ?? throw new InvalidOperationException("The canvas container is made in Initialize.");
        return screenLayer switch
        {
            ScreenLayer.Main => container.MainLayer,
            ScreenLayer.Panel => container.PanelsLayer,
            ScreenLayer.Popup => container.PopupsLayer,
            ScreenLayer.Alert => container.AlertsLayer,
            ScreenLayer.VFX => container.VfxLayer,
            _ => throw new ArgumentOutOfRangeException(nameof(screenLayer), screenLayer, "No layer parent for this layer."),
        };
    }

    /// <summary>The layers whose content holds back a popup of <paramref name="panelLayer"/>.</summary>
    public static IReadOnlyList<ScreenLayer> GetBlockingPanelLayers(ScreenLayer panelLayer) => panelLayer switch
    {
        ScreenLayer.Panel => [ScreenLayer.VFX, ScreenLayer.Alert, ScreenLayer.Popup, ScreenLayer.Panel],
        ScreenLayer.Popup => [ScreenLayer.VFX, ScreenLayer.Alert, ScreenLayer.Popup],
        ScreenLayer.Alert => [ScreenLayer.VFX, ScreenLayer.Alert],
        _ => [],
    };

    public bool IsPanelBlocked(ScreenLayer panelLayer)
    {
        foreach (var layer in GetBlockingPanelLayers(panelLayer))
        {
            foreach (var child in TransformForLayer(layer).Children)
            {
                if (child.SceneObject.ActiveInHierarchy)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Fills the table entry for <paramref name="from"/>.</summary>
    protected void Allow(ScreenEnum from, params ScreenEnum[] to) => AllowedTransitions[from] = [.. to];

    /// <summary>The transition table read without the refusal's log line, for what is asked about every frame.</summary>
    protected bool Allows(ScreenEnum from, ScreenEnum to) =>
        (AllowedTransitions.TryGetValue(ScreenEnum.Any, out var fromAny) && fromAny.Contains(to))
        || (AllowedTransitions.TryGetValue(from, out var allowed) && allowed.Contains(to));

    /// <summary>Asks again for each waiting purchase result whose screen the one in front lets open.</summary>
    protected void OpenWaitingResults(IReadOnlyList<IWaitingPurchaseResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var result in results)
        {
            if (result.WaitingScreen is var screen && screen != ScreenEnum.None && Allows(_screenActive, screen))
            {
                result.OpenWaiting();
            }
        }
    }

    /// <summary>Maps a screen to its template; a template not built yet leaves the screen unmapped.</summary>
    protected void Map(ScreenEnum screen, Template? template)
    {
        if (template is not null)
        {
            ScreenToPrefabMap[screen] = template;
        }
    }

    // A cached view destroyed while it waited on the stack is made anew when gone back to; the new one takes its place.
    private static bool IsBackTo(BaseUiView stacked, BaseUiView shown) =>
        ReferenceEquals(stacked, shown) || (!stacked.IsAlive && stacked.Screen == shown.Screen);

    private static void Hide(BaseUiView view)
    {
        if (!view.IsAlive)
        {
            return;
        }

        view.SceneObject.SetActive(false);
        if (!view.ShouldCacheView)
        {
            SceneObject.Destroy(view.SceneObject);
        }
    }

    // Escape is the desktop's back key. It presses the front screen's own close button while that shows and takes
    // input, so it closes only what a click could; going back by the stack instead would close a result or an offer
    // that waits for a choice and leave the level without a way on.
    private void OnBackPressed()
    {
        if (ModalBackKey?.TakeBack() == true)
        {
            return;
        }

        if (_uiActive is { IsAlive: true, BackButton: { IsAlive: true } button }
            && button.SceneObject.ActiveInHierarchy && button.IsActiveAndEnabled && button.CanInteract())
        {
            button.OnClick.Invoke();
        }
    }

    /// <summary>The template of the scene's canvas container and the parent of its world-space effects.</summary>
    public class BaseUiManagerConfig
    {
        public required Template CanvasContainer { get; init; }

        public Transform? VFXContainer { get; init; }
    }
}
