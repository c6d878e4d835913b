using System.Numerics;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// The guide line under the drop point: it grows in a moment after the player starts aiming, follows the drop
/// point and shrinks away on release. A release before the show delay has passed never shows it.
/// </summary>
public sealed class DropLineHandler : Behaviour
{
    private SignalBus? _signalBus;
    private DropPointService? _dropPointService;
    private CancellationTokenSource _cancellation = new();
    private bool _subscribed;

    public float ShowDelay { get; set; } = 0.5f;

    public float ShowTransitionTime { get; set; } = 2f;

    public float HideTransitionTime { get; set; } = 0.3f;

    public float LineWidth { get; set; } = 0.25f;

    public float MaxLineLength { get; set; } = 10f;

    public Color HiddenColor { get; set; } = new(1f, 1f, 1f, 0f);

    public Color ShownColor { get; set; } = new(1f, 1f, 1f, 1f);

    public SpriteRenderer? LineRenderer { get; set; }

    public bool IsShowing { get; private set; }

    [Injected]
    public void Construct(SignalBus signalBus, DropPointService dropPointService)
    {
        _signalBus = signalBus;
        _dropPointService = dropPointService;
        if (!_subscribed)
        {
            signalBus.Subscribe<OnDropPointActivityStartedSignal>(OnActivityStarted);
            signalBus.Subscribe<OnTapReleasedSignal>(OnTapReleased);
            _subscribed = true;
        }

        if (LineRenderer is not null)
        {
            LineRenderer.Color = HiddenColor;
        }

        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (IsShowing && _dropPointService is not null)
        {
            Transform.Position = _dropPointService.CurrentDropPointPosition;
        }
    }

    protected override void OnDestroy()
    {
        _cancellation.Cancel();
        _cancellation.Dispose();
        if (_subscribed && _signalBus is not null)
        {
            _signalBus.TryUnsubscribe<OnDropPointActivityStartedSignal>(OnActivityStarted);
            _signalBus.TryUnsubscribe<OnTapReleasedSignal>(OnTapReleased);
            _subscribed = false;
        }
    }

    private CancellationToken Renew()
    {
        _cancellation.Cancel();
        _cancellation.Dispose();
        _cancellation = new CancellationTokenSource();
        return _cancellation.Token;
    }

    private void OnActivityStarted() => ShowAfterDelay(Renew()).Forget(nameof(DropLineHandler));

    private void OnTapReleased()
    {
        var token = Renew();
        if (!IsShowing)
        {
            return;
        }

        IsShowing = false;
        Hide(token).Forget(nameof(DropLineHandler));
    }

    private async Task ShowAfterDelay(CancellationToken token)
    {
        // Every tap cancels the last wait, so a cancel ends it without an exception.
        if (!await Engine.Async.Delay(ShowDelay, cancellationToken: token).Quietly() || !IsAlive)
        {
            return;
        }

        SceneObject.SetActive(true);
        IsShowing = true;
        await Transition(new Vector2(LineWidth, MaxLineLength), ShownColor, ShowTransitionTime, token);
    }

    private async Task Hide(CancellationToken token)
    {
        if (await Transition(new Vector2(LineWidth, 0f), HiddenColor, HideTransitionTime, token) && IsAlive)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Size and colour together, on the scaled clock; true when it ran to the end.</summary>
    private async Task<bool> Transition(Vector2 size, Color color, float duration, CancellationToken token)
    {
        if (LineRenderer is not { } line)
        {
            return !token.IsCancellationRequested;
        }

        var fromSize = line.Size;
        var fromColor = line.Color;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (token.IsCancellationRequested || !line.IsAlive)
            {
                return false;
            }

            var t = elapsed / duration;
            line.Size = Vector2.Lerp(fromSize, size, t);
            line.Color = Color.Lerp(fromColor, color, t);
            // Awaited as it is, the frame wait makes nothing; wrapped in a task it would make one each frame.
            if (!await Engine.Async.NextFrame(token).Quietly())
            {
                return false;
            }

            elapsed += Engine.Time.DeltaTime;
        }

        line.Size = size;
        line.Color = color;
        return true;
    }
}
