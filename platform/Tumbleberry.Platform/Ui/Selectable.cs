using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>The tints of a selectable's states, multiplied into its target graphic.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectableTransition
{
    None,
    ColorTint,
}

/// <summary>
/// An element the pointer can hover, press and select. Its state (normal, highlighted, pressed, selected,
/// disabled) is tinted into the target graphic by <see cref="DoStateTransition"/>, which subclasses replace.
/// Interactable only when its own flag and every canvas group above allow it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool pointerDown;
    private SelectionState? shown;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && IsAlive && IsSelected)
            {
                CanvasSystem.Of(Engine).SetSelected(null);
            }

            Evaluate(instant: false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state tints; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public bool IsSelected => IsAlive && ReferenceEquals(CanvasSystem.Of(Engine).Selected, SceneObject);

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Raised when the object becomes the selection.</summary>
    public UiEvent Selected { get; } = new();

    public UiEvent Deselected { get; } = new();

    /// <summary>Raised after every state transition with the state and whether it was instant.</summary>
    public event Action<SelectionState, bool>? StateTransitioned;

    public bool IsInteractable() => interactable && IsAlive && CanvasSystem.GroupsAllowInteraction(SceneObject);

    public void Select()
    {
        if (IsAlive && IsInteractable())
        {
            CanvasSystem.Of(Engine).SetSelected(SceneObject);
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        hovered = false;
        Evaluate(false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }

        pointerDown = true;
        Select();
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pointerDown = false;
        Evaluate(false);
    }

    public virtual void OnSelect()
    {
        Evaluate(false);
        Selected.Invoke();
    }

    public virtual void OnDeselect()
    {
        Evaluate(false);
        Deselected.Invoke();
    }

    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected internal override void OnEnable() => Evaluate(instant: true);

    protected internal override void OnDisable()
    {
        hovered = false;
        pointerDown = false;
        shown = null;
    }

    /// <summary>Catches changes it is not told about (a canvas group locking the screen).</summary>
    protected internal override void Update() => Evaluate(false);

    /// <summary>Shows a state; the default fades the target graphic's tint to the state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is null)
        {
            return;
        }

        var c = Colors.For(state);
        var m = Colors.ColorMultiplier;
        TargetGraphic.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    protected void Evaluate(bool instant)
    {
        if (!IsAlive || !IsActiveAndEnabled)
        {
            return;
        }

        var state = CurrentSelectionState;
        if (shown == state && !instant)
        {
            return;
        }

        shown = state;
        DoStateTransition(state, instant);
        StateTransitioned?.Invoke(state, instant);
    }
}

/// <summary>Runs its click listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch; its check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public Graphic? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Checkmark?.CrossFadeAlpha(isOn ? 1 : 0, 0, true);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        Checkmark?.CrossFadeAlpha(value ? 1 : 0, 0, true);
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
