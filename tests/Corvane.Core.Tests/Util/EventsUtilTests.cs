/*
 * Checks that raising an event through the helper isolates its handlers from one another. A shared
 * table holds one raise for each delegate shape, with a first handler that throws and a second
 * that records what it heard. One theory runs the table with a logger and expects the second
 * handler to run and the failure to be logged; the other runs it without a logger and expects no
 * handler to run.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

[Collection(KitLoggingCollection.Name)]
public sealed class EventsUtilTests
{
    /// <summary>
    /// Shared so that the logged exception can be compared by reference with the one thrown.
    /// </summary>
    private static readonly InvalidOperationException Failure = new("handler");

    // Each form raised with a failing first handler and a second that records.
    public static TheoryData<Action<List<string>, LoggerBase?>> Forms => new()
    {
        {
            (heard, log) =>
            {
                EventHandler<string>? handler = (_, _) => throw Failure;
                handler += (sender, e) => heard.Add(sender + ":" + e);
                EventsUtil.SafeInvoke(handler, log, "me", "args");
            }
        },
        {
            (heard, log) =>
            {
                EventHandler? handler = (_, _) => throw Failure;
                // EventArgs.Empty carries no text, so the suffix is written out here to give the
                // same "me:args" as the other forms.
                handler += (sender, _) => heard.Add(sender + ":args");
                EventsUtil.SafeInvoke(handler, log, "me", EventArgs.Empty);
            }
        },
        {
            (heard, log) =>
            {
                Action? action = () => throw Failure;
                // An Action has neither sender nor argument, so the whole expected text is
                // supplied.
                action += () => heard.Add("me:args");
                EventsUtil.SafeInvoke(action, log);
            }
        },
        {
            (heard, log) =>
            {
                Action<string>? action = _ => throw Failure;
                action += arg => heard.Add("me:" + arg);
                EventsUtil.SafeInvoke(action, log, "args");
            }
        },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_handler_runs_in_its_own_guard(Action<List<string>, LoggerBase?> raise)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var heard = new List<string>();

        raise(heard, Log<EventsUtilTests>.Instance);

        // Invoking the combined delegate directly would stop at the first exception, leaving this
        // list empty.
        Assert.Equal(["me:args"], heard);
        var logged = Assert.Single(scope.Console.Messages);
        Assert.Same(Failure, logged.Exception);
        Assert.StartsWith("Encountered exception in event handler: ", logged.Message, StringComparison.Ordinal);
        Assert.EndsWith(").", logged.Message, StringComparison.Ordinal);
        Assert.Equal("Corvane.Core.Tests.Util.EventsUtilTests", logged.Name);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Without_a_log_nothing_is_invoked(Action<List<string>, LoggerBase?> raise)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var heard = new List<string>();

        raise(heard, null);

        // The logger is a precondition checked before any handler: had the first one run
        // unguarded, its exception would have escaped from the raise.
        Assert.Empty(heard);
        Assert.Equal("Precondition Failed! Object is null when it's supposed to be not null. log", Assert.Single(scope.Console.Messages).Message);
    }

    [Fact]
    public void An_absent_handler_is_nothing_to_do()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        // The cast picks the EventHandler overload, since a bare null does not say which delegate
        // is meant. An event with no subscribers is normal and logs nothing.
        EventsUtil.SafeInvoke((EventHandler?)null, Log<EventsUtilTests>.Instance, this, EventArgs.Empty);

        Assert.Empty(scope.Console.Messages);
    }
}
