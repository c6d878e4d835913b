/*
 * Pins down when Promise callbacks run and what a chain hands on. Without an engine context the
 * promises settle synchronously, so most checks follow directly on the Resolve that causes them.
 * The Chains table feeds one theory, which attaches the same two observers to each chain. The last
 * test brings in an engine: it resolves from a worker thread, and the change shows only once a
 * frame has run.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Promises;

namespace Tumbleberry.Platform.Tests.Promises;

public class PromiseTests
{
    [Fact]
    public void Continuations_run_inside_resolve_and_at_once_when_added_after()
    {
        var promise = new Promise();
        var calls = new List<string>();
        promise.Then(() => calls.Add("first"));
        promise.Then(() => calls.Add("second"));
        Assert.Empty(calls);

        promise.Resolve();
        Assert.Equal(["first", "second"], calls);

        promise.Then(() => calls.Add("late"));
        Assert.Equal(["first", "second", "late"], calls);
        Assert.Equal(PromiseState.Resolved, promise.State);
        // A promise settles once: a second Resolve throws instead of being ignored.
        Assert.Throws<InvalidOperationException>(promise.Resolve);
    }

    public static TheoryData<Func<Promise, Promise>, string> Chains => new()
    {
        // What reaches the final Catch for a source promise that resolves.
        { p => p.Then(() => throw new InvalidOperationException("step failed")), "step failed" },
        { p => p.Then(() => Promise.Rejected(new InvalidOperationException("inner rejected"))), "inner rejected" },
        { p => p.Then(() => Promise.Resolved()).Then(() => { }), "resolved" },
        { p => p.Catch(_ => throw new InvalidOperationException("not reached")), "resolved" },
        { p => p.Then(() => throw new InvalidOperationException("first")).Then(() => throw new InvalidOperationException("skipped")), "first" },
        { p => p.Then(() => throw new InvalidOperationException("handled")).Catch(_ => { }), "resolved" },
        { p => p.Then(() => throw new InvalidOperationException("a")).Catch(_ => throw new InvalidOperationException("handler threw")), "handler threw" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Chains_carry_results_and_rejections(Func<Promise, Promise> chain, string outcome)
    {
        var source = new Promise();
        var seen = "pending";
        // Then stands before Catch so that a rejection skips it and reaches the handler with its
        // message; if neither ran, seen would stay "pending".
        chain(source).Then(() => seen = "resolved").Catch(e => seen = e.Message);

        source.Resolve();

        Assert.Equal(outcome, seen);
    }

    [Fact]
    public void A_chained_step_waits_for_its_inner_promise()
    {
        var inner = new Promise();
        var done = false;
        // The step returns inner, so the promise made by the first Then stays pending until inner
        // resolves, although its own source had already resolved.
        Promise.Resolved().Then(() => inner).Then(() => done = true);
        Assert.False(done);
        inner.Resolve();
        Assert.True(done);
    }

    [Fact]
    public void All_resolves_after_the_last_and_rejects_on_the_first_rejection()
    {
        var a = new Promise();
        var b = new Promise();
        var all = Promise.All(a, b);
        a.Resolve();
        Assert.Equal(PromiseState.Pending, all.State);
        b.Resolve();
        Assert.Equal(PromiseState.Resolved, all.State);

        var c = new Promise();
        var failing = Promise.All(c, Promise.Rejected(new InvalidOperationException("x")));
        Assert.Equal(PromiseState.Rejected, failing.State);
        // The rejection settled failing while c was still pending, so c resolving late must
        // neither throw nor replace the error "x".
        c.Resolve();
        Assert.Equal("x", failing.Error!.Message);

        // With nothing to wait for, All is resolved as soon as it returns.
        Assert.Equal(PromiseState.Resolved, Promise.All().State);
    }

    [Fact]
    public async Task Settling_from_another_thread_resumes_on_the_main_loop()
    {
        using var engine = new GameEngine();
        Promise promise;
        using (engine.EnterContext())
        {
            promise = new Promise();
        }

        var ranOn = -1;
        promise.Then(() => ranOn = Environment.CurrentManagedThreadId);
        await Task.Run(promise.Resolve);

        Assert.Equal(PromiseState.Pending, promise.State);
        engine.RunFrames(1);
        Assert.Equal(PromiseState.Resolved, promise.State);
        // The id is read after the await, which may resume on another thread; what counts is the
        // thread that called RunFrames.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
