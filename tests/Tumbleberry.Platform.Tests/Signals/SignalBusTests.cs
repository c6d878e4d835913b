/*
 * Checks SignalBus on its own, in parent and child pairs, and through DependencyContainer. A
 * signal type has to be declared on a bus or its parent before it is fired or subscribed to, and
 * Fire runs the subscribers before it returns, so the tests record calls in a list and compare it
 * straight away. The cases cover order, changes made while a fire is under way, failing
 * subscribers, and the end of a scene's bus. Tests that look for log output hold a ConsoleCapture
 * while the bus runs.
 */
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Tests.Di;

namespace Tumbleberry.Platform.Tests.Signals;

public readonly record struct ScoreAdded(int Points);

public sealed record ObjectDropped;

/// <summary>
/// Declared on the Gameplay bus and used on its sibling MainMenu, to show that a declaration does
/// not spread sideways.
/// </summary>
public sealed record LevelSignalOnly;

/// <summary>
/// The project bus declares this for string while a test fires it for float: each closed generic
/// type needs its own declaration, and the error spells out the type argument.
/// </summary>
public sealed record TriggerSignal<T>(T Value);

/// <summary>
/// The odd ending makes the name unique in the captured console text, which the test searches for
/// it.
/// </summary>
public sealed record NoListenersSignal9b2;

public sealed record QuietSignal4c1;

public class SignalBusTests
{
    [Fact]
    public void Subscribers_run_inside_fire_in_subscription_order()
    {
        var bus = new SignalBus();
        bus.Declare<ScoreAdded>();
        var heard = new List<string>();
        bus.Subscribe<ScoreAdded>(s => heard.Add("a" + s.Points));
        bus.Subscribe<ScoreAdded>(() => heard.Add("b"));
        bus.Subscribe<ScoreAdded>(s => heard.Add("c" + s.Points));

        bus.Fire(new ScoreAdded(5));

        Assert.Equal(["a5", "b", "c5"], heard);
    }

    [Fact]
    public void Unsubscribe_removes_the_same_handler_and_try_unsubscribe_tolerates_absence()
    {
        var bus = new SignalBus();
        bus.Declare<ScoreAdded>();
        var count = 0;
        void Handler(ScoreAdded s) => count += s.Points;
        bus.Subscribe<ScoreAdded>(Handler);
        bus.Fire(new ScoreAdded(1));
        // Passing Handler creates a new delegate here, so the bus has to match by delegate
        // equality (same method and target), not by reference.
        bus.Unsubscribe<ScoreAdded>(Handler);
        bus.Fire(new ScoreAdded(10));

        Assert.Equal(1, count);
        Assert.False(bus.TryUnsubscribe<ScoreAdded>(Handler));
        Assert.Throws<InvalidOperationException>(() => bus.Unsubscribe<ScoreAdded>(Handler));
    }

    [Fact]
    public void Changes_made_during_a_fire()
    {
        var bus = new SignalBus();
        bus.Declare<ObjectDropped>();
        var heard = new List<string>();
        void Late() => heard.Add("late");
        void Second() => heard.Add("second");
        bus.Subscribe<ObjectDropped>(() =>
        {
            heard.Add("first");
            // On the second fire Second is already gone. Unsubscribe would throw there and the
            // line after it would not run, so the tolerant form is used.
            bus.TryUnsubscribe<ObjectDropped>(Second);
            bus.Subscribe<ObjectDropped>(Late);
        });
        bus.Subscribe<ObjectDropped>(Second);

        bus.Fire(new ObjectDropped());
        // Both changes count at once in their own way: Second, not yet reached, is dropped from
        // the running fire, while Late, just added, waits for the next one.
        Assert.Equal(["first"], heard);

        heard.Clear();
        bus.Fire(new ObjectDropped());
        Assert.Equal(["first", "late"], heard);
    }

