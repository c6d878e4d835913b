using System.Security.Cryptography;
using Game.Installers;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Desktop;

/// <summary>Where the game's remote parties are for this run, and what to stop when it ends.</summary>
/// <param name="Notice">What the player should be told about the services' start, such as a damaged database set aside.</param>
internal sealed record ServiceAddresses(BackendEndpoint? Backend, Uri? TimeUrl, IAsyncDisposable Host, KeyValueStoreEndpoint? KeyValue = null, string? Notice = null,
    SuiteEndpoint? Suite = null);

/// <summary>
/// Starts the game's remote parties in-process on loopback, unless the environment names remote ones.
/// A failure to start is logged and the game plays on offline: it never keeps the window from opening.
/// </summary>
internal static class LocalServiceHosting
{
    /// <summary>Base address of remote services; when set, nothing is started here.</summary>
    public const string RemoteVariable = "TUMBLEBERRY_SERVICES";

    /// <summary>The remote backend's server key, which no build carries.</summary>
    public const string RemoteKeyVariable = "TUMBLEBERRY_SERVER_KEY";

    /// <summary>The secret the remote key-value store signs its answers with, which no build carries.</summary>
    public const string RemoteKeyValueSecretVariable = "TUMBLEBERRY_KV_SECRET";

    public static ServiceAddresses StartUnlessRemote(DataPaths paths)
    {
        if (Environment.GetEnvironmentVariable(RemoteVariable) is { Length: > 0 } remote)
        {
            return Remote(remote);
        }

        try
        {
            // A key of this run alone: the in-process backend answers nobody who was not handed it.
            var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var storeSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var host = LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = Path.Combine(paths.PersistentDataPath, "services"),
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

                // A damaged or locked database is the player's business: it goes to the game's log, not only to stderr.
                Warn = EngineConsole.LogWarning,
            }).GetAwaiter().GetResult();
            EngineConsole.Log($"Local services on {host.BaseUrl}");
            return new ServiceAddresses(BackendEndpoint.FromUri(host.BaseUrl, key), host.TimeUrl, host, new KeyValueStoreEndpoint(host.KeyValueUrl, storeSecret),
                host.DatabaseRecovery?.PlayerNotice, new SuiteEndpoint(host.GatewayUrl, host.CApiUrl, host.KitUrl));
        }
        catch (Exception e)
        {
            EngineConsole.LogWarning($"Local services did not start ({e.Message}); playing offline.");
            return new ServiceAddresses(null, null, NoHost.Instance);
        }
    }

    private static ServiceAddresses Remote(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var baseUrl) || baseUrl.Scheme is not ("http" or "https"))
        {
            EngineConsole.LogWarning($"{RemoteVariable} is no http address; playing offline.");
            return new ServiceAddresses(null, null, NoHost.Instance);
        }

        var key = Environment.GetEnvironmentVariable(RemoteKeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            EngineConsole.LogWarning($"{RemoteKeyVariable} is not set; the backend is left alone.");
        }

        var storeSecret = Environment.GetEnvironmentVariable(RemoteKeyValueSecretVariable);
        if (string.IsNullOrEmpty(storeSecret))
        {
            EngineConsole.LogWarning($"{RemoteKeyValueSecretVariable} is not set; the live-ops configuration is left alone.");
        }

        return new ServiceAddresses(string.IsNullOrEmpty(key) ? null : BackendEndpoint.FromUri(baseUrl, key), new Uri(baseUrl, "time"), NoHost.Instance,
            string.IsNullOrEmpty(storeSecret) ? null : new KeyValueStoreEndpoint(new Uri(baseUrl, "kv"), storeSecret),
            Suite: new SuiteEndpoint(new Uri(baseUrl, "gateway"), new Uri(baseUrl, "capi"), new Uri(baseUrl, "kit/")));
    }

    private sealed class NoHost : IAsyncDisposable
    {
        public static readonly NoHost Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
