/*
 * Builds a headless game in which navigation, popup queueing and scene loading run through real
 * services while the screens are probes that record calls. The UiWorld constructor registers
 * screen templates first, then scenes and their installers, loads the start scene, runs the
 * project context and finally subscribes its recording lists. Scene installers read the world's
 * settings when they run, so those settings must be in place before the scene in question is
 * loaded. Tests act by firing signals on the project bus and running frames, then read the active
 * manager, the probe views and the recorded lists.
 */
using CommandSystem;
using Game.MainMenuTabs;
using Game.Services;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Tumbleberry.Tests.Ui.Navigation;

/// <summary>
/// A headless game with the four scenes: the level and endless scenes run their real UI managers, the main menu a
/// probe manager; every screen is a probe view whose layer and cache flag the test picks.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    /// <summary>
    /// These names serve both as the scenes registered with the engine and as the names given to
    /// the scene loading service, so the two must stay equal.
    /// </summary>
    public const string Bootstrap = "Bootstrap";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";
    public const string Endless = "EndlessMode";

    /// <summary>
    /// Filled by the constructor before a scene or the project is installed. The configurations
    /// look their templates up here, and the probe manager receives this same dictionary.
    /// </summary>
    private readonly Dictionary<ScreenEnum, Template> _templates = [];
    private readonly Action<DependencyContainer>? _moreProject;

    /// <param name="realMenus">
    /// The start-up and main-menu scenes run their real UI managers, with a lobby of probe pages; the world then
    /// starts in no scene of the four, so a test can set the start-up scene up before loading it.
    /// </param>
    /// <param name="moreProject">Binds more of the project context, after the world's own.</param>
    public UiWorld(Action<Dictionary<ScreenEnum, (ScreenLayer Layer, bool Cache)>>? screens = null, string startScene = Bootstrap, bool realMenus = false,
        Action<DependencyContainer>? moreProject = null)
    {
        _moreProject = moreProject;
        Engine = new GameEngine(new EngineOptions());
        var layout = DefaultScreens();
        // The test receives the default layout itself and may replace, add or remove entries
        // before a template is registered from it. A removed screen simply has no template.
        screens?.Invoke(layout);
        foreach (var (screen, (layer, cache)) in layout)
        {
            _templates[screen] = ProbeView.Register(Engine, screen, layer, cache);
        }

        if (realMenus)
        {
            // Takes the place of the plain probe lobby that the loop above put under the same key.
            _templates[ScreenEnum.Lobby] = ProbeLobbyRoot.Register(Engine);
            foreach (var page in new[] { ScreenEnum.ShopTabPage, ScreenEnum.PacksTabPage, ScreenEnum.MainMenuTabPage, ScreenEnum.TeamTabPage, ScreenEnum.ScoreTabPage })
            {
                _templates[page] = ProbeLobbyPage.Register(Engine, page);
            }

            _templates[ScreenEnum.BootstrapSceneView] = Engine.Templates.Register("screen.splash", root =>
            {
                // This runs when a splash instance is built, not at registration, so it records
                // whether the tagged canvas was still in a scene at that moment.
                SplashSawBuiltInCanvas = Engine.Scenes.FindWithTag(BootstrapUiManager.BuiltInCanvasTag) is not null;
                ProbeView.Build(root, ScreenEnum.BootstrapSceneView, ScreenLayer.Main, true);
            });
            // Overrides the startScene argument, so a caller that asks for real menus cannot
            // choose the first scene.
            startScene = "Elsewhere";
        }

        CanvasTemplate = Engine.Templates.Register("canvas", root => CanvasContainer.Build(root));
        var project = new ProjectScope([new Installer(InstallProject)]);
        Scopes = new SceneScopes(Engine, project);
        // These scenes have no objects of their own. What happens in the first three comes from
        // the installers registered for them below, and "Elsewhere" gets none.
        foreach (var name in new[] { MainMenu, Gameplay, Endless, "Elsewhere" })
        {
            Engine.Scenes.Register(name, _ => { });
        }

        Engine.Scenes.Register(Bootstrap, scene =>
        {
            // Read each time the start-up scene is built. With the default arguments that scene
            // loads inside this constructor, before a caller can set the flag, so the flag takes
            // effect on a later load.
            if (BuiltInCanvasInBootstrap)
            {
                BuiltInCanvas = scene.CreateObject("BuiltInCanvas");
                BuiltInCanvas.Tag = BootstrapUiManager.BuiltInCanvasTag;
            }
        });

        Scopes.Register(Gameplay, scene => [new Installer(c =>
        {
            InstallScene<GameplayUiManager, GameplayUiManager.Config>(c, scene, GameplayConfig());
            // Checked when the level's context is installed. Without a configuration, neither the
            // toast signal nor its handler is bound in that scene.
            if (Toasts is { } toasts)
            {
                c.DeclareSignal<RequestToastNotificationSignal>();
                c.Instance(toasts);
                c.Single<ToastNotificationHandler>().ExposeInterfacesAndSelf().AtStart();
            }
        })]);
        Scopes.Register(Endless, scene => [new Installer(c => InstallScene<EndlessModeUiManager, EndlessModeUiManager.Config>(c, scene, EndlessConfig()))]);
        if (realMenus)
        {
            var holder = ProbeTabHolder.Register(Engine);
            // The start-up signals have an installer of their own, listed ahead of the one that
            // binds the manager using them.
            Scopes.Register(Bootstrap, scene => [new Installer(c => SignalCatalogue.DeclareBootstrapUiSignals(c)), new Installer(c => InstallScene<BootstrapUiManager, BootstrapUiManager.Config>(c, scene, new BootstrapUiManager.Config
            {
                CanvasContainer = CanvasTemplate,
                BootstrapSplashScreenView = T(ScreenEnum.BootstrapSceneView),
                UpdateAppPopupView = T(ScreenEnum.UpdatePopupView),
            }))]);
            // The tab holder is passed in directly because it is not a screen and has no entry
            // among the templates.
            Scopes.Register(MainMenu, scene => [new Installer(c =>
            {
                SignalCatalogue.DeclareMainMenuUiSignals(c);
                c.Instance(new MainMenuTabNavigationConfig());
                InstallScene<MainMenuUiManager, MainMenuUiManager.Config>(c, scene, MainMenuConfig(holder));
            })]);
        }
        else
        {
            // Without real menus the start-up scene gets no installer at all, and the main menu
            // runs the probe manager over the whole template dictionary.
            Scopes.Register(MainMenu, scene => [new Installer(c => InstallScene<ProbeUiManager, ProbeUiManager.Config>(c, scene, new ProbeUiManager.Config
            {
                CanvasContainer = CanvasTemplate,
                Templates = _templates,
            }))]);
        }

        // The start scene is in place before the project context starts its services. The bus is
        // resolved after that run, because it comes from the project container.
        Engine.Scenes.Load(startScene);
        project.Run();
        Bus = project.Container.Resolve<SignalBus>();
        // Recording begins after start-up, in the order the signals arrive. A test that cares
        // about one stretch clears the list first.
        Bus.Subscribe<OnUiNavigationApprovedSignal>(s => Approved.Add(s.OpeningScreen));
        Bus.Subscribe<OnSceneLoadedSignal>(s => LoadedSignals.Add(s.LoadedScene));
    }

    public GameEngine Engine { get; }

    public SceneScopes Scopes { get; }

    public SignalBus Bus { get; }

    public Template CanvasTemplate { get; }

    /// <summary>
    /// Bound as the project's command handler service, so a test can switch a tutorial on or off
    /// while the game runs.
    /// </summary>
    public TutorialSwitch Tutorial { get; } = new();

    /// <summary>
    /// Bound as the project's time provider. It is separate from the engine's game time, so running
    /// frames does not move it.
    /// </summary>
    public ManualClock Clock { get; } = new();

    public List<ScreenEnum> Approved { get; } = [];

    public List<SceneType> LoadedSignals { get; } = [];

    /// <summary>When set before the level scene loads, its context shows toasts with this configuration.</summary>
    public ToastNotificationHandler.Config? Toasts { get; set; }

    /// <summary>Whether the start-up scene is built with a canvas of its own, tagged as the built-in one.</summary>
    public bool BuiltInCanvasInBootstrap { get; set; }

    /// <summary>
    /// Null until the start-up scene has been built with the flag set. The reference is kept after
    /// the scene goes, so a test can still ask what became of the object.
    /// </summary>
    public SceneObject? BuiltInCanvas { get; private set; }

    /// <summary>Whether the built-in canvas could still be found when the splash was made.</summary>
    public bool? SplashSawBuiltInCanvas { get; private set; }

    public PopupQueueService Popups => Scopes.Project.Container.Resolve<PopupQueueService>();

    public SceneLoadingService Scenes => Scopes.Project.Container.Resolve<SceneLoadingService>();

    /// <summary>The UI manager of the newest loaded instance of the scene.</summary>
    public UIManager Ui(string sceneName) => SceneContainer(sceneName).Resolve<UIManager>();

    /// <summary>Asks for a scene and runs frames until the switch is over.</summary>
    public void SwitchTo(SceneType scene)
    {
        // The loop runs frames while the service reports loading, at most ten. If the request
        // starts no load, no frame runs, and if loading outlasts the ten frames the method returns
        // without an error.
        Bus.Fire(new RequestLoadSceneSignal(scene));
        for (var i = 0; i < 10 && Scenes.IsLoading; i++)
        {
            Engine.RunFrames(1);
        }
    }

    /// <summary>The signal bus of the newest loaded instance of the scene, where its own signals are declared.</summary>
    public SignalBus SceneBus(string sceneName) => SceneContainer(sceneName).Resolve<SignalBus>();

    /// <summary>The context of the newest loaded instance of the scene.</summary>
    public DependencyContainer SceneContainer(string sceneName)
    {
        // The last match is the newest instance, which matters while an old and a new copy of a
        // scene are both loaded. If none is loaded, Last throws.
        var scene = Engine.Scenes.Loaded.Last(s => s.Name == sceneName);
        // Needs a scene that had an installer registered. "Elsewhere" has none, so asking for its
        // context fails here.
        return Scopes.Get(scene)!.Container!;
    }

    /// <summary>
    /// Fires the request and runs no frames, so a test whose result takes time must run them
    /// itself.
    /// </summary>
    public void Navigate(ScreenEnum to, object? payload = null) => Bus.Fire(new NavigationRequestSignal(to, payload));

    public void PressEscape()
    {
        // The tap is fed to the engine's own keyboard, and the frame after it lets the game read
        // the input.
        InputHub.Of(Engine).Keyboard.FeedTap(Key.Escape);
        Engine.RunFrames(1);
    }

    /// <summary>
    /// By default the popup is meant for the main menu. A test for another scene must name it, and
    /// the priority is passed on unchanged.
    /// </summary>
    public void Queue(ScreenEnum screen, long priority, SceneType scene = SceneType.MainMenu, ScreenLayer layer = ScreenLayer.Popup, object? payload = null) =>
        Bus.Fire(new QueueAddPopupSignal(scene, screen, layer, priority, payload));

    /// <summary>Signal handlers swallow what they throw; a fault of the navigation must still fail its test.</summary>
    public static void AssertNoFaults(Tumbleberry.Tests.Framework.Core.ConsoleCapture console)
    {
        // Keeps an entry if it is an exception and its text mentions one of the listed names,
        // compared with case. Other logged exceptions do not fail the test, so a new navigation
        // namespace has to be added here to be watched.
        var faults = console.Containing(string.Empty)
            .Where(e => e.Kind == Tumbleberry.Platform.Diagnostics.ConsoleEntryKind.Exception)
            .Where(e => new[] { "Tarnwell.UIService", "UiSystem", "SceneLoadingService", "LevelLoadingService", "Tumbleberry.Tests.Ui" }
                .Any(n => e.Text.Contains(n, StringComparison.Ordinal)))
            .Select(e => e.Text)
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n----\n", faults));
    }

    public void Dispose()
    {
        // The contexts are taken down while the engine they were built on still exists.
        Scopes.Dispose();
        Engine.Dispose();
    }

    /// <summary>
    /// Returns a new dictionary on each call, so one world's changes do not reach another. The tab
    /// pages, the splash and the update popup are not listed, so their templates are null unless
    /// real menus or the test adds them.
    /// </summary>
    private static Dictionary<ScreenEnum, (ScreenLayer, bool)> DefaultScreens() => new()
    {
        [ScreenEnum.Lobby] = (ScreenLayer.Main, true),
        [ScreenEnum.GameMode] = (ScreenLayer.Main, true),
        [ScreenEnum.LevelComplete] = (ScreenLayer.Popup, true),
        [ScreenEnum.LevelLost] = (ScreenLayer.Main, false),
        [ScreenEnum.OutOfMoves] = (ScreenLayer.Popup, false),
        [ScreenEnum.OutOfTime] = (ScreenLayer.Popup, false),
        [ScreenEnum.PowerUpPurchase] = (ScreenLayer.Panel, true),
        [ScreenEnum.ActivatePowerUp] = (ScreenLayer.Alert, true),
        [ScreenEnum.Settings] = (ScreenLayer.Popup, true),
        [ScreenEnum.ShopContextual] = (ScreenLayer.Panel, true),
        [ScreenEnum.SuccessfulPurchase] = (ScreenLayer.Alert, false),
        [ScreenEnum.PurchaseFailed] = (ScreenLayer.Alert, false),
        [ScreenEnum.EventStartPopup] = (ScreenLayer.Popup, false),
        [ScreenEnum.EventEndPopup] = (ScreenLayer.Panel, false),
        [ScreenEnum.DailyLoginBonus] = (ScreenLayer.Popup, false),
        [ScreenEnum.EndOfContent] = (ScreenLayer.Popup, false),
        [ScreenEnum.LiveOpsEvent] = (ScreenLayer.Popup, false),
    };

    /// <summary>
    /// Gives null for a screen without a template instead of throwing, so a configuration can be
    /// built with some views missing.
    /// </summary>
    private Template? T(ScreenEnum screen) => _templates.GetValueOrDefault(screen);

    /// <summary>
    /// Called from the scene's installer, so each load of the level gets a new configuration
    /// object.
    /// </summary>
    private GameplayUiManager.Config GameplayConfig() => new()
    {
        CanvasContainer = CanvasTemplate,
        GameplayUiView = T(ScreenEnum.GameMode),
        LevelCompleteUiView = T(ScreenEnum.LevelComplete),
        LevelLostUiView = T(ScreenEnum.LevelLost),
        LevelOutOfMovesUiView = T(ScreenEnum.OutOfMoves),
        LevelOutOfTimeUiView = T(ScreenEnum.OutOfTime),
        PowerUpPurchaseUiView = T(ScreenEnum.PowerUpPurchase),
        ActivatePowerUpUiView = T(ScreenEnum.ActivatePowerUp),
    };

    /// <summary>
    /// The lobby and its pages exist when the world is built with real menus, which is also the one
    /// case that uses this configuration.
    /// </summary>
    private MainMenuUiManager.Config MainMenuConfig(Template holder) => new()
    {
        CanvasContainer = CanvasTemplate,
        MainMenuRootForTabsView = T(ScreenEnum.Lobby),
        MainMenuTabUiView = holder,
        MainMenuUiView = T(ScreenEnum.MainMenuTabPage),
        PacksPageUiView = T(ScreenEnum.PacksTabPage),
        TeamsUiView = T(ScreenEnum.TeamTabPage),
        ScoresPageUiView = T(ScreenEnum.ScoreTabPage),
        MainMenuSettingsUiView = T(ScreenEnum.Settings),
        LiveOpsEventUIView = T(ScreenEnum.LiveOpsEvent),
        EventStartPopupView = T(ScreenEnum.EventStartPopup),
        EventEndedPopupView = T(ScreenEnum.EventEndPopup),
        DailyLoginBonusView = T(ScreenEnum.DailyLoginBonus),
        EndOfContentUiView = T(ScreenEnum.EndOfContent),
    };

    /// <summary>
    /// Endless mode has no screens of its own here: game over uses the level-complete probe and
    /// pause uses the settings probe. Tests must look for those screen values.
    /// </summary>
    private EndlessModeUiManager.Config EndlessConfig() => new()
    {
        CanvasContainer = CanvasTemplate,
        EndlessModeGameplayUiView = T(ScreenEnum.GameMode),
        EndlessModeGameOverUiView = T(ScreenEnum.LevelComplete),
        EndlessModePauseUiView = T(ScreenEnum.Settings),
        PowerUpPurchaseUiView = T(ScreenEnum.PowerUpPurchase),
        ActivatePowerUpUiView = T(ScreenEnum.ActivatePowerUp),
    };

    private void InstallProject(DependencyContainer c)
    {
        // Signals are declared before the services that use them are bound.
        SignalCatalogue.DeclareProjectSignals(c);
        SignalCatalogue.DeclareLevelLoadingSignals(c);
        SignalCatalogue.DeclareProjectUiSignals(c);
        c.Instance<ICommandHandlerService>(Tutorial);
        c.Instance<TimeProvider>(Clock);
        // Maps the service's three scene kinds to this world's scene names. The start-up scene is
        // not among them.
        c.Instance(new SceneLoadingService.Config { MainMenuSceneName = MainMenu, GameplaySceneName = Gameplay, EndlessModeSceneName = Endless });
        c.Single<SceneLoadingService>().ExposeInterfacesAndSelf().AtStart();
        c.Single<PopupQueueService>().ExposeInterfacesAndSelf().AtStart();
        c.Instance(new ProjectUiConfig
        {
            ShopUiViewContextual = T(ScreenEnum.ShopContextual),
            ShopUiViewMainMenu = T(ScreenEnum.ShopTabPage),
            UiPurchaseSuccessView = T(ScreenEnum.SuccessfulPurchase),
            UiPurchaseFailedView = T(ScreenEnum.PurchaseFailed),
        });
        // Runs last, so the extra bindings can build on the signals and services bound above.
        _moreProject?.Invoke(c);
    }

    /// <summary>
    /// Holds the bindings that each scene with a UI manager shares. The scene's own configuration
    /// type is inferred from the argument, which lets the manager ask for it by that type.
    /// </summary>
    private static void InstallScene<TManager, TConfig>(DependencyContainer c, Scene scene, TConfig config)
        where TManager : UIManager
        where TConfig : UIManager.BaseUiManagerConfig
    {
        c.Instance(scene);
        c.Instance(config);
        c.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        c.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
        // Transient, so a view model is made per request and its bind count belongs to one view.
        c.Transient<ProbeViewModel>();
        // Also exposed as the base UIManager, which is how Ui finds the manager without knowing
        // which scene type it serves.
        c.Single<TManager>().ExposeInterfacesAndSelf().Expose<UIManager>().AtStart();
    }

    /// <summary>
    /// Turns a delegate into an installer, so each scene can describe its bindings inline.
    /// </summary>
    private sealed class Installer(Action<DependencyContainer> install) : IInstaller
    {
        public void InstallBindings(DependencyContainer container) => install(container);
    }
}

