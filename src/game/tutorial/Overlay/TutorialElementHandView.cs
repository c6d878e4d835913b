/*
 * Plays a looping pointing gesture on the tutorial overlay when a hand signal arrives. SetHand
 * starts UniSetHand without waiting for it; that method shows the element, runs AnimateHand once
 * per loop with a pause after each, then hides the element. OnEnable supplies the token source
 * that the tweens watch, and OnDisable cancels it.
 */
using System.Numerics;
using CommandSystem.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Tarnwell.Framework.Tutorial;

/// <summary>The pointing hand: fades in, shrinks onto its start, moves to its end and lifts off, in unscaled time.</summary>
public sealed class TutorialElementHandView : TutorialElementBaseView
{
    public static readonly Vector3 DEFAULT_SCALE = new(1.75f, 1.75f, 1f);

    private CancellationTokenSource? _cancellationToken;

    public Image HandImage { get; set; } = null!;

    public void SetHand(TutorialElementHandSignal signal) => UniSetHand(signal).Forget(nameof(TutorialElementHandView));

    public async Task UniSetHand(TutorialElementHandSignal signal)
    {
        SetShown(true);
        RaiseVisibilityStateChanged();
        for (var loop = 0; loop < signal.LoopCount; loop++)
        {
            // The move leaves the container at EndPosition, so it goes back to the start before
            // each pass.
            Container.SetRectPosition(signal.Anchoring, signal.StartPosition);
            await AnimateHand(signal, _cancellationToken?.Token ?? CancellationToken.None).ConfigureAwait(true);
            await Engine.Async.Delay(Math.Max(0f, signal.DelayBetweenLoops), realtime: true).ConfigureAwait(true);
            // The object may be destroyed during the awaits; returning here keeps the remaining
            // steps off a dead view.
            if (!IsAlive)
            {
                return;
            }
        }

        SetShown(false);
        RaiseVisibilityStateChanged();
        ToggleSafeArea(signal.UseSafeArea);
    }

    protected override void OnEnable()
    {
        // A cancelled source cannot be used again, so each enable makes a new one, and the next
        // loop picks up its token.
        _cancellationToken?.Dispose();
        _cancellationToken = new CancellationTokenSource();
    }

    // Every running tween jumps to its end; the loop goes on with its pauses.
    protected override void OnDisable() => _cancellationToken?.Cancel();

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialElementHandSignal>(SetHand);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialElementHandSignal>(SetHand);

    protected override void OnDestroy()
    {
        _cancellationToken?.Cancel();
        _cancellationToken?.Dispose();
        // Reading Token from a disposed source throws; with null, UniSetHand falls back to
        // CancellationToken.None.
        _cancellationToken = null;
        base.OnDestroy();
    }

    private async Task AnimateHand(TutorialElementHandSignal signal, CancellationToken token)
    {
        var kept = DEFAULT_SCALE;
        // This scale stays on the image while the tweens scale its parent container, and the two
        // multiply: 1.75 * 1.75 = 3.0625 at first, 1.75 once the container is at one.
        HandImage.Transform.LocalScale = kept;
        // Not awaited, so the fade runs beside the scaling; the move waits for the scaling alone.
        AnimationUtils.UniFade(HandImage, token, new Color(0, 0, 0, 0), Color.White, signal.FadeAnimDelay, false).Forget(nameof(TutorialElementHandView));
        await AnimationUtils.UniScale(Container.Transform, token, kept, Vector3.One, signal.ScaleAnimDelay, false).ConfigureAwait(true);
        await AnimationUtils.UniMove(Container, token, new Vector3(signal.StartPosition, 0), new Vector3(signal.EndPosition, 0),
            signal.PositionAnimDelay, false).ConfigureAwait(true);
        AnimationUtils.UniFade(HandImage, token, Color.White, new Color(0, 0, 0, 0), signal.FadeAnimDelay, false).Forget(nameof(TutorialElementHandView));
        await AnimationUtils.UniScale(Container.Transform, token, Vector3.One, kept, signal.ScaleAnimDelay, false).ConfigureAwait(true);
    }
}
