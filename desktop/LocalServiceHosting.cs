using System.Security.Cryptography;
using Game.Installers;
using Tumbleberry.LocalServices.Attribution;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Desktop;

/// <summary>Where the game's remote parties are for this run, and what to stop when it ends.</summary>
/// <param name="Notice">What the player should be told about the services' start, such as a damaged database set aside.</param>
/// <param name="CollectorUrl">The analytics collector's base address, ending with "/".</param>
/// <param name="ConsentUrl">The consent backend's base address.</param>
/// <param name="StoreUrl">The web store's address: its links' host and its gateway page's.</param>
/// <param name="AppLinks">The game's links a browser on this machine opens, when the services run in this process.</param>
/// <param name="ServicesUrl">The services' root, under which the consent platform reads its settings.</param>
/// <param name="AttributionUrl">The attribution service's base address.</param>
/// <param name="BrokenContent">What is wrong with the services' content (their seed), which stops the start; null when nothing is.</param>
internal sealed record ServiceAddresses(BackendEndpoint? Backend, Uri? TimeUrl, IAsyncDisposable Host, KeyValueStoreEndpoint? KeyValue = null, string? Notice = null,
    SuiteEndpoint? Suite = null, Uri? CollectorUrl = null, Uri? SandboxStore = null, Uri? ConsentUrl = null, Uri? ABTestsUrl = null, Uri? StoreUrl = null,
    AppLinks? AppLinks = null, Uri? ServicesUrl = null, Uri? AttributionUrl = null, string? BrokenContent = null);

/// <summary>
/// Starts the game's remote parties in-process on loopback, unless the environment names remote ones.
/// A failure to start is logged, told on screen, and the game plays on offline: it never keeps the window from opening.
/// </summary>
internal static class LocalServiceHosting
{
    /// <summary>Whether this run starts the services itself, over the data folder's databases: no remote ones are named, nor a bad address (which plays offline).</summary>
    public static bool RunsOwnServices()
    {
        try
        {
            return ServicesLocation.FromEnvironment(Environment.GetEnvironmentVariable) is null;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <param name="region">Where the in-process services place the player; null for their default. Services run elsewhere take their own.</param>
    public static ServiceAddresses StartUnlessRemote(DataPaths paths, string? region = null)
    {
        ServicesLocation? remote;
        try
        {
            remote = ServicesLocation.FromEnvironment(Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            EngineConsole.LogWarning($"{e.Message}; playing offline.");
            return new ServiceAddresses(null, null, NoHost.Instance);
        }

        if (remote is not null)
        {
            if (region is not null)
            {
                EngineConsole.LogWarning("--region is for the game's own services; services run on their own take it as their own flag.");
            }

            return Remote(remote);
        }

        try
        {
            // A key of this run alone: the in-process backend answers nobody who was not handed it. Receipts are not
            // signed with it but with the folder's own receipt key, so a purchase from an earlier run stays good.
            var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var storeSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var folder = Path.Combine(paths.PersistentDataPath, LocalServicesHost.FolderName);
            var host = LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = folder,

                // The gateway's key is the data folder's, not the run's: the tokens the game keeps for a day stay good.
                Suite = new SuiteSettings { SigningKey = SigningKeyFile.LoadOrCreate(folder, setAside: target => KeySetAside(paths, folder, target)) },
                SeedFile = Path.Combine(paths.ContentPath, "backend", "metagame.json"),
                Backend = new BackendSettings { ServerKey = key },
                KeyValue = new KeyValueSettings
                {
                    SharedSecret = storeSecret,
                    DataFile = Path.Combine(paths.ContentPath, "backend", "kvstore.json"),

                    // Held by the host alone: the game never writes its own configuration.
                    AdminKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
                },

                ExperimentsFile = Path.Combine(paths.ContentPath, "backend", "experiments.json"),
                Region = region ?? Regions.None,
                SandboxStoreFile = Path.Combine(paths.ContentPath, "backend", "sandbox-store.json"),
                Collector = new CollectorSettings { ApplicationId = FrameworkServices.AppId },

                // The game's build reads the same variable and falls back to the same placeholder. No mail is sent:
                // a verification code goes to the game's log.
                Consent = new ConsentSettings { SharedSecret = ServicesLocation.ConsentSecret(Environment.GetEnvironmentVariable), OnCodeIssued = EngineConsole.Log },

                // The game's build reads the same variable and falls back to the same placeholder.
                Attribution = new AttributionSettings { DevKey = ServicesLocation.AttributionDevKey(Environment.GetEnvironmentVariable) },

                // A damaged or locked database is the player's business: it goes to the game's log, not only to stderr.
                Warn = EngineConsole.LogWarning,
            }).GetAwaiter().GetResult();
            EngineConsole.LogNotice($"Local services on {host.BaseUrl}");
            foreach (var recovery in host.DatabaseRecoveries)
            {
                paths.NoteSetAside(recovery.Path);
            }

            return new ServiceAddresses(BackendEndpoint.FromUri(host.BaseUrl, key), host.TimeUrl, host, new KeyValueStoreEndpoint(host.KeyValueUrl, storeSecret),
                host.DatabaseRecovery?.PlayerNotice, new SuiteEndpoint(host.GatewayUrl, host.CApiUrl, host.KitUrl), host.CollectorUrl, host.SandboxStoreUrl,
                host.ConsentUrl, host.ABTestsUrl, host.BaseUrl, host.AppLinks, host.BaseUrl, host.AttributionUrl);
        }
        catch (SeedFileException e)
        {
            return new ServiceAddresses(null, null, NoHost.Instance, BrokenContent: e.Message);
        }
        catch (Exception e)
        {
            EngineConsole.LogWarning($"Local services did not start ({e.Message}); playing offline.");
            var folder = Path.Combine(paths.PersistentDataPath, LocalServicesHost.FolderName);
            return new ServiceAddresses(null, null, NoHost.Instance, Notice: BackendDatabase.StartFailureNotice(e, DiskSpace.IsFull(e, folder)));
        }
    }

    private static void KeySetAside(DataPaths paths, string folder, string target)
    {
        var path = Path.Combine(folder, SigningKeyFile.FileName);
        EngineConsole.LogWarning(SigningKeyFile.SetAsideMessage(path, target));
        paths.NoteSetAside(path);
    }

    private static ServiceAddresses Remote(ServicesLocation remote)
    {
        if (remote.ServerKey is null)
        {
            EngineConsole.LogWarning($"{ServicesLocation.ServerKeyVariable} is not set; the backend is left alone.");
        }

        if (remote.KeyValueSecret is null)
        {
            EngineConsole.LogWarning($"{ServicesLocation.KeyValueSecretVariable} is not set; the live-ops configuration is left alone.");
        }

        return new ServiceAddresses(remote.ServerKey is { } key ? BackendEndpoint.FromUri(remote.BaseUrl, key) : null, remote.TimeUrl, NoHost.Instance,
            remote.KeyValueSecret is { } storeSecret ? new KeyValueStoreEndpoint(remote.KeyValueUrl, storeSecret) : null,
            Suite: new SuiteEndpoint(remote.GatewayUrl, remote.CApiUrl, remote.KitUrl), CollectorUrl: remote.CollectorUrl, SandboxStore: remote.SandboxStoreUrl,
            ConsentUrl: remote.ConsentUrl, ABTestsUrl: remote.ABTestsUrl, StoreUrl: remote.BaseUrl, ServicesUrl: remote.BaseUrl, AttributionUrl: remote.AttributionUrl);
    }

    private sealed class NoHost : IAsyncDisposable
    {
        public static readonly NoHost Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
