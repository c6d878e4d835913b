/*
 * Sets up the endless-mode scene by mapping its templates to screen ids shared with the other
 * scenes and listing which screen may open from which. The constructor fills both tables, and
 * Initialize then opens the HUD as the first active screen, so the tables must be complete by
 * then.
 */
using Game.Scenes;
using Tarnwell.UIService;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;
using static Tarnwell.UIService.Enum.ScreenEnum;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Services;

/// <summary>The endless-mode scene's navigation: its HUD, pause (the settings id) and game-over (the level-complete id) screens.</summary>
public sealed class EndlessModeUiManager : UIManager
{
    public EndlessModeUiManager(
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
        Map(GameMode, config.EndlessModeGameplayUiView);
        Map(LevelComplete, config.EndlessModeGameOverUiView);
        Map(PowerUpPurchase, config.PowerUpPurchaseUiView);
        Map(Settings, config.EndlessModePauseUiView);
        Map(ActivatePowerUp, config.ActivatePowerUpUiView);
        Map(ShopContextual, projectUiConfig.ShopUiViewContextual);

        // Its shop lets a purchase's result open: without the screens, one approved there would show nowhere.
        Map(SuccessfulPurchase, projectUiConfig.UiPurchaseSuccessView);
        Map(PurchaseFailed, projectUiConfig.UiPurchaseFailedView);

        // The Any key lets game over open whatever screen is in front.
        Allow(Any, LevelComplete);
        Allow(GameMode, LevelComplete, Settings, ActivatePowerUp, PowerUpPurchase);
        Allow(LevelComplete, GameMode);
        Allow(Settings, GameMode, LevelComplete);
        Allow(ActivatePowerUp, GameMode);
        // The way from the HUD to the shop: GameMode does not list ShopContextual, so the player
        // goes through PowerUpPurchase, and from the shop on to a purchase result.
        Allow(PowerUpPurchase, GameMode, ShopContextual);
        Allow(ShopContextual, Any, SuccessfulPurchase, PurchaseFailed, OutOfMoves, OutOfLives, ActivatePowerUp);
        // Names the shop as well as Any, so a result can lead back to the shop it was opened from.
        Allow(SuccessfulPurchase, Any, ShopContextual);
        Allow(PurchaseFailed, Any, ShopContextual);
    }

    public override void Initialize()
    {
        base.Initialize();
        // Opened with a parent and made active, since the other screens are reached from GameMode.
        ActivateView(GameMode, null, withSetParent: true, makeActive: true, payload: null);
    }

    /// <summary>The endless-mode scene's templates; a screen not built yet is left empty.</summary>
    public sealed class Config : BaseUiManagerConfig
    {
        public Template? EndlessModeGameplayUiView { get; init; }

        /// <summary>
        /// Shown under the LevelComplete id.
        /// </summary>
        public Template? EndlessModeGameOverUiView { get; init; }

        /// <summary>
        /// Shown under the Settings id, so a request for Settings in this scene opens the pause
        /// screen.
        /// </summary>
        public Template? EndlessModePauseUiView { get; init; }

        public Template? PowerUpPurchaseUiView { get; init; }

        public Template? ActivatePowerUpUiView { get; init; }
    }
}
