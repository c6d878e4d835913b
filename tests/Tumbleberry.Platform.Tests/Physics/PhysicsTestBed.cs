/*
 * Gives the physics tests a small engine, helpers that build walls and balls, and a recorder for
 * contact calls. `PhysicsTestBed` owns the engine and disposes it; tests build objects, call `Run`
 * or `RunSeconds`, then read positions or a `ContactLog`. Time advances only through those calls.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

/// <summary>An engine stepping exactly one 0.02 s fixed step per frame, with helpers to build scenes.</summary>
internal sealed class PhysicsTestBed : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsTestBed(PhysicsSettings? settings = null)
    {
        // Frame time and fixed step are equal, so a number of frames is also a number of steps.
        Engine = new GameEngine(new EngineOptions { FixedDeltaTime = Step, ManualFrameSeconds = Step });
        // Settings have to be given here, because installing a world on an engine that already has
        // one throws.
        World = settings is null ? PhysicsWorld.Of(Engine) : PhysicsWorld.Install(Engine, settings);
    }

    public GameEngine Engine { get; }

    public PhysicsWorld World { get; }

    public int Layer(string name) => World.NameToLayer(name);

    public void Run(int steps) => Engine.RunFrames(steps);

    /// <summary>
    /// Rounds because the float division may land just below a whole number, and a plain cast would
    /// then lose a step. One second gives 50 steps.
    /// </summary>
    public void RunSeconds(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>
    /// Adds a collider but no `RigidBody2D`, so the wall stays in place and contacts report no body
    /// for it.
    /// </summary>
    public SceneObject Wall(string name, Vector2 center, Vector2 size)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = new Vector3(center, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    /// <summary>An open box: floor top at y = 0, inner walls at ±halfWidth, 1 unit thick.</summary>
    public void OpenBox(float halfWidth, float height = 20f)
    {
        // Two units wider than the inside, so the floor also runs under both walls: a half width
        // of 3 gives 8, from -4 to 4.
        Wall("floor", new Vector2(0, -0.5f), new Vector2((halfWidth * 2) + 2, 1));
        Wall("left", new Vector2(-halfWidth - 0.5f, height / 2), new Vector2(1, height));
        Wall("right", new Vector2(halfWidth + 0.5f, height / 2), new Vector2(1, height));
    }

    public RigidBody2D Ball(string name, Vector2 at, float radius = 0.5f, BodyType2D type = BodyType2D.Dynamic)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var rb = o.AddComponent<RigidBody2D>();
        rb.BodyType = type;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return rb;
    }

    public static Vector2 Position(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    public static Vector2 Position(Component c) => Position(c.SceneObject);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every contact and trigger call it gets, tagged with the fixed step it came in.</summary>
internal sealed class ContactLog :
    Behaviour,
    ICollisionEnterHandler,
    ICollisionStayHandler,
    ICollisionExitHandler,
    ITriggerEnterHandler,
    ITriggerStayHandler,
    ITriggerExitHandler
{
    public List<string> Entries { get; } = [];

    public List<Collision2D> Collisions { get; } = [];

    public Action<string, Component>? OnEvent { get; set; }

    public void OnCollisionEnter(Collision2D collision) => Add("enter", collision);

    public void OnCollisionStay(Collision2D collision) => Add("stay", collision);

    public void OnCollisionExit(Collision2D collision) => Add("exit", collision);

    public void OnTriggerEnter(Collider2D other) => Add("trigger-enter", other);

    public void OnTriggerStay(Collider2D other) => Add("trigger-stay", other);

    public void OnTriggerExit(Collider2D other) => Add("trigger-exit", other);

    /// <summary>
    /// The added space makes the whole kind match, not just the start of a longer one.
    /// </summary>
    public int Count(string kind) => Entries.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));

    public IEnumerable<string> Kinds => Entries.Select(e => e[..e.IndexOf(' ', StringComparison.Ordinal)]);

    /// <summary>
    /// Only solid contacts go into `Collisions`, so its indices match those of `Entries` only while
    /// no trigger call was logged and neither list was cleared.
    /// </summary>
    private void Add(string kind, Collision2D collision)
    {
        Collisions.Add(collision);
        Add(kind, collision.Other);
    }

    private void Add(string kind, Collider2D other)
    {
        Entries.Add($"{kind} {other.SceneObject.Name} @{Engine.Time.FixedTime:0.00}");
        // Runs after the entry is stored, so a callback that throws or destroys objects cannot
        // lose it.
        OnEvent?.Invoke(kind, other);
    }
}
