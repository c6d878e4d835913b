using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

/// <summary>
/// Objects that leave the world hand their host and their contacts' pairs on to the objects that come in after them.
/// Whatever the one before was or did, the newcomer must be heard, moved and pushed as the first object in a world.
/// </summary>
public sealed class ReturningObjectTests : IDisposable
{
    private readonly PhysicsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    public static TheoryData<string, bool> Leavers
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var leaver in new[] { "frozen", "weightless", "kinematic", "resting unheard", "listening", "grown", "in a zone" })
            {
                data.Add(leaver, false);
                data.Add(leaver, true);
            }

            return data;
        }
    }

    // A declined stay mutes a moving pair and sets a sleeping one aside: neither may pass to the next contact.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_contact_after_one_that_ended_unwanted_is_heard_in_full_and_names_its_own_colliders(bool endAsleep)
    {
        var floor = _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var floorLog = floor.AddComponent<ContactLog>();
        var first = _bed.Ball("first", new Vector2(-3, 0.5f));
        first.SceneObject.AddComponent<Declining>();
        if (!endAsleep)
        {
            first.Velocity = new Vector2(1, 0);
        }

        _bed.RunSeconds(endAsleep ? 4 : 0.2f);
        Assert.Equal(endAsleep, first.IsResting);
        SceneObject.DestroyImmediate(first.SceneObject);
        _bed.Run(2);
        floorLog.Entries.Clear();
        floorLog.Collisions.Clear();

        var second = _bed.Ball("second", new Vector2(3, 0.5f));
        var log = second.SceneObject.AddComponent<ContactLog>();
        _bed.Run(10);

        string[] heard = ["enter", .. Enumerable.Repeat("stay", 9)];
        Assert.Equal(heard, log.Kinds);
        Assert.Equal(heard, floorLog.Kinds);
        Assert.Same(second.SceneObject, log.Collisions[^1].Collider.SceneObject);
        Assert.Same(floor, log.Collisions[^1].OtherObject);
        Assert.Same(floor, floorLog.Collisions[^1].Collider.SceneObject);
        Assert.Same(second.SceneObject, floorLog.Collisions[^1].OtherObject);
        Assert.Equal(3f, Assert.Single(log.Collisions[^1].Contacts).Point.X, 2);
    }

    [Theory]
    [MemberData(nameof(Leavers))]
    public void An_object_coming_in_after_another_left_falls_collides_and_follows_its_transform_as_in_a_new_world(string leaver, bool sameFrame)
    {
        using var fresh = new PhysicsTestBed();
        var expected = DropNewcomer(fresh);

        // Well away from where the newcomer falls: a ledge to rest on and a zone above it.
        _bed.Wall("ledge", new Vector2(-10, -0.5f), new Vector2(2, 1));
        var zone = _bed.Wall("zone", new Vector2(-10, 4), new Vector2(2, 2));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        zone.AddComponent<ContactLog>();
        var left = _bed.Ball("leaver", new Vector2(-10, 0.5f));
        switch (leaver)
        {
            case "frozen":
                left.Transform.Position = new Vector3(-10, 2, 0);
                left.Constraints = BodyConstraints2D.FreezeAll;
                break;
            case "weightless":
                left.Transform.Position = new Vector3(-10, 2, 0);
                left.GravityScale = 0;
                break;
            case "kinematic":
                left.BodyType = BodyType2D.Kinematic;
                left.Velocity = new Vector2(0, 1);
                break;
            case "listening":
                left.SceneObject.AddComponent<ContactLog>();
                break;
            case "grown":
                left.Transform.LocalScale = new Vector3(2, 2, 1);
                break;
            case "in a zone":
                left.Transform.Position = new Vector3(-10, 4, 0);
                left.GravityScale = 0;
                break;
        }

        _bed.RunSeconds(1);
        SceneObject.DestroyImmediate(left.SceneObject);
        if (!sameFrame)
        {
            _bed.Run(1);
        }

        var found = DropNewcomer(_bed);

        Assert.Equal(expected.Kinds, found.Kinds);
        Assert.Equal(expected.Falling.Y, found.Falling.Y, 4);
        Assert.Equal(expected.Landed.X, found.Landed.X, 4);
        Assert.Equal(expected.Landed.Y, found.Landed.Y, 4);
        Assert.Equal(expected.Moved.X, found.Moved.X, 4);
        Assert.Equal(expected.Moved.Y, found.Moved.Y, 4);
    }

    [Fact]
    public void A_shared_material_reaches_the_bodies_still_using_it_whichever_left_first()
    {
        var shared = new PhysicsMaterial2D();
        var balls = Enumerable.Range(0, 4).Select(i => _bed.Ball($"ball {i}", new Vector2(i * 2, 0))).ToList();
        foreach (var ball in balls)
        {
            ball.SharedMaterial = shared;
        }

        SceneObject.DestroyImmediate(balls[0].SceneObject);
        shared.Bounciness = 0.7f;
        AssertBounciness(0.7f, balls[1], balls[2], balls[3]);

        SceneObject.DestroyImmediate(balls[2].SceneObject);
        shared.Bounciness = 0.5f;
        AssertBounciness(0.5f, balls[1], balls[3]);

        // In the host a leaver left, with a material of its own, which alone it follows.
        _bed.Run(1);
        var newcomer = _bed.Ball("newcomer", new Vector2(-2, 0));
        newcomer.SharedMaterial = new PhysicsMaterial2D(friction: 0.4f, bounciness: 0.9f);
        SceneObject.DestroyImmediate(balls[1].SceneObject);
        shared.Bounciness = 0.2f;
        AssertBounciness(0.2f, balls[3]);
        AssertBounciness(0.9f, newcomer);

        static void AssertBounciness(float expected, params RigidBody2D[] bodies)
        {
            foreach (var body in bodies)
            {
                Assert.Equal(expected, Assert.Single(body.SceneObject.GetComponent<CircleCollider2D>()!.Fixtures).Restitution);
            }
        }
    }

    /// <summary>
    /// A listening ball dropped onto a floor, then moved by game code along it. Under half gravity, which the world
    /// applies itself step by step, so a host listed twice for it would fall faster.
    /// </summary>
    private static (List<string> Kinds, Vector2 Falling, Vector2 Landed, Vector2 Moved) DropNewcomer(PhysicsTestBed bed)
    {
        var ball = bed.Ball("newcomer", new Vector2(0, 4));
        ball.GravityScale = 0.5f;
        bed.Wall("newcomer's floor", new Vector2(0, -0.5f), new Vector2(6, 1));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        bed.Run(20);
        var falling = PhysicsTestBed.Position(ball);
        bed.RunSeconds(1.5f);
        var landed = PhysicsTestBed.Position(ball);
        ball.Transform.Position = new Vector3(1.5f, 0.5f, 0);
        bed.Run(10);
        return ([.. log.Kinds.Distinct()], falling, landed, PhysicsTestBed.Position(ball));
    }

    private sealed class Declining : Behaviour, ICollisionStayHandler, IStayFilter, ISleepingStayFilter
    {
        public void OnCollisionStay(Collision2D collision)
        {
        }

        public bool WantsStays(Collision2D collision) => false;

        public bool WantsSleepingStay(Collision2D collision) => false;
    }
}
