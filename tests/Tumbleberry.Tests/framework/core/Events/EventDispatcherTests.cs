using Tarnwell.Framework.Core.Events;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Events;

public class EventDispatcherTests
{
    // Every test uses its own event name: the dispatcher is process-wide.
    private readonly string name = Unique.Name("event");
    private readonly List<string> calls = [];

    private EventDispatchAction Named(string label) => (_, _) => calls.Add(label);

    [Fact]
    public void Newest_registration_runs_first_with_the_name_and_the_same_payload()
    {
        var payloads = new List<IDictionary<string, object>?>();
        var payload = new Dictionary<string, object> { ["event_name"] = "consent_shown" };
        foreach (var label in new[] { "A", "B", "C" })
        {
            EventDispatcher.AddEventListener(name, (type, data) =>
            {
                calls.Add(label + ":" + type);
                payloads.Add(data);
            }, false);
        }

        EventDispatcher.DispatchEvent(name, payload);

        Assert.Equal(["C:" + name, "B:" + name, "A:" + name], calls);
        Assert.All(payloads, p => Assert.Same(payload, p));
    }

    [Fact]
    public void A_dispatch_once_listener_runs_on_the_first_dispatch_only()
    {
        EventDispatcher.AddEventListener(name, Named("A"), false);
        EventDispatcher.AddEventListener(name, Named("B"), true);
        EventDispatcher.AddEventListener(name, Named("C"), false);

        EventDispatcher.DispatchEvent(name, null);
        Assert.Equal(2, EventDispatcher.EventListenerCountByType(name));
        EventDispatcher.DispatchEvent(name, null);

        Assert.Equal(["C", "B", "A", "C", "A"], calls);
    }

    [Fact]
    public void A_dispatch_once_registration_removes_itself_not_an_older_one_with_the_same_callback()
    {
        var shared = Named("shared");
        var lasting = EventDispatcher.AddEventListener(name, shared, false);
        EventDispatcher.AddEventListener(name, shared, true);

        EventDispatcher.DispatchEvent(name, null);
        EventDispatcher.DispatchEvent(name, null);

        Assert.Equal(["shared", "shared", "shared"], calls);
        Assert.Equal(1, EventDispatcher.EventListenerCountByType(name));
        EventDispatcher.RemoveEventListener(name, lasting);
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(name));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_older_ones_still_run()
    {
        var logger = Logger.Factory.Create(typeof(EventDispatcher));
        var sink = new RecordingAppender();
        EventDispatcher.AddEventListener(name, Named("A"), false);
        var failing = EventDispatcher.AddEventListener(name, (_, _) => throw new InvalidOperationException("listener broke"), false);
        EventDispatcher.AddEventListener(name, Named("C"), false);

        // The dispatcher's own logger is shared; only this test's event name is looked for.
        var previous = logger.Appender;
        logger.Appender = new AppenderArray([previous!, sink]);
        try
        {
            EventDispatcher.DispatchEvent(name, null);
        }
        finally
        {
            logger.Appender = null;
        }

        Assert.Equal(["C", "A"], calls);
        var error = Assert.Single(sink.Records, r => r.Args.Contains(name));
        Assert.Equal(LogLevel.Error, error.LogLevel);
        Assert.Contains(failing, error.Args);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void Listeners_added_during_a_dispatch_wait_for_the_next_one()
    {
        EventDispatcher.AddEventListener(name, Named("A"), false);
        EventDispatcher.AddEventListener(name, (_, _) =>
        {
            calls.Add("adder");
            EventDispatcher.AddEventListener(name, Named("late"), false);
        }, true);

        EventDispatcher.DispatchEvent(name, null);
        Assert.Equal(["adder", "A"], calls);

        calls.Clear();
        EventDispatcher.DispatchEvent(name, null);
        Assert.Equal(["late", "A"], calls);
    }

    [Fact]
    public void Removing_listeners_during_a_dispatch_neither_skips_nor_repeats_the_others()
    {
        EventDispatcher.AddEventListener(name, Named("A"), false);
        var older = EventDispatcher.AddEventListener(name, Named("B"), false);
        EventDispatcher.AddEventListener(name, Named("C"), false);
        string? self = null;
        self = EventDispatcher.AddEventListener(name, (_, _) =>
        {
            calls.Add("remover");
            EventDispatcher.RemoveEventListener(name, self);
            EventDispatcher.RemoveEventListener(name, older);
        }, false);

        EventDispatcher.DispatchEvent(name, null);

        Assert.Equal(["remover", "C", "A"], calls);
    }

    [Fact]
    public void A_nested_dispatch_does_not_run_a_dispatch_once_listener_twice()
    {
        EventDispatcher.AddEventListener(name, (type, _) =>
        {
            calls.Add("once");
            EventDispatcher.DispatchEvent(type, null);
        }, true);

        EventDispatcher.DispatchEvent(name, null);

        Assert.Equal(["once"], calls);
    }

    [Fact]
    public void Removing_by_callback_takes_the_oldest_equal_registration()
    {
        var shared = Named("shared");
        EventDispatcher.AddEventListener(name, shared, true);
        EventDispatcher.AddEventListener(name, shared, false);

        EventDispatcher.RemoveEventListener(name, shared);
        EventDispatcher.DispatchEvent(name, null);
        EventDispatcher.DispatchEvent(name, null);

        Assert.Equal(["shared", "shared"], calls);
    }

    [Fact]
    public void References_are_fresh_lower_case_uuids()
    {
        var first = EventDispatcher.AddEventListener(name, Named("A"), false);
        var second = EventDispatcher.AddEventListener(name, Named("A"), false);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.NotEqual(first, second);
        Assert.Equal(2, EventDispatcher.EventListenerCountByType(name));
    }

    [Fact]
    public void Empty_names_missing_callbacks_and_unknown_references_change_nothing()
    {
        EventDispatcher.AddEventListener(name, Named("A"), false);

        Assert.Null(EventDispatcher.AddEventListener("", Named("x"), false));
        Assert.Null(EventDispatcher.AddEventListener(null, Named("x"), false));
        Assert.Null(EventDispatcher.AddEventListener(name, null, false));
        EventDispatcher.RemoveEventListener(name, Guid.NewGuid().ToString());
        EventDispatcher.RemoveEventListener(name, "");
        EventDispatcher.RemoveEventListener(name, (EventDispatchAction?)null);
        EventDispatcher.RemoveEventListener(Unique.Name("never"), Named("A"));
        EventDispatcher.DispatchEvent(Unique.Name("never"), null);
        EventDispatcher.DispatchEvent("", null);

        Assert.Equal(1, EventDispatcher.EventListenerCountByType(name));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(""));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(Unique.Name("never")));
        Assert.Empty(calls);
    }
}

[Collection(FrameworkGlobals.Name)]
public class EventDispatcherResetTests
{
    [Fact]
    public void Reset_forgets_every_registration_even_during_a_dispatch()
    {
        var name = Unique.Name("reset");
        var calls = new List<string>();
        EventDispatcher.AddEventListener(name, (_, _) => calls.Add("A"), false);
        EventDispatcher.AddEventListener(name, (_, _) =>
        {
            calls.Add("resetter");
            EventDispatcher.Reset();
        }, false);

        EventDispatcher.DispatchEvent(name, null);
        EventDispatcher.DispatchEvent(name, null);

        Assert.Equal(["resetter"], calls);
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(name));
    }
}
