using Game.Meta.Models;
using Game.Services;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Device;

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
    }

    /// <summary>
    /// The services registered after the tiers, with the web store among them. Every link it takes is processed at once:
    /// the player asked for the store where the link came from.
    /// </summary>
    /// <param name="project">The game's project container; read only when a link is processed, long after the start.</param>
    public static Func<IDictionary<Type, IService?>> WithWebStore(Func<IDictionary<Type, IService?>> services, WebStoreSettings settings,
        Func<DependencyContainer> project)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(project);
        return () =>
        {
            var all = services();
            var platform = new EnginePlatformLayer(settings.Browser ?? new ConsoleBrowser(), settings.LaunchUrl, settings.Links);
            var webStore = new CWebStoreService(new ProjectPlayer(project), platform);
            webStore.OnDeepLinkReceived += (_, e) => e.ProcessToken.Process();
            all[typeof(ICWebStoreService)] = webStore;
            return all;
        };
    }

    private sealed class ProjectPlayer(Func<DependencyContainer> project) : IPlayerDataProvider
    {
        public Tarnwell.Framework.Services.WebStore.PlayerData GetPlayerData()
        {
            var container = project();
            return new WebStorePlayerSnapshot(container.Resolve<PlayerDataService>(), container.Resolve<CoinCurrencyModel>()).GetPlayerData();
        }
    }
}
