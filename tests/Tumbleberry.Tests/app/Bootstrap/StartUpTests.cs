/*
 * Runs the whole start-up, from the first task to the first scene request, for new, returning,
 * offline and outdated players and for servers that don't answer. A test creates a StartUpWorld,
 * starts a game in it with chosen settings, pumps it with RunUntil, RunToFirstScene or
 * StepClockUntil, and then reads the signals sent. Starting a second game in the same world plays
 * a returning player, whose stored record carries over. The stall tests point the game at loopback
 * listeners that accept and stay silent, and some of them replace real time with a clock they step
 * themselves. Both classes share one collection, so they don't run in parallel.
 */
using Game.Analytics;
using Game.Bootstrap;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Game.Installers;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.App.Bootstrap;

[Collection(SharedContexts.Name)]
public sealed class StartUpTests
{
    /// <summary>
    /// The titles of the six start-up tasks that report a funnel step. Tests compare them sorted,
    /// since the order in which tasks finish is not part of the promise.
    /// </summary>
    private static readonly string[] Titles =
        ["time_and_energy_services", "standalone_services", "game_versioning", "essential_services", "ecs_config_creation", "ab_test_services"];

    [Fact]
    public async Task A_new_player_goes_through_six_funnel_steps_into_level_one_with_a_life_spent()
    {
        await using var world = await StartUpWorld.StartAsync();
        var game = world.Start();

        // The configuration entities are made inside their task's run: its step is the first, sent in the first walk.
        var first = world.SentOf<LoadFunnelSignal>().First();
        // The breadcrumbs are 16 characters, with a 1 for each step done. After the first step
        // that is a 1 and fifteen zeros, and after the sixth it is six ones and ten zeros.
        Assert.Equal(("ecs_config_creation", 1, "1" + new string('0', 15)), (first.Type, first.Step, first.Breadcrumbs));

        Assert.Equal(SceneType.Gameplay, world.RunToFirstScene());
        var funnel = world.SentOf<LoadFunnelSignal>().ToList();
        // The step numbers must come in sending order without a gap or a repeat, although the
        // titles behind them may come in another order.
        Assert.Equal([1, 2, 3, 4, 5, 6], funnel.Select(f => f.Step));
        Assert.Equal(Titles.Order(), funnel.Select(f => f.Type).Order());
        Assert.Equal(new string('1', 6) + new string('0', 10), funnel[^1].Breadcrumbs);
        Assert.Single(funnel.Select(f => f.SessionInstance).Distinct());
        Assert.Single(world.SentOf<OnBootstrapInitialisationComplete>());
        var start = Assert.Single(world.SentOf<LevelStartAnalyticSignal>());
        Assert.Equal((GameStartType.NewGame, 1, true, 1), (start.Type, start.LevelNumber, start.HasLives, start.AttemptNumber));
        Assert.Equal([SceneType.Gameplay], world.SentOf<RequestLoadSceneSignal>().Select(r => r.SceneToLoad));
        // Start-up may already have been let go when the scene is reached, so a null StartUp
        // counts as done.
        Assert.True(game.StartUp is null || game.StartUp.BootstrappingDone());
        var lives = game.Project.Resolve<EnergyModel>();
        // The life is taken some time after the scene is requested, so the test keeps pumping
        // until the count is one below the maximum instead of reading it at once.
        Assert.True(world.RunUntil(() => lives.CurrentLivesAmount.Value == lives.MaxLivesAmount.Value - 1, 10), "no life was spent");
    }

    [Fact]
    public async Task A_returning_player_goes_to_the_main_menu_keeps_the_segment_and_spends_no_life()
    {
        await using var world = await StartUpWorld.StartAsync();
        var game = world.Start();
        world.RunToFirstScene();
        var segment = game.Project.Resolve<Game.Services.PlayerDataService>().CurrentABTestSegment.Value;
        Assert.NotEqual(Game.DataBinding.ABTestSegment.None, segment);
        var spent = game.Project.Resolve<EnergyModel>();
        // Waits for the first start's life to be spent before starting again. Otherwise that late
        // change could land during the second start and look like a life spent there.
        Assert.True(world.RunUntil(() => spent.CurrentLivesAmount.Value == spent.MaxLivesAmount.Value - 1, 10), "no life was spent");
        // A stored level of 1 is what turns the next start into a returning one. The update must
        // have completed first, or the second start could read the old record.
        var update = game.Project.Resolve<LevelProgressionModel>().SetLevel(1);
        Assert.True(world.RunUntil(() => update.IsCompletedSuccessfully, 10));

        var again = world.Start();

        Assert.Equal(SceneType.MainMenu, world.RunToFirstScene());
        // The first start did send a level start, so this holds because SentOf reports on the
        // latest start.
        Assert.Empty(world.SentOf<LevelStartAnalyticSignal>());
        Assert.Equal(segment, again.Project.Resolve<Game.Services.PlayerDataService>().CurrentABTestSegment.Value);
        // The one life spent is the first start's.
        var lives = again.Project.Resolve<EnergyModel>();
        // The condition is never true, so this just pumps until the limit. It gives an unwanted
        // second spend time to happen before the count is read.
        world.RunUntil(() => false, 1);
        Assert.Equal(lives.MaxLivesAmount.Value - 1, lives.CurrentLivesAmount.Value);
    }

