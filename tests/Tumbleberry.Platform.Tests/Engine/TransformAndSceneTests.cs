/*
 * Exercises transforms, scenes, templates, the camera, seeded random numbers, sprite order and
 * trails, mainly through a real engine. xUnit creates a new instance of the class for each test
 * case, so objects and scene registrations in _engine are not shared between cases, and Dispose
 * ends the engine after each. Time moves only where a test calls RunFrames or Step.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Tests.Engine;

public sealed class TransformAndSceneTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Compares by distance, because positions that went through a rotation carry float rounding
    /// and would fail an exact comparison.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_position_follows_parent_translation_rotation_and_scale()
    {
        var parent = _engine.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalRotation = MathF.PI / 2;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent applies scale, then rotation, then translation: (1, 0, 0) doubles to (2, 0,
        // 0), a quarter turn makes it (0, 2, 0), and adding (10, 0, 1) gives (10, 2, 1).
        Near(new Vector3(10, 2, 1), child.Transform.Position);
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Setting the world position runs the same chain backwards: (10, 4, 1) less the parent's
        // position is (0, 4, 0), turned back (4, 0, 0), halved (2, 0, 0).
        child.Transform.Position = new Vector3(10, 4, 1);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values()
    {
        var parent = _engine.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(3, 4, 0);
        parent.Transform.LocalRotation = 0.5f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        var kept = _engine.CreateObject("kept");
        kept.Transform.LocalPosition = new Vector3(1, 1, 0);
        // By default the world placement stays, so the local values must be recomputed to cancel
        // the parent's offset, its turn of 0.5 and its scale of 2.
        kept.Transform.SetParent(parent.Transform);
        Near(new Vector3(1, 1, 0), kept.Transform.Position);
        Assert.Equal(0f, kept.Transform.Rotation, 4);
        Near(Vector3.One, kept.Transform.LossyScale);

        var local = _engine.CreateObject("local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // With the local values kept, the object jumps in the world to wherever the parent maps
        // (1, 0, 0).
        Assert.Equal(parent.Transform.TransformPoint(new Vector3(1, 0, 0)), local.Transform.Position);

        // The object "kept" is a child of parent by now, so this call would close a cycle in the
        // hierarchy and has to throw.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(kept.Transform));
    }

    [Fact]
    public void Finds_by_name_tag_and_component_skip_inactive_objects()
    {
        var a = _engine.CreateObject("a");
        a.Tag = "Player";
        var hidden = a.CreateChild("hidden");
        hidden.AddComponent<Camera>();
        // Only the child is switched off. Its parent stays active, so the search that starts at
        // the parent has to check each object on the way down.
        hidden.SetActive(false);

        Assert.Same(a, _engine.Scenes.FindWithTag("Player"));
        Assert.Null(_engine.Scenes.FindObject("hidden"));
        Assert.Null(a.GetComponentInChildren<Camera>());
        Assert.NotNull(a.GetComponentInChildren<Camera>(includeInactive: true));
    }

    [Fact]
    public void Scenes_load_additively_unload_by_name_and_spare_surviving_objects()
    {
        var log = new List<string>();
        _engine.Scenes.Register("Menu", s => s.CreateObject("menu-root").CreateChild("button"));
        _engine.Scenes.Register("Game", s => s.CreateObject("board"));
        // Loaded before the handlers are attached, so this first load leaves nothing in the log.
        var menu = _engine.Scenes.Load("Menu");
        _engine.Scenes.SceneLoaded += s => log.Add($"loaded {s.Name}");
        _engine.Scenes.SceneUnloaded += s => log.Add($"unloaded {s.Name}");
        _engine.Scenes.ActiveSceneChanged += (_, s) => log.Add($"active {s.Name}");

        var keeper = _engine.CreateObject("keeper");
        // Moves the keeper to PersistentScene, which is why it outlives both the unload of Menu
        // and the later load that replaces everything else.
        keeper.DontDestroyOnLoad();
        var game = _engine.Scenes.LoadAdditive("Game");
        Assert.Same(menu, _engine.Scenes.ActiveScene);
        Assert.NotNull(_engine.Scenes.FindObject("board"));

        // The active scene changes before Menu goes, so the unload itself raises no further
        // "active" entry.
        _engine.Scenes.SetActiveScene(game);
        Assert.True(_engine.Scenes.Unload("Menu"));
        Assert.False(menu.IsLoaded);
        Assert.Null(_engine.Scenes.FindObject("button"));
        Assert.True(keeper.IsAlive);

        // A plain Load replaces the loaded scenes: Game is unloaded first, then Menu becomes
        // active, and only then is it announced as loaded. An additive load, as for Game above,
        // announces the scene without making it active.
        _engine.Scenes.Load("Menu");
        Assert.False(game.IsLoaded);
        Assert.True(keeper.IsAlive);
        Assert.Same(_engine.Scenes.PersistentScene, keeper.Scene);
        Assert.Equal(["loaded Game", "active Game", "unloaded Menu", "unloaded Game", "active Menu", "loaded Menu"], log);
        Assert.Throws<InvalidOperationException>(() => _engine.Scenes.LoadAdditive("Nowhere"));
    }

    [Fact]
    public async Task Async_scene_load_completes_at_a_later_frame()
    {
        _engine.Scenes.Register("Late", s => s.CreateObject("x"));
        Task<Scene> load;
        // The load is started inside the engine's context, which is left again before any frame
        // runs. The task must stay open until RunFrames(1) has run that frame.
        using (_engine.EnterContext())
        {
            load = _engine.Scenes.LoadAdditiveAsync("Late");
        }

        Assert.False(load.IsCompleted);
        _engine.RunFrames(1);
        Assert.True(load.IsCompletedSuccessfully);
        // The task is already complete here, so the await only takes out the scene and waits for
        // nothing.
        Assert.Equal("Late", (await load).Name);
    }

    [Fact]
    public void Template_is_built_inactive_and_sees_injection_before_its_first_enable()
    {
        var order = new List<string>();
        _engine.Templates.Register("fruit", root =>
        {
            // Log is set after AddComponent returns. An Awake run during AddComponent would write
            // to the probe's own default list and be missing from order, so the template must be
            // built inactive.
            root.AddComponent<Probe>().Log = order;
            root.CreateChild("shine").AddComponent<Probe>().Log = order;
        });
        var parent = _engine.CreateObject("board");

        var made = _engine.Templates.Instantiate("fruit", new Vector3(1, 2, 0), 0, parent.Transform, o =>
        {
            order.Add("inject");
            Assert.False(o.ActiveInHierarchy);
        });

        // The callback runs after the builder and before either Awake; the root then wakes before
        // its child.
        Assert.Equal(["inject", "Awake fruit", "Awake shine"], order);
        Assert.Equal("fruit", made.Template?.Key);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), made.Transform.Position);
        Assert.Throws<KeyNotFoundException>(() => _engine.Templates.Instantiate("missing"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(270f, 480f)]
    [InlineData(540f, 960f)]
    [InlineData(13.5f, 700.25f)]
    public void Camera_screen_and_world_points_round_trip(float x, float y)
    {
        var cam = _engine.CreateObject("cam").AddComponent<Camera>();
        // Moved off the origin, so the round trip also has to add and remove the camera's own
        // position.
        cam.Transform.Position = new Vector3(1, -2, -10);
        cam.OrthographicSize = 8;
        var screen = new Vector2(x, y);
        var world = cam.ScreenToWorld(screen);
        var back = cam.WorldToScreen(world);
        Assert.True(Vector2.Distance(screen, back) < 1e-3f);
        Assert.Equal(Vector3.UnitZ, cam.ScreenPointToRay(screen).Direction);
    }

    [Fact]
    public void Camera_maps_the_screen_centre_and_top_edge()
    {
        var cam = _engine.CreateObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 8;
        Assert.Equal(Vector3.Zero, cam.ScreenToWorld(new Vector2(270, 480)));
        // OrthographicSize is half the visible height: 480 pixels from centre to top edge cover 8
        // units, or 60 pixels a unit. Screen Y grows downwards and world Y upwards, so screen Y 0
        // is world Y +8.
        Assert.Equal(8f, cam.ScreenToWorld(new Vector2(270, 0)).Y, 4);
        Assert.Same(cam, _engine.Renderers.MainCamera);
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(0, 10, -1)]
    public void Random_integer_range_excludes_max_and_collapses_to_min(int min, int max, int onlyValue)
    {
        var random = new SeededRandom(7);
        for (var i = 0; i < 200; i++)
        {
            var v = random.Range(min, max);
            // An onlyValue of -1 marks the case with a real range, where no single result is
            // expected. The other cases, including max below min, must return min on each of the
            // 200 draws.
            if (onlyValue >= 0)
            {
                Assert.Equal(onlyValue, v);
            }
            else
            {
                Assert.InRange(v, min, max - 1);
            }
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        // Each side draws from its own generator, so equal lists mean that the seed alone fixes
        // the sequence.
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0f, 1f)), Enumerable.Range(0, 20).Select(_ => b.Range(0f, 1f)));
    }

    [Fact]
    public void Sprites_draw_in_layer_then_order_then_enable_order()
    {
        // Creates the renderers in call order, which is also the order they are enabled in and so
        // settles ties.
        SpriteRenderer Make(string layer, int order)
        {
            var r = _engine.CreateObject($"{layer}{order}").AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.FromRecipe("dot", new SpriteRecipe(SpriteShape.Circle, 8, 8, Color.White));
            r.SortingLayer = layer;
            r.SortingOrder = order;
            return r;
        }

        var ui = Make("UI", -5);
        var top = Make("Default", 3);
        var first = Make("Default", 0);
        var second = Make("Default", 0);
        var hidden = Make("Default", 1);
        hidden.Enabled = false;

        // The layer is compared first, so ui comes last in spite of its order of -5. The two with
        // order 0 keep their enable order, and the disabled one is left out.
        Assert.Equal([first, second, top, ui], _engine.Renderers.InDrawOrder(_engine.SortingLayers));
    }

    [Fact]
    public void A_trail_keeps_its_objects_recent_positions_until_they_age_out_or_it_is_cleared()
    {
        var mover = _engine.CreateObject("mover");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (var i = 0; i < 10; i++)
        {
            mover.Transform.Position = new Vector3(0f, -i * 0.05f, 0f);
            _engine.Step(0.1);
        }

        // A point about every other frame (each moves 0.05), and only those of the last half second stay.
        Assert.InRange(trail.Points.Count, 2, 4);
        Assert.All(trail.Points, p => Assert.InRange(_engine.Time.Time - p.Time, 0, 0.5 + 1e-6));
        // The mover ends at -9 * 0.05 = -0.45. The newest point may lag behind it by up to
        // MinVertexDistance, which gives the other bound, -0.35.
        Assert.InRange(trail.Points[^1].Position.Y, -0.45f - 1e-4f, -0.35f);
        Assert.Same(trail, Assert.Single(_engine.Renderers.TrailsInDrawOrder(_engine.SortingLayers)));

        trail.Clear();
        Assert.Empty(trail.Points);
        // Clear empties the points but leaves the trail registered; only disabling it takes it out
        // of the count.
        trail.Enabled = false;
        Assert.Equal(0, _engine.Renderers.TrailCount);
    }

    /// <summary>
    /// Writes its object's name on waking, so the test can see when, and in what order, the
    /// template's objects came alive.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Log { get; set; } = [];

        protected internal override void Awake() => Log.Add($"Awake {SceneObject.Name}");
    }
}
