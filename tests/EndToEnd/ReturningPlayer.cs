using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Testing;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Makes the data folder of a player who has reached a level, as the desktop program keeps it: the device's id and the accepted terms in
/// its preferences and the account, with the level stat set (and, when asked, lives spent down to a number), in the local
/// services' database beside them. Run headless as this test build's program
/// (<c>dotnet Tumbleberry.EndToEnd.Tests.dll returning-player DIR LEVEL [LIVES]</c>) before the desktop program opens
/// the same folder.
/// </summary>
internal static class ReturningPlayer
{
    public const string Flag = "returning-player";
    public const string ReadyLine = "Returning player: the level is set";
    private const string ServerKey = "returningplayerkey";

    public static int Run(string folder, int level, int? lives = null)
    {
        var root = DesktopProgram.FindRepositoryRoot(AppContext.BaseDirectory);
        var paths = new DataPaths(folder, Path.Combine(root, "content"));
        paths.EnsureCreated();
        var server = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(paths.PersistentDataPath, "services"),
            SeedFile = Path.Combine(paths.ContentPath, "backend", "metagame.json"),
            Backend = new BackendSettings { ServerKey = ServerKey },
        }).GetAwaiter().GetResult();
        var preferences = DevicePreferences.Open(paths);
        FrameworkServices.PrepareUserId(preferences);
        AcceptedTerms.Give(preferences);
        var assets = new AssetCatalogue(paths.ContentPath);
        try
        {
            using var engine = new GameEngine();
            using var game = new GameDriver(engine, BoardDataLoader.Load(assets), paths, new GameplaySceneStarter.Settings
            {
                Backend = BackendEndpoint.FromUri(server.BaseUrl, ServerKey),
                TimeEndpoint = server.TimeUrl,
                Preferences = preferences,
                Assets = assets,
            });
            if (!game.StepUntil(() => game.IsMetagameReady, 60))
            {
                Console.Error.WriteLine("Returning player: the metagame did not start");
                return 1;
            }

            Task set;
            using (engine.EnterContext())
            {
                set = game.Project.Resolve<LevelProgressionModel>().SetLevel(level);
            }

            if (!game.StepUntil(() => set.IsCompleted, 30) || !set.IsCompletedSuccessfully)
            {
                Console.Error.WriteLine("Returning player: the level was not stored");
                return 1;
            }

            var energy = game.Project.Resolve<EnergyModel>();
            while (lives is { } left && energy.CurrentLivesAmount.Value > left)
            {
                var before = energy.CurrentLivesAmount.Value;
                using (engine.EnterContext())
                {
                    energy.ConsumeLife();
                }

                if (!game.StepUntil(() => energy.CurrentLivesAmount.Value < before, 30))
                {
                    Console.Error.WriteLine("Returning player: a life was not spent");
                    return 1;
                }
            }

            Console.WriteLine(ReadyLine);
            return 0;
        }
        finally
        {
            preferences.Save();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
