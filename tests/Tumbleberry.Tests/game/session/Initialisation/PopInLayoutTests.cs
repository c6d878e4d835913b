/*
 * Checks how layout objects are split into queues and popped in over a time budget. Layout fills
 * the context with objects whose visuals start at zero scale, and Run executes the step one frame
 * at a time, grouping the objects that popped between two looks into a tick. The tests compare
 * those groups and the total duration with the queue arithmetic. Object numbers follow creation
 * order, so a tick such as [0, 15, 30] names the heads of three queues.
 */
using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Session;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GameSession.Initialisation;

public sealed class PopInLayoutTests : IDisposable
{
    private readonly SessionWorld _world = new();
    private readonly Contexts _contexts = new();
    private readonly List<SceneObject> _visuals = [];

    public void Dispose() => _world.Dispose();

    private void Layout(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var root = _world.Engine.CreateObject("layout-" + i);
            var view = root.AddComponent<CoreView>();
            view.Visuals = root.CreateChild("visuals");
            // Zero scale is the unpopped state; Popped tells the two apart by the depth scale.
            view.Visuals.Transform.LocalScale = Vector3.Zero;
            _visuals.Add(view.Visuals);
            _contexts.game.CreateEntity().AddCoreView(view);
        }
    }

    // A pop starts the grow-in, which sets the depth scale to 1 at once.
    private bool[] Popped() => [.. _visuals.Select(v => v.Transform.LocalScale.Z == 1f)];

    /// <summary>Runs the pop-in frame by frame: which objects popped at each tick, and how long it lasted.</summary>
    private (List<int[]> Ticks, double Duration) Run(float maxTime = 1.5f, float timeBetween = 0.1f)
    {
        var step = new PopInLayoutElementsStep(null, new GameplayManager.Config { MaxTimeForPopIn = maxTime, TimeBetweenLayoutObjectsPopIn = timeBetween }, _world.Engine, _contexts);
        var started = _world.Now;
        // The snapshot is taken before Execute because the step may pop its first objects before
        // it first waits; they then count as the first tick.
        var before = Popped();
        var running = step.Execute();
        var ticks = new List<int[]>();
        while (true)
        {
            var now = Popped();
            // Only changes since the last look are kept, so an object is listed in the tick where
            // it popped and not again.
            var fresh = Enumerable.Range(0, now.Length).Where(i => now[i] && !before[i]).ToArray();
            if (fresh.Length > 0)
            {
                ticks.Add(fresh);
            }

            before = now;
            // Completion is checked after the pops are recorded, so those made in the final frame
            // are not lost.
            if (running.IsCompleted)
            {
                break;
            }

            Assert.True(_world.Now - started < 10, "the pop-in never ended");
            _world.Engine.RunFrames(1);
        }

        // Rethrows a failure inside the step, which would otherwise pass for a normal end.
        running.GetAwaiter().GetResult();
        return (ticks, _world.Now - started);
    }

    [Fact]
    public void Forty_objects_pop_in_three_queues_of_fifteen_within_the_budget()
    {
        Layout(40);

        var (ticks, duration) = Run();

        // The budget holds 1.5 / 0.1 = 15 pops per queue, so 40 objects need three queues,
        // starting at 0, 15 and 30. The last has ten objects, which gives ten ticks of three and
        // then five of two.
        Assert.Equal(15, ticks.Count);
        Assert.Equal([0, 15, 30], ticks[0]);
        Assert.Equal([9, 24, 39], ticks[9]);
        Assert.All(ticks.Take(10), t => Assert.Equal(3, t.Length));
        Assert.All(ticks.Skip(10), t => Assert.Equal(2, t.Length));
        Assert.Equal([14, 29], ticks[14]);
        Assert.Equal(1.5, duration, 3);
    }

    /// <summary>
    /// Fewer objects do not shorten the step: even a single one, popped at the start, leaves it
    /// running for the full 1.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(15, 15, 1.5)]
    [InlineData(12, 12, 1.5)]
    [InlineData(1, 1, 1.5)]
    public void Up_to_a_budget_of_objects_pop_one_at_a_time_and_the_step_lasts_the_whole_budget(int count, int ticksExpected, double durationExpected)
    {
        Layout(count);

        var (ticks, duration) = Run();

        Assert.Equal(ticksExpected, ticks.Count);
        // Assert.Single returns the tick's one object, so this line checks both that ticks hold
        // one object and that they come in creation order.
        Assert.Equal(Enumerable.Range(0, count), ticks.Select(t => Assert.Single(t)));
        Assert.Equal(durationExpected, duration, 3);
    }

    [Fact]
    public void One_object_past_the_budget_makes_two_queues_and_the_sixteenth_pops_with_the_first()
    {
        // 16 objects exceed the 15 that fit one queue, so a second queue starts with object 15 as
        // its sole member.
        Layout(16);

        var (ticks, duration) = Run();

        Assert.Equal(15, ticks.Count);
        Assert.Equal([0, 15], ticks[0]);
        Assert.All(ticks.Skip(1), t => Assert.Single(t));
        Assert.Equal(1.5, duration, 3);
    }

    [Fact]
    public void A_board_without_layout_objects_starts_at_once()
    {
        var (ticks, duration) = Run();

        Assert.Empty(ticks);
        Assert.Equal(0.0, duration);
    }

    /// <summary>
    /// The count is objects over pops per queue, rounded up: 40 / 15 gives 3, and 30 / 3 gives 10.
    /// In double precision 1.5f / 0.1f comes out just under 15, so rounding up 15 objects over that
    /// would wrongly give 2 queues.
    /// </summary>
    [Theory]
    [InlineData(12, 1.5f, 0.1f, 1)]
    [InlineData(15, 1.5f, 0.1f, 1)]
    [InlineData(16, 1.5f, 0.1f, 2)]
    [InlineData(40, 1.5f, 0.1f, 3)]
    [InlineData(30, 0.3f, 0.1f, 10)]
    [InlineData(7, 0.7f, 0.1f, 1)]
    public void The_queue_count_is_whole_despite_settings_without_an_exact_binary_form(int count, float maxTime, float timeBetween, int queues)
    {
        Assert.Equal(queues, PopInLayoutElementsStep.QueueCount(count, maxTime, timeBetween));
    }
}
