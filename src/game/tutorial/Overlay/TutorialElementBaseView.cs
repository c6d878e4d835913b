using System.Numerics;
using CommandSystem.Signals;
using CommandSystem.Utils;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Tarnwell.Framework.Tutorial;

/// <summary>
/// One element of the tutorial overlay: hidden until its own signal places it, then shown until a visibility
/// request that addresses its type hides it. The overlay's template sets the references.
/// </summary>
public abstract class TutorialElementBaseView : Behaviour
{
    private bool _subscribed;

    /// <summary>The rectangle that is placed.</summary>
    public LayoutRect Container { get; set; } = null!;

    public UiGroup CanvasGroup { get; set; } = null!;

    /// <summary>Which visibility requests the element obeys; <see cref="TutorialElementType.NONE"/> obeys all.</summary>
    public TutorialElementType ElementType { get; set; }

    /// <summary>Invoked after every show or hide.</summary>
    public event Action? VisibilityStateChanged;

    public bool IsShown => CanvasGroup is { Interactable: true };

    protected SignalBus SignalBus { get; private set; } = null!;

    [Injected]
    public void Construct(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        SignalBus = signalBus;
        signalBus.Subscribe<ToggleTutorialElementVisibilitySignal>(ToggleTutorialElementVisibility);
        Subscribe(signalBus);
        _subscribed = true;
        SetShown(false);
    }

    public void ToggleTutorialElementVisibility(ToggleTutorialElementVisibilitySignal signal)
    {
        if ((ElementType & ~signal.TutorialElementType) != 0)
        {
            return;
        }

        if (signal.IsVisible)
        {
            OnShow();
        }
        else
        {
            OnHide();
        }

        SetShown(signal.IsVisible);
        RaiseVisibilityStateChanged();
    }

    /// <summary>Without a notch or cut-out on the desktop the safe area is the whole screen; turning it off re-centres the view.</summary>
    public void ToggleSafeArea(bool isEnabled)
    {
        if (!isEnabled && SceneObject.GetComponent<LayoutRect>() is { } own)
        {
            own.AnchoredPosition = Vector2.Zero;
        }
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnShow()
    {
    }

    /// <summary>Subscribes the view's own placement signal.</summary>
    protected abstract void Subscribe(SignalBus signalBus);

    protected abstract void Unsubscribe(SignalBus signalBus);

    protected void SetShown(bool shown) => CanvasGroup?.ToggleInteraction(shown);

    protected void RaiseVisibilityStateChanged() => VisibilityStateChanged?.Invoke();

    /// <summary>Shows the element, says so, and applies the safe-area choice: the end of every placement.</summary>
    protected void ShowPlaced(bool useSafeArea)
    {
        SetShown(true);
        RaiseVisibilityStateChanged();
        ToggleSafeArea(useSafeArea);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            SignalBus.TryUnsubscribe<ToggleTutorialElementVisibilitySignal>(ToggleTutorialElementVisibility);
            Unsubscribe(SignalBus);
            _subscribed = false;
        }
    }
}
