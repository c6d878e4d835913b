/*
 * Covers event objects in a level from placement to score. The first tests call ChooseHosts
 * directly on plain tuples to pin down how many hosts are drawn and from which tags. The next run
 * the whole step on a started board and look at the placed objects, the hosts' faces and the HUD
 * requests. The last destroys marked hosts in a running scene and checks the progress and the
 * signal that follow.
 */
using System.Numerics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameBoard;
using Tumbleberry.Tests.GameEcs.Board;
using Tumbleberry.Tests.GameEcs.Runner;
using static Tumbleberry.Tests.LiveOps.EventFixtures;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>
/// The step is given Contexts.sharedInstance, which is static, so these tests join a collection;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SharedContexts.Name)]
public sealed class EventObjectsTests
{
    private static readonly ObjectTagType[] Apple = [ObjectTagType.APPLE];
    private static readonly ObjectTagType[] Fruit = [ObjectTagType.FRUIT];

    /// <summary>
    /// Each row gives the bounds, the number of apple and fruit items, every host count that may
    /// occur, and a part of the expected warning. Bounds 3 and 5 give 3 or 4, and swapped bounds 4
    /// and 2 give 2 or 3. When default tags fill up, the maximum itself can occur: one apple and
    /// six fruit with bounds 2 and 5 give 2 to 5.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int[], string?> HostCases => new()
    {
        { "the upper bound is excluded", 3, 5, 10, 0, [3, 4], null },
        { "equal bounds give exactly that many", 3, 3, 10, 0, [3], null },
        { "swapped bounds are put right", 4, 2, 10, 0, [2, 3], "has a MinAmount(4) larger than MaxAmount (2)" },
        { "too few first choices fill up from the default tags", 2, 5, 1, 6, [2, 3, 4, 5], null },
        { "no host at all", 3, 5, 0, 0, [0], "has not enough board objects to meet the minimum required by event `spring`" },
        { "too few hosts are all used", 3, 5, 2, 0, [2], "has not enough board objects" },
    };

    [Theory]
    [MemberData(nameof(HostCases))]
    public void Hosts_are_drawn_by_the_rules_between_the_minimum_and_below_the_maximum(string why, int min, int max, int tagged, int defaults, int[] counts, string? warning)
    {
        // Apples take the ids from 0 to tagged - 1 and fruit the ids after them, so an id tells
        // which tag an item has.
        var items = Enumerable.Range(0, tagged).Select(i => (Id: i, Tags: Apple))
            .Concat(Enumerable.Range(tagged, defaults).Select(i => (Id: i, Tags: Fruit))).ToList();
        var seen = new HashSet<int>();
        using var console = new ConsoleCapture();
        // Forty seeds are run so that every allowed count turns up at least once; the comparison
        // after the loop fails on a missing count as well as on an extra one.
        for (var seed = 0; seed < 40; seed++)
        {
            // Built anew for each seed, because ChooseHosts corrects swapped bounds in the rules
            // object itself; a shared one would be swapped only the first time.
            var rules = new CollectAttachableObjectEventRulesData { MinAmountPerLevel = min, MaxAmountPerLevel = max, ObjectTags = Apple, DefaultTags = Fruit };

            var hosts = CreateEventObjectsStep.ChooseHosts(items, i => i.Tags, rules, "spring", new SeededRandom(seed), () => "[level] ");

            Assert.True(counts.Contains(hosts.Count), why + ": " + hosts.Count + " hosts");
            Assert.Equal(hosts.Count, hosts.Distinct().Count());
            // With fewer first choices than the minimum, all of them are taken in their own order,
            // ahead of any fill-up from the default tags.
            if (tagged < min)
            {
                Assert.Equal(Enumerable.Range(0, tagged), hosts.Take(tagged).Select(h => h.Id));
            }

            Assert.True(rules.MinAmountPerLevel <= rules.MaxAmountPerLevel, why);
            seen.Add(hosts.Count);
        }

        Assert.Equal(counts.Order(), seen.Order());
        if (warning is null)
        {
            // Rows without a warning must write nothing that carries this prefix.
            Assert.Empty(console.Containing("[Create"));
        }
        else
        {
            Assert.NotEmpty(console.Containing(warning));
        }
    }

    [Fact]
    public void An_object_with_both_tags_counts_once_in_the_first_choice()
    {
        var both = (Id: 0, Tags: new[] { ObjectTagType.APPLE, ObjectTagType.FRUIT });
        var items = new[] { both, (Id: 1, Tags: Fruit) };
        // The minimum of 3 exceeds the two items, so both the first choice and the default tags
        // are used up. The item with both tags matches twice but may appear only once, which
        // leaves ids 0 and 1.
        var rules = new CollectAttachableObjectEventRulesData { MinAmountPerLevel = 3, MaxAmountPerLevel = 5, ObjectTags = Apple, DefaultTags = Fruit };

        var hosts = CreateEventObjectsStep.ChooseHosts(items, i => i.Tags, rules, "spring", new SeededRandom(1), () => string.Empty);

        Assert.Equal([0, 1], hosts.Select(h => h.Id).Order());
    }

