using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

/// <summary>A trigger on a body looks for overlaps where the body is now, however it got there.</summary>
public sealed class TriggerPlacementTests : IDisposable
{
    private static readonly Vector2 Resting = new(3f, 0.45f);

    private readonly PhysicsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>How the crate reaches <see cref="Resting"/> after its colliders are made at the origin; the second argument runs steps.</summary>
    public static TheoryData<string, Action<SceneObject, Action<int>>> Arrivals => new()
    {
        { "moved by its transform before the first step", (crate, _) => crate.Transform.Position = new Vector3(Resting, 0) },
        {
            "moved by its transform after a step", (crate, run) =>
            {
                run(1);
                crate.Transform.Position = new Vector3(Resting, 0);
            }
        },
        {
            "fallen onto the floor", (crate, run) =>
            {
                crate.Transform.Position = new Vector3(Resting.X, 3f, 0);
                run(1);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_trigger_sees_a_body_beside_the_place_its_body_was_brought_to(string how, Action<SceneObject, Action<int>> arrive)
    {
        _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        _bed.Ball("ball", new Vector2(Resting.X + 0.8f, 0.3f), 0.3f);
        _bed.Run(30);

        // Built at the origin, as a pooled or freshly spawned object is, before it is placed.
        var crate = _bed.Engine.CreateObject("crate");
        var log = crate.AddComponent<ContactLog>();
        crate.AddComponent<RigidBody2D>();
        crate.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f);
        var zone = crate.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(2.5f, 2.5f);
        zone.IsTrigger = true;

        arrive(crate, _bed.Run);
        _bed.RunSeconds(2);

        Assert.InRange(PhysicsTestBed.Position(crate).X, Resting.X - 0.1f, Resting.X + 0.1f);
        // The floor runs under both places, so only the ball tells where the trigger looked.
        Assert.True(log.Entries.Any(e => e.StartsWith("trigger-enter ball ", StringComparison.Ordinal)), $"the trigger of a crate {how} never saw the ball beside it");
    }
}
