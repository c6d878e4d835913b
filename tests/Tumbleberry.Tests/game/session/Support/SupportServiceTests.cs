/*
 * Exercises logging, application state reporting, the main menu music and the unlinking of a
 * player id. xUnit creates a new instance for each case, so each one gets its own SessionWorld,
 * and the constructor adds the signal declarations that world lacks. The tests drive the services
 * through the world's bus and engine and compare what arrives, in order. Console output and crash
 * entries are shared beyond a single test, so the logging checks find their own lines by a unique
 * marker.
 */
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameSession.Support;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the crash reporter's entries are static.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SupportServiceTests : IDisposable
{
    private readonly SessionWorld _world = new();

    public SupportServiceTests()
    {
        // These four are not among the types SessionWorld declares, and they must be on the bus
        // before a test subscribes to or fires them.
        _world.Bus.Declare<RemoveAllPlayerDataSignal>();
        _world.Bus.Declare<OnApplicationFocusSignal>();
        _world.Bus.Declare<OnApplicationPauseSignal>();
        _world.Bus.Declare<OnApplicationQuitSignal>();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_game_logger_TB_writes_info_and_above_to_the_console_and_the_crash_reporter()
    {
        // Capture starts before the service is initialised and ends with the test.
        using var console = new ConsoleCapture();
        var service = new LogService();
        service.Initialize();
        var marker = Unique.Name("tb");

        service.LogInfo(marker + " info {0}", 7);
        service.LogWarning(marker + " warning");
        service.LogError(marker + " error");
        // Sent straight to the project logger below its Info level, so it must appear nowhere;
        // otherwise the counts below would be four instead of three.
        service.ProjectLogger!.Debug(marker + " debug");

        Assert.Equal(LogService.CLIENT_LOGGER_NAME, service.ProjectLogger.FullCategoryName);
        Assert.Null(service.ProjectLogger.Parent);
        Assert.Equal(LogLevel.Info, service.ProjectLogger.Level);
        var lines = console.Containing(marker);
        Assert.Equal([ConsoleEntryKind.Log, ConsoleEntryKind.Warning, ConsoleEntryKind.Error], lines.Select(l => l.Kind));
        Assert.Contains("[TB]", lines[0].Text, StringComparison.Ordinal);
        // Shows that the argument 7 was put into the {0} placeholder, not just that the template
        // was written.
        Assert.Contains(marker + " info 7", lines[0].Text, StringComparison.Ordinal);
        Assert.Equal(3, CrashReportingSdk.Entries.Count(e => e.Text.Contains(marker, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_application_state_observer_outlives_scene_loads_and_reports_focus_pause_and_quit()
    {
        var container = new DependencyContainer();
        container.Instance(_world.Bus);
        container.Instance(_world.Engine);
        var service = new ApplicationStateService(new GeneralProjectReferences(), new GameObjectFactory(container), _world.Engine);
        // One list for all three signal types, so the final comparison also checks that focus,
        // pause and quit arrive in that order.
        var seen = new List<object>();
        _world.Bus.Subscribe<OnApplicationFocusSignal>(s => seen.Add(s));
        _world.Bus.Subscribe<OnApplicationPauseSignal>(s => seen.Add(s));
        _world.Bus.Subscribe<OnApplicationQuitSignal>(s => seen.Add(s));

        service.Initialize();
        // The second call is deliberate: the count of observers below must still be one.
        service.Initialize();
        _world.Engine.Scenes.Register("Other", _ => { });
        // Loading another scene tests survival; the observer lives in the persistent scene, so it
        // must still be alive and reporting afterwards.
        _world.Engine.Scenes.Load("Other");
        _world.Engine.SetFocus(false);
        _world.Engine.SetPaused(true);
        _world.Engine.Quit();

        Assert.True(service.Observer!.IsAlive);
        Assert.Equal(1, _world.Engine.Scenes.PersistentScene.RootObjects.Count(o => o.GetComponent<ApplicationStateObserver>() is not null));
        Assert.Equal([new OnApplicationFocusSignal(false), new OnApplicationPauseSignal(true), new OnApplicationQuitSignal()], seen);
    }

    [Fact]
    public void The_main_menu_starts_its_music()
    {
        var music = new BgmData { AudioClip = SoundClip.Tone("menu", 220, 1f), Volume = 1f };

        new MainMenuManager(_world.Audio, new MainMenuManager.Config { Bgm = music }).Initialize();

        // Compares references, so the service must hold the very object from the config, not an
        // equal one.
        Assert.Same(music, _world.Audio.CurrentBgm);
    }

    [Theory]
    [InlineData("cid-42", "cid-42")]
    [InlineData(null, null)]
    [InlineData("", null)]
    public void Removing_all_player_data_unlinks_the_player_id_only_when_the_look_up_gives_one(string? playerId, string? unlinked)
    {
        var calls = new List<string>();
        // Both delegates return finished tasks, so the result can be checked after firing without
        // running any frames.
        var service = new BackendLinkingService(_world.Bus, () => Task.FromResult(playerId), id =>
        {
            calls.Add(id);
            return Task.CompletedTask;
        });
        service.Initialize();

        _world.Bus.Fire(new RemoveAllPlayerDataSignal());
        service.Dispose();
        // Fired after disposal to show that the service has stopped listening: "cid-42" must be
        // listed once, not twice.
        _world.Bus.Fire(new RemoveAllPlayerDataSignal());

        Assert.Equal(unlinked is null ? [] : [unlinked], calls);
    }

    [Fact]
    public void A_failed_unlink_is_reported_and_not_retried()
    {
        using var console = new ConsoleCapture();
        var marker = Unique.Name("unlink");
        var attempts = 0;
        var service = new BackendLinkingService(_world.Bus, () => Task.FromResult<string?>("cid-1"), _ =>
        {
            // Counted before the task fails, so every attempt is seen whatever its outcome.
            attempts++;
            return Task.FromException(new InvalidOperationException(marker));
        });
        service.Initialize();

        _world.Bus.Fire(new RemoveAllPlayerDataSignal());
        // A second is about ten frames of this world, time in which a retry would raise the count
        // above one.
        _world.RunSeconds(1);

        Assert.Equal(1, attempts);
        Assert.NotEmpty(console.Containing(marker));
    }
}
