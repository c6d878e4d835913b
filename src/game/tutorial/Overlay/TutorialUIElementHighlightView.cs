/*
 * Shows pooled frames over UI elements, one for each show signal, until a hide signal clears them
 * together. Construct receives the bus and the pools and subscribes both handlers, so it has to
 * run before any signal can have an effect. SetHighlight spawns a frame, lays it over the target
 * and records it in the list that HideTutorialUI later returns to the pool.
 */
using System.Numerics;
using CommandSystem.Signals;
using Tarnwell.PoolService;
using UiPools = Tarnwell.PoolService.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Tutorial;

/// <summary>Draws a frame over each menu or HUD element a tutorial asks to highlight.</summary>
public sealed class TutorialUIElementHighlightView : Behaviour
{
    public const string UI_TUTORIAL_HIGHLIGHTS = UiPools.UiHighlightsPoolId;

    /// <summary>
    /// Holds exactly the frames spawned since the last hide; several can show at once.
    /// </summary>
    private readonly List<SceneObject> _frames = [];
    private SignalBus? _signalBus;
    private UiPools? _poolService;

    public SceneObject Overlay { get; set; } = null!;

    public Transform ChildContainer { get; set; } = null!;

    /// <summary>The frame's template; its root carries a UI rectangle.</summary>
    public Template HighlightPrefab { get; set; } = null!;

    public IReadOnlyList<SceneObject> Frames => _frames;

    [Injected]
    public void Construct(SignalBus signalBus, UiPools poolService)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(poolService);
        _signalBus = signalBus;
        _poolService = poolService;
        signalBus.Subscribe<TutorialUIElementShowHighlightSignal>(SetHighlight);
        signalBus.Subscribe<HideTutorialUIVisibilitySignal>(HideTutorialUI);
    }

    public void SetHighlight(TutorialUIElementShowHighlightSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        Overlay.SetActive(true);
        var own = SceneObject.GetComponent<LayoutRect>()!;
        var target = signal.HighlightRectTransform;
        // The target may sit under another parent, so its centre is taken on the canvas and
        // converted to this view's local space.
        var point = own.CanvasToLocal(target.CanvasRect.Center);
        var frame = _poolService!.Pools[UI_TUTORIAL_HIGHLIGHTS].SpawnObject(HighlightPrefab, Vector3.Zero, 0f);
        frame.Transform.SetParent(ChildContainer, worldPositionStays: false);
        var rect = frame.GetComponent<LayoutRect>() ?? frame.AddComponent<LayoutRect>();
        // With both anchors on this view's pivot, the anchored position counts from the pivot,
        // which is what the converted point needs. Equal anchors also make SizeOffset the plain
        // size instead of a difference from the parent.
        rect.AnchorMin = rect.AnchorMax = own.Pivot;
        rect.AnchoredPosition = point;
        // Written on each spawn because a pooled frame may still have the size of its last target.
        rect.SizeOffset = target.Size;
        _frames.Add(frame);
    }

    public void HideTutorialUI(HideTutorialUIVisibilitySignal signal)
    {
        Overlay.SetActive(false);
        foreach (var frame in _frames)
        {
            Pool.DespawnObject(frame);
        }

        // Without this, the next hide would despawn the same frames a second time.
        _frames.Clear();
    }

    protected override void OnDestroy()
    {
        // The bus is null if Construct never ran, and then there is nothing to release.
        _signalBus?.TryUnsubscribe<TutorialUIElementShowHighlightSignal>(SetHighlight);
        _signalBus?.TryUnsubscribe<HideTutorialUIVisibilitySignal>(HideTutorialUI);
    }
}
