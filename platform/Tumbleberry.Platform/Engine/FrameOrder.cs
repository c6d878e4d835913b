namespace Tumbleberry.Platform.Engine;

/// <summary>A place in the frame: a phase and, within it, an order (lower runs first).</summary>
/// <remarks>
/// Only <see cref="FrameOrder"/> makes slots that do work, so where anything runs in a frame is read in one place.
/// </remarks>
public sealed class FrameSlot
{
    internal FrameSlot(FramePhase phase, int order)
    {
        Phase = phase;
        Order = order;
    }

    public FramePhase Phase { get; }

    public int Order { get; }

    /// <summary>Ahead of every slot of the phase: for probes that time or watch a phase, never for game work.</summary>
    public static FrameSlot BeforeAll(FramePhase phase) => new(phase, int.MinValue);

    /// <summary>Behind every slot of the phase: for probes that time or watch a phase, never for game work.</summary>
    public static FrameSlot AfterAll(FramePhase phase) => new(phase, int.MaxValue);

    public override string ToString() => $"{Phase} {Order}";
}

/// <summary>
/// Where every hook of the engine, its services and the window driver runs. Phases run in
/// <see cref="FramePhase"/> order; no two slots of a phase share an order, so the frame never depends on
/// which service happened to be made first.
/// </summary>
public static class FrameOrder
{
    // Input

    /// <summary>
    /// The window driver's keys, typed text, wheel and window size. First, so this frame's keys reach this frame's
    /// sample and the canvas lays out and hit-tests at this frame's size.
    /// </summary>
    public static readonly FrameSlot InputFeed = new(FramePhase.Input, -100);

    /// <summary>The pointer the driver (or a test) fed becomes this frame's pointer; everything after reads it.</summary>
    public static readonly FrameSlot PointerSample = new(FramePhase.Input, 0);

    /// <summary>Keys, wheel and the back key. Before the canvas dispatch, which hands them to the selection and to scroll views.</summary>
    public static readonly FrameSlot KeyboardSample = new(FramePhase.Input, 1);

    /// <summary>Pointer events to the canvases. Before the action maps, so a map's handler knows whether the pointer is over the UI.</summary>
    public static readonly FrameSlot CanvasDispatch = new(FramePhase.Input, 10);

    /// <summary>Press and release of the enabled pointer action maps.</summary>
    public static readonly FrameSlot ActionMaps = new(FramePhase.Input, 20);

    // FixedUpdate, once per fixed step

    public static readonly FrameSlot BehaviourFixedUpdate = new(FramePhase.FixedUpdate, 0);

    /// <summary>The project context's fixed ticks, then its scene contexts'.</summary>
    public static readonly FrameSlot ContainerFixedTicks = new(FramePhase.FixedUpdate, 100);

    // PhysicsStep and PhysicsCallbacks, once per fixed step

    /// <summary>Takes in what game code moved this step, steps the world, writes dynamic poses back.</summary>
    public static readonly FrameSlot PhysicsStep = new(FramePhase.PhysicsStep, 0);

    /// <summary>Contact and trigger handlers. A phase of their own, after the library's step returned, so game code never meets a locked world.</summary>
    public static readonly FrameSlot ContactCallbacks = new(FramePhase.PhysicsCallbacks, 0);

    // Update

    public static readonly FrameSlot BehaviourUpdate = new(FramePhase.Update, 0);

    /// <summary>The project context's ticks, then its scene contexts'.</summary>
    public static readonly FrameSlot ContainerTicks = new(FramePhase.Update, 100);

    /// <summary>
    /// Canvas state-tint fades. Ahead of the tweens, the order a windowed game gets: its canvas system is made before
    /// the first frame, its tween runner only once something starts a tween.
    /// </summary>
    public static readonly FrameSlot CanvasFades = new(FramePhase.Update, 140);

    /// <summary>After the behaviours and ticks, so a tween they start takes its first step in the same frame.</summary>
    public static readonly FrameSlot Tweens = new(FramePhase.Update, 150);

    /// <summary>Routines resume after the frame's updates, so a routine that yielded sees what they did this frame.</summary>
    public static readonly FrameSlot Routines = new(FramePhase.Update, 200);

    /// <summary>
    /// The update point: frame awaiters and the work posted to the frame's synchronisation context. Last in the
    /// phase, so continuations released by anything above (routines included) run in this frame, not the next.
    /// </summary>
    public static readonly FrameSlot Awaiters = new(FramePhase.Update, 300);

    // LateUpdate

    public static readonly FrameSlot BehaviourLateUpdate = new(FramePhase.LateUpdate, 0);

    /// <summary>The project context's late ticks, then its scene contexts'.</summary>
    public static readonly FrameSlot ContainerLateTicks = new(FramePhase.LateUpdate, 100);

    // EndOfFrame

    /// <summary>Routines waiting for the end of the frame: everything of the frame has moved, nothing is torn down yet.</summary>
    public static readonly FrameSlot EndOfFrameRoutines = new(FramePhase.EndOfFrame, 0);

    /// <summary>Voices advance and take gain and pan from where listener and sources ended up after late update.</summary>
    public static readonly FrameSlot Audio = new(FramePhase.EndOfFrame, 500);

    /// <summary>
    /// Objects and components destroyed during the frame go. Last of the simulation, so every hook before met them
    /// whole and the render draws only what survived.
    /// </summary>
    public static readonly FrameSlot DestroyFlush = new(FramePhase.EndOfFrame, 1000);

    /// <summary>The host's own steps between frames (the desktop's start while the framework comes up): after the teardown.</summary>
    public static readonly FrameSlot HostSteps = new(FramePhase.EndOfFrame, 2000);

    // Render

    /// <summary>The window driver's sprites, first so everything else draws over the world.</summary>
    public static readonly FrameSlot SpritePass = new(FramePhase.Render, -1000);

    /// <summary>The window driver's opening screen while the game's start still runs: over the sprites, beneath the canvases.</summary>
    public static readonly FrameSlot OpeningPass = new(FramePhase.Render, -500);

    /// <summary>The window driver's canvases, on top of the sprites.</summary>
    public static readonly FrameSlot CanvasDraw = new(FramePhase.Render, 0);
}
