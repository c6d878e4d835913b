/*
 * Holds the catalogue of signals to two tables: which payload each of the game's own signals
 * carries, and in which contexts each signal can be fired. Contexts builds a project container
 * with one child per scene and runs the catalogue's declaration lists on them, as the tables are
 * checked against real buses. AssertDeclaredIn turns a row's scope label into the scenes expected
 * to know the signal and asks each bus. Further tests fire signals to see what happens in the
 * wrong scene, after a scene is gone, and when nobody listens. A signal that is added, moved or
 * reshaped needs its row changed too.
 */
using System.Reflection;
using CommandSystem.Signals;
using Game.Analytics;
using Game.Audio;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.App.Signals;

public class SignalCatalogueTests
{
    /// <summary>
    /// These labels name scopes, not containers: AssertDeclaredIn translates them into scene names.
    /// A new label needs an arm in its switch, or it is treated like Nowhere.
    /// </summary>
    private const string Project = "project";
    /// <summary>
    /// Covers two scenes at once; a signal belongs here only if the Level and the Endless scene
    /// both declare it.
    /// </summary>
    private const string Board = "level and endless";
    private const string Level = "level";
    private const string Endless = "endless";
    private const string MainMenu = "main menu";
    private const string Bootstrap = "bootstrap";
    /// <summary>
    /// The signal type exists but no list declares it, so no bus in any context may know it.
    /// </summary>
    private const string Nowhere = "nowhere";

    /// <summary>
    /// Must match the names that Contexts registers. The order counts as well: AssertDeclaredIn
    /// filters this array and compares the result in sequence, so Level has to stay before Endless.
    /// </summary>
    private static readonly string[] SceneNames = ["Bootstrap", "MainMenu", "Level", "Endless"];

