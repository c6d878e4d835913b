/*
 * Registers every signal type the game sends with a dependency container, grouped into lists by
 * the context that should own them. An installer passes in its own container, so the caller, not
 * the list, decides how long a signal lives and who can see it: ProjectInstaller,
 * ProjectUiInstaller and MainMenuUiInstaller do this from BindSignals. The public methods check
 * the container and then declare, while three private helpers hold the board, analytics and
 * command groups. No state is kept here. A signal must be declared at or above the level of
 * whatever sends or hears it, and no type appears in two lists.
 */
using CommandSystem.Signals;
using Game.Analytics;
using Game.Audio;
using Game.Store;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;

namespace Game.Signals;

/// <summary>
/// Where each signal is declared. Each installer calls its own list from its signal step; a signal exists
/// only in the context that declares it and the contexts below it, so a scene's signals go with the scene.
/// </summary>
public static class SignalCatalogue
{
    /// <summary>The project installer's signals: visible in every scene.</summary>
    public static void DeclareProjectSignals(DependencyContainer container)
    {
        // The private helpers called further down do no check of their own and rely on this one,
        // so keep it ahead of them.
        ArgumentNullException.ThrowIfNull(container);

        container.DeclareSignal<DailyLoginClaimedSignal>();
        container.DeclareSignal<EventIsLiveSignal>();
        container.DeclareSignal<EventIsOverSignal>();
        container.DeclareSignal<GenerateExplosiveForceSignal>();
        container.DeclareSignal<MergeScoreSignal>();
        container.DeclareSignal<MetagameInstantiatedSignal>();
        container.DeclareSignal<OnApplicationFocusSignal>();
        container.DeclareSignal<OnApplicationPauseSignal>();
        container.DeclareSignal<OnApplicationQuitSignal>();
        container.DeclareSignal<OnBootstrapInitialisationComplete>();
        container.DeclareSignal<OnCoreAppInitCompleteSignal>();
        // AllowNoSubscribers marks a signal that may be sent while nothing listens. Keep the mark
        // when moving such a row, and add it to a new signal only if silence is an acceptable
        // outcome, since it also hides a listener that is missing by mistake.
        container.DeclareSignal<OnEcsSystemCreationStartedSignal>().AllowNoSubscribers();
        container.DeclareSignal<OnEndlessModeCompletedSignal>();
        container.DeclareSignal<OnGameOverSignal>();
        container.DeclareSignal<OnGameResumedSignal>();
        container.DeclareSignal<OnGameStartedSignal>();
        container.DeclareSignal<OnLevelInitialiseCompleteSignal>().AllowNoSubscribers();
        container.DeclareSignal<OnLevelInitialiseStartSignal>();
        container.DeclareSignal<OnLifeChangedSignal>();
        // Declared here and not in the main-menu list, so services bound in the project context
        // can reach it as well as the menu's own. Moving it down to the menu scene would put it
        // out of their reach.
        container.DeclareSignal<OnMainMenuInitialisedSignal>();
        container.DeclareSignal<OnPowerUpUnlockedSignal>();
        container.DeclareSignal<OnRequestShopContextualFlowSignal>();
        container.DeclareSignal<OnSceneLoadedSignal>().AllowNoSubscribers();
        container.DeclareSignal<PowerUpUsedSignal>();
        container.DeclareSignal<RemoveAllPlayerDataSignal>();
        container.DeclareSignal<RequestAddEcsSystemSignal>().AllowNoSubscribers();
        container.DeclareSignal<RequestCreateHudScoreViewInstanceSignal>();
        container.DeclareSignal<RequestInputLockSignal>();
        container.DeclareSignal<RequestDropHeldObjectSignal>().AllowNoSubscribers();
        // Project-wide, unlike the signals in DeclareBoardSignals: a service that ProjectInstaller
        // binds, such as EntityCreationService, sits above the scenes and cannot use a signal that
        // only a scene declares.
        container.DeclareSignal<RequestSpawnBoardObjectSignal>();
        container.DeclareSignal<UpdateObjectiveClearSignal>();
        container.DeclareSignal<UpdateObjectiveCollectSignal>();
        container.DeclareSignal<UpdateRequiredSignal>();

        // Analytics signals belong to the project context because ProjectInstaller binds
        // InGameAnalyticsService and AnalyticPayloadTracker there, while the menu and level scenes
        // below it can still send them.
        DeclareAnalyticSignals(container);

        container.DeclareSignal<OnRequestToPurchaseItemSignal>();
        container.DeclareSignal<PurchasedRewardsGrantedSignal>();
        container.DeclareSignal<PurchaseFailedSignal>();

        // Kept at project level beside CommandHandlerService and TutorialService, which
        // ProjectInstaller binds for the whole process, so one command chain can use the same
        // signals whichever scene is open.
        DeclareCommandSignals(container);

        container.DeclareSignal<PlaySfxSignal>();

        // Sent by a command and listened to by the countdown clock, though no list names them: without a
        // declaration the send and the subscription would fail. The time scale service listens to the time scale.
        container.DeclareSignal<SetTimeScaleSignal>().AllowNoSubscribers();
        container.DeclareSignal<TimerCountdownSignal>();
    }