    [Fact]
    public void The_step_puts_event_objects_on_the_chosen_fruit_marks_them_and_closes_their_eyes()
    {
        using var play = EventBoard.Start(berries: 6);
        var hud = play.Board.Record<RequestCreateHudScoreViewInstanceSignal>();

        // The upper bound is excluded, so 2 and 3 always give two hosts. The theme names no HUD
        // asset, which is why no HUD request is expected below.
        var step = play.Step(new CollectAttachableObjectEventRulesData { MinAmountPerLevel = 2, MaxAmountPerLevel = 3, ObjectTags = Fruit, EventObjectId = "bead" },
            new ThemeData { DooberAsset = "doobers/spring" });
        // The step finishes within the call, so the results can be read without stepping the
        // board.
        Assert.True(step.Execute().IsCompletedSuccessfully);

        Assert.Equal(2, step.Hosts.Count);
        var beads = play.Board.OnBoard("bead");
        Assert.Equal(2, beads.Length);
        // Both sides are sorted by creation index, so the match of beads to parents does not
        // depend on the order of the draw.
        Assert.Equal(step.Hosts.OrderBy(h => h.CreationIndex), beads.Select(b => b.simpleParent.ParentEntity).OrderBy(h => h.CreationIndex));
        Assert.All(step.Hosts, host =>
        {
            Assert.Equal("spring", host.liveOpsEventObject.EventId);
            Assert.Equal(FaceState.FALLING, host.face.CurrentFaceState);
            // The berry prototype has the closed eyes only as its falling sprite and another
            // sprite for idle, so finding one sprite in all four places shows that the step
            // replaced them.
            Assert.All(new[] { host.face.IdleFaceSprite, host.face.HitFaceSprite, host.face.BeforeDropFaceSprite, host.face.FallingFaceSprite },
                s => Assert.Same(EventBoard.EyesClosed, s));
        });
        Assert.Equal(2, play.Board.Sandbox.BoardObjects().Count(b => b.hasLiveOpsEventObject));
        Assert.Empty(hud);
    }

    [Fact]
    public void A_theme_with_a_known_counter_asks_the_hud_for_it_and_an_unknown_doober_is_skipped()
    {
        using var play = EventBoard.Start(berries: 2);
        var hud = play.Board.Record<RequestCreateHudScoreViewInstanceSignal>();
        using var console = new ConsoleCapture();

        // The HUD asset is known but the doober key is not in the catalogue. The request must
        // still go out, with no doober data and a message naming the key.
        var step = play.Step(new CollectAttachableObjectEventRulesData { MinAmountPerLevel = 1, MaxAmountPerLevel = 1, ObjectTags = Fruit, EventObjectId = "bead" },
            new ThemeData { HudScoreAsset = HudTemplates.EventScoreKey, DooberAsset = "../../etc/passwd" });
        Assert.True(step.Execute().IsCompletedSuccessfully);

        var request = Assert.Single(hud);
        Assert.Equal("spring", request.EventId);
        Assert.Same(HudTemplates.EventScore, request.HudPrefab);
        Assert.Null(request.DooberConfigData);
        Assert.NotEmpty(console.Containing("`../../etc/passwd` is not in the catalogue"));
    }

    [Fact]
    public void An_unknown_event_object_places_nothing_and_says_which_id()
    {
        using var play = EventBoard.Start(berries: 3);
        using var console = new ConsoleCapture();

        var step = play.Step(new CollectAttachableObjectEventRulesData { MinAmountPerLevel = 1, MaxAmountPerLevel = 3, ObjectTags = Fruit, EventObjectId = "unicorn" }, new ThemeData());
        Assert.True(step.Execute().IsCompletedSuccessfully);

        Assert.Empty(step.Hosts);
        // The berries match the rules, but without a config for the event object none of them may
        // be marked.
        Assert.DoesNotContain(play.Board.OnBoard("berry"), b => b.hasLiveOpsEventObject);
        Assert.NotEmpty(console.Containing(CreateEventObjectsStep.MissingConfigMessage + "unicorn"));
    }

