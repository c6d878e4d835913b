/*
 * Checks how component changes reach listeners: a change is not delivered when it is made, and the
 * next run of the event systems calls the listeners with the values then present. Board makes a
 * game entity with the shared recorder on it, Tick runs the systems once, and the tests compare
 * what _recorder or a Probe wrote down. The prototype test builds its own ConfigEventSystems and
 * runs it directly in place of Tick. xUnit makes a new instance of the class per test, so
 * contexts, systems and recorder start afresh.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Tests.GameEcs;

public class EventSystemTests
{
    private readonly Contexts _contexts = new();
    private readonly GameEventSystems _events;
    private readonly EventRecorder _recorder = new();

    public EventSystemTests()
    {
        // The systems have to be built over the same Contexts in which Board creates its entities.
        _events = new GameEventSystems(_contexts);
    }

    [Fact]
    public void One_tick_delivers_every_kind_of_change_in_the_fixed_order()
    {
        var board = Board();
        var leaving = Board();
        // Raised and delivered ahead of the real tick, so that clearing the flags later counts as
        // a removal.
        leaving.isFrozen = true;
        leaving.isHighlight = true;
        Tick();
        // Drops the OnFrozen and OnHighlight calls of the setup tick, so the record holds the
        // second tick alone.
        _recorder.Calls.Clear();

        // Made in the reverse of the delivery order, so the order seen is the systems' and not the changes'.
        board.AddSpriteColour(Color.White, Color.Clear);
        board.AddSprite(null, null, 1f, Vector2.Zero, 2);
        board.AddScale(1.5f);
        board.AddPhysics(BodyType2D.Dynamic, 40, Vector3.Zero, Vector3.One, 1f, 0.1f, 1f, [], [], null);
        board.isOutOfBounds = true;
        // Two entities are used so that the setting and the removal of the same flag fall in one
        // tick.
        leaving.isHighlight = false;
        board.isHighlight = true;
        board.isHammered = true;
        leaving.isFrozen = false;
        board.isFrozen = true;
        board.isFertilize = true;
        board.AddFace(1f, Vector2.Zero, null, null, null, null, FaceState.IDLE);
        board.AddCircleMagnet(3f, Vector2.Zero, 5f, 1);
        board.AddBoxMagnet(Vector2.One, Vector2.Zero, 5f, 1);
        Tick();

        // The 14 names run alphabetically by event, with a removal right after the event of its
        // own flag.
        Assert.Equal(
            [
                "OnBoxMagnet", "OnCircleMagnet", "OnFace", "OnFertilize", "OnFrozen", "OnFrozenRemoved", "OnHammered",
                "OnHighlight", "OnHighlightRemoved", "OnOutOfBounds", "OnPhysics", "OnScale", "OnSprite", "OnSpriteColour",
            ],
            _recorder.Callbacks);
        // The two removals must name the entity whose flags were cleared and the other twelve
        // calls the board, so a mix-up of entities fails even when the order is right.
        Assert.All(_recorder.Calls, call => Assert.Same(call.Callback.EndsWith("Removed", StringComparison.Ordinal) ? leaving : board, call.Entity));
    }

    /// <summary>
    /// Three changes to one component collapse into one call: BEFORE_DROP and FALLING are passed
    /// over, and HIT arrives with scale 1.2.
    /// </summary>
    [Fact]
    public void Replacing_twice_before_a_tick_delivers_once_with_the_last_values()
    {
        var board = Board();
        board.AddFace(1f, new Vector2(0, 0.2f), null, null, null, null, FaceState.BEFORE_DROP);
        board.ReplaceFace(1f, new Vector2(0, 0.2f), null, null, null, null, FaceState.FALLING);
        board.ReplaceFace(1.2f, new Vector2(0, 0.3f), null, null, null, null, FaceState.HIT);

        Tick();
        // A second tick without changes shows that a delivered change is not repeated.
        Tick();

        var call = Assert.Single(_recorder.Calls);
        Assert.Equal("OnFace", call.Callback);
        Assert.Equal(new object?[] { 1.2f, new Vector2(0, 0.3f), null, null, null, null, FaceState.HIT }, call.Arguments);
    }

    [Fact]
    public void Every_replace_in_a_later_tick_is_heard_again()
    {
        var board = Board();
        var actions = new List<BaseAction>();
        board.AddPhysics(BodyType2D.Dynamic, 40, Vector3.Zero, Vector3.One, 1f, 0.1f, 1f, actions, [], null);
        // The tick between the two changes keeps them from collapsing into one call.
        Tick();
        board.ReplacePhysics(BodyType2D.Kinematic, 0, Vector3.Zero, Vector3.One, 2f, 0.1f, 0f, actions, [], null);
        Tick();

        Assert.Equal(["OnPhysics", "OnPhysics"], _recorder.Callbacks);
        Assert.Equal(BodyType2D.Kinematic, _recorder.Calls[1].Arguments[0]);
        // Index 7 is onCollideActions; the very list given to ReplacePhysics must come through,
        // not a copy.
        Assert.Same(actions, _recorder.Calls[1].Arguments[7]);
    }

    /// <summary>
    /// The set event depends on the state at the tick, when the flag is already off, so OnHighlight
    /// is dropped. The removal is still delivered, so a listener must cope with a removal that no
    /// OnHighlight preceded.
    /// </summary>
    [Fact]
    public void A_flag_set_and_cleared_before_the_tick_is_heard_only_as_cleared()
    {
        var board = Board();

        board.isHighlight = true;
        board.isHighlight = false;
        Tick();

        Assert.Equal(["OnHighlightRemoved"], _recorder.Callbacks);
    }

    [Fact]
    public void A_flag_set_cleared_and_set_over_three_ticks_is_heard_each_time()
    {
        var board = Board();

        foreach (var frozen in new[] { true, false, true })
        {
            board.isFrozen = frozen;
            Tick();
        }

        Assert.Equal(["OnFrozen", "OnFrozenRemoved", "OnFrozen"], _recorder.Callbacks);
    }

    /// <summary>
    /// Listeners are looked up at delivery and not at the change, so one added between the two is
    /// still found.
    /// </summary>
    [Fact]
    public void A_listener_registered_after_the_change_still_hears_it()
    {
        var board = _contexts.game.CreateEntity();
        board.AddScale(2f);
        board.AddGameScaleListener(_recorder);

        Tick();

        Assert.Equal(["OnScale"], _recorder.Callbacks);
    }

    [Fact]
    public void An_entity_destroyed_before_the_tick_hears_nothing()
    {
        var board = Board();
        board.AddScale(2f);
        board.isFrozen = true;

        board.Destroy();
        Tick();
        // A new entity must come without the old one's listeners, even if the context hands the
        // destroyed object out again. The extra tick shows that no earlier change surfaces through
        // it.
        var reused = _contexts.game.CreateEntity();
        Tick();

        Assert.Empty(_recorder.Calls);
        Assert.False(reused.hasGameScaleListener);
    }

    [Fact]
    public void Listeners_are_called_in_registration_order_and_once_per_registration()
    {
        var order = new List<string>();
        var board = _contexts.game.CreateEntity();
        var first = new Probe(order, "first");
        board.AddGameScaleListener(first);
        board.AddGameScaleListener(new Probe(order, "second"));
        // Registered a second time on purpose: a list that dropped duplicates would give two calls
        // and not three.
        board.AddGameScaleListener(first);

        board.AddScale(1f);
        Tick();

        Assert.Equal(["first", "second", "first"], order);
    }

    /// <summary>
    /// The first probe removes itself while listeners are being called, and the one behind it must
    /// still be reached. The order is leaves, stays after the first tick and gains one more stays
    /// in the second. Looping over the live list would skip a listener or throw.
    /// </summary>
    [Fact]
    public void A_listener_that_unregisters_during_delivery_leaves_the_delivery_whole()
    {
        var order = new List<string>();
        var board = _contexts.game.CreateEntity();
        board.AddGameScaleListener(new Probe(order, "leaves", unregister: true));
        board.AddGameScaleListener(new Probe(order, "stays"));

        board.AddScale(1f);
        Tick();
        board.ReplaceScale(2f);
        Tick();

        Assert.Equal(["leaves", "stays", "stays"], order);
    }

    [Fact]
    public void Prototype_events_run_in_their_own_order_with_the_prototype()
    {
        var config = new ConfigEventSystems(_contexts);
        config.ActivateReactiveSystems();
        var prototype = _contexts.config.CreateEntity();
        EventRecorder.RegisterEverywhere(prototype, _recorder);
        // Set and delivered first, so that clearing it below raises OnFrozenRemoved; the resulting
        // OnFrozen is then wiped from the record.
        prototype.isFrozen = true;
        config.Execute();
        _recorder.Calls.Clear();

        prototype.AddSpriteColour(Color.White, Color.White);
        prototype.AddSprite(null, null, 1f, Vector2.Zero, 0);
        prototype.AddScale(1f);
        prototype.AddPhysics(BodyType2D.Static, 0, Vector3.Zero, Vector3.Zero, 1f, 0f, 0f, [], [], null);
        prototype.isFrozen = false;
        prototype.AddFace(1f, Vector2.Zero, null, null, null, null, FaceState.IDLE);
        prototype.AddCircleMagnet(1f, Vector2.Zero, 1f, 1);
        prototype.AddBoxMagnet(Vector2.One, Vector2.Zero, 1f, 1);
        config.Execute();

        // OnFrozen is the one prototype event missing, because the flag ends up cleared.
        Assert.Equal(
            ["OnBoxMagnet", "OnCircleMagnet", "OnFace", "OnFrozenRemoved", "OnPhysics", "OnScale", "OnSprite", "OnSpriteColour"],
            _recorder.Callbacks);
        Assert.All(_recorder.Calls, call => Assert.Same(prototype, call.Entity));
    }

    [Fact]
    public void Removing_the_last_listener_removes_its_component_unless_asked_to_keep_it()
    {
        var board = _contexts.game.CreateEntity();
        var other = new EventRecorder("other");
        board.AddGameFaceListener(_recorder);
        board.AddHighlightListener(_recorder);

        // Removing a listener that was not registered leaves the list as it was and does not
        // throw.
        board.RemoveGameFaceListener(other);
        Assert.Equal([_recorder], board.gameFaceListener.value);
        board.RemoveGameFaceListener(_recorder);
        // Here the component stays with an empty list, so a true hasHighlightListener does not
        // prove that anything is listening.
        board.RemoveHighlightListener(_recorder, removeComponentWhenEmpty: false);

        Assert.False(board.hasGameFaceListener);
        Assert.True(board.hasHighlightListener);
        Assert.Empty(board.highlightListener.value);
    }

    private GameEntity Board()
    {
        var entity = _contexts.game.CreateEntity();
        EventRecorder.RegisterEverywhere(entity, _recorder);
        return entity;
    }

    /// <summary>
    /// One frame of the game event systems: Cleanup runs after Execute has made its deliveries.
    /// </summary>
    private void Tick()
    {
        _events.Execute();
        _events.Cleanup();
    }

    /// <summary>
    /// Writes its name into a list shared with other probes, which shows the order between
    /// listeners. The name goes in before unregistering, so the call in which a probe leaves is
    /// counted too.
    /// </summary>
    private sealed class Probe(List<string> order, string name, bool unregister = false) : IGameScaleListener
    {
        public void OnScale(GameEntity entity, float uniformScale)
        {
            order.Add(name);
            if (unregister)
            {
                entity.RemoveGameScaleListener(this);
            }
        }
    }
}
