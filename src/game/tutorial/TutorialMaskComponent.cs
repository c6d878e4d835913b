using CommandSystem.Signals;
using CommandSystem.Utils;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace CommandSystem;

/// <summary>
/// Marks a menu or HUD element that a tutorial may highlight; tutorials look the element up by its tag. Elements
/// made at run time (the power-up buttons) are given their tag by whoever makes them.
/// </summary>
public sealed class TutorialMaskComponent : Behaviour
{
    private SignalBus? _signalBus;

    public TutorialUITagType TagType { get; private set; } = TutorialUITagType.None;

    public void SetTagType(TutorialUITagType tag) => TagType = tag;

    [Injected]
    public void Construct(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        _signalBus?.TryUnsubscribe<TutorialUIElementRequestHighlightSignal>(OnTutorialHighlight);
        _signalBus = signalBus;
        signalBus.Subscribe<TutorialUIElementRequestHighlightSignal>(OnTutorialHighlight);
    }

    public void OnTutorialHighlight(TutorialUIElementRequestHighlightSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (signal.UIObjectType == TagType && SceneObject.GetComponent<LayoutRect>() is { } rect)
        {
            _signalBus!.Fire(new TutorialUIElementShowHighlightSignal(TagType, rect));
        }
    }

    protected override void OnDestroy()
    {
        _signalBus?.TryUnsubscribe<TutorialUIElementRequestHighlightSignal>(OnTutorialHighlight);
        _signalBus = null;
    }
}