    [Fact]
    public void A_destroyed_marked_host_adds_one_point_and_tells_the_hud_where_once()
    {
        var spring = Model("spring", [Milestone(Sub("m01", 0, 5))]);
        var events = new EventMap { Map = { ["spring"] = spring } };
        var destroyed = new List<OnEventObjectDestroyedSignal>();
        // Signals and the event manager are bound while the container is installed. The score
        // system is requested in answer to the system-creation signal, so the subscription must
        // exist before the runner starts.
        using var scene = new BoardScene(
            install: c =>
            {
                c.DeclareSignal<OnEventObjectDestroyedSignal>();
                c.Instance<ILiveOpsEventManager>(events);
            },
            beforeRunnerStarts: bus =>
            {
                bus.Subscribe<OnEventObjectDestroyedSignal>(destroyed.Add);
                bus.Subscribe<OnEcsSystemCreationStartedSignal>(_ => bus.Fire(new RequestAddEcsSystemSignal(typeof(AddEventScoreOnCollectEventObjectDestroyedSystem), EcsSystemExecuteType.Execute)));
            });
        var host = scene.Spawn(new Blueprint("host"), new Vector2(1f, 2f));
        var plain = scene.Spawn(new Blueprint("plain"), new Vector2(-1f, 2f));
        var stale = scene.Spawn(new Blueprint("stale"), new Vector2(0f, 2f));
        host.AddLiveOpsEventObject("spring");
        // The map holds no event called autumn, so this host is marked but has no model to score
        // for.
        stale.AddLiveOpsEventObject("autumn");

        host.isDestroyable = true;
        plain.isDestroyable = true;
        stale.isDestroyable = true;
        // All three objects are destroyed together. Only the first has a marker with an active
        // event, so one point and one signal, sent from its position, are expected even though
        // several frames may run.
        scene.RunSeconds(0.1);

        Assert.Equal(1, spring.TransientEventProgress.Value);
        var signal = Assert.Single(destroyed);
        Assert.Equal("spring", signal.EventId);
        Assert.Equal(new Vector3(1f, 2f, 0f), signal.EventObjectPosition);
    }

    private sealed class EventMap : ILiveOpsEventManager
    {
        public Dictionary<string, IEventModel> Map { get; } = [];

        public IReadOnlyDictionary<string, IEventModel> ActiveEventMap => Map;
    }

    /// <summary>A started test board with berries laid out in a row and a small "bead" event object beside the chain.</summary>
    private sealed class EventBoard : IDisposable
    {
        public static readonly Sprite EyesClosed = Sprite.FromKey("eyes-closed", 100, 100);

        private EventBoard(TestBoard board) => Board = board;

        public TestBoard Board { get; }

        /// <summary>
        /// Config changes and layout entries have to be in place before board.Start. The layout is
        /// passed to the board empty and filled afterwards through the same object.
        /// </summary>
        public static EventBoard Start(int berries)
        {
            var layout = new LevelLayoutData();
            var board = new TestBoard(layout: layout);
            var face = board.Configs["berry"].ComponentPrototypes.OfType<FaceComponentPrototype>().Single();
            face.FallingFaceSprite = EyesClosed;
            face.IdleFaceSprite = Sprite.FromKey("eyes-open", 100, 100);
            var bead = TestBoard.Piece("bead", 0, 0.1f, 0.1f);
            // The bead gets a chain id and a tag of its own; the rules used here pick hosts by
            // FRUIT, so a bead is not itself a candidate.
            bead.ComponentPrototypes.OfType<MergeConfigComponentPrototype>().Single().ChainId = "BEAD";
            bead.ComponentPrototypes.OfType<ObjectTagComponentPrototype>().Single().Tags = [ObjectTagType.COLLECTIBLE];
            // Called after the chain id and tags are set and before the config is added, so it
            // works on the final values.
            bead.ValidateAndPopulateDictionaries();
            board.AddConfig(bead);
            for (var i = 0; i < berries; i++)
            {
                // Berries stand one unit apart from x = -2.5, so six of them reach 2.5.
                layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = board.Configs["berry"], Position = new Vector2(-2.5f + i, -3.6f) });
            }

            board.Start();
            return new EventBoard(board);
        }

        /// <summary>
        /// Only builds the step; nothing is placed until Execute. The fixed seed repeats the same
        /// draw on each run, and the event id is always spring.
        /// </summary>
        public CreateEventObjectsStep Step(CollectAttachableObjectEventRulesData rules, ThemeData theme)
        {
            var container = Board.Sandbox.Container;
            return new CreateEventObjectsStep(new CreateEventObjectsStep.Payload("spring", rules, theme), Board.Sandbox.Signals,
                container.Resolve<EntityConfigService>(), container.Resolve<GameConfigModel>(),
                new CatalogueEventThemeAssets(BoardContent.Catalogue()), new SeededRandom(3), Contexts.sharedInstance);
        }

        public void Dispose() => Board.Dispose();
    }
}
