using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Input;

/// <summary>
/// The engine's input beyond the pointer: the keyboard, the scroll wheel, the "back" key (Escape) and named
/// pointer action maps. Per frame, after the pointer is sampled: keys are sampled, the canvas takes its pointer
/// events, then the enabled maps raise theirs, so a map's handler can ask whether the pointer is over the UI.
/// </summary>
public sealed class InputHub : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, PointerActionMap> _maps = new(StringComparer.Ordinal);
    private readonly IDisposable _keyboardHook;
    private readonly IDisposable _mapHook;

    // The maps as they were when the last one was made: a handler may make a map while they raise, and a copy
    // taken each frame would be garbage.
    private PointerActionMap[] _raising = [];
    private float _fedWheel;

    public InputHub(GameEngine engine)
    {
        this._engine = engine;
        _keyboardHook = engine.Loop.Add(FrameOrder.KeyboardSample, Sample);
        _mapHook = engine.Loop.Add(FrameOrder.ActionMaps, RaiseMaps);
    }

    public static InputHub Of(GameEngine engine) => engine.GetOrAddExtension(e => new InputHub(e));

    public KeyboardState Keyboard { get; } = new();

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float ScrollWheel { get; private set; }

    public PointerState Pointer => _engine.Pointer;

    /// <summary>Raised in the input phase of a frame in which Escape went down.</summary>
    public event Action? BackPressed;

    public void FeedScrollWheel(float notches) => _fedWheel += float.IsFinite(notches) ? notches : 0;

    /// <summary>The map of that name, made (enabled) on first use.</summary>
    public PointerActionMap Map(string name)
    {
        if (!_maps.TryGetValue(name, out var map))
        {
            map = new PointerActionMap(name);
            _maps[name] = map;
            _raising = [.. _maps.Values];
        }

        return map;
    }

    public IReadOnlyCollection<PointerActionMap> Maps => _maps.Values;

    public void Dispose()
    {
        _keyboardHook.Dispose();
        _mapHook.Dispose();
    }

    private void Sample()
    {
        Keyboard.Sample();
        ScrollWheel = _fedWheel;
        _fedWheel = 0;
        if (Keyboard.WentDown(Key.Escape))
        {
            try
            {
                BackPressed?.Invoke();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, nameof(BackPressed));
            }
        }
    }

    private void RaiseMaps()
    {
        foreach (var map in _raising)
        {
            map.Raise(_engine.Pointer);
        }
    }
}

/// <summary>
/// A named set of pointer actions: press, release and position, from the mouse or the first touch (the driver
/// feeds either as the primary pointer). A disabled map raises nothing and reads as not pressed.
/// </summary>
public sealed class PointerActionMap
{
    internal PointerActionMap(string name) => Name = name;

    public string Name { get; }

    public bool Enabled { get; private set; } = true;

    public Vector2 Position { get; private set; }

    public bool IsPressed { get; private set; }

    public bool WentDownThisFrame { get; private set; }

    public bool WentUpThisFrame { get; private set; }

    public event Action<Vector2>? Pressed;

    public event Action<Vector2>? Released;

    public void Enable() => Enabled = true;

    public void Disable()
    {
        Enabled = false;
        IsPressed = false;
        WentDownThisFrame = false;
        WentUpThisFrame = false;
    }

    internal void Raise(PointerState pointer)
    {
        Position = pointer.Position;
        if (!Enabled)
        {
            return;
        }

        WentDownThisFrame = pointer.PressedThisFrame;
        WentUpThisFrame = pointer.ReleasedThisFrame;
        IsPressed = pointer.IsPressed;
        if (WentDownThisFrame)
        {
            Invoke(Pressed, nameof(Pressed));
        }

        // A disable from the press handler drops the release of the same frame.
        if (WentUpThisFrame && Enabled)
        {
            Invoke(Released, nameof(Released));
        }
    }

    private void Invoke(Action<Vector2>? handler, string what)
    {
        try
        {
            handler?.Invoke(Position);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, $"{Name}.{what}");
        }
    }
}