internal sealed class TutorialSwitch : ICommandHandlerService
{
    public bool Active { get; set; }

    public int Asked { get; private set; }

    public bool IsAnyTutorialActive()
    {
        // Counts each question whatever the answer, so a test can tell that the tutorial was
        // consulted even when none was active.
        Asked++;
        return Active;
    }
}

internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test assigns it. Only the current time is replaced: timestamps and
    /// timers still come from the base class.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 26, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

internal sealed class ProbeViewModel
{
    /// <summary>
    /// Raised by the view each time it binds its fields, so a value above one shows that the same
    /// view was bound again.
    /// </summary>
    public int Binds { get; set; }
}

/// <summary>A screen that records what the UI manager did to it.</summary>
internal sealed class ProbeView : BaseUiView<ProbeViewModel>
{
    private Button? _closer;

    /// <summary>
    /// One entry per SetPayload call, nulls included, so the count shows how often the screen was
    /// given a payload.
    /// </summary>
    public List<object?> Payloads { get; } = [];

    public int Focused { get; private set; }

    public int Closed { get; private set; }

    /// <summary>
    /// The name joins a fixed prefix and the enum name, as in "screen.Settings". The layer and
    /// cache flag are captured here and applied to each instance built from the template.
    /// </summary>
    public static Template Register(GameEngine engine, ScreenEnum screen, ScreenLayer layer, bool cache) =>
        engine.Templates.Register("screen." + screen, root => Build(root, screen, layer, cache));

