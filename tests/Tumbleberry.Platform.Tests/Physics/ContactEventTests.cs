/*
 * Checks which enter, stay and exit calls the physics world sends to behaviours, for solid
 * contacts and for triggers. Each test builds a small scene on its own `PhysicsTestBed`, attaches
 * a `ContactLog` or `ContactCounter`, steps the engine and then compares what was recorded with
 * the expected sequence. xUnit creates a new instance of the class per test case and disposes it
 * afterwards, so scenes are not shared. The engine console is shared by the process, so tests that
 * add a `FailureCapture` sink to it must remove it in a finally block.
 */
using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

public sealed class ContactEventTests : IDisposable
{
    private readonly PhysicsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Enter_then_one_stay_per_step_then_exit()
    {
        // The floor is 1 high and centred at y = -0.5, so its top is y = 0. A ball of the default
        // radius 0.5 therefore rests with its centre at y = 0.5, and this one starts 1.5 above
        // that.
        var floor = _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = _bed.Ball("ball", new Vector2(0, 2));
        var log = ball.SceneObject.AddComponent<ContactLog>();

        _bed.RunSeconds(2);
        // Lifting the ball by its transform breaks the contact without a bounce; the following
        // steps must turn that into the exit.
        ball.Transform.Position = new Vector3(0, 5, 0);
        _bed.Run(3);

        var kinds = log.Kinds.ToList();
        Assert.Equal("enter", kinds[0]);
        Assert.Equal("exit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("stay", k));
        // `Assert.All` passes on an empty list, so this count is what proves that the middle part
        // really held stays.
        Assert.True(kinds.Count > 20);

        // Stays come one per step with no step left out between enter and exit.
        var stamps = log.Entries.Select(e => e[(e.IndexOf('@', StringComparison.Ordinal) + 1)..]).ToList();
        // Stamps have two decimals and a step is 0.02, so different steps give different text; a
        // repeated stamp would mean two calls in one step.
        Assert.Equal(stamps.Count, stamps.Distinct().Count());
        var times = stamps.Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Pairs each time with its successor, so one skipped step would show as a gap of 0.04
        // instead of 0.02.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.Equal(PhysicsTestBed.Step, p.Second - p.First, 3));

        // The floor hears the same contact from its side.
        Assert.Equal(log.Entries.Select(e => e.Replace("floor", "x", StringComparison.Ordinal)), floorLog.Entries.Select(e => e.Replace("ball", "x", StringComparison.Ordinal)));
    }

    [Fact]
    public void Contact_points_lie_on_the_surface_and_each_side_is_pushed_away_from_the_other()
    {
        var floor = _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = _bed.Ball("ball", new Vector2(1, 0.6f));
        var log = ball.SceneObject.AddComponent<ContactLog>();

        _bed.RunSeconds(1);

        // The last collision is used because the ball starts 0.1 above its resting height and
        // needs some steps to land and settle.
        var mine = log.Collisions[^1];
        var theirs = floorLog.Collisions[^1];
        Assert.Same(floor, mine.OtherObject);
        // The wall has no `RigidBody2D`, so the ball can identify the floor only by its scene
        // object, while the floor gets the ball's body.
        Assert.Null(mine.OtherBody);
        Assert.Same(ball, theirs.OtherBody);
        var point = Assert.Single(mine.Contacts);
        Assert.Equal(1f, point.Point.X, 2);
        Assert.Equal(0f, point.Point.Y, 1);
        // The normal points from the other shape towards the one being told: up for the ball, down
        // for the floor.
        Assert.Equal(new Vector2(0, 1), point.Normal);
        Assert.Equal(new Vector2(0, -1), Assert.Single(theirs.Contacts).Normal);
    }

    [Fact]
    public void A_trigger_reports_overlaps_only_as_trigger_calls_and_stops_nothing()
    {
        // The zone covers y = 4 to 6. The ball's lower edge starts at 7.7, so it begins outside,
        // and it must pass right through for the last entry to be an exit.
        var zone = _bed.Wall("zone", new Vector2(0, 5), new Vector2(4, 2));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = _bed.Ball("ball", new Vector2(0, 8), 0.3f);
        var log = ball.SceneObject.AddComponent<ContactLog>();

        _bed.RunSeconds(2);

        Assert.True(PhysicsTestBed.Position(ball).Y < 0);
        foreach (var l in new[] { zoneLog, log })
        {
            var kinds = l.Kinds.ToList();
            Assert.Equal("trigger-enter", kinds[0]);
            Assert.Equal("trigger-exit", kinds[^1]);
            Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("trigger-stay", k));
            Assert.DoesNotContain(kinds, k => !k.StartsWith("trigger", StringComparison.Ordinal));
        }
    }

