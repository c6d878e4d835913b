/*
 * Exercises the process-wide EventDispatcher: registering callbacks under an event name,
 * dispatching to them, counting them, and removing them by reference or by callback. The listeners
 * append labels to a list, and comparing that list with an expected sequence checks both the order
 * and the number of calls. Several tests change the registrations from inside a running callback,
 * which is where the order of removal and invocation matters. The test of Reset stands in a class
 * of its own with a shared collection, because Reset drops the registrations of every event name
 * in the process.
 */
using Tarnwell.Framework.Core.Events;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Events;

public class EventDispatcherTests
{
    // Every test uses its own event name: the dispatcher is process-wide.
    private readonly string _name = Unique.Name("event");
    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty and the name is new
    /// every time.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// Each call captures its label in a new closure, so two calls with the same label give
    /// delegates that are not equal. A test that needs the same callback twice must keep one result
    /// in a variable.
    /// </summary>
    private EventDispatchAction Named(string label) => (_, _) => _calls.Add(label);

    [Fact]
    public void Newest_registration_runs_first_with_the_name_and_the_same_payload()
    {
        var payloads = new List<IDictionary<string, object>?>();
        var payload = new Dictionary<string, object> { ["event_name"] = "consent_shown" };
        foreach (var label in new[] { "A", "B", "C" })
        {
            EventDispatcher.AddEventListener(_name, (type, data) =>
            {
                // The loop variable is new in each iteration, so the three callbacks keep "A", "B"
                // and "C" apart.
                _calls.Add(label + ":" + type);
                payloads.Add(data);
            }, false);
        }

        EventDispatcher.DispatchEvent(_name, payload);

        Assert.Equal(["C:" + _name, "B:" + _name, "A:" + _name], _calls);
        // Same compares references, so handing listeners an equal copy of the payload would fail
        // here.
        Assert.All(payloads, p => Assert.Same(payload, p));
    }

    [Fact]
    public void A_dispatch_once_listener_runs_on_the_first_dispatch_only()
    {
        EventDispatcher.AddEventListener(_name, Named("A"), false);
        EventDispatcher.AddEventListener(_name, Named("B"), true);
        EventDispatcher.AddEventListener(_name, Named("C"), false);

        EventDispatcher.DispatchEvent(_name, null);
        // B has used up its single run, which leaves A and C. The second dispatch therefore adds
        // only "C", "A" to the earlier "C", "B", "A".
        Assert.Equal(2, EventDispatcher.EventListenerCountByType(_name));
        EventDispatcher.DispatchEvent(_name, null);

        Assert.Equal(["C", "B", "A", "C", "A"], _calls);
    }