    public static void Build(SceneObject root, ScreenEnum screen, ScreenLayer layer, bool cache)
    {
        var view = root.AddComponent<ProbeView>();
        view.Screen = screen;
        view.Layer = layer;
        view.ShouldCacheView = cache;
    }

    public override void SetPayload(object? payload) => Payloads.Add(payload);

    public override void OnFocus() => Focused++;

    public override void Close(Action? onComplete = null)
    {
        // Counted before the base class closes the view, so a close is recorded even if the base
        // call throws. The completion callback is left to the base class.
        Closed++;
        base.Close(onComplete);
    }

    /// <summary>
    /// Null until AddCloseButton has been called, so by default the screen offers no back button.
    /// </summary>
    public override Button? BackButton => _closer;

    /// <summary>What a view model does when its screen's close button is pressed.</summary>
    public void CloseButton() => SignalBus.Fire(new NavigationBackSignal(this));

    /// <summary>Gives the screen a close button of its own, which goes back as <see cref="CloseButton"/> does.</summary>
    public Button AddCloseButton()
    {
        // The button is a child of the screen's own object. Calling this again adds another child,
        // and BackButton then returns the newer one.
        _closer = SceneObject.CreateChild("Close").AddComponent<Button>();
        _closer.OnClick.AddListener(CloseButton);
        return _closer;
    }

