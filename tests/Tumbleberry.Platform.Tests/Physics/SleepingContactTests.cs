/*
 * Checks what happens to a collision's stay callbacks once both bodies have gone to sleep. Most
 * tests start from SleepingBall, which rests a ball on the shared floor until it sleeps, then
 * switch the Choosy listener's answer and step the world. Counters on Choosy show whether the
 * filter was asked and whether stays or an exit arrived. Because they only grow, a test reads
 * them, runs a known number of steps and compares. A refused contact must fall silent, return when
 * something wakes it, and still end properly.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

/// <summary>A pile asleep on the floor: its contacts are set aside once nobody wants their stays, and come back or end as they should.</summary>
public sealed class SleepingContactTests : IDisposable
{
    private readonly PhysicsTestBed _bed = new();
    private readonly SceneObject _floor;

    /// <summary>
    /// With its centre at y = -0.5 and a height of 1, the floor's top edge lies at y = 0, so a ball
    /// placed at y = 0.5 starts out touching it.
    /// </summary>
    public SleepingContactTests() => _floor = _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));

    public static TheoryData<string> Wakers => ["refresh", "nudge", "slide", "landing", "listener"];

    public static TheoryData<string> Enders => ["collider destroyed", "object deactivated", "object destroyed", "layer without collisions"];

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_choosy_handler_hears_sleeping_stays_only_while_it_wants_them_and_is_asked_again_on_refresh()
    {
        // While the filter agrees, sleeping costs no callbacks: ten steps bring exactly ten stays.
        var (ball, choosy) = SleepingBall();
        var stays = choosy.Stays;
        _bed.Run(10);
        Assert.Equal(stays + 10, choosy.Stays);

        choosy.Wants = false;
        // One step lets the filter give its refusal. The counts are read after it, so the next
        // twenty steps must add neither a question nor a stay.
        _bed.Run(1);
        var asked = choosy.Asked;
        stays = choosy.Stays;
        _bed.Run(20);
        Assert.Equal((asked, stays), (choosy.Asked, choosy.Stays));

        // Changing its mind alone is not enough: nothing asks again until told to.
        choosy.Wants = true;
        _bed.Run(5);
        Assert.Equal(stays, choosy.Stays);
        _bed.World.RefreshContacts(ball.SceneObject);
        _bed.Run(5);
        Assert.Equal(stays + 5, choosy.Stays);
    }

    [Fact]
    public void A_plain_stay_handler_on_either_side_keeps_every_sleeping_stay_coming()
    {
        var (_, choosy) = SleepingBall();
        choosy.Wants = false;
        var log = _floor.AddComponent<ContactLog>();
        // The step lets the new listener's first callbacks pass. Clearing the log afterwards
        // leaves ten steps to account for exactly ten stays.
        _bed.Run(1);
        log.Entries.Clear();
        var stays = choosy.Stays;

        _bed.Run(10);

        Assert.Equal(10, log.Count("stay"));
        // The floor's listener keeps the contact alive, yet the ball's own refusal still holds for
        // the ball.
        Assert.Equal(stays, choosy.Stays);
    }

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_set_aside_contact_is_offered_again_when_something_about_it_changes(string waker)
    {
        var (ball, choosy) = SleepingBall();
        choosy.Wants = false;
        _bed.Run(2);
        var stays = choosy.Stays;
        // Agreeing again only after the contact was set aside means that the waker alone can bring
        // the stays back.
        choosy.Wants = true;

        switch (waker)
        {
            case "refresh":
                _bed.World.RefreshContacts(_floor);
                break;
            case "nudge":
                ball.Velocity = new Vector2(0.01f, 0);
                break;
            case "slide":
                ball.Transform.Position += new Vector3(0.05f, 0, 0);
                break;
            case "landing":
                // The lander starts 0.1 above the height at which it would touch the sleeping ball
                // (0.5 + 0.5 + 0.5 = 1.5), so it has to fall onto it within the fifteen steps
                // below.
                _bed.Ball("lander", new Vector2(0, 1.6f));
                break;
            case "listener":
                choosy.Enabled = false;
                _bed.Run(1);
                choosy.Enabled = true;
                break;
        }

        _bed.Run(15);

        Assert.True(choosy.Stays > stays, $"no stays after {waker}");
        // The contact must resume, not end and begin again.
        Assert.Equal(0, choosy.Exits);
    }

    [Theory]
    [MemberData(nameof(Enders))]
    public void A_set_aside_contact_still_ends_with_one_exit(string ender)
    {
        var (ball, choosy) = SleepingBall();
        choosy.Wants = false;
        // The exit is counted on the floor, which outlives the ball, its collider and its listener
        // in every case.
        var floorSide = _floor.AddComponent<Choosy>();
        floorSide.Wants = false;
        _bed.Run(2);
        var asked = floorSide.Asked;
        _bed.Run(5);
        // An unchanged count proves the contact really was set aside before it is ended; otherwise
        // the test would only cover an ordinary exit.
        Assert.Equal(asked, floorSide.Asked);

        switch (ender)
        {
            case "collider destroyed":
                SceneObject.DestroyImmediate(ball.SceneObject.GetComponent<CircleCollider2D>());
                break;
            case "object deactivated":
                ball.SceneObject.SetActive(false);
                break;
            case "object destroyed":
                SceneObject.DestroyImmediate(ball.SceneObject);
                break;
            case "layer without collisions":
                ball.SceneObject.Layer = _bed.Layer(PhysicsLayers.NoCollisions);
                break;
        }

        _bed.Run(3);

        Assert.Equal(1, floorSide.Exits);
    }

    [Fact]
    public void A_listener_added_to_a_sleeping_object_hears_its_ongoing_contact()
    {
        var ball = _bed.Ball("ball", new Vector2(0, 0.5f));
        // Nobody listens while the ball falls asleep, so the enter has not been delivered to
        // anyone. The late listener gets it first, then one stay for each of the two remaining
        // steps.
        _bed.RunSeconds(2);

        var log = ball.SceneObject.AddComponent<ContactLog>();
        _bed.Run(3);

        Assert.Equal(["enter", "stay", "stay"], log.Kinds);
    }

    [Fact]
    public void A_failing_filter_counts_as_wanting_and_is_asked_again()
    {
        var (_, choosy) = SleepingBall();
        choosy.Fails = true;
        var asked = choosy.Asked;

        _bed.Run(5);

        // Each of the five steps asks once more: a throw is not remembered as a refusal, which
        // would have stopped the questions.
        Assert.Equal(asked + 5, choosy.Asked);
    }

    /// <summary>A ball resting on the floor long enough for the library to put it to sleep, with a choosy listener.</summary>
    private (RigidBody2D Ball, Choosy Choosy) SleepingBall()
    {
        var ball = _bed.Ball("ball", new Vector2(0, 0.5f));
        var choosy = ball.SceneObject.AddComponent<Choosy>();
        _bed.RunSeconds(2);
        // Guards the premise: with a ball still awake, the tests would pass or fail for reasons
        // unrelated to sleep.
        Assert.True(ball.IsResting);
        return (ball, choosy);
    }

    private sealed class Choosy : Behaviour, ICollisionStayHandler, ICollisionExitHandler, ISleepingStayFilter
    {
        public bool Wants { get; set; } = true;

        public bool Fails { get; set; }

        public int Asked { get; private set; }

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        public bool WantsSleepingStay(Collision2D collision)
        {
            // Counted before the throw, so that failed questions show up too.
            Asked++;
            return Fails ? throw new InvalidOperationException("filter fault") : Wants;
        }

        public void OnCollisionStay(Collision2D collision) => Stays++;

        public void OnCollisionExit(Collision2D collision) => Exits++;
    }
}
