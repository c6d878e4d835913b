// The services on their own speak to the shell: their address, bad flags, why they did not start.
#pragma warning disable RS0030
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;

namespace Tumbleberry.LocalServices;

/// <summary>
/// The services in a process of their own, for a game pointed at them through <see cref="ServicesLocation.AddressVariable"/>:
/// they serve until interrupted or told to terminate, over the databases the desktop's own services keep in the
/// game's data folder.
/// </summary>
internal static class Program
{
    public const int BadUsage = 2;
    public const int NotStarted = 1;

    /// <summary>Another process runs the services over the folder: as a bad flag, the folder given is not one these can have.</summary>
    public const int FolderInUse = 2;

    public const string Usage = "usage: Tumbleberry.LocalServices --urls http://127.0.0.1:PORT --data DIR [--region REGION]\n"
        + "  --urls  the loopback address to serve on (port 0 takes a free one)\n"
        + $"  --data  the game's data folder: the databases are kept in its \"{LocalServicesHost.FolderName}\" folder, as the game's own services keep them\n"
        + "  --region  where the compliance configs place the player: none (the default), uk, eea, eea-own-dialog or california\n"
        + $"  {ServicesLocation.ServerKeyVariable} and {ServicesLocation.KeyValueSecretVariable} must be set, to the same values the game is given;\n"
        + $"  {ServicesLocation.ConsentSecretVariable} and {ServicesLocation.AttributionDevKeyVariable} too when the game is given them";

    private static async Task<int> Main(string[] args)
    {
        StandaloneOptions options;
        try
        {
            options = StandaloneOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return BadUsage;
        }

        // Held before anything is written in the folder, and until the process ends: two processes over one set of
        // databases would each pay the player's wins.
        FolderLock? held;
        try
        {
            held = FolderLock.TryTake(options.DataFolder, FolderLock.ServicesFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The services did not start: {e.Message}");
            return NotStarted;
        }

        using var folderHold = held;
        if (held is null)
        {
            Console.Error.WriteLine(InUseLine(options.DataFolder));
            return FolderInUse;
        }

        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext context)
        {
            // Stopped here rather than by the runtime, so the databases are closed before the process ends.
            context.Cancel = true;
            stopped.TrySetResult();
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                Port = options.Port,
                DataFolder = options.DataFolder,
                Region = options.Region,
                Backend = new BackendSettings { ServerKey = options.ServerKey },
                KeyValue = new KeyValueSettings { SharedSecret = options.KeyValueSecret },
                Consent = new ConsentSettings
                {
                    SharedSecret = ServicesLocation.ConsentSecret(Environment.GetEnvironmentVariable),
                    OnCodeIssued = Console.WriteLine,
                },

                Attribution = new Attribution.AttributionSettings { DevKey = ServicesLocation.AttributionDevKey(Environment.GetEnvironmentVariable) },

                // The folder's key, as the desktop's own services use: tokens signed by either stay good for the other.
                Suite = new Suite.SuiteSettings { SigningKey = SigningKeyFile.LoadOrCreate(options.DataFolder) },
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidDataException or JsonException)
        {
            Console.Error.WriteLine($"The services did not start: {e.Message}");
            return NotStarted;
        }

        await using (host.ConfigureAwait(false))
        {
            Console.WriteLine($"Services on {host.BaseUrl} over {options.DataFolder}; Ctrl+C stops them.");
            await stopped.Task.ConfigureAwait(false);
        }

        Console.WriteLine("Services stopped.");
        return 0;
    }

    /// <summary>The one line of a start refused because another process runs the services over <paramref name="folder"/>.</summary>
    internal static string InUseLine(string folder) =>
        $"The services' folder {folder} is in use by another process (a game running its own services, or services run on their own): stop it first, or give another --data.";
}
