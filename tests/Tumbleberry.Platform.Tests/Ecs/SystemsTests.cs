/*
 * Checks that a Systems container passes its four passes and its reactive switches down through
 * nested containers. The first test builds a two-level tree of Step instances that write to one
 * shared list, runs the passes in turn and compares the list with the expected order. The second
 * wraps a CountingReactive three containers deep and sees which entities get through to it as the
 * root toggles and clears collection.
 */
using Tumbleberry.Platform.Ecs;
using static Tumbleberry.Platform.Tests.Ecs.TestWorld;

namespace Tumbleberry.Platform.Tests.Ecs;

public class SystemsTests
{
    [Fact]
    public void Each_pass_walks_the_tree_in_insertion_order()
    {
        var log = new List<string>();
        var inner = new Systems()
            .Add(new Step("inner-execute", log, execute: true))
            .Add(new Step("inner-all", log, initialize: true, execute: true, cleanup: true, tearDown: true));
        var root = new Systems()
            .Add(new Step("first", log, initialize: true, cleanup: true))
            .Add(inner)
            .Add(new Step("last", log, execute: true, tearDown: true));

        // Each pass visits the whole tree before the next begins, and inner's steps appear between
        // first and last because inner was added second.
        root.Initialize();
        root.Execute();
        root.Cleanup();
        root.TearDown();

        Assert.Equal(
            [
                "initialize first", "initialize inner-all",
                "execute inner-execute", "execute inner-all", "execute last",
                "cleanup first", "cleanup inner-all",
                "tearDown inner-all", "tearDown last",
            ],
            log);
    }

    [Fact]
    public void Reactive_switches_reach_nested_containers()
    {
        var context = Create();
        var reactive = new CountingReactive(context);
        var root = new Systems().Add(new Systems().Add(new Systems().Add(reactive)));

        // Trace of the three entities: the first is created while collecting is off, the second is
        // collected but cleared before Execute, and the third is collected and handled, so Handled
        // ends at 1.
        root.DeactivateReactiveSystems();
        context.CreateEntity().With(IndexA);
        root.Execute();
        root.ActivateReactiveSystems();
        context.CreateEntity().With(IndexA);
        root.ClearReactiveSystems();
        root.Execute();
        context.CreateEntity().With(IndexA);
        root.Execute();

        Assert.Equal(1, reactive.Handled);
    }

    /// <summary>
    /// Implements all four system interfaces, so the container calls it in each pass; the flags
    /// decide which of those calls leave a log entry.
    /// </summary>
    private sealed class Step(string name, List<string> log, bool initialize = false, bool execute = false, bool cleanup = false, bool tearDown = false)
        : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
    {
        public void Initialize() => Log(initialize, "initialize");

        public void Execute() => Log(execute, "execute");

        public void Cleanup() => Log(cleanup, "cleanup");

        public void TearDown() => Log(tearDown, "tearDown");

        private void Log(bool enabled, string pass)
        {
            if (enabled)
            {
                log.Add($"{pass} {name}");
            }
        }
    }

    private sealed class CountingReactive(Context<Entity> context) : ReactiveSystem<Entity>(context)
    {
        public int Handled { get; private set; }

        protected override Collector<Entity> GetTrigger(Context<Entity> context) => context.CreateCollector(Matcher<Entity>.AllOf(IndexA));

        protected override bool Filter(Entity entity) => true;

        protected override void Execute(List<Entity> entities) => Handled += entities.Count;
    }
}
