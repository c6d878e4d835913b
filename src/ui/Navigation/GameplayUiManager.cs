using Game.Scenes;
using Game.UiViews;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;
using static Tarnwell.UIService.Enum.ScreenEnum;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Services;

/// <summary>
/// The level scene's navigation: the HUD first, the result and offer screens over it. A purchase result that could
/// not open when it came waits for the level's end, and opens over its result screen.
/// </summary>
public sealed class GameplayUiManager : UIManager
{
    private readonly IWaitingPurchaseResult[] _results;

    public GameplayUiManager(
        SignalBus signalBus,
        CanvasContainer.Factory canvasContainerFactory,
        BaseUiView.Factory uiViewFactory,
        Config config,
        ProjectUiConfig projectUiConfig,
        PopupQueueService popupQueueService,
        ISceneLoadingService sceneLoadingService,
        GameEngine engine,
        [Injected(Optional = true)] IUiPurchaseSuccessViewModel? purchaseSuccess = null,
        [Injected(Optional = true)] IUiPurchaseFailedViewModel? purchaseFailed = null)
        : base(signalBus, canvasContainerFactory, uiViewFactory, config, projectUiConfig, popupQueueService, sceneLoadingService, engine)
    {
        _results = [.. new object?[] { purchaseSuccess, purchaseFailed }.OfType<IWaitingPurchaseResult>()];
        Map(GameMode, config.GameplayUiView);
        Map(LevelLost, config.LevelLostUiView);
        Map(LevelComplete, config.LevelCompleteUiView);
        Map(OutOfMoves, config.LevelOutOfMovesUiView);
        Map(PowerUpPurchase, config.PowerUpPurchaseUiView);
        Map(ActivatePowerUp, config.ActivatePowerUpUiView);
        Map(SuccessfulPurchase, projectUiConfig.UiPurchaseSuccessView);
        Map(PurchaseFailed, projectUiConfig.UiPurchaseFailedView);
        Map(ShopContextual, projectUiConfig.ShopUiViewContextual);
        Map(OutOfTime, config.LevelOutOfTimeUiView);

        // The end of a level opens its result whatever screen is in front.
        Allow(Any, LevelComplete);
        Allow(GameMode, LevelComplete, LevelLost, OutOfMoves, OutOfTime, PowerUpPurchase, ActivatePowerUp, ShopContextual, PurchaseFailed, SuccessfulPurchase);
        Allow(LevelComplete, GameMode, SuccessfulPurchase, PurchaseFailed);
        Allow(LevelLost, GameMode, ShopContextual, SuccessfulPurchase, PurchaseFailed);
        Allow(OutOfMoves, GameMode, ShopContextual);
        Allow(OutOfTime, GameMode, ShopContextual);
        Allow(PowerUpPurchase, GameMode, ShopContextual, OutOfMoves);
        Allow(ActivatePowerUp, GameMode);
        Allow(PurchaseFailed, Any);
        Allow(SuccessfulPurchase, Any);
        Allow(ShopContextual, SuccessfulPurchase, PurchaseFailed, OutOfLives, OutOfMoves, OutOfTime, LevelLost, PowerUpPurchase);
    }

    public override void Initialize()
    {
        base.Initialize();
        ActivateView(GameMode, null, withSetParent: true, makeActive: true, payload: null);
    }

    /// <summary>Also opens a purchase result that waited, once the level has ended: play is not broken into for it.</summary>
    public override void Tick()
    {
        base.Tick();
        if (ActiveScreen is LevelComplete or LevelLost)
        {
            OpenWaitingResults(_results);
        }
    }

    /// <summary>The level scene's templates; a screen not built yet is left empty.</summary>
    public sealed class Config : BaseUiManagerConfig
    {
        public Template? GameplayUiView { get; init; }

        public Template? LevelCompleteUiView { get; init; }

        public Template? LevelLostUiView { get; init; }

        public Template? LevelOutOfMovesUiView { get; init; }

        public Template? LevelOutOfTimeUiView { get; init; }

        public Template? PowerUpPurchaseUiView { get; init; }

        public Template? ActivatePowerUpUiView { get; init; }
    }
}
