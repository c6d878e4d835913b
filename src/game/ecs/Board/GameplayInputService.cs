/*
 * Turns raw press and release events into OnTapInitiatedSignal and OnTapReleasedSignal, and
 * between the two lets DropPointService poll IsValidInputInitiated and TryGetMouseWorldPosition
 * for the aim. Two gates work side by side: the _isGameplayInputLocked flag, which makes the press
 * and release handlers return early, and the player action map held by InputActions. Start, resume
 * and game over signals switch only the flag, while RequestInputLockSignal can switch both.
 * Initialize must run before a pointer read can succeed, since it creates the cursor action and
 * the board plane.
 */
using System.Numerics;
using Game.Scenes;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Game.Ecs;

/// <summary>
/// Turns the pointer into taps on the board: a press that lands on the board (not on the UI) starts a tap and
/// its release ends it, each reported by signal with the point on the board plane.
/// </summary>
public sealed class GameplayInputService : IInitialize, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly SceneBoundaryData _sceneBoundaryData;
    private readonly GameEngine _engine;
    private readonly SceneConfig _sceneConfig;
    private InputActions? _inputActions;
    private InputActions.PositionAction? _cursorPosition;
    private Plane _boardPlane;
    private bool _isGameplayInputLocked;
    private bool _subscribed;

    public GameplayInputService(SignalBus signalBus, SceneBoundaryData sceneBoundaryData, GameEngine engine, SceneConfig sceneConfig)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(sceneBoundaryData);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(sceneConfig);
        _signalBus = signalBus;
        _sceneBoundaryData = sceneBoundaryData;
        _engine = engine;
        _sceneConfig = sceneConfig;
    }

    /// <summary>A press began on the board and has not been released yet.</summary>
    public bool IsValidInputInitiated { get; set; }

    public bool IsGameplayInputLocked => _isGameplayInputLocked;

    /// <summary>
    /// False before Initialize and after Dispose, when there is no action map to ask.
    /// </summary>
    public bool IsPlayerInputEnabled => _inputActions?.PlayerEnabled ?? false;

    public void Initialize()
    {
        // The plane z = 0, facing the camera.
        _boardPlane = new Plane(new Vector3(0f, 0f, -1f), 0f);
        _inputActions = new InputActions(_engine);
        _cursorPosition = _inputActions.CursorPosition;
        _cursorPosition.Enable();
        _inputActions.Press.Performed += OnPress;
        _inputActions.Release.Performed += OnRelease;
        // The actions start out disabled and perform nothing until this call, so the handlers are
        // attached first.
        _inputActions.Press.Enable();
        _inputActions.Release.Enable();

        _signalBus.Subscribe<OnGameStartedSignal>(Unlock);
        _signalBus.Subscribe<OnGameResumedSignal>(Unlock);
        _signalBus.Subscribe<OnGameOverSignal>(Lock);
        _signalBus.Subscribe<RequestInputLockSignal>(OnRequestInputLock);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_inputActions is not null)
        {
            _inputActions.Press.Performed -= OnPress;
            _inputActions.Release.Performed -= OnRelease;
            _inputActions.Dispose();
            _inputActions = null;
        }

        _cursorPosition?.Disable();
        // With this null, TryGetMouseWorldPosition returns false after disposal instead of reading
        // a dead action.
        _cursorPosition = null;
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnGameStartedSignal>(Unlock);
            _signalBus.TryUnsubscribe<OnGameResumedSignal>(Unlock);
            _signalBus.TryUnsubscribe<OnGameOverSignal>(Lock);
            _signalBus.TryUnsubscribe<RequestInputLockSignal>(OnRequestInputLock);
            _subscribed = false;
        }
    }

    /// <summary>The pointer's point on the board plane; with <paramref name="isClampedX"/> its x is kept within the board.</summary>
    public bool TryGetMouseWorldPosition(out Vector3 worldPosition, bool isClampedX)
    {
        // Callers get the zero vector along with false, so the result must be checked before the
        // point is used.
        worldPosition = Vector3.Zero;
        // Read on each call, so a change of main camera is picked up at the next read.
        var camera = _sceneConfig.MainCamera;
        if (camera is null || !camera.IsAlive || _cursorPosition is null)
        {
            return false;
        }

        var screen = _cursorPosition.ReadValue();
        var ray = camera.ScreenPointToRay(screen);
        // Near zero means the ray runs parallel to the plane and never meets it; the division
        // below would then have no usable result.
        var denominator = Vector3.Dot(ray.Direction, _boardPlane.Normal);
        if (IsApproximatelyZero(denominator))
        {
            return false;
        }

        // Solves normal · (origin + distance × direction) + D = 0 for the distance. A camera at z
        // -10 looking along +z gives -10 / -1 = 10, which lands on z 0.
        var distance = (-Vector3.Dot(ray.Origin, _boardPlane.Normal) - _boardPlane.D) / denominator;
        // Written as a negated comparison so that NaN is refused too, along with a plane behind
        // the ray or at its origin.
        if (!(distance > 0f))
        {
            return false;
        }

        worldPosition = ray.GetPoint(distance);
        if (isClampedX)
        {
            worldPosition.X = _sceneBoundaryData.ClampX(worldPosition.X);
        }

        return true;
    }

    public void OnRequestInputLock(RequestInputLockSignal signal)
    {
        switch (signal.Type)
        {
            case InputLockType.None:
                // The lock state stays as it was.
                Logger.Global.Warn("[Gameplay Input Service] Invalid Input Lock request. Skipping.");
                break;
            case InputLockType.Unlocked:
                _isGameplayInputLocked = false;
                _inputActions?.EnablePlayer();
                break;
            // Board taps stop, but the player map stays enabled, which sets this case apart from
            // All.
            case InputLockType.GameplayOnly:
                _isGameplayInputLocked = true;
                _inputActions?.EnablePlayer();
                break;
            case InputLockType.All:
                _isGameplayInputLocked = true;
                _inputActions?.DisablePlayer();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(signal), signal.Type, "Unknown input lock type.");
        }
    }

    /// <summary>
    /// The relative term is always smaller than the value itself, so the fixed term decides: only 0
    /// and values within a few of the smallest float steps count as zero.
    /// </summary>
    private static bool IsApproximatelyZero(float value) =>
        MathF.Abs(value) < MathF.Max(1e-6f * MathF.Abs(value), float.Epsilon * 8f);

    private void OnPress()
    {
        // The x is left unclamped, and only y is tested below, so a press to the left or right of
        // the board still starts a tap.
        if (_isGameplayInputLocked || !TryGetMouseWorldPosition(out var point, isClampedX: false))
        {
            return;
        }

        if (!_sceneBoundaryData.IsWithinYAxisBounds(point) || CanvasSystem.Of(_engine).IsPointerOverUi)
        {
            return;
        }

        // Fired before the flag is set, so listeners still read IsValidInputInitiated as false.
        _signalBus.Fire(new OnTapInitiatedSignal(new Vector2(point.X, point.Y)));
        IsValidInputInitiated = true;
    }

    private void OnRelease()
    {
        if (_isGameplayInputLocked || !IsValidInputInitiated)
        {
            return;
        }

        // If the pointer has no point on the plane, no release is reported, yet the tap still ends
        // below.
        if (TryGetMouseWorldPosition(out var point, isClampedX: false))
        {
            // The y is the drop height and not the pointer's own, so a release anywhere on screen
            // reports a point on the drop line.
            _signalBus.Fire(new OnTapReleasedSignal(new Vector3(_sceneBoundaryData.ClampX(point.X), _sceneBoundaryData.DropPointHeight, point.Z)));
        }

        // Cleared after the signal, so listeners still see the tap as running.
        IsValidInputInitiated = false;
    }

    private void Unlock() => _isGameplayInputLocked = false;

    private void Lock() => _isGameplayInputLocked = true;
}