    // The game's own signals: payload fields in order as "Name:Type", value (copied) or object (shared) kind, scope.
    public static TheoryData<Type, string, bool, string> OwnSignals => new()
    {
        { typeof(DailyLoginClaimedSignal), "DooberDestinationType:DooberDestination DooberConfig:DooberConfigData StartPosition:Vector3", false, Project },
        { typeof(EventIsLiveSignal), "EventModel:IEventModel", false, Project },
        { typeof(EventIsOverSignal), "EventId:String", true, Project },
        { typeof(GenerateExplosiveForceSignal), "ExplosionPosition:Vector3 ExplosionForce:Single ExplosionRadius:Single", true, Project },
        { typeof(MergeScoreSignal), "ScoreToAdd:Int32 MergePosition:Vector3", true, Project },
        { typeof(MetagameInstantiatedSignal), "", false, Project },
        { typeof(OnApplicationFocusSignal), "HasFocus:Boolean", true, Project },
        { typeof(OnApplicationPauseSignal), "IsPaused:Boolean", true, Project },
        { typeof(OnApplicationQuitSignal), "", true, Project },
        { typeof(OnBootstrapInitialisationComplete), "", true, Project },
        { typeof(OnCoreAppInitCompleteSignal), "", false, Project },
        { typeof(OnEcsSystemCreationStartedSignal), "", true, Project },
        { typeof(OnEndlessModeCompletedSignal), "", true, Project },
        { typeof(OnGameOverSignal), "GameOverType:GameOverType", true, Project },
        { typeof(OnGameResumedSignal), "SpawnNewHeldObject:Boolean", true, Project },
        { typeof(OnGameStartedSignal), "", true, Project },
        { typeof(OnLevelInitialiseCompleteSignal), "", true, Project },
        { typeof(OnLevelInitialiseStartSignal), "", true, Project },
        { typeof(OnLifeChangedSignal), "NewLives:Int32", true, Project },
        { typeof(OnMainMenuInitialisedSignal), "", true, Project },
        { typeof(OnPowerUpUnlockedSignal), "UnlockedPowerUp:PowerUpData", true, Project },
        { typeof(OnRequestShopContextualFlowSignal), "", true, Project },
        { typeof(OnSceneLoadedSignal), "LoadedScene:SceneType", true, Project },
        { typeof(PowerUpUsedSignal), "PowerUpModel:IPowerUpModel", true, Project },
        { typeof(RemoveAllPlayerDataSignal), "", true, Project },
        { typeof(RequestAddEcsSystemSignal), "SystemType:Type ExecuteType:EcsSystemExecuteType", false, Project },
        { typeof(RequestCreateHudScoreViewInstanceSignal), "EventId:String HudPrefab:Template DooberConfigData:DooberConfigData", true, Project },
        { typeof(RequestInputLockSignal), "Type:InputLockType", true, Project },
        { typeof(RequestSpawnBoardObjectSignal), "RequestData:BoardObjectSpawnRequestData EntityView:CoreView", false, Project },
        { typeof(UpdateObjectiveClearSignal), "Amount:Int32 Id:Int32 ObjectiveClearType:ObjectiveClearType ClearedObject:SceneObject", true, Project },
        {
            typeof(UpdateObjectiveCollectSignal),
            "Amount:Int32 Id:Int32 CollectedObject:SceneObject ObjectiveCollectType:ObjectiveCollectType DooberPrefab:SceneObject DooberLifeTime:Single",
            true,
            Project
        },
        { typeof(UpdateRequiredSignal), "UpdateTypeNeeded:UpdateTypeNeeded ToVersion:String", true, Project },
        { typeof(OnRequestSetSelectedLevelIndexSignal), "", true, Project },
        { typeof(RequestLoadSceneSignal), "SceneToLoad:SceneType", true, Project },
        { typeof(OnSceneLoadRefusedSignal), "SceneToLoad:SceneType", true, Project },
        { typeof(AddAttractorParticleSignal), "ObjectiveGuid:Guid ParticleSystemToAttract:UiParticleSystem", false, Board },
        { typeof(AddScoreSignal), "ScoreToAdd:Int32", true, Board },
        { typeof(OnAcceptedMergeSignal), "ObjectA:GameEntity ObjectB:GameEntity MergePosition:Vector3", true, Board },
        { typeof(OnAllObjectivesPassedSignal), "", false, Board },
        { typeof(OnBoardObjectCreatedSignal), "EntityView:CoreView", true, Board },
        { typeof(OnComboEndedSignal), "ComboReached:Int32", true, Board },
        { typeof(OnDropPointActivityStartedSignal), "", true, Board },
        { typeof(OnNextDropGeneratedSignal), "NewlyGeneratedIndex:BoardObjectConfig NextInQueueIndex:BoardObjectConfig", true, Board },
        { typeof(OnObjectDroppedSignal), "", true, Board },
        { typeof(OnObjectiveFailedSignal), "FailType:ObjectiveFailType", false, Board },
        { typeof(OnPowerUpFxSequenceSignal), "SequenceIsActive:Boolean", true, Board },
        { typeof(OnRequestMergeSignal), "EntityA:GameEntity EntityB:GameEntity", false, Board },
        {
            typeof(OnSuccessfulMergeSignal),
            "MergedObjectsIndex:Int32 MergedEntityA:GameEntity MergedEntityB:GameEntity NewObject:CoreView MergePosition:Vector3",
            true,
            Board
        },
        { typeof(OnTapInitiatedSignal), "TapPosition:Vector2", true, Board },
        { typeof(OnTapReleasedSignal), "TapReleasePosition:Vector3", true, Board },
        { typeof(RefreshPowerUpSignal), "", true, Board },
        { typeof(RequestExitGameplaySignal), "", true, Board },
        { typeof(RequestMergeSignal), "EntityA:GameEntity EntityB:GameEntity", true, Board },
        { typeof(RequestPowerUpInputLockSignal), "InputLocked:Boolean", true, Board },
        { typeof(RequestRetryLevelSignal), "", true, Board },
        { typeof(OnEventObjectDestroyedSignal), "EventId:String EventObjectPosition:Vector3", true, Level },
        { typeof(OnLowMovesSignal), "MovesRemaining:Int32", true, Level },
        { typeof(OnMovesPurchasedSignal), "", true, Level },
        { typeof(OnTimePurchasedSignal), "", true, Level },
        { typeof(RequestGameOverSignal), "", true, Endless },
        { typeof(NavigationTabsInitializedSignal), "", false, MainMenu },
        { typeof(RequestTabNavigationSignal), "TargetPage:Int32", false, MainMenu },
        { typeof(CloseSoftUpdateSignal), "", true, Bootstrap },
        { typeof(DailyChallengeAvailableMainMenuSignal), "Available:Boolean", false, Nowhere },
        { typeof(EventProgressUpdatedSignal), "Progress:Single", false, Nowhere },
    };

