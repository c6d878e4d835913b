/*
 * Checks how the pool service hands out, takes back, adopts and destroys instances. Each test has
 * its own engine and service, and most spawn one shared template into the effects pool. A pool is
 * found by id and holds one list per template, in which active instances come first and free ones
 * follow. Tests usually give an instance back by deactivating it, then compare the list's order,
 * size and active count with the number of instances built.
 */
using System.Numerics;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Ui.Pools;

public sealed class PoolServiceTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly PoolService _service;
    private readonly Template _template;
    /// <summary>
    /// Raised by the template's builder, so it counts new instances and stays unchanged when a
    /// pooled one is reused.
    /// </summary>
    private int _built;

    public PoolServiceTests()
    {
        _service = new PoolService(_engine);
        _template = _engine.Templates.Register("pooled-thing", _ => _built++);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Looked up on each use, so it reflects the service's current pool.
    /// </summary>
    private SingleTypePool Single => _service.Pools[PoolService.VfxPoolId][_template]!;

    private SceneObject Spawn() => _service.Pools[PoolService.VfxPoolId].SpawnObject(_template, Vector3.Zero, 0f);

    [Fact]
    public void A_given_back_instance_is_handed_out_again_instead_of_a_new_one()
    {
        var first = Spawn();
        Assert.Equal(1, _built);
        Assert.True(first.ActiveSelf);

        first.SetActive(false);
        Assert.Equal(PoolObjectState.Pooled, first.GetComponent<PoolBehaviour>()!.State);
        Assert.Equal(0, Single.ActiveCount);

        // Uses a position and rotation unlike the first spawn's, to show that a reused instance is
        // placed anew.
        var second = _service.Pools[PoolService.VfxPoolId].SpawnObject(_template, new Vector3(3, 4, 0), 0.5f);
        Assert.Same(first, second);
        Assert.Equal(1, _built);
        Assert.Equal(new Vector3(3, 4, 0), second.Transform.Position);
        Assert.Equal(0.5f, second.Transform.Rotation, 5);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void Giving_back_swaps_at_the_active_boundary_and_the_last_given_back_goes_out_first()
    {
        var a = Spawn();
        var b = Spawn();
        var c = Spawn();

        // The slots start as a, b, c with three active. Giving a back swaps it with the last
        // active one, c, and lowers the count to two, leaving c, b, a. The next spawn takes the
        // slot at index two, which is a again.
        a.SetActive(false);

        var slots = Single.Objects.Select(p => p.SceneObject).ToList();
        Assert.Equal([c, b, a], slots);
        Assert.Equal(2, Single.ActiveCount);
        Assert.Same(a, Spawn());
        Assert.Equal(3, _built);
    }

    [Fact]
    public void An_active_instance_destroyed_by_the_scene_leaves_the_pool_and_the_others_stay_out()
    {
        var a = Spawn();
        var b = Spawn();
        var c = Spawn();

        // The scene destroys the object without going through the pool. With no free instance
        // left, the next spawn has to build a fourth.
        SceneObject.DestroyImmediate(c);

        Assert.Equal(2, Single.Size);
        Assert.Equal(2, Single.ActiveCount);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        var d = Spawn();
        Assert.NotSame(a, d);
        Assert.NotSame(b, d);
        Assert.Equal(4, _built);
    }

    [Fact]
    public void A_free_instance_destroyed_by_the_scene_leaves_the_pool()
    {
        var a = Spawn();
        var b = Spawn();
        a.SetActive(false);

        // Here the destroyed instance is in the free part, so the size falls from two to one while
        // the active count stays at one.
        SceneObject.DestroyImmediate(a);

        Assert.Equal(1, Single.Size);
        Assert.Equal(1, Single.ActiveCount);
        Assert.Same(b, Single.Objects[0].SceneObject);
    }

    [Fact]
    public void Deactivating_a_parent_gives_the_instance_back_and_it_stays_back_when_the_parent_returns()
    {
        var parent = _engine.CreateObject("parent");
        var item = Spawn();
        item.Transform.SetParent(parent.Transform);

        // The item itself is not switched off, but losing its active parent counts as giving it
        // back. Bringing the parent back must not revive it, or an object the pool holds as free
        // would be in play.
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(PoolObjectState.Pooled, item.GetComponent<PoolBehaviour>()!.State);
        Assert.False(item.ActiveInHierarchy);
        Assert.Equal(0, Single.ActiveCount);
    }

    [Fact]
    public void The_get_event_sees_the_instance_active_and_the_return_event_sees_it_before_it_goes()
    {
        var seen = new List<string>();
        var item = Spawn();
        var pb = item.GetComponent<PoolBehaviour>()!;
        pb.OnGetFromPoolEvent = () => seen.Add("get active=" + item.ActiveSelf);
        pb.OnReturnToPoolEvent = () => seen.Add("return active=" + item.ActiveSelf);

        // Returned through the pool rather than by deactivating, so the return event can still see
        // the instance active.
        Single.ReturnObjectToPool(pb);
        Spawn();

        Assert.Equal(["return active=True", "get active=True"], seen);
    }

    [Fact]
    public void Bookkeeping_mismatches_are_logged_and_change_nothing()
    {
        using var console = new ConsoleCapture();
        var a = Spawn();
        var pb = a.GetComponent<PoolBehaviour>()!;
        // With a already free and the foreign object unknown to the list, each of the four calls
        // below contradicts the pool's records.
        a.SetActive(false);
        var foreign = _engine.CreateObject("foreign-thing").AddComponent<PoolBehaviour>();

        Single.ReturnObjectToPool(pb);
        Single.ReturnObjectToPool(foreign);
        Single.RemoveFromPool(foreign, destroy: false);
        Single.AddToPool(pb, isActive: true);

        Assert.Single(console.Containing("pooled-thing should already be pooled according to the pool's internal tracking."));
        Assert.Single(console.Containing("Trying to return foreign-thing to a pool to which it doesn't belong."));
        Assert.Single(console.Containing("Trying to remove foreign-thing from a pool it doesnt' belong to."));
        Assert.Single(console.Containing("Failed to add pooled-thing: object is already in pool"));
        Assert.Equal(1, Single.Size);
        Assert.Equal(0, Single.ActiveCount);
    }

    [Fact]
    public void Adopting_an_active_instance_puts_it_in_the_active_part()
    {
        var free = Spawn();
        free.SetActive(false);
        var adopted = _engine.CreateObject("adopted").AddComponent<PoolBehaviour>();
        // Ties the object to this list before it is added. The foreign object in the mismatch test
        // skips this step.
        adopted.Initialize(Single);

        Single.AddToPool(adopted, isActive: true);

        // The list held one free instance. The adopted one must go in front of it, because active
        // instances fill the first slots.
        Assert.Equal([adopted, free.GetComponent<PoolBehaviour>()!], Single.Objects);
        Assert.Equal(1, Single.ActiveCount);
    }

    [Fact]
    public void A_typed_spawn_of_a_template_without_the_component_logs_and_yields_nothing()
    {
        using var console = new ConsoleCapture();

        var component = _service.Pools[PoolService.VfxPoolId].SpawnObject<Tumbleberry.Platform.Rendering.Camera>(_template);

        Assert.Null(component);
        Assert.Single(console.Containing("[SingleTypePool] Template object pooled-thing does not have requested component Camera"));
        // The caller gets null, yet the spawned instance stays active in the pool and still
        // counts.
        Assert.Equal(1, Single.ActiveCount);
    }

    [Fact]
    public void Clearing_destroys_every_instance_and_forgets_the_id()
    {
        var a = Spawn();
        var b = Spawn();
        // One instance stays active and one is free, so clearing is checked on both parts of the
        // list.
        b.SetActive(false);

        Assert.True(_service.TryClearPool(PoolService.VfxPoolId));
        // A frame runs before the check, so destruction that waits for the frame's end is
        // finished.
        _engine.RunFrames(1);

        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.False(_service.Pools.Contains(PoolService.VfxPoolId));
    }

    [Fact]
    public void Clearing_an_unknown_id_warns_while_trying_answers_false_quietly()
    {
        using var console = new ConsoleCapture();
        // A unique id keeps the console filter to entries that this test caused.
        var id = Unique.Name("never-used");

        Assert.False(_service.TryClearPool(id));
        Assert.Empty(console.Containing(id));

        _service.ClearPool(id);
        var warning = Assert.Single(console.Containing(id));
        Assert.Equal(ConsoleEntryKind.Warning, warning.Kind);
        Assert.Equal("[PoolService] Trying to clear pool with id " + id + ", which does not exist.", warning.Text);
    }

    [Fact]
    public void Pools_are_kept_apart_by_id_and_templates_within_a_pool()
    {
        var other = _engine.Templates.Register("other-thing", _ => { });
        var sfx = _service.Pools[PoolService.SfxPoolId].SpawnObject(_template, Vector3.Zero, 0f);
        var vfx = Spawn();
        var otherVfx = _service.Pools[PoolService.VfxPoolId].SpawnObject(other, Vector3.Zero, 0f);
        // The sound pool now has a free instance of the same template. The next effects spawn must
        // not take it.
        sfx.SetActive(false);

        Assert.NotSame(sfx, Spawn());
        Assert.Same(_service.Pools[PoolService.SfxPoolId], _service.Pools[PoolService.SfxPoolId]);
        Assert.Equal(2, _service.Pools[PoolService.VfxPoolId].TemplateCount);
        Assert.Null(_service.Pools[PoolService.VfxPoolId][null]);
        Assert.NotSame(vfx, otherVfx);
    }

    [Fact]
    public void Empty_lists_are_dropped_and_busy_ones_kept()
    {
        var pool = _service.Pools[PoolService.TrailsPoolId];
        var empty = _engine.Templates.Register("empty-thing", _ => { });
        // Looks the template up without spawning, which leaves it with a list that has no
        // instances. The other template has one active, so its list must survive.
        _ = pool[empty];
        pool.SpawnObject(_template, Vector3.Zero, 0f);

        pool.RemoveEmptyLists();

        Assert.Equal(1, pool.TemplateCount);
    }
}
