/*
 * Runs the whole game in child processes against loopback services and checks which events arrive
 * at the collector. Each test starts the services, runs the Prepare stage to its end, then runs
 * further stages over the same data folder, so what one process leaves on disk is what the next
 * one finds. AnalyticsChild is both sides of this: Start and RunToEndAsync launch the test
 * assembly again with a stage in its environment, and in that process PlayRoleIfChild hands over
 * to RunStage. Stages that are to be killed print a line first, and the test waits for it before
 * it acts.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Game.Analytics;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameBoard;
using Tumbleberry.Tests.GameMeta.Backend;
using Tumbleberry.Tests.GameSession.LevelSession;

namespace Tumbleberry.Tests.GameAnalytics;

/// <summary>
/// The game in a process of its own, started from its entry with the framework's tiers as the desktop composes it,
/// on the real loopback services: what the player does reaches the collector through the analytics SDK, an end of
/// level held back when the game is killed (SIGKILL) reaches it once, from the next start, and a level left by a quit
/// reports its end to the SDK before it stops.
/// </summary>
public sealed class GameAnalyticsPipelineTests : IAsyncDisposable
{
    /// <summary>
    /// Unique for each test, so no cache or service data carries over from another one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-game-analytics-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost? _services;

    /// <summary>
    /// The game's own folder, beside that of the services. It is the only link between the stages
    /// of a test apart from the services themselves.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    [Fact]
    public async Task A_level_played_from_the_entry_reaches_the_collector_as_startgame_then_endgame_with_the_players_state()
    {
        _services = await StartServices();
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Prepare);

        using (var game = AnalyticsChild.Start(_services, Data, AnalyticsChild.Play))
        {
            await game.WaitForLineAsync(AnalyticsChild.PlayedLine);
            // The probe is tracked last, after the level's events have gone out, so once it has
            // arrived the game can be killed without losing anything the test looks at.
            await WaitForEventsAsync(game, events => events.Any(e => Name(e) == "ui" && e.p?["ui_name"] == AnalyticsChild.OfflineProbe));
            game.Kill();
        }

        var events = Events();
        var names = events.Select(Name).ToList();
        var start = names.IndexOf("startgame");
        var end = names.IndexOf("endgame");
        // IndexOf gives the first match or -1, so this one condition proves that both events are
        // there and in the right order.
        Assert.True(start >= 0 && end > start, "startgame then endgame, got: " + string.Join(", ", names));
        var startGame = events[start].p!;
        var endGame = events[end].p!;
        Assert.Equal(("newgame", "success"), (startGame["type"], endGame["type"]));
        Assert.All(AnalyticPayloadTracker.Keys, key => Assert.True(startGame.ContainsKey(key) && endGame.ContainsKey(key), key));
        Assert.Equal("ReachableViaLocalAreaNetwork", endGame["connection_type"]);

        // Start-up's steps are tracked before start-up has finished, so they carry none of the player's state.
        var load = events.Where(e => Name(e) == "load").ToList();
        Assert.NotEmpty(load);
        Assert.All(load, e => Assert.DoesNotContain(AnalyticPayloadTracker.Keys, key => e.p!.ContainsKey(key)));
        // Tracked while the device counted as offline, and delivered with that state although the
        // network was back when it was sent.
        Assert.Equal("NotReachable", events.Single(e => e.p?.GetValueOrDefault("ui_name") == AnalyticsChild.OfflineProbe).p!["connection_type"]);
    }

    [Fact]
    public async Task An_end_of_level_held_back_when_the_game_is_killed_reaches_the_collector_once_from_the_next_start()
    {
        _services = await StartServices();
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Prepare);

        using (var game = AnalyticsChild.Start(_services, Data, AnalyticsChild.Hold))
        {
            await game.WaitForLineAsync(AnalyticsChild.HeldLine);
            game.Kill();
        }

        // Before the restart the event must exist only in the cache file; otherwise the single
        // arrival below could stem from the killed process.
        Assert.DoesNotContain(Events(), e => Name(e) == "endgame");
        Assert.Contains("\"EventName\":\"endgame\"", File.ReadAllText(Path.Combine(Data, AnalyticsCache.FileName)), StringComparison.Ordinal);

        // The first restart delivers the held-back end and the second must find nothing left to
        // send; a cache that kept the event would bring a second one.
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Restart);
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Restart);

        var ends = Events().Where(e => Name(e) == "endgame").ToList();
        var end = Assert.Single(ends);
        Assert.Equal("out_of_moves", end.p!["type"]);
    }

    [Fact]
    public async Task A_level_left_by_a_quit_tracks_its_quit_end_at_the_quit_and_it_reaches_the_collector_once()
    {
        _services = await StartServices();
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Prepare);

        // No drop: the quit comes while the level is open, as a window closed or a terminate signal does.
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Quit);

        // The analytics SDK took the end before it stopped; a copy still held back would wait for a later start.
        var cache = Path.Combine(Data, AnalyticsCache.FileName);
        Assert.False(File.Exists(cache) && File.ReadAllText(cache).Contains("\"EventName\":\"endgame\"", StringComparison.Ordinal),
            "the quit's end was held back for a later start: " + File.ReadAllText(cache));

        // Gives anything still buffered by the quit process a chance to go out, and would also
        // expose a duplicate.
        await AnalyticsChild.RunToEndAsync(_services, Data, AnalyticsChild.Restart);
        var end = Assert.Single(Events(), e => Name(e) == "endgame");
        Assert.Equal("quit", end.p!["type"]);
    }

    public async ValueTask DisposeAsync()
    {
        // The services stop before the folder is deleted, because their data lies inside it. A
        // folder that cannot be deleted, or was never made, does not fail the test.
        if (_services is not null)
        {
            await _services.DisposeAsync();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The event's name is the "ev" entry of its d part; an event without one gives null and
    /// matches no name.
    /// </summary>
    private static string? Name(Event e) => e.d?.GetValueOrDefault("ev");

    /// <summary>
    /// Parses everything the collector holds at the moment of the call, so a result is a snapshot
    /// and must be fetched again to see later arrivals.
    /// </summary>
    private List<Event> Events() => [.. _services!.Collector.Events().Select(e => Event.FromJson(e.Body))];

    /// <summary>
    /// Asks the collector again every 50 ms for up to a minute. On a timeout the failure lists the
    /// events that did arrive and the child's output, since the cause usually lies in the other
    /// process.
    /// </summary>
    private async Task WaitForEventsAsync(JournalChild.Child game, Func<List<Event>, bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done(Events()))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromMinutes(1), "the collector did not get the events; it has "
                + string.Join(", ", Events().Select(Name)) + "\n" + game.Output);
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The server key and shared secret must be the constants the child passes to StartGame, or the
    /// two sides would not match. The admin key is 32 random bytes written as 64 hex digits, new
    /// for each start, as no test uses it.
    /// </summary>
    private Task<LocalServicesHost> StartServices() => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = Path.Combine(_folder, "services"),
        Backend = new BackendSettings { ServerKey = AnalyticsChild.ServerKey },
        KeyValue = new KeyValueSettings
        {
            SharedSecret = AnalyticsChild.StoreSecret,
            DataFile = Path.Combine(BoardContent.RepositoryContent(), "backend", "kvstore.json"),
            AdminKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
        },
    });
}

/// <summary>
/// The test assembly as the game's process: with <see cref="JournalChild.RoleVariable"/> set to <see cref="Role"/> it
/// runs the whole game headless from its entry on the framework's tiers, against the services the variables name, and
/// plays one stage: prepares a returning player at level 5; plays and wins that level, then tracks one event while the
/// device is offline; loses it, so its end is held back; quits in the middle of it; or starts again and ends once the
/// analytics buffer is empty.
/// </summary>
internal static class AnalyticsChild
{
    public const string Role = "analytics-game";
    public const string ServerKey = "gameanalyticsserverkey";
    public const string StoreSecret = "gameanalyticsstoresecret";

    public const string Prepare = "prepare";
    public const string Play = "play";
    public const string Hold = "hold";
    public const string Restart = "restart";
    public const string Quit = "quit";

    /// <summary>
    /// Printed by the child and awaited by the tests; each states that its stage has reached the
    /// point where a kill is meaningful.
    /// </summary>
    public const string PlayedLine = "CHILD PLAYED";
    public const string HeldLine = "CHILD HELD";
    public const string OfflineProbe = "offline_probe";

    private const int Strawberry = 1;

#pragma warning disable CA2255 // The child role must take over before the empty generated entry point runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PlayRoleIfChild()
    {
        // The initializer runs whenever this assembly is loaded, including in the test runner
        // itself, where the role is not set and it must return without effect.
        if (Environment.GetEnvironmentVariable(JournalChild.RoleVariable) != Role)
        {
            return;
        }

        try
        {
            var code = RunStage(Environment.GetEnvironmentVariable("ANALYTICS_SERVICES")!, Environment.GetEnvironmentVariable("ANALYTICS_DATA")!,
                Environment.GetEnvironmentVariable("ANALYTICS_STAGE")!);
            Console.Out.Flush();
            // Exiting here keeps the child from ever reaching the generated entry point. The code
            // is 0 for a finished stage and 3 when a stage meant to be killed runs out; an
            // exception gives 4 below.
            Environment.Exit(code);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine("CHILD FAILED " + e);
            Console.Out.Flush();
            Environment.Exit(4);
        }
    }

    /// <summary>
    /// Starts this same assembly through "dotnet exec", using the host named by DOTNET_HOST_PATH or
    /// else the one on the search path. The stage and its folders travel in environment variables,
    /// which RunStage receives as arguments. The caller owns the returned child and has to dispose
    /// it.
    /// </summary>
    public static JournalChild.Child Start(LocalServicesHost services, string data, string stage)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(AnalyticsChild).Assembly.Location);
        start.Environment[JournalChild.RoleVariable] = Role;
        start.Environment["ANALYTICS_SERVICES"] = services.BaseUrl.ToString();
        start.Environment["ANALYTICS_DATA"] = data;
        start.Environment["ANALYTICS_STAGE"] = stage;
        return new JournalChild.Child(System.Diagnostics.Process.Start(start)!);
    }

    /// <summary>
    /// Only for Prepare, Restart and Quit, which end by themselves. Play and Hold keep stepping
    /// until they are killed, so waiting for their exit would not end.
    /// </summary>
    public static async Task RunToEndAsync(LocalServicesHost services, string data, string stage)
    {
        using var child = Start(services, data, stage);
        var exit = await child.WaitForExitAsync();
        Assert.True(exit == 0, $"the {stage} stage ended with {exit}:\n{child.Output}");
    }

    private static int RunStage(string servicesUrl, string dataFolder, string stage)
    {
        using var engine = new GameEngine();
        using var game = JournalChild.StartGame(engine, servicesUrl, dataFolder, ServerKey, StoreSecret, collector: true,
            (data, set) => set.LevelConfigs = [.. Enumerable.Range(1, 20).Select(n => WonByTwoDrops(data, "level" + n))]);
        // All later steps need a ready metagame, a start-up that is not stalled and a scene the
        // player can act in.
        JournalChild.Until(game, () => game.IsMetagameReady && game.StartUp?.IsStalled != true && game.CurrentScene is SceneType.MainMenu or SceneType.Gameplay, "the start");
        var cache = Path.Combine(dataFolder, AnalyticsCache.FileName);
        switch (stage)
        {
            case Prepare:
                var journal = game.Project.Resolve<BackendJournal>();
                JournalChild.Call(game, () => game.Project.Resolve<LevelProgressionModel>().SetLevel(5));
                // The level is set through the backend journal, so the process must not end before
                // every entry is answered; the next stage would otherwise not be sure to start at
                // level 5.
                JournalChild.Until(game, () => journal.PendingCount == 0, "the preparation's answers");
                return 0;
            case Restart:
                // Both places must be empty: the cache file, where a missing file counts as empty,
                // and the SDK's own queue. Leaving after the first alone could end the process
                // with the event taken over but not yet sent.
                JournalChild.Until(game, () => !(File.Exists(cache) && File.ReadAllText(cache).Contains("\"EventName\"", StringComparison.Ordinal)) && !TA.HasPendingEvents(), "the buffer to empty");
                return 0;
        }

        game.PressPlay(game.OpenMainMenu());
        JournalChild.Until(game, () => game.IsPlaying, "the level");
        if (stage == Quit)
        {
            // The quit is requested inside the engine's context while the level is open. Returning
            // then disposes the game and after it the engine, in reverse order of their
            // declaration.
            using (game.Engine.EnterContext())
            {
                game.Engine.Quit();
            }

            return 0;
        }

        if (stage == Hold)
        {
            game.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Moves));
            // Waits for the event to be on disk and not just in memory, since the kill that
            // follows the printed line gives the game no chance to write.
            JournalChild.Until(game, () => File.Exists(cache) && File.ReadAllText(cache).Contains("\"EventName\":\"endgame\"", StringComparison.Ordinal), "the held-back end");
            Console.Out.WriteLine(HeldLine);
        }
        else
        {
            game.DropAt(0f);
            // The condition is never true, so this steps the game for the full limit, giving the
            // first drop time before the second.
            game.StepUntil(() => false, 1);
            game.DropAt(0f);
            JournalChild.Until(game, () => game.Result == GameOverType.Victory, "the victory");
            // The level's events leave while the network still counts as reachable, which keeps
            // the offline spell to the probe alone.
            JournalChild.Until(game, () => !TA.HasPendingEvents(), "the level's events to go out");
            // The connection type is taken when an event is tracked, so being offline around this
            // single Fire is enough to mark the probe.
            InternetReachabilityProbe.Default.Reachability = InternetReachability.NotReachable;
            game.Fire(new UiInteractionAnalyticSignal(OfflineProbe, string.Empty, false, string.Empty));
            InternetReachabilityProbe.Default.Reachability = InternetReachability.ViaLocalArea;
            Console.Out.WriteLine(PlayedLine);
        }

        // The test is waiting for the line just written, and the loop below does not come back to
        // flush it.
        Console.Out.Flush();

        // The test kills the game from here on.
        game.StepUntil(() => false, double.MaxValue);
        // Reached only if the stepping ends without a kill; the value differs from 0 so that this
        // cannot pass for a finished stage.
        return 3;
    }

    /// <summary>
    /// The single objective is met by the two drops at position 0 that the Play stage makes. All
    /// twenty levels are built this way, so the level that is played, the fifth, needs no special
    /// case.
    /// </summary>
    private static LevelConfigData WonByTwoDrops(BoardData data, string name)
    {
        var level = ComposedLevel.Level(data, name, objectives: ComposedLevel.Make(Strawberry));
        level.MovesLeftToStarTable = [0, 0, 0];
        return level;
    }

}
