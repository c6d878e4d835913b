using System.Globalization;
using System.Runtime.InteropServices;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Raylib;
using Tumbleberry.Testing;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The game in a real window with an endless run opened through the scene switch, as the headless tests open it:
/// the local services in-process, the whole composition, and the endless level chosen once the challenge mode has
/// read its days. Started as this test build's own program (<c>dotnet Tumbleberry.EndToEnd.Tests.dll endless-window DIR</c>)
/// so a script can click through the run; the desktop program has no way into the run of its own before the menu's.
/// </summary>
internal static class EndlessWindow
{
    public const string Flag = "endless-window";
    public const string StartedLine = "Endless window: the run has started";
    private const string ServerKey = "endlesswindowkey";

    public static int Run(string folder)
    {
        var root = DesktopProgram.FindRepositoryRoot(AppContext.BaseDirectory);
        var paths = new DataPaths(Path.Combine(folder, "data"), Path.Combine(root, "content"));
        paths.EnsureCreated();
        var server = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(folder, "services"),
            Backend = new BackendSettings { ServerKey = ServerKey },
        }).GetAwaiter().GetResult();
        var preferences = DevicePreferences.Open(paths);
        var assets = new AssetCatalogue(paths.ContentPath);
        using var engine = new GameEngine();
        engine.GetOrAddExtension(_ => paths);
        engine.GetOrAddExtension(_ => preferences);
        engine.GetOrAddExtension(_ => assets);
        FrameworkEngine.Use(engine);

        // Told to stop, the window closes as the player would close it.
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            engine.SyncContext.Post(_ => engine.Quit(), null);
        }

        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        using var game = new GameDriver(engine, BoardDataLoader.Load(assets), paths, new GameplaySceneStarter.Settings
        {
            Backend = BackendEndpoint.FromUri(server.BaseUrl, ServerKey),
            TimeEndpoint = server.TimeUrl,
            Preferences = preferences,
            Assets = assets,
        });
        using (engine.EnterContext())
        {
            OpenTheRun(game).Forget(nameof(EndlessWindow));
        }

        // The script's presses and pauses wait on this window's frames, as on the desktop program's.
        using var frameCount = Environment.GetEnvironmentVariable(FrameCount.Variable) is { Length: > 0 } countFile ? FrameCount.Open(countFile, out _) : null;
        try
        {
            new GameWindow(engine, assets, new WindowOptions { FrameCount = frameCount }).Run();
        }
        finally
        {
            preferences.Save();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return 0;
    }

    private static async Task OpenTheRun(GameDriver game)
    {
        var engine = game.Engine;
        var challenge = game.Project.Resolve<ChallengeModeModel>();
        await engine.Async.WaitUntil(() => game.IsMetagameReady && challenge.DailyRewardModels.Count == 3);
        game.Endless.Play();
        await engine.Async.WaitUntil(() => game.Endless.Model?.GameState == GameActivityState.Idle);
        Console.WriteLine(StartedLine);
    }
}

/// <summary>The test build run as a program: the endless window, for the window tests' scripts.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        // The scripts follow these runs by their log lines, as they follow the desktop program's.
        Tumbleberry.Platform.Diagnostics.EngineConsole.StandardStreamsVerbose = true;
        return Run(args);
    }

    private static int Run(string[] args) => args switch
    {
        [EndlessWindow.Flag, var folder] => EndlessWindow.Run(folder),
        [GlyphInk.Flag, var report] => GlyphInk.Run(report),
        [ReturningPlayer.Flag, var folder, var level] when int.TryParse(level, CultureInfo.InvariantCulture, out var number) => ReturningPlayer.Run(folder, number),
        [ReturningPlayer.Flag, var folder, var level, var lives] when int.TryParse(level, CultureInfo.InvariantCulture, out var number)
            && int.TryParse(lives, CultureInfo.InvariantCulture, out var left) => ReturningPlayer.Run(folder, number, left),
        _ => 2,
    };
}
