using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Desktop;

/// <summary>
/// Starts the game's remote parties in-process on loopback, unless the environment names remote ones.
/// A failure to start is logged and the game plays on offline: it never keeps the window from opening.
/// </summary>
internal static class LocalServiceHosting
{
    /// <summary>Base address of remote services; when set, nothing is started here.</summary>
    public const string RemoteVariable = "TUMBLEBERRY_SERVICES";

    public static IAsyncDisposable StartUnlessRemote(DataPaths paths)
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RemoteVariable)))
        {
            return NoHost.Instance;
        }

        try
        {
            var host = LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = Path.Combine(paths.PersistentDataPath, "services"),
                SeedFile = Path.Combine(paths.ContentPath, "backend", "metagame.json"),
            }).GetAwaiter().GetResult();
            EngineConsole.Log($"Local services on {host.BaseUrl}");
            return host;
        }
        catch (Exception e)
        {
            EngineConsole.LogWarning($"Local services did not start ({e.Message}); playing offline.");
            return NoHost.Instance;
        }
    }

    private sealed class NoHost : IAsyncDisposable
    {
        public static readonly NoHost Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