    [Fact]
    public async Task With_no_service_reachable_a_new_player_still_reaches_level_one_offline()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        // The test has no listener on this loopback port, so the backend cannot be reached. All
        // six funnel steps must still be sent, which shows that tasks end offline instead of being
        // skipped.
        world.Start(backend: new BackendEndpoint("http", "127.0.0.1", 9, StartUpWorld.ServerKey));

        Assert.Equal(SceneType.Gameplay, world.RunToFirstScene());
        Assert.Equal(6, world.SentOf<LoadFunnelSignal>().Count());
    }

    [Fact]
    public async Task A_returning_player_who_starts_with_no_service_reachable_lands_in_the_main_menu_as_its_record_says()
    {
        await using var world = await StartUpWorld.StartAsync();
        var game = world.Start();
        world.RunToFirstScene();
        var update = game.Project.Resolve<LevelProgressionModel>().SetLevel(1);
        Assert.True(world.RunUntil(() => update.IsCompletedSuccessfully, 10));

        // The first start had services and saved the level. The second has none, so the main menu
        // can come just from what the first one left behind, not from a new answer by the server.
        world.Start(backend: new BackendEndpoint("http", "127.0.0.1", 9, StartUpWorld.ServerKey));

        Assert.Equal(SceneType.MainMenu, world.RunToFirstScene());
        Assert.Empty(world.SentOf<LevelStartAnalyticSignal>());
    }

    /// <summary>
    /// With a minimum of 0.1.0 and a soft start of 0.2.0, version 0.0.9 is below the minimum and is
    /// sent to 0.1.0. Version 0.1.5 lies between the two and is sent to 0.2.0.
    /// </summary>
    public static TheoryData<string, UpdateTypeNeeded, string> Updates => new()
    {
        { "0.0.9", UpdateTypeNeeded.HardUpdate, "0.1.0" },
        { "0.1.5", UpdateTypeNeeded.SoftUpdate, "0.2.0" },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public async Task An_update_opens_its_popup_and_holds_start_up_until_a_soft_one_is_closed(string appVersion, UpdateTypeNeeded type, string toVersion)
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        // No service is running, so the limits have to come from the bundled configuration. Equal
        // segment weights are given as well, because the segment draw belongs to the same start.
        var config = new BundledGameConfig(new VantisGameConfigData
        {
            gameVersioning = new GameVersioning { AndroidVersions = new PlatformVersion { MinimumVersion = "0.1.0", SoftUpdateStartPromptVersion = "0.2.0" } },
            levelSegmentation = new VantisLevelSegmentationData { AWeight = 1, BWeight = 1, CWeight = 1 },
        });
        // The short backend timeout lets the unreachable backend give up quickly, and the short
        // stall time of 0.5 s makes a popup wrongly counted as a stall show within the test.
        var game = world.Start(s => new Game.Installers.GameplaySceneStarter.Settings
        {
            Assets = s.Assets,
            StartUp = true,
            ProjectInstalled = s.ProjectInstalled,
            BundledConfig = config,
            AppVersion = appVersion,
            StallSeconds = 0.5,
            BackendTimeout = TimeSpan.FromMilliseconds(100),
        });

        Assert.True(world.RunUntil(() => world.SentOf<UpdateRequiredSignal>().Any(), 10));
        Assert.Equal(new UpdateRequiredSignal(type, toVersion), Assert.Single(world.SentOf<UpdateRequiredSignal>()));
        Assert.Contains(new OnUiNavigationApprovedSignal(ScreenEnum.UpdatePopupView), world.SentOf<OnUiNavigationApprovedSignal>());
        Assert.Equal("visible", Assert.Single(world.SentOf<UpdatePopupAnalyticSignal>()).Step);

        // Held well past the stall time: a popup waiting on the player is no stall.
        var held = System.Diagnostics.Stopwatch.StartNew();
        // Measures one real second, twice the stall time of 0.5 s, while the game keeps running.
        world.RunUntil(() => held.Elapsed.TotalSeconds > 1, 600);
        // These two tasks must not have finished while the popup is open, which shows that
        // start-up is truly held and the popup is not merely drawn over it.
        Assert.DoesNotContain(world.SentOf<LoadFunnelSignal>(), f => f.Type is "essential_services" or "ab_test_services");
        Assert.False(game.StartUp!.IsStalled);

        var popup = game.Bootstrap!.Resolve<Game.UI.UpdateAppPopupViewModel>();
        var view = game.Bootstrap!.Resolve<Tarnwell.UIService.UIManager>().ActiveView!;
        // The same close request is made for both kinds of update. A hard update must ignore it,
        // so no scene is asked for and no update_close is reported. A soft one closes, reports it
        // once and lets start-up go on to the level.
        popup.CloseView(view);
        if (type == UpdateTypeNeeded.HardUpdate)
        {
            world.RunUntil(() => false, 2);
            Assert.Empty(world.SentOf<RequestLoadSceneSignal>());
            Assert.DoesNotContain(world.SentOf<UpdatePopupAnalyticSignal>(), a => a.Step == "update_close");
        }
        else
        {
            Assert.Equal(SceneType.Gameplay, world.RunToFirstScene());
            Assert.Single(world.SentOf<UpdatePopupAnalyticSignal>(), a => a.Step == "update_close");
        }
    }
}