    // Signals of the other subsystems that the installers declare.
    public static TheoryData<Type, string> OtherSignals => new()
    {
        { typeof(LevelStartAnalyticSignal), Project },
        { typeof(LevelFinishAnalyticSignal), Project },
        { typeof(ComboCountAnalyticSignal), Project },
        { typeof(ClearCachedAnalyticSignal), Project },
        { typeof(SendCachedEventSignal), Project },
        { typeof(PowerUpPurchasedAnalyticSignal), Project },
        { typeof(RewardAnalyticsSignal), Project },
        { typeof(SettingsChangeAnalyticsSignal), Project },
        { typeof(OutOfMovesAnalyticsSignal), Project },
        { typeof(OutOfTimeAnalyticsSignal), Project },
        { typeof(DailyChallengeModeEnterAnalyticSignal), Project },
        { typeof(DailyChallengeModePopupAnalyticSignal), Project },
        { typeof(DailyChallengeModeFinishedAnalyticSignal), Project },
        { typeof(DailyChallengeModePauseAnalyticSignal), Project },
        { typeof(EconEarnAnalyticSignal), Project },
        { typeof(LevelCompleteAnalyticSignal), Project },
        { typeof(EconSpendAnalyticSignal), Project },
        { typeof(UiInteractionAnalyticSignal), Project },
        { typeof(StoreFunnelAnalyticSignal), Project },
        { typeof(UnlockAnalyticSignal), Project },
        { typeof(NotificationLoginSignal), Project },
        { typeof(LinkIdSignal), Project },
        { typeof(LoadFunnelSignal), Project },
        { typeof(RewardedFunnelSignal), Project },
        { typeof(PopulateObjectsMovesCounterAnalyticSignal), Project },
        { typeof(ShownBundleOfferForcedPopupAnalyticSignal), Project },
        { typeof(PlayerPressedOpenOfferButtonAnalyticSignal), Project },
        { typeof(SuccessfulBundleOfferPurchaseAnalyticSignal), Project },
        { typeof(OfferFunnelSignal), Project },
        { typeof(EventFunnelAnalyticsSignal), Project },
        { typeof(EventScoreAnalyticsSignal), Project },
        { typeof(DailyLoginBonusFunnelAnalyticSignal), Project },
        { typeof(UpdatePopupAnalyticSignal), Project },
        { typeof(OnRequestToPurchaseItemSignal), Project },
        { typeof(PurchasedRewardsGrantedSignal), Project },
        { typeof(PurchaseFailedSignal), Project },
        { typeof(ForceShowBundlePopupSignal), MainMenu },
        { typeof(BundleOfferLiveSignal), MainMenu },
        { typeof(BlackFridayOfferLiveSignal), MainMenu },
        { typeof(ForceShowBlackFridayPopupSignal), MainMenu },
        { typeof(SendTriggerSignal<string>), Project },
        { typeof(SendTriggerSignal<int>), Project },
        { typeof(SendTriggerSignal<float>), Project },
        { typeof(StartTutorialSignal), Project },
        { typeof(SetTutorialCompleteSignal), Project },
        { typeof(UpdateTutorialSignal), Project },
        { typeof(ToggleTutorialElementVisibilitySignal), Project },
        { typeof(TutorialElementHighlightSignal), Project },
        { typeof(TutorialElementImageSignal), Project },
        { typeof(TutorialElementArrowSignal), Project },
        { typeof(TutorialElementHandSignal), Project },
        { typeof(TutorialElementTooltipSignal), Project },
        { typeof(TutorialElementClickableAreaSignal), Project },
        { typeof(TutorialGameComponentHighlightSignal), Project },
        { typeof(TutorialUIElementRequestHighlightSignal), Project },
        { typeof(TutorialUIElementShowHighlightSignal), Project },
        { typeof(HideTutorialUIVisibilitySignal), Project },
        { typeof(TutorialElementShowStarChestSignal), Project },
        { typeof(TutorialElementStarChestDoneSignal), Project },
        { typeof(TutorialElementStarChestCloseSignal), Project },
        { typeof(TutorialElementChallengeModeShowSignal), Project },
        { typeof(PlayCommandsContainerSignal), Project },
        { typeof(PlayCommandChainSignal), Project },
        { typeof(PauseGameSignal), Project },
        { typeof(SetTimeScaleSignal), Project },
        { typeof(PlaySfxSignal), Project },
        { typeof(NavigationBackSignal), Project },
        { typeof(QueueAddPopupSignal), Project },
        { typeof(QueueRemovePopupSignal), Project },
        { typeof(NavigationRequestSignal), Project },
        { typeof(UiRequestLockInputSignal), Project },
        { typeof(OnButtonPressedSignal), Project },
        { typeof(OnUiNavigationApprovedSignal), Project },
        { typeof(TimerCountdownSignal), Project },
        { typeof(OnTabSelectedSignal), MainMenu },
        { typeof(RequestToastNotificationSignal), Level },
    };

