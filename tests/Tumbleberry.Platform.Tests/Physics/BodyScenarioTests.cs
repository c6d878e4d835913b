/*
 * Plays whole physics scenarios and checks where bodies end up, how fast they move and what the
 * world finds at a point. Each test sets up its scene on _bed, advances it by steps with Run or by
 * time with RunSeconds, and reads places through PhysicsTestBed.Position. The bed is new for each
 * test case. Settled heights are checked as ranges or rounded, since contacts sink a little, while
 * things that must not move at all are compared exactly.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

public sealed class BodyScenarioTests : IDisposable
{
    private readonly PhysicsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_stack_of_fifteen_circles_settles_at_its_expected_heights()
    {
        const float r = 0.5f;
        // Circles of radius 0.5 have 0.05 of play on either side, so the stack cannot topple; the
        // X limit of 0.06 below adds a little for contacts that sink into the walls.
        _bed.OpenBox(halfWidth: 0.55f, height: 40);
        var balls = new List<RigidBody2D>();
        for (var i = 0; i < 15; i++)
        {
            // Ball i starts at 0.5 + 1.05 * i, with a gap of 0.05 to the next, so none overlap at
            // the start. Ball 14 starts at 15.2 and should settle near 14.5.
            balls.Add(_bed.Ball($"b{i}", new Vector2(0, r + (i * (2 * r + 0.05f))), r));
        }

        _bed.RunSeconds(10);

        for (var i = 0; i < balls.Count; i++)
        {
            var p = PhysicsTestBed.Position(balls[i]);
            // Under load every resting contact sinks by about twice the solver's slop (0.005).
            var expected = r + (i * 2 * r);
            // The sinking adds up from the floor, so the lower tolerance grows with the index:
            // 0.012 for ball 0, 0.18 for ball 14.
            Assert.InRange(p.Y, expected - (0.012f * (i + 1)), expected + 0.005f);
            Assert.InRange(p.X, -0.06f, 0.06f);
            Assert.True(balls[i].IsResting, $"ball {i} still moves at {balls[i].Velocity}");
        }
    }

    // 100 units per second is the most the library moves a body in one 0.02 s step (2 units), so
    // nothing the game does (drops, shakes, impulses) gets faster.
    [Theory]
    [InlineData(0f, 8f, 0f, -100f, CollisionDetectionMode2D.Discrete)]
    [InlineData(0f, 8f, 0f, -100f, CollisionDetectionMode2D.Continuous)]
    [InlineData(0f, 4f, 100f, 0f, CollisionDetectionMode2D.Discrete)]
    [InlineData(0f, 4f, -100f, 0f, CollisionDetectionMode2D.Discrete)]
    [InlineData(-3f, 8f, 100f, -100f, CollisionDetectionMode2D.Continuous)]
    [InlineData(0f, 8f, 0f, -400f, CollisionDetectionMode2D.Discrete)]
    public void A_body_at_top_speed_passes_neither_floor_nor_walls(float x, float y, float vx, float vy, CollisionDetectionMode2D mode)
    {
        // Walls a tenth of a unit thick: one step at top speed covers twenty times that.
        _bed.Wall("floor", new Vector2(0, -0.05f), new Vector2(10, 0.1f));
        // The inner faces lie at -4 and 4 and the floor's top at 0. The checks below use the
        // ball's centre, so they catch a ball that got through, not a contact that sinks a little.
        _bed.Wall("left", new Vector2(-4.05f, 5), new Vector2(0.1f, 10));
        _bed.Wall("right", new Vector2(4.05f, 5), new Vector2(0.1f, 10));
        var ball = _bed.Ball("fast", new Vector2(x, y), 0.3f);
        ball.CollisionDetection = mode;
        // The case with -400 asks for 8 units a step, four times the most a body is moved, so it
        // also covers a velocity above the limit.
        ball.Velocity = new Vector2(vx, vy);

        for (var i = 0; i < 100; i++)
        {
            // Checked after every step, since a ball that slipped through and came back would look
            // right at the end.
            _bed.Run(1);
            var p = PhysicsTestBed.Position(ball);
            Assert.InRange(p.X, -4f, 4f);
            Assert.True(p.Y > -0.01f, $"step {i}: the ball is below the floor at {p}");
        }
    }

    // A resting body is swept against no wall; one struck at top speed must be again from the step it is struck in.
    [Theory]
    [InlineData(0f, -100f)]
    [InlineData(100f, -100f)]
    public void A_body_at_rest_on_a_thin_floor_stays_above_it_when_a_fast_one_strikes_it(float vx, float vy)
    {
        _bed.Wall("floor", new Vector2(0, -0.05f), new Vector2(10, 0.1f));
        _bed.Wall("left", new Vector2(-4.05f, 5), new Vector2(0.1f, 10));
        _bed.Wall("right", new Vector2(4.05f, 5), new Vector2(0.1f, 10));
        var resting = _bed.Ball("resting", new Vector2(0, 0.3f), 0.3f);
        // Lets the ball come to rest first; a body still moving would not test the case where
        // sweeping has to begin again.
        _bed.RunSeconds(1);
        // The striker starts on the side it comes from: straight above for vx 0, and at x = -2 for
        // vx 100.
        var striker = _bed.Ball("striker", new Vector2(-vx / 50f, 6f), 0.3f);
        striker.Velocity = new Vector2(vx, vy);

        for (var i = 0; i < 100; i++)
        {
            _bed.Run(1);
            // Both are checked, because the struck ball can be driven through the floor as well as
            // the striker.
            foreach (var ball in new[] { resting, striker })
            {
                var p = PhysicsTestBed.Position(ball);
                Assert.True(p.X is > -4f and < 4f && p.Y > -0.01f, $"step {i}: {ball.SceneObject.Name} is outside the box at {p}");
            }
        }
    }

    [Fact]
    public void A_body_switched_kinematic_stops_and_a_switch_back_lets_it_fall_again()
    {
        var ball = _bed.Ball("ball", new Vector2(0, 10));
        _bed.RunSeconds(0.5f);
        // Makes sure the ball is really falling, or the stop tested next would prove nothing.
        Assert.True(ball.Velocity.Y < -1f);

        ball.BodyType = BodyType2D.Kinematic;
        // Read straight after the switch: from here on the body may not move at all, so the
        // comparison is exact.
        var held = PhysicsTestBed.Position(ball);
        _bed.RunSeconds(0.5f);
        Assert.Equal(held, PhysicsTestBed.Position(ball));
        Assert.Equal(Vector2.Zero, ball.Velocity);

        // A kinematic body follows its transform, as the held object does under the pointer.
        ball.Transform.Position = new Vector3(2, 9, 0);
        _bed.Run(1);
        Assert.Equal(new Vector2(2, 9), PhysicsTestBed.Position(ball));

        // The fall starts again from rest at (2, 9). No sideways speed is left over from before,
        // so X must stay at 2.
        ball.BodyType = BodyType2D.Dynamic;
        _bed.RunSeconds(0.5f);
        Assert.True(PhysicsTestBed.Position(ball).Y < 8.5f);
        Assert.Equal(2f, PhysicsTestBed.Position(ball).X, 3);
    }

    [Fact]
    public void A_force_acts_over_one_step_and_an_impulse_at_once()
    {
        // Without gravity, the pushes below are the only cause of any change in velocity.
        _bed.World.Gravity = Vector2.Zero;
        var pushed = _bed.Ball("pushed", new Vector2(-5, 0));
        var struck = _bed.Ball("struck", new Vector2(5, 0));
        foreach (var rb in new[] { pushed, struck })
        {
            rb.Mass = 2;
            // Drag would slow the spin during the steps and spoil the comparison of the two
            // angular velocities.
            rb.AngularDrag = 0;
        }

        pushed.AddForce(new Vector2(10, 0));
        pushed.AddTorque(3);
        struck.AddForce(new Vector2(10, 0), ForceMode2D.Impulse);
        struck.AddTorque(3, ForceMode2D.Impulse);

        // A force waits for the next step, while the impulse has already changed the velocity by
        // 10 / 2 = 5.
        Assert.Equal(Vector2.Zero, pushed.Velocity);
        Assert.Equal(5f, struck.Velocity.X, 4);

        _bed.Run(1);
        // Force over mass times the step: 10 / 2 * 0.02 = 0.1.
        Assert.Equal(10f / 2 * PhysicsTestBed.Step, pushed.Velocity.X, 4);
        Assert.Equal(5f, struck.Velocity.X, 4);
        // Both bodies got a torque of 3 and have the same inertia, so the inertia cancels out and
        // the ratio of a push over one step to an impulse is the step's length.
        Assert.Equal(PhysicsTestBed.Step, pushed.AngularVelocity / struck.AngularVelocity, 3);

        // The force was for that step only.
        _bed.Run(5);
        Assert.Equal(10f / 2 * PhysicsTestBed.Step, pushed.Velocity.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var normal = _bed.Ball("normal", new Vector2(-3, 50));
        var scaled = _bed.Ball("scaled", new Vector2(3, 50));
        scaled.GravityScale = scale;

        _bed.RunSeconds(1);

        var normalDrop = 50 - PhysicsTestBed.Position(normal).Y;
        var scaledDrop = 50 - PhysicsTestBed.Position(scaled).Y;
        // Both fall for the same time, so the ratio of the drops leaves only the scale. With -1
        // the ball rises, its drop is negative and the ratio is -1.
        Assert.Equal(scale, scaledDrop / normalDrop, 2);
    }

    [Theory]
    [InlineData(BodyConstraints2D.FreezePositionX, true, false, false)]
    [InlineData(BodyConstraints2D.FreezePositionY, false, true, false)]
    [InlineData(BodyConstraints2D.FreezeRotation, false, false, true)]
    [InlineData(BodyConstraints2D.FreezeAll, true, true, true)]
    public void Constraints_hold_the_frozen_axes(BodyConstraints2D constraints, bool xHeld, bool yHeld, bool rotationHeld)
    {
        var ball = _bed.Ball("ball", new Vector2(1, 10));
        ball.Constraints = constraints;
        // Each axis has something that moves it: this velocity for X, gravity for Y and the torque
        // for rotation. An axis that is not frozen must therefore really have moved.
        ball.Velocity = new Vector2(3, 0);
        ball.AddTorque(5, ForceMode2D.Impulse);

        _bed.RunSeconds(0.5f);

        var p = PhysicsTestBed.Position(ball);
        // Compared exactly and in both directions: a frozen axis may not drift at all, and a free
        // one may not stay where it was.
        Assert.Equal(xHeld, p.X == 1f);
        Assert.Equal(yHeld, p.Y == 10f);
        Assert.Equal(rotationHeld, ball.Transform.Rotation == 0f);
    }

    [Fact]
    public void Bounciness_belongs_to_each_body_material()
    {
        _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var bouncy = _bed.Ball("bouncy", new Vector2(-3, 5));
        var dull = _bed.Ball("dull", new Vector2(3, 5));
        // Each ball gets a material of its own. The bounciness is changed after the material is
        // assigned and must still take effect, while the dull ball keeps the default.
        bouncy.SharedMaterial = new PhysicsMaterial2D();
        dull.SharedMaterial = new PhysicsMaterial2D();
        bouncy.SharedMaterial.Bounciness = 0.8f;

        var bouncyPeak = 0f;
        var dullPeak = 0f;
        var landed = false;
        for (var i = 0; i < 150; i++)
        {
            _bed.Run(1);
            // The ball rests at 0.5, so below 0.6 counts as landed. Without this the starting
            // height of 5 would be taken as the peak. One flag serves both, since they fall from
            // the same height.
            landed |= PhysicsTestBed.Position(bouncy).Y < 0.6f;
            if (landed)
            {
                bouncyPeak = MathF.Max(bouncyPeak, PhysicsTestBed.Position(bouncy).Y);
                dullPeak = MathF.Max(dullPeak, PhysicsTestBed.Position(dull).Y);
            }
        }

        // Dropped from 4.5 above the resting height: 0.8 keeps 64 % of the height, 0 keeps none.
        Assert.InRange(bouncyPeak - 0.5f, 4.5f * 0.5f, 4.5f * 0.7f);
        Assert.InRange(dullPeak - 0.5f, 0f, 0.1f);
    }

    [Fact]
    public void Shapes_follow_the_object_scale_also_while_it_changes()
    {
        _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = _bed.Ball("ball", new Vector2(0, 1), radius: 0.5f);
        // Doubles the radius to 1, so the ball, with its centre at 1, already touches the floor
        // and should stay there.
        ball.Transform.LocalScale = new Vector3(2, 2, 1);
        _bed.RunSeconds(2);
        Assert.Equal(1f, PhysicsTestBed.Position(ball).Y, 1);

        var collider = ball.SceneObject.GetComponent<CircleCollider2D>()!;
        var bounds = collider.Bounds;
        Assert.Equal(2f, bounds.Size.X, 3);

        // Growing in place, as a merge result does, lifts the body off the floor.
        ball.BodyType = BodyType2D.Kinematic;
        // The radius becomes 1.5 with the centre still at 1, which puts half a unit of the ball
        // inside the floor. Once dynamic again, it must be pushed up to 1.5.
        ball.Transform.LocalScale = new Vector3(3, 3, 1);
        ball.BodyType = BodyType2D.Dynamic;
        _bed.RunSeconds(2);
        Assert.Equal(1.5f, PhysicsTestBed.Position(ball).Y, 1);
    }

    /// <summary>
    /// These strings choose the cases of the switch in the test below. One without a case there
    /// would leave the box at the origin and fail.
    /// </summary>
    public static TheoryData<string> Moves => ["own transform", "parent moved", "parent scaled", "moved at once after creation", "moved with the simulation off"];

    // The world reads only transforms that changed; each way a body's placement can change must reach it.
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_body_follows_its_transform_however_game_code_moves_it(string move)
    {
        var parent = _bed.Engine.CreateObject("parent");
        var box = _bed.Engine.CreateObject("box");
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        box.AddComponent<RigidBody2D>().BodyType = BodyType2D.Kinematic;
        box.AddComponent<BoxCollider2D>().Size = Vector2.One;
        // Elsewhere the world has already taken in the box at its old place. This case skips that,
        // so the move comes before the first step.
        if (move != "moved at once after creation")
        {
            _bed.RunSeconds(1);
        }

        var probe = new Vector2(5, 0);
        switch (move)
        {
            case "own transform":
            case "moved at once after creation":
                box.Transform.Position = new Vector3(5, 0, 0);
                break;
            case "parent moved":
                parent.Transform.Position = new Vector3(5, 0, 0);
                break;
            case "parent scaled":
                // The box itself stays at the origin but becomes 12 wide, from -6 to 6, and so
                // reaches the probe at x = 5.
                parent.Transform.LocalScale = new Vector3(12, 1, 1);
                break;
            case "moved with the simulation off":
                _bed.World.SimulationMode = SimulationMode2D.Off;
                _bed.Run(3);
                // Moved between steps that simulate nothing; the change must not be forgotten
                // before the simulation is switched on again.
                box.Transform.Position = new Vector3(5, 0, 0);
                _bed.Run(3);
                _bed.World.SimulationMode = SimulationMode2D.Automatic;
                break;
        }

        _bed.Run(1);
        Assert.Same(box, _bed.World.OverlapPoint(probe)?.SceneObject);
        // Nothing may remain at the old place, except that the stretched box still covers the
        // origin.
        Assert.Equal(move == "parent scaled", _bed.World.OverlapPoint(Vector2.Zero) is not null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shape_on_a_child_of_a_falling_body_goes_down_with_it(bool parentedWhileFalling)
    {
        var carrier = _bed.Ball("carrier", new Vector2(0, 10));
        var rider = _bed.Engine.CreateObject("rider");
        // The rider sits inside the carrier's circle; on this layer the two do not push each other
        // apart.
        rider.Layer = _bed.Layer(PhysicsLayers.NoCollisions);
        rider.AddComponent<RigidBody2D>().BodyType = BodyType2D.Kinematic;
        rider.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
        if (parentedWhileFalling)
        {
            // The carrier has fallen a while with no body below it, only a plain child, before the rider joins it.
            _bed.Engine.CreateObject("look").Transform.SetParent(carrier.Transform, worldPositionStays: false);
            _bed.Run(5);
        }

        // Keeps the rider's local position of zero, which places it at the carrier's centre.
        rider.Transform.SetParent(carrier.Transform, worldPositionStays: false);

        _bed.RunSeconds(1);

        var at = PhysicsTestBed.Position(carrier);
        Assert.True(at.Y < 6);
        // The mask limits the query to the rider's layer. If the rider's shape had stayed behind,
        // nothing would be found at the carrier's new place.
        Assert.Same(rider, _bed.World.OverlapPoint(at, _bed.World.GetMask(PhysicsLayers.NoCollisions))?.SceneObject);
    }

    [Fact]
    public void An_edge_radius_rounds_and_grows_a_box()
    {
        var floor = _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = floor.GetComponent<BoxCollider2D>()!;
        box.EdgeRadius = 0.25f;
        box.Offset = new Vector2(0, -0.1f);
        var ball = _bed.Ball("ball", new Vector2(0, 2));

        _bed.RunSeconds(2);

        // The box's top is at 0, lowered by the offset of 0.1 and raised by the edge radius of
        // 0.25 to 0.15. A ball of radius 0.5 then rests at 0.65.
        Assert.InRange(PhysicsTestBed.Position(ball).Y, 0.5f + 0.25f - 0.1f - 0.01f, 0.5f + 0.25f - 0.1f + 0.002f);
        Assert.Equal(new Vector3(-10.25f, -1.35f, 0), box.Bounds.Min);
        Assert.True(box.Bounds.Contains(new Vector3(10.25f, 0.15f, 0)));
        // The box is 10 wide on each side plus the radius of 0.25, so 10.26 lies just outside.
        Assert.False(box.Bounds.Contains(new Vector3(10.26f, 0, 0)));
    }

    [Fact]
    public void A_concave_polygon_keeps_its_notch()
    {
        var step = _bed.Engine.CreateObject("step");
        var polygon = step.AddComponent<PolygonCollider2D>();
        // An L shape: a column 3 high on the left and an arm 1 high to the right. The ball drops
        // at x = 2 into the notch above the arm and rests at 1 + 0.5.
        polygon.SetPoints([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)]);
        var ball = _bed.Ball("ball", new Vector2(2, 4));

        _bed.RunSeconds(2);

        // A hull of the outline would hold the ball on its slope, about half a unit higher.
        Assert.Equal(1.5f, PhysicsTestBed.Position(ball).Y, 1);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(3, 3, 0)), polygon.Bounds);
        // Three points on one line enclose no area, so they are refused.
        Assert.Throws<ArgumentException>(() => polygon.SetPoints([new(0, 0), new(1, 1), new(2, 2)]));
    }

    [Fact]
    public void Resting_means_still_for_a_while_not_merely_slow_once()
    {
        _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = _bed.Ball("ball", new Vector2(0, 3));
        // In mid-air and almost without speed, the ball is slow for a moment but about to fall, so
        // it must not count as resting.
        ball.Velocity = new Vector2(0, 0.01f);
        _bed.Run(1);
        Assert.False(ball.IsResting);

        _bed.RunSeconds(3);
        Assert.True(ball.IsResting);

        // Rest is slow to begin but must end at once, on the first step after the push.
        ball.Velocity = new Vector2(2, 0);
        _bed.Run(1);
        Assert.False(ball.IsResting);
    }

    [Fact]
    public void A_new_gravity_moves_a_pile_that_had_gone_to_sleep()
    {
        _bed.OpenBox(halfWidth: 4);
        var ball = _bed.Ball("ball", new Vector2(0, 0.5f));
        _bed.RunSeconds(3);
        var before = PhysicsTestBed.Position(ball);

        // Mostly sideways now. A sleeping ball is not moved by the solver, so changing the gravity
        // has to wake it.
        _bed.World.Gravity = new Vector2(9.81f, -2f);
        _bed.RunSeconds(1);

        Assert.True(PhysicsTestBed.Position(ball).X > before.X + 1);
    }

    [Fact]
    public void With_the_simulation_off_nothing_moves_but_fixed_ticks_go_on()
    {
        var ball = _bed.Ball("ball", new Vector2(0, 10));
        var ticks = ball.SceneObject.AddComponent<FixedTickCounter>();
        _bed.Run(1);
        _bed.World.SimulationMode = SimulationMode2D.Off;
        var frozen = PhysicsTestBed.Position(ball);
        var ticksBefore = ticks.Count;

        // Twenty steps must give exactly twenty ticks, although no body moves.
        _bed.Run(20);

        Assert.Equal(frozen, PhysicsTestBed.Position(ball));
        Assert.Equal(ticksBefore + 20, ticks.Count);

        _bed.World.SimulationMode = SimulationMode2D.Automatic;
        _bed.Run(5);
        Assert.True(PhysicsTestBed.Position(ball).Y < frozen.Y);
    }

    [Fact]
    public void One_seed_and_one_script_give_bit_identical_piles()
    {
        // Builds its own bed on each call, so the two runs share no world and not the class's _bed
        // either.
        static Vector2[] Play()
        {
            using var bed = new PhysicsTestBed();
            bed.OpenBox(halfWidth: 2);
            // The column comes from i % 4 and the radius from i % 3: ball 5 starts at x = -0.45, y
            // = 6 with radius 0.5. ToList is needed because Select is lazy, and without it no ball
            // would exist while the bed runs.
            var balls = Enumerable.Range(0, 12)
                .Select(i => bed.Ball($"b{i}", new Vector2((i % 4) - 1.5f + (i * 0.01f), 1 + i), 0.3f + (i % 3 * 0.1f)))
                .ToList();
            bed.RunSeconds(4);
            // ToArray reads the positions now, before the bed is disposed on return.
            return balls.Select(PhysicsTestBed.Position).ToArray();
        }

        // Compared without tolerance, so a difference in the last bit of one coordinate fails.
        Assert.Equal(Play(), Play());
    }

    /// <summary>
    /// Counts fixed ticks on the ball's own object, which shows that game code keeps its rhythm
    /// while the physics stands still.
    /// </summary>
    private sealed class FixedTickCounter : Behaviour
    {
        public int Count { get; private set; }

        protected internal override void FixedUpdate() => Count++;
    }
}
