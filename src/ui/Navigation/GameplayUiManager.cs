using Game.Scenes;
using Tarnwell.UIService;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;
using static Tarnwell.UIService.Enum.ScreenEnum;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Services;

/// <summary>The level scene's navigation: the HUD first, the result and offer screens over it.</summary>
public sealed class GameplayUiManager : UIManager
{
    public GameplayUiManager(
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
        Allow(LevelComplete, GameMode);
        Allow(LevelLost, GameMode, ShopContextual);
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