    [Fact]
    public void Unsubscribing_one_already_heard_during_a_fire_or_one_between_fires_leaves_the_rest_in_order()
    {
        var bus = new SignalBus();
        bus.Declare<ObjectDropped>();
        var heard = new List<string>();
        void P() => heard.Add("p");
        void R() => heard.Add("r");
        bus.Subscribe<ObjectDropped>(P);
        bus.Subscribe<ObjectDropped>(() =>
        {
            heard.Add("q");
            // P has been heard and sits before the running subscriber. If it were simply taken out
            // of a list, R would slide from index 2 to 1 and a loop going on at 2 would skip it;
            // the expected "r" guards against that.
            bus.TryUnsubscribe<ObjectDropped>(P);
        });
        bus.Subscribe<ObjectDropped>(R);
        bus.Subscribe<ObjectDropped>(() => heard.Add("s"));

        bus.Fire(new ObjectDropped());
        Assert.Equal(["p", "q", "r", "s"], heard);

        heard.Clear();
        bus.Unsubscribe<ObjectDropped>(R);
        bus.Subscribe<ObjectDropped>(() => heard.Add("t"));
        bus.Fire(new ObjectDropped());
        // P went during the last fire and R between fires; the survivors keep their order and the
        // new subscriber joins at the end.
        Assert.Equal(["q", "s", "t"], heard);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_rest_still_hear()
    {
        using var capture = new ConsoleCapture();
        var bus = new SignalBus();
        bus.Declare<ScoreAdded>();
        var heard = 0;
        bus.Subscribe<ScoreAdded>(_ => throw new InvalidOperationException("subscriber fault 31d"));
        bus.Subscribe<ScoreAdded>(_ => heard++);

        bus.Fire(new ScoreAdded(1));

        Assert.Equal(1, heard);
        Assert.True(capture.Has(ConsoleEntryKind.Exception, "subscriber fault 31d"));
        // The log names the signal's full type as well as the exception's message, so a fault can
        // be traced to what was fired.
        Assert.True(capture.Has(ConsoleEntryKind.Exception, "Tumbleberry.Platform.Tests.Signals.ScoreAdded"));
    }

    public static TheoryData<Action<SignalBus>, string> Undeclared => new()
    {
        { b => b.Fire(new LevelSignalOnly()), "Fired signal Tumbleberry.Platform.Tests.Signals.LevelSignalOnly, which is not declared on bus 'MainMenu'" },
        { b => b.Subscribe<LevelSignalOnly>(() => { }), "Subscribed to signal Tumbleberry.Platform.Tests.Signals.LevelSignalOnly" },
        { b => b.Fire(new TriggerSignal<float>(1f)), "Tumbleberry.Platform.Tests.Signals.TriggerSignal<System.Single>" },
    };

    [Theory]
    [MemberData(nameof(Undeclared))]
    public void An_undeclared_signal_is_refused_by_name(Action<SignalBus> act, string expected)
    {
        var project = new SignalBus();
        project.Declare<TriggerSignal<string>>();
        var level = new SignalBus(project, "Gameplay");
        level.Declare<LevelSignalOnly>();
        // Level and menu share a parent but not each other's declarations. A lookup from menu
        // therefore finds what project declared and misses LevelSignalOnly, and the message names
        // the bus that was asked.
        var menu = new SignalBus(project, "MainMenu");

        var error = Assert.Throws<InvalidOperationException>(() => act(menu));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Project_signals_reach_scene_subscribers_until_the_scene_bus_goes()
    {
        var project = new SignalBus();
        project.Declare<ScoreAdded>();
        var scene = new SignalBus(project, "Gameplay");
        var heard = new List<string>();
        project.Subscribe<ScoreAdded>(() => heard.Add("project"));
        scene.Subscribe<ScoreAdded>(() => heard.Add("scene"));

        // The scene bus does not declare ScoreAdded, so the fire goes by the project's declaration
        // and reaches subscribers of both buses, here in the order they subscribed.
        scene.Fire(new ScoreAdded(1));
        scene.Dispose();
        // After Dispose the scene's subscription on the project signal must be gone, so this fire
        // adds one more "project" and no "scene".
        project.Fire(new ScoreAdded(2));

        Assert.Equal(["project", "scene", "project"], heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Declaring_twice_in_one_context_fails_and_no_subscriber_is_reported_at_debug_level_unless_allowed(bool debug)
    {
        using var capture = new ConsoleCapture();
        var container = new DependencyContainer();
        container.DeclareSignal<NoListenersSignal9b2>();
        container.DeclareSignal<QuietSignal4c1>().AllowNoSubscribers();
        Assert.Throws<InvalidOperationException>(() => container.DeclareSignal<QuietSignal4c1>());
        // Read before the test sets the switch, so this checks the default.
        Assert.False(EngineConsole.DebugEnabled, "debug lines are on by default");

        var bus = container.Resolve<SignalBus>();
        EngineConsole.DebugEnabled = debug;
        try
        {
            bus.Fire(new NoListenersSignal9b2());
            bus.Fire(new QuietSignal4c1());
        }
        finally
        {
            // The switch is static and would otherwise stay on for later tests, even when a fire
            // throws.
            EngineConsole.DebugEnabled = false;
        }

        // A player's console stays quiet; a developer who turns debug lines on hears of the signal nobody heard.
        Assert.Equal(debug, capture.Has(ConsoleEntryKind.Log, "NoListenersSignal9b2 fired with no subscribers"));
        // Holds for both values of debug: the missing subscriber may show up as a debug line but
        // not as a warning.
        Assert.DoesNotContain(capture.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("fired with no subscribers", StringComparison.Ordinal));
        // AllowNoSubscribers silences this signal even with debug lines on.
        Assert.DoesNotContain(capture.Entries, e => e.Text.Contains("QuietSignal4c1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_container_gets_a_child_bus_that_sees_project_declarations()
    {
        var project = new DependencyContainer();
        project.InstallSignalBus().Declare<ScoreAdded>();
        var scene = project.CreateChild("Gameplay");
        scene.DeclareSignal<ObjectDropped>();
        var sceneBus = scene.Resolve<SignalBus>();
        var points = 0;
        sceneBus.Subscribe<ScoreAdded>(s => points += s.Points);

        project.Resolve<SignalBus>().Fire(new ScoreAdded(3));
        scene.Dispose();
        // This lambda was never subscribed, so the call finds no match and has to leave the bus
        // usable for the fire that follows.
        project.Resolve<SignalBus>().TryUnsubscribe<ScoreAdded>(() => { });
        project.Resolve<SignalBus>().Fire(new ScoreAdded(3));

        Assert.NotSame(project.Resolve<SignalBus>(), sceneBus);
        // The first fire gave 3; a subscription that outlived the scene container would make it 6.
        Assert.Equal(3, points);
        // Declarations are seen from parent to child, not the other way round.
        Assert.False(project.Resolve<SignalBus>().IsDeclared<ObjectDropped>());
    }

    [Fact]
    public void A_warm_up_fires_none_of_the_bus_s_own_subscribers_and_leaves_them_subscribed()
    {
        var project = new SignalBus();
        project.Declare<ScoreAdded>();
        project.Declare<ObjectDropped>();
        var scene = new SignalBus(project, "Gameplay");
        var heard = new List<string>();
        project.Subscribe<ScoreAdded>(s => heard.Add("score" + s.Points));
        scene.Subscribe<ObjectDropped>(() => heard.Add("dropped"));

        project.WarmUp();
        scene.WarmUp();

        // WarmUp must have no visible effect; the two fires below then prove that the
        // subscriptions are still in place.
        Assert.Empty(heard);
        project.Fire(new ScoreAdded(3));
        scene.Fire(new ObjectDropped());
        Assert.Equal(["score3", "dropped"], heard);
        scene.Dispose();
        Assert.Throws<ObjectDisposedException>(scene.WarmUp);
    }
}
