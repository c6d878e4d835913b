/*
 * Tests the link between a scene object and an ECS entity. Linking adds a hold on the entity, so a
 * destroyed entity goes back to its context for reuse only once the object is unlinked or
 * destroyed. The tests observe this from outside, by comparing what CreateEntity returns next with
 * the entity that was linked, and by reading the retain count.
 */
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tests.Preferences;

namespace Tumbleberry.Platform.Tests.Ecs;

public class EntityLinkTests
{
    /// <summary>
    /// The test framework creates a new class instance for each test, so engine and context start
    /// empty every time.
    /// </summary>
    private readonly GameEngine _engine = new();
    private readonly BoardContext _context = new();

    [Fact]
    public void A_linked_entity_is_found_from_the_object_and_from_any_of_its_components()
    {
        var view = _engine.CreateObject("fruit");
        var collider = view.AddComponent<ColliderStandIn>();
        var entity = _context.CreateEntity();

        view.Link(entity);

        Assert.Same(entity, view.GetEntityLink()?.Entity);
        // A component leads to the link through the object it sits on, so code holding only a
        // collider can find the entity.
        Assert.Same(entity, collider.GetEntityLink()?.Entity);
        Assert.True(view.TryGetLinkedEntity<BoardEntity>(out var found));
        Assert.Same(entity, found);
    }

    [Fact]
    public void An_object_without_a_link_or_with_a_destroyed_entity_yields_none()
    {
        var plain = _engine.CreateObject("wall");
        var view = _engine.CreateObject("fruit");
        var entity = _context.CreateEntity();
        view.Link(entity);

        entity.Destroy();

        Assert.Null(plain.GetEntityLink());
        Assert.False(plain.TryGetLinkedEntity<BoardEntity>(out _));
        // The view is still linked here; the lookup fails because the entity behind the link has
        // been destroyed.
        Assert.False(view.TryGetLinkedEntity<BoardEntity>(out _));
    }

    [Fact]
    public void The_link_keeps_a_destroyed_entity_from_being_reused_until_unlinked()
    {
        var view = _engine.CreateObject("fruit");
        var entity = _context.CreateEntity();
        view.Link(entity);

        entity.Destroy();
        // The link still retains the entity, so the context has to make another one. Unlinking
        // gives up the last hold, and the next creation returns the first entity.
        var whileLinked = _context.CreateEntity();
        view.Unlink();
        var afterUnlink = _context.CreateEntity();

        Assert.NotSame(entity, whileLinked);
        Assert.Same(entity, afterUnlink);
    }

    [Fact]
    public void A_pooled_view_is_unlinked_and_linked_again_with_one_link_component()
    {
        var view = _engine.CreateObject("fruit");
        var first = _context.CreateEntity();
        var second = _context.CreateEntity();

        view.Link(first);
        view.Unlink();
        view.Link(second);

        // Linking again uses the component left from the first link, so pooled views do not pile
        // up link components.
        Assert.Single(view.GetComponents<EntityLink>());
        Assert.Same(second, view.GetEntityLink()?.Entity);
        // The one remaining hold is the context's own, as the first entity was never destroyed.
        Assert.Equal(1, first.RetainCount);
    }

    public static TheoryData<string, EcsError> Misuse => new()
    {
        { "link twice", EcsError.AlreadyLinked },
        { "unlink twice", EcsError.NotLinked },
        { "unlink a plain object", EcsError.NotLinked },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Linking_misuse_is_an_error(string action, EcsError expected)
    {
        var view = _engine.CreateObject("fruit");
        // The labels in Misuse select the action; the plain-object case has no arm of its own and
        // falls to the last one. In the other two, only the final call is meant to throw.
        Action act = action switch
        {
            "link twice" => () =>
            {
                view.Link(_context.CreateEntity());
                view.Link(_context.CreateEntity());
            },
            "unlink twice" => () =>
            {
                view.Link(_context.CreateEntity());
                view.Unlink();
                view.Unlink();
            },
            _ => view.Unlink,
        };

        Assert.Equal(expected, Assert.Throws<EcsException>(act).Error);
    }

    [Fact]
    public void Destroying_a_still_linked_object_releases_the_entity_and_warns()
    {
        var view = _engine.CreateObject("forgotten-fruit");
        var entity = _context.CreateEntity();
        view.Link(entity);
        // Opened before the destruction, since the warning is raised during it.
        using var log = new ConsoleCapture("forgotten-fruit");

        SceneObject.DestroyImmediate(view);
        entity.Destroy();

        // The link's hold ended with the view and the context's hold with Destroy, which brings
        // the count to 0 and frees the entity for reuse.
        Assert.Equal(0, entity.RetainCount);
        Assert.Same(entity, _context.CreateEntity());
        Assert.Contains(log.Entries, e => e.Kind == ConsoleEntryKind.Warning);
    }

    private sealed class ColliderStandIn : Component
    {
    }
}
