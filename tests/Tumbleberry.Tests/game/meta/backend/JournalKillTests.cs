/*
 * Proves that rewards survive a crash by playing one flow in a child process, killing it between
 * the backend's commit and the answer, and starting it again. The parent runs three stages on one
 * data folder: prepare, play and restart. It compares the player's state, read from the backend,
 * before and after. The child is this same assembly: a module initializer sees the role variable
 * and runs a stage instead of any tests. Parent and child talk through environment variables,
 * marker lines on the output, a "go" line on the input and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.UIService.Enum;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameBoard;
using Tumbleberry.Tests.GameSession.LevelSession;

namespace Tumbleberry.Tests.GameMeta.Backend;

/// <summary>
/// The game in a process of its own on the real loopback services, killed outright (SIGKILL) the moment the backend
/// has committed one step of a flow and before its answer is back, then started again: the player ends with exactly
/// what was earned, once.
/// </summary>
public sealed class JournalKillTests : IAsyncDisposable
{
    /// <summary>
    /// Each test case gets a folder of its own, which holds both the services' data and the game's,
    /// so no state leaks from one case into another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-journal-kill-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until the test has started the services, which is why disposal checks it.
    /// </summary>
    private LocalServicesHost? _services;

    /// <summary>The flow, and the step after whose commit the game dies.</summary>
    public static TheoryData<string, string> Kills => new()
    {
        { JournalChild.Win, "v1/economy/grant" },
        { JournalChild.Win, "v1/stats/update" },
        { JournalChild.Win, "v1/achievements/update" },
        { JournalChild.Chest, "v1/economy/purchase" },
        { JournalChild.Challenge, "v1/achievements/update" },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_game_killed_after_a_committed_step_comes_back_with_what_was_earned_exactly_once(string flow, string killedAfter)
    {
        // The services run in the test's own process, so they outlive the killed game and can be
        // asked for the player's state directly.
        _services = await StartServices();
        var data = Path.Combine(_folder, "data");
        // This stage must end with exit code 0. It leaves a player with a level and stars, and the
        // same data folder is used by the next two stages.
        var prepared = await JournalChild.RunToEndAsync(_services, data, flow, JournalChild.Prepare);
        var user = JournalChild.User(prepared);

        using var game = JournalChild.Start(_services, data, flow, JournalChild.Play);
        // The child prints this line once it stands right before the flow. Reading the state
        // earlier could miss changes made while it was getting there and count them as earnings.
        await game.WaitForLineAsync(JournalChild.ReadyLine);
        var before = Player.Read(_services, user);
        // The hold is set before the go, or the step could be committed and answered before anyone
        // was waiting for it.
        var held = _services.Answers.Hold(killedAfter);
        await game.SendAsync(JournalChild.GoLine);
        // Reached completes when the backend has taken the change and the answer is being held
        // back.
        await game.WaitAsync(held.Reached, $"no change on {killedAfter} was committed");
        // The order matters: the game is dead before the answer is let go, and even then it is not
        // delivered. The game therefore cannot have learned that the step succeeded.
        game.Kill();
        held.Release(deliver: false);

        // The restart gets the same data folder, where the journal of unfinished steps lies, and
        // ends when that journal is empty.
        var restarted = await JournalChild.RunToEndAsync(_services, data, flow, JournalChild.Restart);
        // A restart that signed in as a new player would make the comparison below meaningless.
        Assert.Equal(user, JournalChild.User(restarted));
        var after = Player.Read(_services, user);
        // Records compare by value, so every field has to match and a reward given twice fails as
        // surely as one lost. For a win the coins must rise by 7 + 50 = 57. The message carries
        // the output of both runs, as nothing else remains of the child.
        Assert.True(Expected(flow, before) == after, $"{before} then {after}\n--- killed run\n{game.Output}\n--- restart\n{restarted}");
    }

    public async ValueTask DisposeAsync()
    {
        // The services are stopped before their folder is deleted, since they keep their data in
        // it.
        if (_services is not null)
        {
            await _services.DisposeAsync();
        }

        // A folder that is missing or still in use raises an IOException, and that must not turn a
        // finished test into a failed one.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What the flow earns: a won level's coins, stars, life, level and event points with the milestone they complete; a chest; a challenge day.</summary>
    private static Player Expected(string flow, Player before) => flow switch
    {
        JournalChild.Win => before with
        {
            Coins = before.Coins + JournalChild.LevelCoins + 50,
            Stars = before.Stars + 3,
            Lives = before.Lives + 1,
            Level = before.Level + 1,
            FirstMilestone = "5 claimed",
            SecondMilestone = "2",
        },
        JournalChild.Chest => before with { Coins = before.Coins + 100, Stars = before.Stars - 10, Chests = before.Chests + 1 },
        _ => before with { Coins = before.Coins + 100, ChallengeDays = before.ChallengeDays + 1 },
    };

    /// <summary>
    /// The server key and store secret are the constants the child uses too, so both sides agree.
    /// The admin key is random because no step here needs it. The services' folder is separate from
    /// the game's data.
    /// </summary>
    private Task<LocalServicesHost> StartServices() => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = Path.Combine(_folder, "services"),
        Backend = new BackendSettings { ServerKey = JournalChild.ServerKey },
        KeyValue = new KeyValueSettings
        {
            SharedSecret = JournalChild.StoreSecret,
            DataFile = Path.Combine(BoardContent.RepositoryContent(), "backend", "kvstore.json"),
            AdminKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
        },
    });

    /// <summary>The player's state as the backend keeps it.</summary>
    private sealed record Player(long Coins, long Stars, long Lives, long Level, long Chests, long ChallengeDays, string FirstMilestone, string SecondMilestone)
    {
        /// <summary>
        /// Reads the backend's own answers and bypasses the game, so the result does not depend on
        /// what the client believes. The player must already have the lives entry and the event,
        /// because First throws without them. A stat or item that was never written counts as 0.
        /// </summary>
        public static Player Read(LocalServicesHost services, string user)
        {
            var backend = services.Backend;
            var wallet = Json(backend.GetWallet(user))["wallet"]!;
            var stats = Json(backend.GetStats(user))["stats"]!.AsArray();
            var lives = Json(backend.GetEnergies(user))["energies"]!.AsArray().First(e => (string)e!["id"]! == EnergyModel.LIVES)!;
            var items = Json(backend.GetInventory(user))["items"]!.AsArray();
            // The first two sub-achievements of the event are its first and second milestone, so
            // their order matters.
            var subs = Json(backend.GetAchievements(user))["achievements"]!.AsArray()
                .First(a => (string)a!["id"]! == JournalChild.EventId)!["sub_achievements"]!.AsArray();
            return new Player((long)wallet[CoinCurrencyModel.Id]!, (long)wallet[StarCurrencyModel.Id]!, (long)lives["current"]!,
                Stat(stats, LevelProgressionModel.LEVEL_STAT), Stat(stats, StarChestModel.STAT),
                (long?)items.FirstOrDefault(i => (string)i!["id"]! == ChallengeModeModel.PROGRESSION_ITEM)?["count"] ?? 0,
                Milestone(subs[0]!), Milestone(subs[1]!));
        }

        private static JsonNode Json(ApiResult result) => JsonNode.Parse(result.Json)!;

        private static long Stat(JsonArray stats, string id) => (long?)stats.FirstOrDefault(s => (string)s!["id"]! == id)?["value"] ?? 0;

        /// <summary>
        /// Joins count and claim into one text, so that one comparison covers both. A count of 5
        /// with a claim time gives "5 claimed", and a count of 2 without one gives "2".
        /// </summary>
        private static string Milestone(JsonNode sub) =>
            ((long)sub["count"]!).ToString(CultureInfo.InvariantCulture) + ((long)sub["claimed_at"]! > 0 ? " claimed" : string.Empty);
    }
}

/// <summary>
/// The test assembly as the game's process: started with <see cref="RoleVariable"/> set to <see cref="Role"/>, it runs
/// the whole game headless from its entry, as the desktop composes it, against the services the variables name, and
/// plays one stage of a flow: prepares the player, plays the flow (after "go" on its input) and runs until it is
/// killed, or starts again and ends once the journal is empty.
/// </summary>
internal static class JournalChild
{
    /// <summary>
    /// Set by the parent on the child alone. An ordinary test run does not have it and goes on as
    /// usual.
    /// </summary>
    public const string RoleVariable = "TUMBLEBERRY_TEST_CHILD_ROLE";
    public const string Role = "journal-game";
    public const string ServerKey = "journalkillserverkey";
    public const string StoreSecret = "journalkillstoresecret";
    public const string EventId = "collect_attachable_object_event";

    public const string Win = "win";
    public const string Chest = "chest";
    public const string Challenge = "challenge";

    public const string Prepare = "prepare";
    public const string Play = "play";
    public const string Restart = "restart";

    /// <summary>
    /// The parent looks for these lines as plain text in the child's output, so the wording must be
    /// the same on both sides; sharing the constants keeps it so.
    /// </summary>
    public const string ReadyLine = "CHILD READY";
    public const string GoLine = "go";
    public const string UserPrefix = "CHILD USER ";
    public const string SettledLine = "CHILD SETTLED";

    /// <summary>
    /// Paid by the level itself. The win's remaining 50 coins come on top of it.
    /// </summary>
    public const int LevelCoins = 7;

    // Points the won level's event objects gave: the first milestone (5) and 2 towards the second.
    private const int EventPoints = 7;
    private const int Strawberry = 1;

    /// <summary>
    /// Limits each single wait of the parent. The child's own waits have no time limit, so this is
    /// what ends a stage that hangs.
    /// </summary>
    private static readonly TimeSpan StageTimeout = TimeSpan.FromMinutes(2);

#pragma warning disable CA2255 // The child role must take over before the empty generated entry point runs.
    /// <summary>
    /// A module initializer runs before other code of the assembly, which lets a child take over
    /// without an entry point of its own.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PlayRoleIfChild()
    {
        // Any process without the exact role leaves here, so loading the assembly for a normal
        // test run costs one look at a variable.
        if (Environment.GetEnvironmentVariable(RoleVariable) != Role)
        {
            return;
        }

        try
        {
            var code = RunStage(Environment.GetEnvironmentVariable("JOURNAL_SERVICES")!, Environment.GetEnvironmentVariable("JOURNAL_DATA")!,
                Environment.GetEnvironmentVariable("JOURNAL_FLOW")!, Environment.GetEnvironmentVariable("JOURNAL_STAGE")!);
            // The output is flushed before the exit, so the parent gets the last lines as well.
            // Exiting here also keeps the entry point from running.
            Console.Out.Flush();
            Environment.Exit(code);
        }
        catch (Exception e)
        {
            // The exception goes to the output because the parent shows that text when a stage
            // fails. Code 4 marks a stage that threw, and any code but 0 makes RunToEndAsync fail.
            Console.Out.WriteLine("CHILD FAILED " + e);
            Console.Out.Flush();
            Environment.Exit(4);
        }
    }

    /// <summary>
    /// Takes the first line with the prefix, so "CHILD USER abc" gives "abc". Trimming removes the
    /// carriage return some platforms add, and a missing line throws.
    /// </summary>
    public static string User(string output) =>
        output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(UserPrefix, StringComparison.Ordinal))[UserPrefix.Length..];

    public static Child Start(LocalServicesHost services, string data, string flow, string stage)
    {
        // Prefers the host that runs the tests and falls back to the dotnet on the path.
        // Redirected streams and own environment variables both need UseShellExecute to be false.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Runs the test assembly itself as a program, and its module initializer then does the
        // work.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(JournalChild).Assembly.Location);
        start.Environment[RoleVariable] = Role;
        start.Environment["JOURNAL_SERVICES"] = services.BaseUrl.ToString();
        start.Environment["JOURNAL_DATA"] = data;
        start.Environment["JOURNAL_FLOW"] = flow;
        start.Environment["JOURNAL_STAGE"] = stage;
        // Wrapping the process at once starts the reading of its output.
        return new Child(Process.Start(start)!);
    }

    /// <summary>
    /// For stages that finish by themselves. The play stage does not, so it is started with Start
    /// and killed.
    /// </summary>
    public static async Task<string> RunToEndAsync(LocalServicesHost services, string data, string flow, string stage)
    {
        using var child = Start(services, data, flow, stage);
        var exit = await child.WaitForExitAsync();
        Assert.True(exit == 0, $"the {stage} stage ended with {exit}:\n{child.Output}");
        return child.Output;
    }

    private static int RunStage(string servicesUrl, string dataFolder, string flow, string stage)
    {
        // Declared before the game, so it is disposed after it and the game can still use its
        // engine while closing.
        using var engine = new GameEngine();
        using var game = StartGame(engine, servicesUrl, dataFolder, ServerKey, StoreSecret, collector: false, (data, set) =>
        {
            // Twenty levels, level1 to level20, cover the levels 5 and 15 that the preparation
            // sets and the one after a win.
            set.LevelConfigs = [.. Enumerable.Range(1, 20).Select(n => WonByTwoDrops(data, "level" + n))];
            var endless = ComposedLevel.Level(data, "endless", moveLimit: -1);
            endless.LevelType = LevelType.Challenge;
            set.EndlessModeLevelConfig = endless;
        });
        // A start-up that is missing counts as not stalled. Either scene will do, because where
        // the game lands depends on the player's state.
        Until(game, () => game.IsMetagameReady && game.StartUp?.IsStalled != true && game.CurrentScene is SceneType.MainMenu or SceneType.Gameplay, "the start");
        var project = game.Project;
        // Printed after the start is done, because the session has to exist before its user id can
        // be read.
        Console.Out.WriteLine(UserPrefix + project.Resolve<BackendSystem>().Session!.UserId);
        var journal = project.Resolve<BackendJournal>();
        switch (stage)
        {
            case Prepare:
                // The challenge flow is played from level 15, the others from level 5.
                Call(game, () => project.Resolve<LevelProgressionModel>().SetLevel(flow == Challenge ? 15 : 5));
                // Ten stars are what the chest costs: its flow is expected to end with 10 fewer.
                Call(game, () => project.Resolve<EconomySystem>().GrantAsync(new Dictionary<string, long> { [StarCurrencyModel.Id] = 10 }));
                // Leaving earlier could carry unfinished steps into the play stage, where they
                // would blur the state read before the flow.
                Until(game, () => journal.PendingCount == 0, "the preparation's answers");
                return 0;
            case Restart:
                // No flow is played here. Whatever the player gains in this stage comes from the
                // start itself and from the steps left in the journal.
                Until(game, () => journal.PendingCount == 0, "the journal to empty");
                Console.Out.WriteLine(SettledLine);
                return 0;
        }

        // Reading blocks, so it runs on another thread while the game keeps being stepped.
        var go = Task.Run(Console.In.ReadLine);
        // Each method brings the game up to the point of earning and returns the last move as an
        // action. The slow part is thus over before the ready line, and the move waits for the go.
        Action playFlow = flow switch
        {
            Win => PlayWin(game),
            Chest => PlayChest(game),
            _ => PlayChallenge(game),
        };
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        // The game goes on running while it waits, so the parent can set its hold in peace.
        Until(game, () => go.IsCompleted, "the go");
        playFlow();

        // The test kills the game from here on.
        game.StepUntil(() => false, double.MaxValue);
        // Reached only if the endless stepping gives up; a code other than 0 keeps that from
        // passing for success.
        return 3;
    }

    private static Action PlayWin(GameDriver game)
    {
        var events = game.Project.Resolve<LiveOpsEventManager>();
        // The event has to be active before the level starts, because its progress is set during
        // play.
        Until(game, () => events.ActiveEventMap.ContainsKey(EventId), "the live event");
        game.PressPlay(game.OpenMainMenu());
        Until(game, () => game.IsPlaying, "the level");
        return () =>
        {
            // The points are set straight on the event in place of collecting objects. Of the 7, 5
            // fill the first milestone and 2 go towards the second, which gives the expected "5
            // claimed" and "2".
            events.ActiveEventMap[EventId].TransientEventProgress.Value = EventPoints;
            game.DropAt(0f);
            // The condition never holds, so this simply plays on up to the limit and gives the
            // first object time to come down before the second drops at the same place.
            game.StepUntil(() => false, 1);
            game.DropAt(0f);
        };
    }

    private static Action PlayChest(GameDriver game)
    {
        var chest = game.Project.Resolve<StarChestModel>();
        // The model fills in after the start, so both the chest and the stars to pay for it have
        // to be there first.
        Until(game, () => chest.SelectedChest is not null && chest.CanPurchaseChest(), "the chest");
        return () =>
        {
            // The purchase starts inside the engine's context and is not awaited. The caller has
            // to keep stepping the game so that it can go on, and the kill lands while it is under
            // way.
            using var _ = game.Engine.EnterContext();
            chest.PurchaseChest().Forget("star chest");
        };
    }

    private static Action PlayChallenge(GameDriver game)
    {
        var challenge = game.Project.Resolve<ChallengeModeModel>();
        // Waits for the three daily rewards too, since finishing a day pays one of them.
        Until(game, () => challenge.ChallengeModeIsAvailable.Value && challenge.DailyRewardModels.Count == 3, "the challenge");
        game.Endless.Play();
        Until(game, () => game.Endless.Screen == ScreenEnum.GameMode, "the challenge run");
        // The run is ended by an overflow signal, which saves filling the board; that end is what
        // counts the challenge day and pays 100 coins.
        return () => game.Endless.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Overflow));
    }

    /// <summary>
    /// A child stage's game as the desktop starts it: a player who accepted the terms, the framework's own start, the
    /// services at <paramref name="servicesUrl"/> (the collector among them when asked), start-up on, and every level
    /// set the one <paramref name="levels"/> fills.
    /// </summary>
    internal static GameDriver StartGame(GameEngine engine, string servicesUrl, string dataFolder, string serverKey, string storeSecret, bool collector,
        Action<BoardData, LevelConfigContainer> levels)
    {
        // The order matters: the folders come first, then the preferences opened in them, then the
        // engine's extensions, and the driver last.
        var services = new Uri(servicesUrl);
        var paths = new DataPaths(dataFolder, BoardContent.RepositoryContent());
        paths.EnsureCreated();
        var preferences = DevicePreferences.Open(paths);
        AcceptedTerms.Give(preferences);
        var assets = BoardContent.Catalogue();
        engine.GetOrAddExtension(_ => paths);
        engine.GetOrAddExtension(_ => preferences);
        engine.GetOrAddExtension(_ => assets);
        FrameworkEngine.Use(engine);
        // The user id is prepared from the preferences. They belong to the data folder, which is
        // how a restarted child comes back as the same player.
        FrameworkServices.PrepareUserId(preferences);
        var data = BoardDataLoader.Load(assets);
        var set = new LevelConfigContainer();
        levels(data, set);
        // All three sets are the same object, so whichever one the player is given has the same
        // levels.
        data.LevelSets.LevelConfigA = set;
        data.LevelSets.LevelConfigB = set;
        data.LevelSets.LevelConfigC = set;
        // The leading slash is trimmed from each path because a relative address that starts with
        // one replaces the whole path of the base, while one without it is added to the base.
        return new GameDriver(engine, data, paths, new GameplaySceneStarter.Settings
        {
            Backend = BackendEndpoint.FromUri(services, serverKey),
            TimeEndpoint = new Uri(services, Tumbleberry.LocalServices.Time.TimeEndpoints.Path.TrimStart('/')),
            KeyValueStore = new KeyValueStoreEndpoint(new Uri(services, KeyValueEndpoints.Prefix.TrimStart('/')), storeSecret),
            Collector = collector ? new Uri(services, "collector/") : null,
            Framework = TWApp.Process,
            Preferences = preferences,
            Assets = assets,
            BackendTimeout = TimeSpan.FromSeconds(5),
            StartUp = true,
        });
    }

    private static LevelConfigData WonByTwoDrops(BoardData data, string name)
    {
        // The objective is a single strawberry made by a merge, which two drops at the same place
        // can bring about.
        var level = ComposedLevel.Level(data, name, objectives: ComposedLevel.Make(Strawberry));
        level.SoftCurrencyAwarded = LevelCoins;
        // With 0 moves left asked for at each of the three steps, every win earns all 3 stars, as
        // the expected state counts on.
        level.MovesLeftToStarTable = [0, 0, 0];
        return level;
    }

    /// <summary>
    /// Steps the game until the condition holds. When stepping gives up first, the message names
    /// the goal and the latest start-up task, which is often where a stuck start can be found.
    /// </summary>
    internal static void Until(GameDriver game, Func<bool> done, string what)
    {
        if (!game.StepUntil(done, double.MaxValue))
        {
            throw new TimeoutException("The game did not reach " + what + "; it stopped at " + game.StartUp?.LatestTaskTitle);
        }
    }

    /// <summary>
    /// The call starts inside the engine's context and is then awaited by stepping the game,
    /// because blocking on the task would stop the very loop that brings its answer. GetResult at
    /// the end rethrows a failure of the call, so the stage ends with it.
    /// </summary>
    internal static void Call(GameDriver game, Func<Task> call)
    {
        Task task;
        using (game.Engine.EnterContext())
        {
            task = call();
        }

        Until(game, () => task.IsCompleted, "an answer");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The game's process, its output collected as it comes.</summary>
    public sealed class Child(Process process) : IDisposable
    {
        /// <summary>
        /// Collection begins as the field is set, before the parent can wait for any line. The
        /// builder also serves as the lock between the reading callbacks and Output.
        /// </summary>
        private readonly System.Text.StringBuilder _output = Collect(process);

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public async Task WaitForLineAsync(string line)
        {
            // Looks at the gathered text every 20 milliseconds. A child that has ended or taken
            // too long fails the test at once with its output, which tells more than a bare
            // timeout.
            var deadline = Stopwatch.StartNew();
            while (!Output.Contains(line, StringComparison.Ordinal))
            {
                Assert.False(process.HasExited, $"the game ended before \"{line}\":\n{Output}");
                Assert.True(deadline.Elapsed < StageTimeout, $"no \"{line}\" within {StageTimeout}:\n{Output}");
                await Task.Delay(20);
            }
        }

        public async Task SendAsync(string line)
        {
            await process.StandardInput.WriteLineAsync(line);
            // Without the flush the line could stay in the writer's buffer and the child would go
            // on waiting for its go.
            await process.StandardInput.FlushAsync();
        }

        public async Task WaitAsync(Task task, string what)
        {
            // The wait ends with whichever comes first: the task, the end of the process or the
            // time limit. Only the task counts as success, so a crashed child does not use up the
            // full two minutes.
            var first = await Task.WhenAny(task, process.WaitForExitAsync(), Task.Delay(StageTimeout));
            Assert.True(first == task, $"{what}:\n{Output}");
        }

        /// <summary>SIGKILL: no quit, nothing saved on the way out.</summary>
        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            // Returning after the process is gone lets the caller rely on it being dead when the
            // held answer is released.
            process.WaitForExit();
        }

        public async Task<int> WaitForExitAsync()
        {
            using var limit = new CancellationTokenSource(StageTimeout);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // A stage that hangs is killed before the test fails, so that it does not run on
                // beside the next tests.
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not end within {StageTimeout}:\n{Output}");
            }

            // This overload also waits until the redirected output has been read to its end, so
            // Output is complete when the caller looks for the user line.
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            // Covers a test that failed before its kill; without this the game would run on after
            // the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        private static System.Text.StringBuilder Collect(Process process)
        {
            var output = new System.Text.StringBuilder();
            void Add(string? line)
            {
                // A null line marks the end of a stream and is no output.
                if (line is not null)
                {
                    // The two streams raise their events on background threads, so appending is
                    // guarded by the same lock that Output takes.
                    lock (output)
                    {
                        output.AppendLine(line);
                    }
                }
            }

            // The handlers are attached before reading begins, so no line is missed. Both streams
            // are read all the time, since a child blocks when a pipe nobody reads is full.
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return output;
        }
    }
}
