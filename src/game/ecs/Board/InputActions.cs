using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;

namespace Game.Ecs;

/// <summary>
/// The game's pointer actions, over the engine's "Player" action map: "Press" performs when the pointer goes
/// down, "Release" when it comes up, and "CursorPosition" reads where it is in screen pixels.
/// </summary>
public sealed class InputActions : IDisposable
{
    public const string PlayerMapName = "Player";

    private readonly PointerActionMap _player;

    public InputActions(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _player = InputHub.Of(engine).Map(PlayerMapName);
        Press = new InputAction();
        Release = new InputAction();
        CursorPosition = new PositionAction(_player);
        _player.Pressed += OnPressed;
        _player.Released += OnReleased;
    }

    public InputAction Press { get; }

    public InputAction Release { get; }

    public PositionAction CursorPosition { get; }

    public bool PlayerEnabled => _player.Enabled;

    public void EnablePlayer() => _player.Enable();

    public void DisablePlayer() => _player.Disable();

    public void Dispose()
    {
        _player.Pressed -= OnPressed;
        _player.Released -= OnReleased;
        Press.Disable();
        Release.Disable();
        CursorPosition.Disable();
    }

    private void OnPressed(Vector2 position) => Press.Perform();

    private void OnReleased(Vector2 position) => Release.Perform();

    /// <summary>A button action of the map; it performs only while enabled.</summary>
    public sealed class InputAction
    {
        public event Action? Performed;

        public bool Enabled { get; private set; }

        public void Enable() => Enabled = true;

        public void Disable() => Enabled = false;

        internal void Perform()
        {
            if (Enabled)
            {
                Performed?.Invoke();
            }
        }
    }

    /// <summary>The pointer's position action; reads (0, 0) while disabled.</summary>
    public sealed class PositionAction(PointerActionMap map)
    {
        public bool Enabled { get; private set; }

        public void Enable() => Enabled = true;

        public void Disable() => Enabled = false;

        public Vector2 ReadValue() => Enabled ? map.Position : Vector2.Zero;
    }
}