    /// <summary>The level-loading installer's signals (project context: every scene asks for scenes).</summary>
    public static void DeclareLevelLoadingSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.DeclareSignal<OnRequestSetSelectedLevelIndexSignal>();
        container.DeclareSignal<RequestLoadSceneSignal>();
        // A refused scene load may be announced with nobody listening. The two requests above
        // carry no such allowance.
        container.DeclareSignal<OnSceneLoadRefusedSignal>().AllowNoSubscribers();
    }

    /// <summary>The project UI installer's navigation and popup-queue signals.</summary>
    public static void DeclareProjectUiSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.DeclareSignal<NavigationBackSignal>();
        // ProjectUiInstaller binds PopupQueueService with the same container, so the add and
        // remove requests are visible wherever the queue is, including the scenes below it.
        container.DeclareSignal<QueueAddPopupSignal>();
        container.DeclareSignal<QueueRemovePopupSignal>();
        container.DeclareSignal<NavigationRequestSignal>();
        // A different type from RequestInputLockSignal in the project list and
        // RequestPowerUpInputLockSignal in the board list. Signals are told apart by type, so
        // sending one does not reach the listeners of the others.
        container.DeclareSignal<UiRequestLockInputSignal>();
        container.DeclareSignal<OnButtonPressedSignal>();
        container.DeclareSignal<OnUiNavigationApprovedSignal>();
    }

    /// <summary>
    /// Holds only the closing of the soft update prompt, so that signal ends with the context that
    /// calls this. UpdateRequiredSignal is in the project list instead and outlives it.
    /// </summary>
    public static void DeclareBootstrapUiSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.DeclareSignal<CloseSoftUpdateSignal>();
    }

    /// <summary>
    /// Called by MainMenuUiInstaller with the menu scene's container. The offer signals below
    /// therefore share the scope of the two bundle surfacing services bound by that installer, and
    /// project services cannot send or hear them.
    /// </summary>
    public static void DeclareMainMenuUiSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.DeclareSignal<NavigationTabsInitializedSignal>();
        container.DeclareSignal<RequestTabNavigationSignal>();
        container.DeclareSignal<OnTabSelectedSignal>();
        container.DeclareSignal<ForceShowBundlePopupSignal>();
        container.DeclareSignal<BundleOfferLiveSignal>();
        container.DeclareSignal<BlackFridayOfferLiveSignal>();
        container.DeclareSignal<ForceShowBlackFridayPopupSignal>();
    }

    /// <summary>The level scene's signals.</summary>
    public static void DeclareGameplaySceneSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // The board's shared signals come from the helper, and the rows after it are the level
        // scene's alone. A signal needed by both board scenes goes into the helper; one added here
        // stays unknown to endless mode.
        DeclareBoardSignals(container);
        // Endless mode does not declare this or the three rows below, so board code that runs in
        // both scenes must not send or subscribe to them unconditionally.
        container.DeclareSignal<OnEventObjectDestroyedSignal>();
        container.DeclareSignal<OnLowMovesSignal>();
        container.DeclareSignal<OnMovesPurchasedSignal>();
        container.DeclareSignal<OnTimePurchasedSignal>();
    }

    /// <summary>The endless-mode scene's signals: the board's, without moves, time or event objects, and its own game over.</summary>
    public static void DeclareEndlessModeSceneSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        DeclareBoardSignals(container);
        // Exists only in endless mode. The level scene has just the project-wide OnGameOverSignal,
        // so shared board code cannot count on this request.
        container.DeclareSignal<RequestGameOverSignal>();
    }

    /// <summary>The level scene UI installer's signals.</summary>
    public static void DeclareGameplayUiSignals(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.DeclareSignal<RequestToastNotificationSignal>();
    }

    /// <summary>
    /// Called by both the level and the endless-mode lists, each with its own scene container, so
    /// every row added here appears in both scenes and goes when that scene's container does. The
    /// callers have already checked the container for null.
    /// </summary>
    private static void DeclareBoardSignals(DependencyContainer container)
    {
        container.DeclareSignal<AddAttractorParticleSignal>();
        container.DeclareSignal<AddScoreSignal>();
        container.DeclareSignal<OnAcceptedMergeSignal>();
        container.DeclareSignal<OnAllObjectivesPassedSignal>();
        // The only board signal that may be sent with no listener.
        container.DeclareSignal<OnBoardObjectCreatedSignal>().AllowNoSubscribers();
        container.DeclareSignal<OnComboEndedSignal>();
        container.DeclareSignal<OnDropPointActivityStartedSignal>();
        container.DeclareSignal<OnNextDropGeneratedSignal>();
        container.DeclareSignal<OnObjectDroppedSignal>();
        container.DeclareSignal<OnObjectiveFailedSignal>();
        container.DeclareSignal<OnPowerUpFxSequenceSignal>();
        container.DeclareSignal<OnRequestMergeSignal>();
        container.DeclareSignal<OnSuccessfulMergeSignal>();
        container.DeclareSignal<OnTapInitiatedSignal>();
        container.DeclareSignal<OnTapReleasedSignal>();
        container.DeclareSignal<RefreshPowerUpSignal>();
        container.DeclareSignal<RequestExitGameplaySignal>();
        // Not the same type as OnRequestMergeSignal above, despite the close names. A listener
        // must subscribe to the one that is actually sent.
        container.DeclareSignal<RequestMergeSignal>();
        container.DeclareSignal<RequestPowerUpInputLockSignal>();
        container.DeclareSignal<RequestRetryLevelSignal>();
    }

    private static void DeclareAnalyticSignals(DependencyContainer container)
    {
        container.DeclareSignal<LevelStartAnalyticSignal>();
        container.DeclareSignal<LevelFinishAnalyticSignal>();
        container.DeclareSignal<ComboCountAnalyticSignal>();
        container.DeclareSignal<ClearCachedAnalyticSignal>();
        container.DeclareSignal<SendCachedEventSignal>();
        container.DeclareSignal<PowerUpPurchasedAnalyticSignal>();
        container.DeclareSignal<RewardAnalyticsSignal>();
        container.DeclareSignal<SettingsChangeAnalyticsSignal>();
        container.DeclareSignal<OutOfMovesAnalyticsSignal>();
        container.DeclareSignal<OutOfTimeAnalyticsSignal>();
        container.DeclareSignal<DailyChallengeModeEnterAnalyticSignal>();
        container.DeclareSignal<DailyChallengeModePopupAnalyticSignal>();
        container.DeclareSignal<DailyChallengeModeFinishedAnalyticSignal>();
        container.DeclareSignal<DailyChallengeModePauseAnalyticSignal>();
        container.DeclareSignal<EconEarnAnalyticSignal>();
        // Separate from LevelFinishAnalyticSignal above: a subscriber to one does not hear the
        // other.
        container.DeclareSignal<LevelCompleteAnalyticSignal>();
        container.DeclareSignal<EconSpendAnalyticSignal>();
        container.DeclareSignal<UiInteractionAnalyticSignal>();
        container.DeclareSignal<StoreFunnelAnalyticSignal>();
        container.DeclareSignal<UnlockAnalyticSignal>();
        container.DeclareSignal<NotificationLoginSignal>();
        container.DeclareSignal<LinkIdSignal>();
        container.DeclareSignal<LoadFunnelSignal>();
        container.DeclareSignal<RewardedFunnelSignal>();
        container.DeclareSignal<PopulateObjectsMovesCounterAnalyticSignal>();
        container.DeclareSignal<ShownBundleOfferForcedPopupAnalyticSignal>();
        container.DeclareSignal<PlayerPressedOpenOfferButtonAnalyticSignal>();
        container.DeclareSignal<SuccessfulBundleOfferPurchaseAnalyticSignal>();
        container.DeclareSignal<OfferFunnelSignal>();
        container.DeclareSignal<EventFunnelAnalyticsSignal>();
        container.DeclareSignal<EventScoreAnalyticsSignal>();
        container.DeclareSignal<DailyLoginBonusFunnelAnalyticSignal>();
        container.DeclareSignal<UpdatePopupAnalyticSignal>();
    }

    private static void DeclareCommandSignals(DependencyContainer container)
    {
        // Each closed generic type is a signal of its own, so the three payloads need three rows.
        // A trigger sent with an int reaches SendTriggerSignal<int> listeners only, and a new
        // payload type such as bool would need its own declaration before use.
        container.DeclareSignal<SendTriggerSignal<string>>();
        container.DeclareSignal<SendTriggerSignal<int>>();
        container.DeclareSignal<SendTriggerSignal<float>>();
        container.DeclareSignal<StartTutorialSignal>();
        container.DeclareSignal<SetTutorialCompleteSignal>();
        container.DeclareSignal<UpdateTutorialSignal>();
        container.DeclareSignal<ToggleTutorialElementVisibilitySignal>();
        container.DeclareSignal<TutorialElementHighlightSignal>();
        container.DeclareSignal<TutorialElementImageSignal>();
        container.DeclareSignal<TutorialElementArrowSignal>();
        container.DeclareSignal<TutorialElementHandSignal>();
        container.DeclareSignal<TutorialElementTooltipSignal>();
        container.DeclareSignal<TutorialElementClickableAreaSignal>();
        container.DeclareSignal<TutorialGameComponentHighlightSignal>();
        container.DeclareSignal<TutorialUIElementRequestHighlightSignal>();
        container.DeclareSignal<TutorialUIElementShowHighlightSignal>();
        container.DeclareSignal<HideTutorialUIVisibilitySignal>();
        // The star chest steps are declared for the whole project although StarChestViewModel is
        // bound in the menu scene: project-level tutorial code could not see them if the menu
        // declared them.
        container.DeclareSignal<TutorialElementShowStarChestSignal>();
        container.DeclareSignal<TutorialElementStarChestDoneSignal>();
        container.DeclareSignal<TutorialElementStarChestCloseSignal>();
        container.DeclareSignal<TutorialElementChallengeModeShowSignal>();
        container.DeclareSignal<PlayCommandsContainerSignal>();
        container.DeclareSignal<PlayCommandChainSignal>();
        // Grouped with the command signals but declared in the project context like the rest, so
        // any scene can send it or listen to it.
        container.DeclareSignal<PauseGameSignal>();
    }
}