    /// <summary>
    /// Writes the payload out as "Name:Type" pairs and compares it with the row's text. Types
    /// appear under their runtime names, so an int reads Int32 and a float Single: AddScoreSignal
    /// gives "ScoreToAdd:Int32", and a signal without payload gives an empty text.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnSignals))]
    public void Each_signal_carries_its_payload_in_order_and_is_fixed_once_made(Type signal, string fields, bool isValue, string scope)
    {
        // The scope column is checked by the next theory, which shares these rows.
        _ = scope;
        var properties = PayloadOf(signal);

        Assert.Equal(fields, string.Join(' ', properties.Select(p => $"{p.Name}:{p.PropertyType.Name}")));
        Assert.Equal(isValue, signal.IsValueType);
        // A property passes if it has no setter or an init-only one. The compiler marks an init
        // setter with a required modifier on its return value, which an ordinary setter lacks, so
        // a plain "set" fails here.
        Assert.All(properties, p => Assert.True(p.SetMethod is null || p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Length > 0, $"{p.Name} can be changed after construction"));

        // One constructor sets every field.
        var types = properties.Select(p => p.PropertyType).ToArray();
        // The && binds before the ||: only a value type without fields is excused, since
        // reflection finds no constructor on a struct that declares none. An object without fields
        // still needs a public parameterless constructor, and one with fields needs a constructor
        // taking exactly these types in this order.
        Assert.True(types.Length == 0 && isValue || signal.GetConstructor(types) is not null, "no constructor takes every field");
    }

    [Theory]
    [MemberData(nameof(OwnSignals))]
    public void Each_own_signal_exists_exactly_in_the_contexts_that_declare_it(Type signal, string fields, bool isValue, string scope)
    {
        // The payload columns are checked by the theory above.
        _ = (fields, isValue);
        AssertDeclaredIn(signal, scope);
    }

    [Theory]
    [MemberData(nameof(OtherSignals))]
    public void The_other_subsystems_signals_exist_exactly_in_the_contexts_that_declare_them(Type signal, string scope) =>
        AssertDeclaredIn(signal, scope);

