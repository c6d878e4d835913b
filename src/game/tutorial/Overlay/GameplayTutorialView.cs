/*
 * Keeps the tutorial canvas from taking the pointer while no element shows. Construct listens to
 * the bus and to each view, and every notification recomputes the answer from the canvas groups,
 * so repeated calls do no harm. TutorialViews must be filled before Construct runs, as only the
 * views listed then are hooked up.
 */
using CommandSystem.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Tutorial;

/// <summary>The overlay's root: the tutorial canvas takes the pointer only while one of its elements shows.</summary>
public sealed class GameplayTutorialView : Behaviour
{
    private SignalBus? _signalBus;

    /// <summary>The tutorial canvas's pointer receiver.</summary>
    public PointerReceiver TutorialGraphicRaycaster { get; set; } = null!;

    public List<UiGroup> TutorialCanvasGroups { get; } = [];

    public List<TutorialElementBaseView> TutorialViews { get; } = [];

    [Injected]
    public void Construct(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        _signalBus = signalBus;
        signalBus.Subscribe<ToggleTutorialElementVisibilitySignal>(OnTutorialVisibilityChanged);
        foreach (var view in TutorialViews)
        {
            // The bus signal may arrive here before a view has handled it; the view's own event
            // comes after its group has changed.
            view.VisibilityStateChanged += OnTutorialVisibilityChanged;
        }

        OnTutorialVisibilityChanged();
    }

    /// <summary>
    /// With no groups this is false.
    /// </summary>
    public bool IsTutorialVisible() => TutorialCanvasGroups.Exists(g => g.Interactable);

    public void OnTutorialVisibilityChanged()
    {
        // Skips a receiver that is unset or already destroyed.
        if (TutorialGraphicRaycaster is { IsAlive: true } raycaster)
        {
            raycaster.Enabled = IsTutorialVisible();
        }
    }

    protected override void Start() => OnTutorialVisibilityChanged();

    protected override void OnDestroy()
    {
        // The bus is still null if Construct never ran.
        _signalBus?.TryUnsubscribe<ToggleTutorialElementVisibilitySignal>(OnTutorialVisibilityChanged);
        foreach (var view in TutorialViews)
        {
            view.VisibilityStateChanged -= OnTutorialVisibilityChanged;
        }
    }
}
