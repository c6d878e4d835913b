using Game.Meta.Models;
using Game.Services;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The optional web store hand-off: the web store's address (its links' host and the gateway page's), the link the game
/// was started with, and the channel later links arrive on. The browser is the platform's when none is given.
/// </summary>
public sealed record WebStoreSettings(Uri StoreUrl, IDeepLinkChannel Links, string? LaunchUrl = null, IBrowser? Browser = null);

/// <summary>
/// Registers the web store service once the framework's tiers have finished, with its "ctx/cwebstoreservice" section.
/// Nothing else in the game registers it: a build without a web store leaves it out.
/// </summary>
public static class WebStoreSetup
{
    /// <summary>Writes the section the service checks when it wakes: the app id its links carry, their host and the page's base.</summary>
    public static void WriteContext(WebStoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        const string section = CWebStoreServiceInternal.ContextName;
        var context = Context.GetInstance();
        context.CreateContext(section, false);
        context.PutData(section, CWebStoreServiceInternal.KeyAppId, FrameworkServices.AppId, true);
        context.PutData(section, CWebStoreServiceInternal.KeyHost, new[] { settings.StoreUrl.Host }, true);
        context.PutData(section, CWebStoreServiceInternal.KeyDirectAuthLink, settings.StoreUrl.GetLeftPart(UriPartial.Authority), true);

        // A link that starts the game is held until the project's services are bound: its processing reads the player.
        context.PutData(section, CWebStoreServiceInternal.KeyHoldReceivedEvent, true, true);
    }

    /// <summary>
    /// The services registered after the tiers, with the web store among them. Every link it takes is processed at once
    /// (the player asked for the store where the link came from), but not before the project's services are bound: the
    /// link the game was started with waits for them. A failure that may pass is tried again, once.
    /// </summary>
    /// <param name="project">The game's project container once it runs, null before.</param>
    public static Func<IDictionary<Type, IService?>> WithWebStore(Func<IDictionary<Type, IService?>> services, WebStoreSettings settings,
        Func<DependencyContainer?> project, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(engine);
        return () =>
        {
            var all = services();
            var platform = new EnginePlatformLayer(settings.Browser ?? new ConsoleBrowser(), settings.LaunchUrl, settings.Links);
            var webStore = new CWebStoreService(new ProjectPlayer(project), platform);
            webStore.OnDeepLinkReceived += (_, e) => e.ProcessToken.Process();
            webStore.OnDeepLinkProcessFailed += (_, e) => e.RetryToken?.Retry(onlyOnce: true);
            all[typeof(ICWebStoreService)] = webStore;
            ReleaseWhenBoundAsync(webStore, project, engine).Forget("web store link held for the project");
            return all;
        };
    }

    // The first public call releases the held link and every later one goes straight to processing.
    private static async Task ReleaseWhenBoundAsync(CWebStoreService webStore, Func<DependencyContainer?> project, GameEngine engine)
    {
        await engine.Async.WaitUntil(() => project() is not null).ConfigureAwait(true);
        webStore.ProcessPendingDeepLink();
    }

    private sealed class ProjectPlayer(Func<DependencyContainer?> project) : IPlayerDataProvider
    {
        public Tarnwell.Framework.Services.WebStore.PlayerData GetPlayerData()
        {
            var container = project() ?? throw new InvalidOperationException("The project's services are not bound yet.");
            return new WebStorePlayerSnapshot(container.Resolve<PlayerDataService>(), container.Resolve<CoinCurrencyModel>()).GetPlayerData();
        }
    }
}