    [Fact]
    public void A_board_signal_cannot_be_sent_from_the_main_menu_nor_after_its_scene_is_gone()
    {
        // Fresh containers, so disposing the Level scene below affects no other test.
        var contexts = new Contexts();
        var menu = contexts.Bus("MainMenu");
        // The main menu's bus never had this board signal declared, and firing an undeclared
        // signal throws instead of passing unnoticed.
        Assert.Throws<InvalidOperationException>(() => menu.Fire(default(OnObjectDroppedSignal)));

        var level = contexts.Bus("Level");
        var heard = 0;
        // Shows first that the signal does arrive in the Level scene, so the later exception can
        // only come from the disposal.
        level.Subscribe<OnObjectDroppedSignal>(() => heard++);
        level.Fire(default(OnObjectDroppedSignal));
        Assert.Equal(1, heard);

        // Disposing the scene's container disposes its bus too. Code that still holds the bus gets
        // ObjectDisposedException, which differs from the InvalidOperationException for a signal
        // that was not declared.
        contexts.Scene("Level").Dispose();
        Assert.Throws<ObjectDisposedException>(() => level.Fire(default(OnObjectDroppedSignal)));
    }

    /// <summary>
    /// The second value says whether firing without a subscriber is reported. Signals marked false
    /// may go unheard without a log line; for the rest silence would hide a missing listener.
    /// </summary>
    [Theory]
    [InlineData(typeof(OnSceneLoadedSignal), false)]
    [InlineData(typeof(OnLevelInitialiseCompleteSignal), false)]
    [InlineData(typeof(OnEcsSystemCreationStartedSignal), false)]
    [InlineData(typeof(RequestAddEcsSystemSignal), false)]
    [InlineData(typeof(OnBoardObjectCreatedSignal), false)]
    [InlineData(typeof(SetTimeScaleSignal), false)]
    [InlineData(typeof(OnGameStartedSignal), true)]
    [InlineData(typeof(OnObjectDroppedSignal), true)]
    [InlineData(typeof(RemoveAllPlayerDataSignal), true)]
    public void Only_the_optional_subscriber_signals_go_unreported_when_nobody_listens(Type signal, bool reported)
    {
        // The Level bus knows each signal in the rows: the board ones from its own lists, the
        // others from the project context above it.
        var bus = new Contexts().Bus("Level");
        using var console = new ConsoleCapture();

        // RequestAddEcsSystemSignal is an object whose constructor takes its two fields, so it is
        // built by hand. The rest are created without arguments; a row whose signal cannot be made
        // that way needs a branch here.
        var instance = signal == typeof(RequestAddEcsSystemSignal)
            ? new RequestAddEcsSystemSignal(typeof(object), EcsSystemExecuteType.Execute)
            : Activator.CreateInstance(signal);
        // The report is a debug line, which a developer turns on to find a signal nobody hears.
        EngineConsole.DebugEnabled = true;
        // DebugEnabled is shared by the whole process, so the finally block turns it off even when
        // the fire throws; left on, it would add debug lines to later tests.
        try
        {
            // Fire is generic and the signal type is known only at run time, so the method is
            // closed over it by reflection. GetMethod searches by name alone and throws if Fire
            // ever gains a second public overload.
            typeof(SignalBus).GetMethod(nameof(SignalBus.Fire))!.MakeGenericMethod(signal).Invoke(bus, [instance]);
        }
        finally
        {
            EngineConsole.DebugEnabled = false;
        }

        // The signal's name is part of the text searched for, so a debug line about something else
        // does not count.
        var warnings = console.Containing($"{signal.Name} fired with no subscribers");
        Assert.Equal(reported, warnings.Count > 0);
    }