    [Fact]
    public void A_dispatch_once_registration_removes_itself_not_an_older_one_with_the_same_callback()
    {
        // One delegate is registered twice, so the callback cannot tell the registrations apart;
        // only the reference can.
        var shared = Named("shared");
        var lasting = EventDispatcher.AddEventListener(_name, shared, false);
        EventDispatcher.AddEventListener(_name, shared, true);

        EventDispatcher.DispatchEvent(_name, null);
        EventDispatcher.DispatchEvent(_name, null);

        // Both registrations run in the first dispatch and only the lasting one in the second,
        // which makes three calls.
        Assert.Equal(["shared", "shared", "shared"], _calls);
        Assert.Equal(1, EventDispatcher.EventListenerCountByType(_name));
        // Removing by the older reference brings the count to zero, which proves that the survivor
        // is the lasting registration and not the dispatch-once one.
        EventDispatcher.RemoveEventListener(_name, lasting);
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(_name));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_older_ones_still_run()
    {
        var logger = Logger.Factory.Create(typeof(EventDispatcher));
        var sink = new RecordingAppender();
        EventDispatcher.AddEventListener(_name, Named("A"), false);
        var failing = EventDispatcher.AddEventListener(_name, (_, _) => throw new InvalidOperationException("listener broke"), false);
        EventDispatcher.AddEventListener(_name, Named("C"), false);

        // The dispatcher's own logger is shared; only this test's event name is looked for.
        var previous = logger.Appender;
        // The previous appender stays in the array, so other messages still reach it while the
        // sink records.
        logger.Appender = new AppenderArray([previous!, sink]);
        try
        {
            EventDispatcher.DispatchEvent(_name, null);
        }
        finally
        {
            logger.Appender = null;
        }

        Assert.Equal(["C", "A"], _calls);
        var error = Assert.Single(sink.Records, r => r.Args.Contains(_name));
        Assert.Equal(LogLevel.Error, error.LogLevel);
        // The log arguments carry the reference returned at registration, which identifies the
        // listener that threw.
        Assert.Contains(failing, error.Args);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void Listeners_added_during_a_dispatch_wait_for_the_next_one()
    {
        EventDispatcher.AddEventListener(_name, Named("A"), false);
        // The adder is dispatch-once; if it ran again, the second dispatch would register another
        // "late" listener.
        EventDispatcher.AddEventListener(_name, (_, _) =>
        {
            _calls.Add("adder");
            EventDispatcher.AddEventListener(_name, Named("late"), false);
        }, true);

        EventDispatcher.DispatchEvent(_name, null);
        Assert.Equal(["adder", "A"], _calls);

        _calls.Clear();
        EventDispatcher.DispatchEvent(_name, null);
        // "late" is now the newest registration, so it runs ahead of A.
        Assert.Equal(["late", "A"], _calls);
    }

    [Fact]
    public void Removing_listeners_during_a_dispatch_neither_skips_nor_repeats_the_others()
    {
        EventDispatcher.AddEventListener(_name, Named("A"), false);
        var older = EventDispatcher.AddEventListener(_name, Named("B"), false);
        EventDispatcher.AddEventListener(_name, Named("C"), false);
        // The variable has to exist before the lambda that captures it; it holds the reference by
        // the time the dispatch runs the lambda.
        string? self = null;
        self = EventDispatcher.AddEventListener(_name, (_, _) =>
        {
            _calls.Add("remover");
            EventDispatcher.RemoveEventListener(_name, self);
            // B is still waiting for its turn here. Once removed it must not run, while C before
            // it and A after it each run once.
            EventDispatcher.RemoveEventListener(_name, older);
        }, false);

        EventDispatcher.DispatchEvent(_name, null);

        Assert.Equal(["remover", "C", "A"], _calls);
    }

    [Fact]
    public void A_nested_dispatch_does_not_run_a_dispatch_once_listener_twice()
    {
        EventDispatcher.AddEventListener(_name, (type, _) =>
        {
            _calls.Add("once");
            // The registration has to be gone before its callback is invoked. If it were removed
            // only afterwards, this inner dispatch would find it again and recurse without end.
            EventDispatcher.DispatchEvent(type, null);
        }, true);

        EventDispatcher.DispatchEvent(_name, null);

        Assert.Equal(["once"], _calls);
    }

    [Fact]
    public void Removing_by_callback_takes_the_oldest_equal_registration()
    {
        var shared = Named("shared");
        EventDispatcher.AddEventListener(_name, shared, true);
        EventDispatcher.AddEventListener(_name, shared, false);

        // The oldest equal registration is the dispatch-once one, so the lasting one stays and
        // runs in both dispatches. Taking the newest instead would leave a single call.
        EventDispatcher.RemoveEventListener(_name, shared);
        EventDispatcher.DispatchEvent(_name, null);
        EventDispatcher.DispatchEvent(_name, null);

        Assert.Equal(["shared", "shared"], _calls);
    }

    [Fact]
    public void References_are_fresh_lower_case_uuids()
    {
        var first = EventDispatcher.AddEventListener(_name, Named("A"), false);
        var second = EventDispatcher.AddEventListener(_name, Named("A"), false);

        // The pattern is the hyphenated 8-4-4-4-12 form of a GUID with lower-case digits only.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.NotEqual(first, second);
        Assert.Equal(2, EventDispatcher.EventListenerCountByType(_name));
    }

    [Fact]
    public void Empty_names_missing_callbacks_and_unknown_references_change_nothing()
    {
        EventDispatcher.AddEventListener(_name, Named("A"), false);

        // Invalid registrations are answered with a null reference, not with an exception.
        Assert.Null(EventDispatcher.AddEventListener("", Named("x"), false));
        Assert.Null(EventDispatcher.AddEventListener(null, Named("x"), false));
        Assert.Null(EventDispatcher.AddEventListener(_name, null, false));
        EventDispatcher.RemoveEventListener(_name, Guid.NewGuid().ToString());
        EventDispatcher.RemoveEventListener(_name, "");
        // The cast picks the callback overload; a bare null would fit the string overload as well.
        EventDispatcher.RemoveEventListener(_name, (EventDispatchAction?)null);
        EventDispatcher.RemoveEventListener(Unique.Name("never"), Named("A"));
        EventDispatcher.DispatchEvent(Unique.Name("never"), null);
        EventDispatcher.DispatchEvent("", null);

        Assert.Equal(1, EventDispatcher.EventListenerCountByType(_name));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(""));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(Unique.Name("never")));
        // The one valid listener is never dispatched to, so an entry here could only come from a
        // call that should have had no effect.
        Assert.Empty(_calls);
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

        // "A" is older and would run after the resetter, so its absence shows that Reset also ends
        // the dispatch already under way.
        Assert.Equal(["resetter"], calls);
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(name));
    }
}
