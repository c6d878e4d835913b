using Game.Scenes;
using Tarnwell.UIService;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;
using static Tarnwell.UIService.Enum.ScreenEnum;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Services;

/// <summary>The start-up scene's navigation: the splash, and the update popup over it.</summary>
public sealed class BootstrapUiManager : UIManager
{
    /// <summary>The tag of the canvas built into the start-up scene, shown until the scene's own UI is up.</summary>
    public const string BuiltInCanvasTag = "BootstrapBuiltInCanvas";

    private readonly Config _config;
    private readonly GameEngine _engine;

    public BootstrapUiManager(
        SignalBus signalBus,
        CanvasContainer.Factory canvasContainerFactory,
        BaseUiView.Factory uiViewFactory,
        Config config,
        ProjectUiConfig projectUiConfig,
        PopupQueueService popupQueueService,
        ISceneLoadingService sceneLoadingService,
        GameEngine engine)
        : base(signalBus, canvasContainerFactory, uiViewFactory, config, projectUiConfig, popupQueueService, sceneLoadingService, engine)
    {
        _config = config;
        _engine = engine;
        Map(UpdatePopupView, _config.UpdateAppPopupView);
        Map(BootstrapSceneView, _config.BootstrapSplashScreenView);

        Allow(Any, BootstrapSceneView);
        Allow(BootstrapSceneView, UpdatePopupView);
        Allow(UpdatePopupView, BootstrapSceneView);
    }

    public override void Initialize()
    {
        // Destroyed at once: the built-in canvas must not be drawn over the splash for a frame.
        if (_engine.Scenes.FindWithTag(BuiltInCanvasTag) is { } builtIn)
        {
            SceneObject.DestroyImmediate(builtIn);
        }

        base.Initialize();
        ActivateView(BootstrapSceneView, null, withSetParent: true, makeActive: true, payload: null);
    }

    /// <summary>The start-up scene's templates; a screen not built yet is left empty.</summary>
    public sealed class Config : BaseUiManagerConfig
    {
        public Template? UpdateAppPopupView { get; init; }

        public Template? BootstrapSplashScreenView { get; init; }
    }
}