    /// <summary>
    /// Checks both directions: the signal must be known in each scene of its scope and unknown in
    /// all the others. With the label "level and endless", for example, the project, Bootstrap and
    /// MainMenu buses must all deny it.
    /// </summary>
    private static void AssertDeclaredIn(Type signal, string scope)
    {
        var contexts = new Contexts();
        // A project signal is expected in all four scenes because a scene's bus also knows what
        // its parent declares.
        var expected = scope switch
        {
            Project => SceneNames,
            Board => ["Level", "Endless"],
            Level => ["Level"],
            Endless => ["Endless"],
            MainMenu => ["MainMenu"],
            Bootstrap => ["Bootstrap"],
            _ => [],
        };

        // The project bus may know a signal only if its scope is the project; a scene's
        // declaration must not leak upwards.
        Assert.Equal(scope == Project, contexts.IsDeclared(signal, contexts.ProjectBus));
        // Compares the full list of scenes, so a signal declared in one scene too many fails just
        // like one that is missing.
        Assert.Equal(expected, SceneNames.Where(name => contexts.IsDeclared(signal, contexts.Bus(name))));
    }

    /// <summary>
    /// Reflection promises no order for properties. Metadata tokens follow the order of declaration
    /// within a type, which is what the "in order" check and the constructor lookup rely on.
    /// </summary>
    private static List<PropertyInfo> PayloadOf(Type signal) =>
        [.. signal.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken)];

    /// <summary>The project context and one context per scene, each with the lists its installers declare.</summary>
    private sealed class Contexts
    {
        /// <summary>
        /// IsDeclared names its signal by type argument only, so IsDeclared below closes this
        /// method over the type and invokes it without arguments.
        /// </summary>
        private static readonly MethodInfo IsDeclaredMethod = typeof(SignalBus).GetMethod(nameof(SignalBus.IsDeclared))!;
        private readonly Dictionary<string, DependencyContainer> _scenes = [];

        /// <summary>
        /// Declares the three project lists on the parent first, then adds each scene as a child
        /// with its own lists. A new declaration list in the catalogue has to be added here, or its
        /// signals will look undeclared.
        /// </summary>
        public Contexts()
        {
            var project = new DependencyContainer("Project");
            SignalCatalogue.DeclareProjectSignals(project);
            SignalCatalogue.DeclareLevelLoadingSignals(project);
            SignalCatalogue.DeclareProjectUiSignals(project);
            ProjectBus = project.Resolve<SignalBus>();

            Add(project, "Bootstrap", SignalCatalogue.DeclareBootstrapUiSignals);
            Add(project, "MainMenu", SignalCatalogue.DeclareMainMenuUiSignals);
            // Level takes two lists and Endless a single one. The scenes do not share declarations
            // with each other, so a board signal has to be declared on both sides; otherwise its
            // scope is only one of the two.
            Add(project, "Level", SignalCatalogue.DeclareGameplaySceneSignals, SignalCatalogue.DeclareGameplayUiSignals);
            Add(project, "Endless", SignalCatalogue.DeclareEndlessModeSceneSignals);
        }

        public SignalBus ProjectBus { get; }

        public DependencyContainer Scene(string name) => _scenes[name];

        /// <summary>
        /// Resolves from the scene's own container, so the bus knows that scene's signals as well
        /// as the project's. An unregistered name throws.
        /// </summary>
        public SignalBus Bus(string scene) => _scenes[scene].Resolve<SignalBus>();

        public bool IsDeclared(Type signal, SignalBus bus) => (bool)IsDeclaredMethod.MakeGenericMethod(signal).Invoke(bus, null)!;

        /// <summary>
        /// Runs the scene's lists on a new child container and then files it under the name that
        /// Scene and Bus look up. A second call with the same name would replace the first entry.
        /// </summary>
        private void Add(DependencyContainer project, string name, params Action<DependencyContainer>[] lists)
        {
            var scene = project.CreateChild(name);
            foreach (var declare in lists)
            {
                declare(scene);
            }

            _scenes[name] = scene;
        }
    }
}
