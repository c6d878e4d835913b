/*
 * Checks how changes to board entities reach registered listeners through BoardEventSystems. A
 * test changes an entity, calls Execute as one tick, and compares the lines that ListenerLog
 * wrote. A change is only noted when it is made and is delivered in Execute, so the place of each
 * Execute call among the changes decides what is expected. The systems are built in the
 * constructor, before any test creates an entity, so that they are there to notice the changes.
 */
namespace Tumbleberry.Platform.Tests.Ecs;

public class GeneratedEventTests
{
    private readonly Contexts _contexts = new();
    private readonly BoardEventSystems _events;
    /// <summary>
    /// Handed to several views at once, so that one list shows the order of calls across listeners.
    /// xUnit builds the class anew for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _log = [];

    public GeneratedEventTests()
    {
        _events = new BoardEventSystems(_contexts);
    }

    [Fact]
    public void A_component_replaced_twice_between_ticks_is_delivered_once_with_the_last_values()
    {
        var entity = Entity(out var view);
        entity.AddPosition(1, 1);
        entity.ReplacePosition(2, 2);
        entity.ReplacePosition(3, 3);

        _events.Execute();
        // Nothing changed since the first tick, so a repeated delivery would show up as a second
        // line.
        _events.Execute();

        Assert.Equal(["view: position 3,3"], view.Log);
    }

    [Fact]
    public void A_flag_set_and_cleared_between_ticks_delivers_only_the_removal()
    {
        var entity = Entity(out var view);

        entity.isHighlight = true;
        // The flag is off again by the tick, so its setting is no longer reported and only the
        // clearing is.
        entity.isHighlight = false;
        _events.Execute();

        Assert.Equal(["view: highlight removed"], view.Log);
    }

    [Fact]
    public void Added_and_removed_events_of_one_flag_each_fire_after_their_change()
    {
        var entity = Entity(out var view);

        entity.isFrozen = true;
        _events.Execute();
        entity.isFrozen = false;
        _events.Execute();
        entity.isFrozen = true;
        _events.Execute();

        Assert.Equal(["view: frozen", "view: frozen removed", "view: frozen"], view.Log);
    }

    [Fact]
    public void A_listener_registered_after_the_change_but_before_the_tick_hears_it()
    {
        var entity = _contexts.board.CreateEntity();
        entity.AddPosition(4, 5);
        var view = new ListenerLog(log: _log);
        // Listeners are looked up at delivery rather than at the change, so registering here is
        // still in time.
        entity.AddBoardPositionListener(view);

        _events.Execute();

        Assert.Equal(["view: position 4,5"], _log);
    }

    [Fact]
    public void An_entity_destroyed_before_the_tick_hears_nothing()
    {
        var entity = Entity(out var view);
        entity.AddPosition(1, 1);
        entity.isHighlight = true;

        // Drops the pending position and highlight changes, and the highlight that ends with the
        // entity is not announced as removed either.
        entity.Destroy();
        _events.Execute();

        Assert.Empty(view.Log);
    }

    [Fact]
    public void Listeners_are_called_in_registration_order_and_as_often_as_registered()
    {
        var entity = _contexts.board.CreateEntity();
        var first = new ListenerLog("first", _log);
        var second = new ListenerLog("second", _log);
        entity.AddHighlightListener(first);
        entity.AddHighlightListener(second);
        entity.AddHighlightListener(first);

        entity.isHighlight = true;
        _events.Execute();

        Assert.Equal(["first: highlight", "second: highlight", "first: highlight"], _log);
    }

    [Fact]
    public void Unregistering_during_a_delivery_does_not_change_that_delivery()
    {
        var entity = _contexts.board.CreateEntity();
        var first = new ListenerLog("first", _log);
        var second = new ListenerLog("second", _log);
        // Runs inside the first listener's delivery, while second is still waiting for its turn.
        // It runs again in the second tick, when second is already gone, so removing an absent
        // listener has to be harmless.
        first.OnAnyEvent = () => entity.RemoveHighlightListener(second);
        entity.AddHighlightListener(first);
        entity.AddHighlightListener(second);

        entity.isHighlight = true;
        _events.Execute();
        entity.isHighlight = false;
        entity.isHighlight = true;
        _events.Execute();

        Assert.Equal(["first: highlight", "second: highlight", "first: highlight"], _log);
    }

    [Fact]
    public void Event_systems_run_in_component_name_order_added_before_removed()
    {
        // The order follows the component names Frozen, Highlight, Position and not the class
        // names, which is why BoardPositionEventSystem comes after the Highlight systems.
        Assert.Equal(
            [typeof(BoardFrozenEventSystem), typeof(BoardFrozenRemovedEventSystem), typeof(HighlightEventSystem), typeof(HighlightRemovedEventSystem), typeof(BoardPositionEventSystem)],
            _events.Children.Select(c => c.GetType()));
        Assert.IsAssignableFrom<Feature>(_events);
    }

    [Fact]
    public void Deactivated_event_systems_deliver_nothing_that_happened_meanwhile()
    {
        var entity = Entity(out var view);

        _events.DeactivateReactiveSystems();
        entity.isHighlight = true;
        _events.Execute();
        // Activation does not look back: the entity is still highlighted, but that change was made
        // while nothing was collecting.
        _events.ActivateReactiveSystems();
        _events.Execute();

        Assert.Empty(view.Log);
    }

    /// <summary>
    /// Registers one view for all five events before the caller makes any change. The view writes
    /// into _log, so view.Log and _log are the same list.
    /// </summary>
    private BoardEntity Entity(out ListenerLog view)
    {
        var entity = _contexts.board.CreateEntity();
        view = new ListenerLog(log: _log);
        entity.AddHighlightListener(view);
        entity.AddHighlightRemovedListener(view);
        entity.AddBoardPositionListener(view);
        entity.AddBoardFrozenListener(view);
        entity.AddBoardFrozenRemovedListener(view);
        return entity;
    }
}
