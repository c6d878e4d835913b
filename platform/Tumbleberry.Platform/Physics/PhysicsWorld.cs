using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The 2D physics of one engine: one library world for every loaded scene. Stepped in the frame loop's
/// physics phase; contact and trigger callbacks follow in the contact phase.
/// </summary>
/// <remarks>
/// Before each step, bodies that game code moved, rescaled or moved to another layer are brought up to
/// date from their transforms; after it, dynamic bodies write their pose back. Both visit only what
/// changed: moved transforms come from the engine's change log, awake bodies from the library. Callbacks
/// run once the library's step has returned, so the world is never locked while game code runs.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    // Shapes of zero size break the mass computation; a degenerate collider keeps a speck instead.
    private const float MinimumExtent = 1e-4f;

    private readonly GameEngine _engine;
    private readonly World _world;
    private readonly Dictionary<SceneObject, BodyHost> _hostsByObject = [];
    private readonly List<BodyHost> _hosts = [];

    // Changes whenever a host comes or goes.
    private long _hostsVersion;
    private readonly List<Collider2D> _triggers = [];
    private readonly List<IDisposable> _hooks = [];
    private readonly List<BodyHost> _constrainedHosts = [];
    private readonly TransformChangeLog _transformChanges;
    private readonly PhysicsSettings _settings;
    private bool _steppedThisTick;
    private bool _disposed;

    private PhysicsWorld(GameEngine engine, PhysicsSettings settings)
    {
        AetherSolverSettings.EnsureApplied();
        this._engine = engine;
        this._settings = settings;
        _transformChanges = engine.WatchTransforms();
        Layers = settings.Layers;
        _world = new World(settings.Gravity.ToAether());
        _queryCallback = CollectQueryCandidate;
        _rayCallback = CollectRayHit;
        _triggerCallback = CollectTriggerCandidate;
        _world.ContactManager.BeginContact = OnContactBegan;
        _world.ContactManager.EndContact = OnContactEnded;
        _hooks.Add(engine.Loop.Add(FrameOrder.PhysicsStep, Step));
        _hooks.Add(engine.Loop.Add(FrameOrder.ContactCallbacks, RunCallbacks));
    }

    public PhysicsLayers Layers { get; }

    public SimulationMode2D SimulationMode { get; set; } = SimulationMode2D.Automatic;

    /// <summary>World gravity. A new value wakes every dynamic body so that resting piles feel it.</summary>
    public NVector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            }

            if (_world.Gravity.ToNumerics() == value)
            {
                return;
            }

            _world.Gravity = value.ToAether();
            foreach (var h in _hosts)
            {
                if (h.Type == BodyType2D.Dynamic)
                {
                    h.Body.Awake = true;
                }
            }
        }
    }

    /// <summary>The world of <paramref name="engine"/>, made with the default settings on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(static e => new PhysicsWorld(e, PhysicsSettings.Default));
    }

    /// <summary>Makes the engine's world with project settings; must come before any physics component wakes.</summary>
    public static PhysicsWorld Install(GameEngine engine, PhysicsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (engine.GetExtension<PhysicsWorld>() is not null)
        {
            throw new InvalidOperationException("This engine already has a physics world; install it before the first body or collider.");
        }

        return engine.GetOrAddExtension(e => new PhysicsWorld(e, settings));
    }

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    public int GetMask(params string[] layerNames) => Layers.GetMask(layerNames);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var h in _hooks)
        {
            h.Dispose();
        }

        foreach (var h in _hosts)
        {
            if (h.Rigidbody is { } rb)
            {
                rb.Host = null;
            }

            foreach (var c in h.Colliders)
            {
                c.Host = null;
                c.ForgetFixtures();
                c.Pairs.Clear();
                c.ParkedPairs = 0;
            }

            h.Untracked.Clear();
            Unsubscribe(h);
            if (ReferenceEquals(h.SceneObject.Watcher, h))
            {
                h.SceneObject.Watcher = null;
            }
        }

        _hosts.Clear();
        _spareHosts.Clear();
        _hostsByObject.Clear();
        _triggers.Clear();
        _dirtyHosts.Clear();
        _constrainedHosts.Clear();
        _staticListeners = 0;
        ClearContacts();
        _world.Clear();
    }
}