    // A static zone sees dynamic and kinematic bodies (a merge result grows in kinematic), never other static shapes.
    [Theory]
    [InlineData(BodyType2D.Dynamic, true)]
    [InlineData(BodyType2D.Kinematic, true)]
    [InlineData(BodyType2D.Static, false)]
    public void A_static_trigger_zone_sees_moving_bodies(BodyType2D type, bool seen)
    {
        var zone = _bed.Wall("zone", new Vector2(0, 0), new Vector2(4, 4));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var body = _bed.Ball("body", new Vector2(10, 0), type: type);
        // Without gravity a dynamic body stays where it is put, so all three body types are tested
        // at the same places.
        body.GravityScale = 0;

        // The body waits at x = 10 while the zone ends at x = 2, so the later enter can come only
        // from the move.
        _bed.Run(2);
        body.Transform.Position = Vector3.Zero;
        // Two steps after the move make one enter and one stay for a body that is seen.
        _bed.Run(2);

        Assert.Equal(seen, zoneLog.Count("trigger-enter") == 1);
        Assert.Equal(seen ? 1 : 0, zoneLog.Count("trigger-stay"));
    }

    [Fact]
    public void A_layer_change_stops_or_starts_contacts_in_the_next_step()
    {
        var interactive = _bed.Layer(PhysicsLayers.Interactive);
        var noCollisions = _bed.Layer(PhysicsLayers.NoCollisions);
        _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var resting = _bed.Ball("resting", new Vector2(0, 0.5f));
        resting.SceneObject.Layer = interactive;
        var log = resting.SceneObject.AddComponent<ContactLog>();
        // The centres are 0.9 apart and the radii add up to 1, so the two balls overlap from the
        // start and only the layer keeps them from touching. Being kinematic, the held ball does
        // not fall.
        var held = _bed.Ball("held", new Vector2(0, 1.4f), type: BodyType2D.Kinematic);
        held.SceneObject.Layer = noCollisions;
        _bed.RunSeconds(1);
        Assert.DoesNotContain(log.Entries, e => e.Contains("held", StringComparison.Ordinal));

        held.SceneObject.Layer = interactive;
        _bed.Run(1);
        Assert.Contains(log.Entries, e => e.StartsWith("enter held", StringComparison.Ordinal));

        // Clears the earlier enters and stays, so the next comparison sees only what the layer
        // change caused.
        log.Entries.Clear();
        resting.SceneObject.Layer = noCollisions;
        _bed.Run(1);
        // The time stamp is cut off and the entries are sorted, so the test does not depend on
        // which of the two contacts ends first.
        Assert.Equal(["exit floor", "exit held"], log.Entries.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]).Order());
        _bed.RunSeconds(1);
        Assert.True(PhysicsTestBed.Position(resting).Y < -1, "with no collisions the ball falls through the floor");
    }

    [Fact]
    public void An_object_that_leaves_a_zone_by_deactivation_or_destruction_gets_its_exit_reported()
    {
        var zone = _bed.Wall("zone", Vector2.Zero, new Vector2(6, 6));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // Both balls lie inside the zone, which spans -3 to 3, and 2 apart, so they do not touch
        // each other.
        var pooled = _bed.Ball("pooled", new Vector2(-1, 0), type: BodyType2D.Kinematic);
        var doomed = _bed.Ball("doomed", new Vector2(1, 0), type: BodyType2D.Kinematic);
        _bed.Run(2);

        pooled.SceneObject.SetActive(false);
        // Only the collider is destroyed, not its object. The log reads the object's name through
        // that collider during the exit call, so it must still be reachable then.
        SceneObject.DestroyImmediate(doomed.SceneObject.GetComponent<CircleCollider2D>());
        _bed.Run(2);

        Assert.Single(zoneLog.Entries, e => e.StartsWith("trigger-exit pooled", StringComparison.Ordinal));
        Assert.Single(zoneLog.Entries, e => e.StartsWith("trigger-exit doomed", StringComparison.Ordinal));

        // Back from the pool at the same place, it is a new arrival.
        pooled.SceneObject.SetActive(true);
        _bed.Run(1);
        // The log was not cleared, so the two enters are the one from the start and the one after
        // reactivation.
        Assert.Equal(2, zoneLog.Entries.Count(e => e.StartsWith("trigger-enter pooled", StringComparison.Ordinal)));
    }

    [Fact]
    public void Callbacks_may_destroy_switch_and_rebuild_without_harm()
    {
        var failures = new FailureCapture("mover", "victim");
        EngineConsole.AddSink(failures);
        try
        {
            _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            var victim = _bed.Ball("victim", new Vector2(0, 0.5f));
            var victimLog = victim.SceneObject.AddComponent<ContactLog>();
            var mover = _bed.Ball("mover", new Vector2(0, 3));
            var log = mover.SceneObject.AddComponent<ContactLog>();
            // This runs in the middle of contact delivery: it destroys the other party, changes
            // the type of its own body and adds a collider to itself. The world must cope with all
            // three before it goes on with the step.
            log.OnEvent = (kind, other) =>
            {
                if (kind == "enter" && other.SceneObject == victim.SceneObject)
                {
                    SceneObject.DestroyImmediate(victim.SceneObject);
                    mover.BodyType = BodyType2D.Kinematic;
                    mover.SceneObject.AddComponent<BoxCollider2D>().IsTrigger = true;
                }
            };

            _bed.Run(80);

            Assert.Empty(failures.Lines);
            Assert.Single(log.Entries, e => e.StartsWith("enter victim", StringComparison.Ordinal));
            // The victim is gone after the enter, yet the mover must still get the matching exit,
            // and no stay in between.
            Assert.Single(log.Entries, e => e.StartsWith("exit victim", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.StartsWith("stay victim", StringComparison.Ordinal));
            // The mover was falling when it became kinematic, so the switch has to drop the speed
            // it had.
            Assert.Equal(Vector2.Zero, mover.Velocity);
            Assert.DoesNotContain(victimLog.Entries, e => e.StartsWith("stay mover", StringComparison.Ordinal));
        }
        finally
        {
            EngineConsole.RemoveSink(failures);
        }
    }

    [Fact]
    public void Disabled_behaviours_hear_nothing_and_a_failing_one_does_not_silence_the_rest()
    {
        // The console is the process's: a name of its own keeps other tests' failures out of the count.
        var name = "ball-" + Guid.NewGuid().ToString("N");
        var failures = new FailureCapture(name);
        EngineConsole.AddSink(failures);
        try
        {
            _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            var ball = _bed.Ball(name, new Vector2(0, 0.5f));
            var thrower = ball.SceneObject.AddComponent<ContactLog>();
            // `ContactLog` stores its entry before it calls `OnEvent`, so the exception leaves the
            // log intact and reaches the caller of the handler.
            thrower.OnEvent = (_, _) => throw new InvalidOperationException("handler fault");
            var muted = ball.SceneObject.AddComponent<ContactLog>();
            muted.Enabled = false;
            // Added after the thrower, so a fault that ended delivery for the remaining components
            // would leave entries missing here.
            var listening = ball.SceneObject.AddComponent<ContactLog>();

            _bed.Run(3);

            Assert.Empty(muted.Entries);
            Assert.Equal(["enter", "stay", "stay"], listening.Kinds);
            // The ball starts in touch with the floor, so three steps make three calls, and each
            // throw must be reported once.
            Assert.Equal(3, failures.Lines.Count);
        }
        finally
        {
            EngineConsole.RemoveSink(failures);
        }
    }

    [Fact]
    public void A_listener_added_later_hears_an_ongoing_contact_from_its_next_step()
    {
        _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = _bed.Ball("ball", new Vector2(0, 0.5f));
        _bed.Run(5);

        var log = ball.SceneObject.AddComponent<ContactLog>();
        _bed.Run(2);

        // The contact is five steps old, but the newcomer is given an enter first, so a handler
        // can rely on enter coming before stay.
        Assert.Equal(["enter", "stay"], log.Kinds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shape_of_several_parts_is_one_contact_until_its_last_part_lets_go(bool stays)
    {
        // Split into two convex parts that meet at the inner corner, where a ball pressed into it touches both.
        var step = _bed.Engine.CreateObject("step");
        // An L shape: the floor part has its top at y = 1 and the upright part its side at x = 1.
        // A ball of radius 0.5 at (1.5, 1.5) touches both at once.
        step.AddComponent<PolygonCollider2D>().SetPoints([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)]);
        var ball = _bed.Ball("ball", new Vector2(1.5f, 1.5f));
        var counter = ball.SceneObject.AddComponent<ContactCounter>();
        // When false, the counter declines stays through `WantsStays`; enters and exits must come
        // all the same.
        counter.Wanted = stays;
        Push(ball, -1f, 5);
        var before = counter.Stays;

        Push(ball, -1f, 10);
        // Ten steps add ten stays although two parts are touched, because the contact is counted
        // per shape and not per part.
        Assert.Equal((1, stays ? before + 10 : before, 0), (counter.Enters, counter.Stays, counter.Exits));

        // Along the floor part and away from the other one.
        Push(ball, 2f, 10);
        // At speed 2, ten steps move the ball about 0.4 to the right. It leaves the upright but is
        // still above the floor part, which ends at x = 3, so no exit may come yet.
        Assert.Equal((1, stays ? before + 20 : before, 0), (counter.Enters, counter.Stays, counter.Exits));

        ball.Transform.Position = new Vector3(2f, 6f, 0f);
        _bed.Run(3);
        Assert.Equal((1, 1), (counter.Enters, counter.Exits));
    }

    /// <summary>Sets the ball's sideways speed before each step, so it keeps moving and the library keeps it awake.</summary>
    private void Push(RigidBody2D ball, float speed, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            // Keeps the vertical speed, so gravity and the floor go on acting on the ball as
            // usual.
            ball.Velocity = new Vector2(speed, ball.Velocity.Y);
            _bed.Run(1);
        }
    }

    private sealed class ContactCounter : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler, IStayFilter
    {
        public bool Wanted { get; set; } = true;

        public int Enters { get; private set; }

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        public bool WantsStays(Collision2D collision) => Wanted;

        public void OnCollisionEnter(Collision2D collision) => Enters++;

        public void OnCollisionStay(Collision2D collision) => Stays++;

        public void OnCollisionExit(Collision2D collision) => Exits++;
    }

    /// <summary>
    /// Keeps only exception entries whose text contains one of the given names, since other tests
    /// may write to the same console.
    /// </summary>
    private sealed class FailureCapture(params string[] names) : IConsoleSink
    {
        public List<string> Lines { get; } = [];

        public void Write(ConsoleEntryKind kind, string text, Exception? exception)
        {
            if (kind == ConsoleEntryKind.Exception && names.Any(n => text.Contains(n, StringComparison.Ordinal)))
            {
                // Writes may come from the threads of other tests, and `List` does not support
                // concurrent adds.
                lock (Lines)
                {
                    Lines.Add(text);
                }
            }
        }
    }
}
