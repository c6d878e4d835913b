/*
 * Runs objects through real physics steps in a BoardScene and checks what collisions lead to:
 * contact records, merge requests, body materials and merge detector scores. Objects are spawned
 * at chosen spots, the scene is stepped for a while, and the tests read what it gathered in Merges
 * and Scores or the state left on the entities. RecordWatcher is a system added to the fixed step
 * so that a test can see the records of each step as they stood then. The pair rules are also
 * checked without a scene, by calling MergeRequestOnCollisionSystem.IsValidPair on bare entities.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Views;

/// <summary>
/// The class joins the collection named by SharedContexts, and xUnit runs tests of one collection
/// one after another, so these scenes do not overlap with those of the other classes in it.
/// </summary>
[Collection(SharedContexts.Name)]
public class CollisionAndMergeTests
{
    [Fact]
    public void Touching_objects_give_one_record_per_contact_side_per_step_and_a_wall_contact_has_no_other_entity()
    {
        // One inner list per fixed step, empty when that step had no contact.
        var steps = new List<List<(GameEntity A, GameEntity? B, CollisionEventType Type)>>();
        // The watcher is asked for from inside the creation signal, so the subscription has to
        // exist before the runner starts. It is then found as the last child of the fixed systems
        // and handed its list.
        using var scene = new BoardScene(beforeRunnerStarts: bus => bus.Subscribe<OnEcsSystemCreationStartedSignal>(
            () => bus.Fire(new RequestAddEcsSystemSignal(typeof(RecordWatcher), EcsSystemExecuteType.FixedExecute))));
        ((RecordWatcher)scene.Runner.FixedTickSystems.Children[^1]).Steps = steps;
        // The wall is centred at y -0.5 and 1 high, so its top lies at y 0. The two objects start
        // at 0.5 and 1.5, stacked on it, and their levels differ so that the contact asks for no
        // merge.
        scene.Wall(new(0, -0.5f), new(10, 1));
        var lower = scene.Spawn(new Blueprint("lower", Level: 0), new(0, 0.5f));
        var upper = scene.Spawn(new Blueprint("upper", Level: 1), new(0, 1.5f));

        scene.RunSeconds(1.0);

        // The first half is dropped because it holds the Enter records; by the second half the
        // contacts are expected to be Stay.
        var settled = steps.Skip(steps.Count / 2).ToList();
        Assert.NotEmpty(settled);
        foreach (var step in settled)
        {
            // Records come in no promised order, so they are sorted by creation index, with a
            // missing B counted as -1. That puts lower's wall contact before its contact with
            // upper. The pair gives two records, one from each side, while the wall gives one
            // because it is no entity.
            Assert.Equal(
                [(lower, null), (lower, upper), (upper, lower)],
                step.Select(r => (r.A, r.B)).OrderBy(p => p.A.CreationIndex).ThenBy(p => p.B?.CreationIndex ?? -1));
            Assert.All(step, r => Assert.Equal(CollisionEventType.OnCollisionStay, r.Type));
        }

        // Earlier steps may have no records, so the first step with some is the one in which the
        // contacts begin.
        var first = steps.First(s => s.Count > 0);
        Assert.All(first, r => Assert.Equal(CollisionEventType.OnCollisionEnter, r.Type));
        Assert.Empty(scene.Merges);
    }

    [Fact]
    public void The_fixed_step_after_two_equal_objects_touch_asks_for_one_merge_and_locks_both()
    {
        // Filled at the moment a merge is requested, because the records may have changed by the
        // time the run ends.
        var seenAtRequest = new List<(GameEntity A, GameEntity? B, CollisionEventType Type)>();
        // The handler is passed to the constructor before the scene variable can be used, so it
        // reads the scene through this reference, which is set before any object exists.
        BoardScene? sceneRef = null;
        using var scene = new BoardScene(beforeRunnerStarts: bus => bus.Subscribe<RequestMergeSignal>(_ =>
            seenAtRequest.AddRange(sceneRef!.Records().Select(r => (r.entityCollision.EntityA, r.entityCollision.EntityB, r.entityCollision.CollisionType)))));
        sceneRef = scene;
        scene.Wall(new(0, -0.5f), new(10, 1));
        // The pair shares chain and level by default. The second starts 0.1 higher than a stacked
        // position, so it has to fall and the contact begins during the run.
        var a = scene.Spawn(new Blueprint("a"), new(0, 0.5f));
        var b = scene.Spawn(new Blueprint("b"), new(0, 1.6f));

        scene.RunSeconds(1.0);

        var merge = Assert.Single(scene.Merges);
        // Which of the two becomes EntityA is left open, hence the sort by creation index.
        Assert.Equal([a, b], new[] { merge.EntityA, merge.EntityB }.OrderBy(e => e.CreationIndex));
        Assert.True(a.isLockedForMerge && b.isLockedForMerge);
        // The request has to come while the pair's record is still Enter, in the same A and B
        // order as the request.
        Assert.Contains(seenAtRequest, r => r.A == merge.EntityA && r.B == merge.EntityB && r.Type == CollisionEventType.OnCollisionEnter);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_collectible_merges_only_with_a_partner_that_is_not_one_whichever_record_is_read_first(bool firstCollectible, bool secondCollectible, bool merges)
    {
        using var scene = new BoardScene();
        scene.Wall(new(0, -0.5f), new(10, 1));
        // Each object gets exactly one tag, so it is either a collectible or a fruit.
        static ObjectTagType[] Tags(bool collectible) => collectible ? [ObjectTagType.COLLECTIBLE] : [ObjectTagType.FRUIT];
        var a = scene.Spawn(new Blueprint("a", Tags: Tags(firstCollectible)), new(0, 0.5f));
        var b = scene.Spawn(new Blueprint("b", Tags: Tags(secondCollectible)), new(0, 1.6f));

        scene.RunSeconds(1.0);

        Assert.Equal(merges ? 1 : 0, scene.Merges.Count);
        // When no merge is due this fails only if both are locked.
        Assert.Equal(merges, a.isLockedForMerge && b.isLockedForMerge);
    }

    /// <summary>
    /// The names are keys that the test turns into entities. A name its switch does not list gets a
    /// plain matching partner, and the later ifs then change one side.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        { "same chain and level", true },
        { "same object", true },
        { "other level", false },
        { "other chain", false },
        { "first locked", false },
        { "second an objective", false },
        { "second cannot merge", false },
        { "no second entity", false },
        { "first collectible", true },
        { "second collectible", true },
        { "both collectible", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_merges_only_when_both_are_free_mergeable_and_alike(string pair, bool valid)
    {
        var contexts = new Contexts();
        // With mergeable false the entity gets no merge config at all, which is how "second cannot
        // merge" is built.
        GameEntity Make(string chain = "FRUIT", int level = 2, bool mergeable = true, ObjectTagType tag = ObjectTagType.FRUIT)
        {
            var e = contexts.game.CreateEntity();
            if (mergeable)
            {
                e.AddMergeConfig(chain, level, null, []);
            }

            e.AddObjectTag([tag]);
            return e;
        }

        var a = Make();
        // "same object" passes the entity as its own partner, and that pair is expected to be
        // valid. "no second entity" stands for a contact with something like a wall.
        GameEntity? b = pair switch
        {
            "same object" => a,
            "other level" => Make(level: 3),
            "other chain" => Make(chain: "BOX"),
            "second cannot merge" => Make(mergeable: false),
            "no second entity" => null,
            "second collectible" or "both collectible" => Make(tag: ObjectTagType.COLLECTIBLE),
            _ => Make(),
        };
        if (pair == "first locked")
        {
            a.isLockedForMerge = true;
        }

        if (pair == "second an objective")
        {
            b!.isObjective = true;
        }

        if (pair is "first collectible" or "both collectible")
        {
            // For "both collectible" the partner was already made with the tag in the switch, so
            // this completes the pair.
            a.ReplaceObjectTag([ObjectTagType.COLLECTIBLE]);
        }

        Assert.Equal(valid, MergeRequestOnCollisionSystem.IsValidPair(a, b));
    }

    [Fact]
    public void Each_body_gets_its_own_material_with_the_bounciness_as_a_fraction()
    {
        // Bounciness is given in percent: 35 becomes 0.35 on the body's material, and the
        // blueprint without one gives 0.
        using var scene = new BoardScene();
        var bouncy = scene.Spawn(new Blueprint("bouncy", Bounciness: 35), new(-2, 5));
        var flat = scene.Spawn(new Blueprint("flat", Body: BodyType2D.Kinematic), new(2, 5));

        var bouncyBody = bouncy.physics.Rigidbody2D!;
        var flatBody = flat.physics.Rigidbody2D!;
        Assert.Equal(0.35f, bouncyBody.SharedMaterial!.Bounciness, 5);
        Assert.Equal(0f, flatBody.SharedMaterial!.Bounciness);
        Assert.Equal(BodyType2D.Kinematic, flatBody.BodyType);

        // The same body is passed back in with new values, and one frame lets the change reach it.
        // The other body must still read 0.35 afterwards, which would fail if the two shared a
        // material.
        flat.ReplacePhysics(BodyType2D.Dynamic, 80, Vector3.Zero, Vector3.Zero, 2f, 0.5f, 0.25f, [], [], flatBody);
        scene.Engine.RunFrames(1);

        Assert.Equal((0.8f, 0.35f), (flatBody.SharedMaterial.Bounciness, bouncyBody.SharedMaterial.Bounciness));
        Assert.Equal((BodyType2D.Dynamic, 2f, 0.5f, 0.25f), (flatBody.BodyType, flatBody.Mass, flatBody.LinearDrag, flatBody.GravityScale));
    }

    [Fact]
    public void A_detector_scores_once_when_both_merging_objects_were_in_its_zone_and_nothing_for_a_destroyed_one()
    {
        using var scene = new BoardScene();
        // The 8 by 8 trigger is centred on the nest and reaches 4 units each way, so a, b and c
        // all start inside it. The bodies are kinematic, so gravity does not carry them out.
        var nest = scene.Spawn(new Blueprint("nest", Body: BodyType2D.Kinematic, Mergeable: false), new(0, 0), root =>
        {
            var zone = root.AddComponent<BoxCollider2D>();
            zone.IsTrigger = true;
            zone.Size = new(8, 8);
        });
        nest.AddMergeDetector(25, []);
        var a = scene.Spawn(new Blueprint("a", Body: BodyType2D.Kinematic), new(-1.5f, 0));
        var b = scene.Spawn(new Blueprint("b", Body: BodyType2D.Kinematic), new(1.5f, 0));
        var c = scene.Spawn(new Blueprint("c", Body: BodyType2D.Kinematic), new(0, 2.5f));
        scene.Engine.RunFrames(3);
        var detector = nest.coreView.Value.SceneObject.GetComponent<MergeDetectorView>()!;
        Assert.Equal([a, b, c], detector.EntitiesInTrigger.OrderBy(e => e.CreationIndex));

        // Destroying c has to take it off the detector's list without a score, as it did not
        // merge.
        c.isDestroyable = true;
        scene.Engine.RunFrames(1);
        Assert.Equal([a, b], detector.EntitiesInTrigger.OrderBy(e => e.CreationIndex));
        Assert.Empty(scene.Scores);

        // Both partners report the merge, yet one score of 25 is expected and not two.
        a.coreView.Value.RaiseMerged();
        b.coreView.Value.RaiseMerged();

        Assert.Equal([25], scene.Scores.Select(s => s.ScoreToAdd));
    }

    /// <summary>Writes down the records each fixed step reads.</summary>
    internal sealed class RecordWatcher(Contexts contexts) : IExecuteSystem
    {
        /// <summary>
        /// The group follows the entities that carry a collision record, so each read gives the
        /// records present at that moment.
        /// </summary>
        private readonly Group<CollisionsEntity> _group = contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision);

        /// <summary>
        /// Null until the test sets it; steps run before that are not written down.
        /// </summary>
        public List<List<(GameEntity A, GameEntity? B, CollisionEventType Type)>>? Steps { get; set; }

        /// <summary>
        /// The values are taken out into tuples, so later changes to the record entities do not
        /// alter steps already written.
        /// </summary>
        public void Execute() => Steps?.Add([.. _group.GetEntities().Select(r => (r.entityCollision.EntityA, r.entityCollision.EntityB, r.entityCollision.CollisionType))]);
    }
}
