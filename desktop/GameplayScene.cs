using Game.Ecs;
using Game.Installers;
using Game.Scenes;
using Game.Signals;
using Tarnwell.Framework.Core;
using Tarnwell.UIService;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Desktop;

/// <summary>
/// The game in the window (the default, or --scene gameplay --level N): the start-up scene with its splash, the framework's
/// tiers and the start-up graph, which takes a new player into level 1 and a returning one to the main menu; with a level
/// given, start-up is skipped and that level of the player's level set plays. After a result it comes back to the
/// main menu.
/// </summary>
internal static class GameplayScene
{
    // Long enough to be seen, and to be in a screenshot taken a few seconds in.
    private const float ToastSeconds = 30f;

    /// <returns>The host, which lives until the window closes; the window's frames finish its start (<see cref="GameplaySceneStarter.TryFinishEntry"/>).</returns>
    public static GameplaySceneStarter Start(GameEngine engine, AssetCatalogue assets, BoardData board, DataPaths paths, DevicePreferences preferences,
        ServiceAddresses services, CommandLine options)
    {
        var level = options.Level;
        // The framework's tier 1 starts the user id over these preferences; an earlier stand-in's id is taken over first.
        FrameworkServices.PrepareUserId(preferences);
        var starter = new GameplaySceneStarter(engine, board, paths, new GameplaySceneStarter.Settings
        {
            Backend = services.Backend,
            TimeEndpoint = services.TimeUrl,
            KeyValueStore = services.KeyValue,
            Framework = TWApp.Process,
            Suite = services.Suite,
            SandboxStore = services.SandboxStore,
            Collector = services.CollectorUrl,
            Consent = services.ConsentUrl,
            ABTests = options.RestABTests ? services.ABTestsUrl : null,
            WebStore = options.WebStore ? WebStore(engine, services, options.LaunchUrl) : null,
            ConsentPlatform = services.ServicesUrl,
            Attribution = services.AttributionUrl,
            Preferences = preferences,
            Assets = assets,
            // A level given on the command line skips start-up and plays at once; otherwise start-up chooses the first scene.
            StartUp = level is null,
            Level = level,
            // The window's frames run the framework's start, so the terms and consent dialogs it may ask are drawn.
            EntryAcrossFrames = true,
        });
        return starter;
    }

    /// <summary>What the command line asks of the game once its start is through: the toast, a purchase.</summary>
    public static void Started(GameEngine engine, GameplaySceneStarter starter, CommandLine options)
    {
        if (options.Toast is { } toast)
        {
            ToastOnFirstStart(starter, toast);
        }

        if (options.Purchase is { } purchase)
        {
            PurchaseOnStart.Start(engine, starter.App, purchase);
        }
    }

    private static WebStoreSettings? WebStore(GameEngine engine, ServiceAddresses services, string? launchUrl)
    {
        if (services.StoreUrl is not { } store)
        {
            EngineConsole.LogWarning("The web store needs the game's services, which did not start; it is left out.");
            return null;
        }

        var links = new DeepLinkChannel();
        // The services answer on their own threads; the web store takes its links on the frame's.
        services.AppLinks?.Opened += link => engine.SyncContext.Post(_ => links.Deliver(link.AbsoluteUri), null);
        return new WebStoreSettings(store, links, launchUrl);
    }

    private static void ToastOnFirstStart(GameplaySceneStarter starter, string text)
    {
        var signals = starter.Project.Resolve<SignalBus>();
        void OnStarted()
        {
            signals.TryUnsubscribe<OnGameStartedSignal>(OnStarted);

            // The toast's signal is the level scene's, and the level that just started has it.
            using var _ = starter.Engine.EnterContext();
            starter.Level?.Resolve<SignalBus>().Fire(new RequestToastNotificationSignal(text, ToastSeconds, null));
        }

        signals.Subscribe<OnGameStartedSignal>(OnStarted);
    }
}