[Collection(SharedContexts.Name)]
public sealed class StalledStartUpTests
{
    [Fact]
    public async Task A_service_that_never_answers_holds_the_start_for_the_remote_wait_alone_then_it_goes_on_offline()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        using var silent = new SilentPeer();
        var clock = new SteppedClock();
        // The backend and the time server both point at the silent peer, so connections succeed
        // but answers don't come. The backend timeout of 60 s is longer than the 40 s the clock
        // may run, so that timeout cannot be what ends the wait.
        var game = world.Start(s => new Game.Installers.GameplaySceneStarter.Settings
        {
            Backend = new BackendEndpoint("http", "127.0.0.1", silent.Port, StartUpWorld.ServerKey),
            TimeEndpoint = silent.Url,
            BackendTimeout = TimeSpan.FromSeconds(60),
            Clock = clock,
            Assets = s.Assets,
            StartUp = true,
            ProjectInstalled = s.ProjectInstalled,
        });

        Assert.True(world.StepClockUntil(clock, () => world.SentOf<RequestLoadSceneSignal>().Any(), 0.25, 40), "start-up did not go on");

        Assert.False(game.StartUp!.IsStalled);
        // The lower bound shows that start-up waited the full remote wait, the upper one that it
        // went on before the default stall time. Time is read from the stepped clock, so a slow
        // test machine doesn't shift it.
        Assert.InRange(clock.Seconds, new BootstrapSettings().RemoteWait.TotalSeconds, BootstrapSettings.DefaultStallSeconds);
        Assert.Equal([SceneType.Gameplay], world.SentOf<RequestLoadSceneSignal>().Select(r => r.SceneToLoad));
    }

    [Fact]
    public async Task The_stall_counts_from_the_waiting_task_s_start_whatever_finished_meanwhile()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        using var silent = new SilentPeer();
        var clock = new SteppedClock();
        var game = world.Start(s => new Game.Installers.GameplaySceneStarter.Settings
        {
            Backend = new BackendEndpoint("http", "127.0.0.1", silent.Port, StartUpWorld.ServerKey),
            TimeEndpoint = silent.Url,
            BackendTimeout = TimeSpan.FromSeconds(60),
            Clock = clock,
            Assets = s.Assets,
            StartUp = true,
            ProjectInstalled = s.ProjectInstalled,
            StallSeconds = 10,
        });
        var splash = game.Bootstrap!.Resolve<Game.UI.BootstrapSplashScreenViewModel>();
        // The clock stands still here until the metagame's task is the latest one, so its wait
        // starts before the 5 s are added.
        Assert.True(world.RunUntil(() => game.StartUp!.LatestTaskTitle == "essential_services"), "the metagame's wait did not begin");

        // The server time gives up (in real time) while the clock stands 5 s on: that task ends, the metagame's goes on.
        clock.Advance(5);
        Assert.True(world.RunUntil(() => world.SentOf<LoadFunnelSignal>().Any(f => f.Type == "time_and_energy_services")), "the time fetch did not end");
        // From here the clock moves in steps of 0.25 s until the stall is reported, so the moment
        // is known to within a step or two.
        Assert.True(world.StepClockUntil(clock, () => game.StartUp!.IsStalled, 0.25, 30), "start-up never said it stalled");

        // The stall time is 10 s and the other task ended at 5 s. Counting from the waiting task's
        // start gives 10, while a count restarted by that other task would give 15 and fall
        // outside the range.
        Assert.InRange(clock.Seconds, 10, 10.5);
        Assert.Equal(BootstrapService.StalledMessage, splash.StalledMessage.Value);
        Assert.Empty(world.SentOf<RequestLoadSceneSignal>());
    }

    [Fact]
    public async Task A_level_played_at_once_waits_for_a_silent_backend_on_the_project_clock()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        using var silent = new SilentPeer();
        var clock = new SteppedClock();
        // Asks for level 1 directly and leaves StartUp unset, so the wait is bounded by the
        // backend timeout and not by the start-up's own stall or remote wait.
        world.Start(s => new Game.Installers.GameplaySceneStarter.Settings
        {
            Backend = new BackendEndpoint("http", "127.0.0.1", silent.Port, StartUpWorld.ServerKey),
            BackendTimeout = TimeSpan.FromSeconds(60),
            Clock = clock,
            Assets = s.Assets,
            Level = 1,
            ProjectInstalled = s.ProjectInstalled,
        });

        Assert.True(world.StepClockUntil(clock, () => world.SentOf<RequestLoadSceneSignal>().Any(), 0.5, 70), "the level was never asked for");

        // The timeout is 60 s and the clock moves by 0.5 s, so the request may come one step late.
        // It also shows that the timeout follows the given clock, since no real minute passes.
        Assert.InRange(clock.Seconds, 60, 60.5);
        Assert.Equal([SceneType.Gameplay], world.SentOf<RequestLoadSceneSignal>().Select(r => r.SceneToLoad));
    }

    /// <summary>A loopback peer that takes every connection and never answers.</summary>
    private sealed class SilentPeer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel test runs don't collide. The real
        /// number is known once the listener has started.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps accepted connections referenced, so they aren't finalised and closed, which the
        /// game would see as an answer of sorts. The accept loop and Dispose use the list from
        /// different threads, hence the lock.
        /// </summary>
        private readonly List<System.Net.Sockets.TcpClient> _held = [];

        public SilentPeer()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        // Stopping the listener makes the pending accept throw, which is the
                        // normal way out of this loop. The catch lets just those two exception
                        // types pass quietly.
                        var client = await _listener.AcceptTcpClientAsync();
                        lock (_held)
                        {
                            _held.Add(client);
                        }
                    }
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                {
                }
            });
        }

        public int Port => ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;

        public Uri Url => new("http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/time");

        public void Dispose()
        {
            // Stopping comes first because it ends the accept loop. Then the connections already
            // taken are closed under the lock.
            _listener.Stop();
            lock (_held)
            {
                _held.ForEach(c => c.Dispose());
            }
        }
    }

    [Fact]
    public async Task A_backend_that_never_answers_stops_start_up_with_a_message_and_retry_goes_on_once_it_is_gone()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        // Keeps the accept loop as a task, since this test ends the peer halfway through and has
        // to wait until the loop is over before it goes on.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await silent.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
            }
        });
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // The stall time of 0.3 s is far below the backend timeout of 30 s, so start-up reports a
        // stall while the backend's start is still pending.
        var game = world.Start(s => new Game.Installers.GameplaySceneStarter.Settings
        {
            Backend = new Tumbleberry.Platform.Backend.BackendEndpoint("http", "127.0.0.1", port, StartUpWorld.ServerKey),
            BackendTimeout = TimeSpan.FromSeconds(30),
            Assets = s.Assets,
            StartUp = true,
            ProjectInstalled = s.ProjectInstalled,
            StallSeconds = 0.3,
        });
        var splash = game.Bootstrap!.Resolve<Game.UI.BootstrapSplashScreenViewModel>();

        Assert.True(world.RunUntil(() => game.StartUp!.IsStalled, 600), "start-up did not stop");
        Assert.Equal(BootstrapService.StalledMessage, splash.StalledMessage.Value);
        // Names the task that was being waited for, and no scene may have been requested yet: a
        // stall stops start-up and doesn't skip the task.
        Assert.Equal("essential_services", game.StartUp!.LatestTaskTitle);
        Assert.Empty(world.SentOf<RequestLoadSceneSignal>());

        // The silent peer goes away: the backend's start fails, and a new try goes on offline.
        silent.Stop();
        foreach (var client in held.ToArray())
        {
            client.Dispose();
        }

        await accepting;
        var systems = game.Project.Resolve<MetagameSystems>();
        // The retry has to come after the first backend start has failed. Tried sooner, it would
        // meet an attempt that is still waiting, and the offline path would not be what is tested.
        Assert.True(world.RunUntil(() => systems.Failure is not null, 600), "the backend's start did not fail");
        splash.Retry();

        // Retry clears the message at once, before another frame runs.
        Assert.Equal(string.Empty, splash.StalledMessage.Value);
        Assert.Equal(SceneType.Gameplay, world.RunToFirstScene());
        // The stalled try and the retry together send steps 1 to 6 once, so trying again neither
        // repeats a step already counted nor starts the numbering over.
        Assert.Equal([1, 2, 3, 4, 5, 6], world.SentOf<LoadFunnelSignal>().Select(f => f.Step));
    }
}
