using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

public enum InteractionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>The tints of an interactive element's states, multiplied into its target graphic.</summary>
public readonly record struct StateColors(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float Multiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly StateColors Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(InteractionState state) => state switch
    {
        InteractionState.Highlighted => Highlighted,
        InteractionState.Pressed => Pressed,
        InteractionState.Selected => Selected,
        InteractionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum TintMode
{
    None,
    Tint,
}

/// <summary>
/// An element the pointer can hover, press and select. Its state (normal, highlighted, pressed, selected,
/// disabled) is tinted into the target graphic by <see cref="DoStateTransition"/>, which subclasses replace.
/// Interactable only when its own flag and every canvas group above allow it.
/// </summary>
public abstract class InteractiveElement : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, ISelectReceiver, IDeselectReceiver
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pointerDown;
    private InteractionState? _shown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value && IsAlive && IsSelected)
            {
                CanvasSystem.Of(Engine).SetSelected(null);
            }

            Evaluate(instant: false);
        }
    }

    public TintMode Tinting { get; set; } = TintMode.Tint;

    public StateColors Colors { get; set; } = StateColors.Default;

    /// <summary>The graphic the state tints; the object's own graphic unless set.</summary>
    public CanvasGraphic? Tinted { get; set; }

    public LayoutRect LayoutRect => SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    public bool IsSelected => IsAlive && ReferenceEquals(CanvasSystem.Of(Engine).Selected, SceneObject);

    public InteractionState State =>
        !CanInteract() ? InteractionState.Disabled
        : _pointerDown ? InteractionState.Pressed
        : IsSelected ? InteractionState.Selected
        : _hovered ? InteractionState.Highlighted
        : InteractionState.Normal;

    /// <summary>Raised when the object becomes the selection.</summary>
    public UiEvent Selected { get; } = new();

    public UiEvent Deselected { get; } = new();

    /// <summary>Raised after every state transition with the state and whether it was instant.</summary>
    public event Action<InteractionState, bool>? StateTransitioned;

    public bool CanInteract() => _interactable && IsAlive && CanvasSystem.GroupsAllowInteraction(SceneObject);

    public void Select()
    {
        if (IsAlive && CanInteract())
        {
            CanvasSystem.Of(Engine).SetSelected(SceneObject);
        }
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        Evaluate(false);
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!CanInteract())
        {
            return;
        }

        _pointerDown = true;
        Select();
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        _pointerDown = false;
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

    protected internal override void Awake() => Tinted ??= SceneObject.GetComponent<CanvasGraphic>();

    protected internal override void OnEnable() => Evaluate(instant: true);

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pointerDown = false;
        _shown = null;
    }

    /// <summary>Catches changes it is not told about (a canvas group locking the screen).</summary>
    protected internal override void Update() => Evaluate(false);

    /// <summary>Shows a state; the default fades the target graphic's tint to the state's colour.</summary>
    protected virtual void DoStateTransition(InteractionState state, bool instant)
    {
        if (Tinting != TintMode.Tint || Tinted is null)
        {
            return;
        }

        var c = Colors.For(state);
        var m = Colors.Multiplier;
        Tinted.FadeTint(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    protected void Evaluate(bool instant)
    {
        if (!IsAlive || !IsActiveAndEnabled)
        {
            return;
        }

        var state = State;
        if (_shown == state && !instant)
        {
            return;
        }

        _shown = state;
        DoStateTransition(state, instant);
        StateTransitioned?.Invoke(state, instant);
    }
}

/// <summary>Runs its click listeners when clicked while interactable.</summary>
public class Button : InteractiveElement, IPointerClickReceiver
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsActiveAndEnabled && CanInteract())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch; its check graphic shows while on.</summary>
public sealed class Toggle : InteractiveElement, IPointerClickReceiver
{
    private bool _isOn;

    public CanvasGraphic? Check { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetQuietly(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (IsActiveAndEnabled && CanInteract())
        {
            IsOn = !_isOn;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Check?.FadeTintAlpha(_isOn ? 1 : 0, 0, true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        Check?.FadeTintAlpha(value ? 1 : 0, 0, true);
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