    protected override void BindFieldsToViewModel() => ViewModel.Binds++;
}

/// <summary>A main-menu stand-in: the lobby first, the popups over it, and no <see cref="ScreenEnum.Any"/> key.</summary>
internal sealed class ProbeUiManager : UIManager
{
    public ProbeUiManager(
        SignalBus signalBus,
        CanvasContainer.Factory canvasContainerFactory,
        BaseUiView.Factory uiViewFactory,
        Config config,
        ProjectUiConfig projectUiConfig,
        PopupQueueService popupQueueService,
        SceneLoadingService sceneLoadingService,
        GameEngine engine)
        : base(signalBus, canvasContainerFactory, uiViewFactory, config, projectUiConfig, popupQueueService, sceneLoadingService, engine)
    {
        // Each template in the world is mapped, including screens that the rules below give no
        // route to.
        foreach (var (screen, template) in config.Templates)
        {
            Map(screen, template);
        }

        // The first screen is the one being left and the rest are where it may go. Routes are
        // one-way, so the way back to the lobby is listed separately for each screen that has one.
        Allow(ScreenEnum.Lobby, ScreenEnum.Settings, ScreenEnum.EventStartPopup, ScreenEnum.EventEndPopup, ScreenEnum.DailyLoginBonus, ScreenEnum.EndOfContent);
        Allow(ScreenEnum.Settings, ScreenEnum.Lobby);
        Allow(ScreenEnum.EventStartPopup, ScreenEnum.Lobby);
        Allow(ScreenEnum.DailyLoginBonus, ScreenEnum.Lobby);
        Allow(ScreenEnum.EndOfContent, ScreenEnum.Lobby);
    }

    public override void Initialize()
    {
        // The base set-up comes first, then the lobby is shown directly. It does not pass through
        // a navigation request, so it needs no route.
        base.Initialize();
        ActivateView(ScreenEnum.Lobby, null, withSetParent: true, makeActive: true, payload: null);
    }

    public sealed class Config : BaseUiManagerConfig
    {
        /// <summary>
        /// This is the world's own dictionary, and the manager reads it once, in its constructor.
        /// </summary>
        public required IReadOnlyDictionary<ScreenEnum, Template> Templates { get; init; }
    }
}
