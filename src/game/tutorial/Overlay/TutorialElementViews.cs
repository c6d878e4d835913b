/*
 * Places and fills the overlay's arrow, image, tooltip, highlight and clickable area, and marks
 * game entities by tag. Each view ties one setter to one signal type in Subscribe and releases the
 * same method in Unsubscribe. The setters write placement and content before they show the
 * element, so it does not appear with the values of the step before. The clickable area and the
 * entity highlight also override OnHide, because a click listener and entity flags would otherwise
 * outlast the hide.
 */
using System.Numerics;
using CommandSystem;
using CommandSystem.Signals;
using CommandSystem.Triggers;
using CommandSystem.Utils;
using Tumbleberry.Platform.Ecs;
using Game.Ecs;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Tarnwell.Framework.Tutorial;

public sealed class TutorialElementArrowView : TutorialElementBaseView
{
    public void SetArrow(TutorialElementArrowSignal signal)
    {
        Container.SetRectPosition(signal.Anchoring, signal.PositionOffset);
        Container.SetRectZRotation(signal.RotationOffset);
        Container.SetSize(signal.Size);
        ShowPlaced(signal.UseSafeArea);
    }

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialElementArrowSignal>(SetArrow);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialElementArrowSignal>(SetArrow);
}

public sealed class TutorialElementImageView : TutorialElementBaseView
{
    public Image ImageTarget { get; set; } = null!;

    public void SetImage(TutorialElementImageSignal signal)
    {
        ToggleSafeArea(signal.UseSafeArea);
        Container.SetRectPosition(signal.Anchoring, signal.PositionOffset);
        Container.SetRectZRotation(signal.RotationOffset);
        Container.SetSize(signal.Size);
        ImageTarget.Sprite = signal.Sprite;
        // SetNativeSize takes its measure from the sprite, so it has to follow the assignment
        // above.
        if (signal.SetNativeSize)
        {
            ImageTarget.SetNativeSize();
        }

        ShowPlaced(signal.UseSafeArea);
    }

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialElementImageSignal>(SetImage);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialElementImageSignal>(SetImage);
}

public sealed class TutorialElementTooltipView : TutorialElementBaseView
{
    public TextLabel DialogueText { get; set; } = null!;

    /// <summary>
    /// Filled while the overlay is built. SetTails walks this list, so a side without an entry here
    /// cannot show a tail.
    /// </summary>
    public List<TailConfig> TailDatas { get; } = [];

    public void SetTooltip(TutorialElementTooltipSignal signal)
    {
        DialogueText.Text = signal.TooltipText ?? string.Empty;
        Container.SetRectPosition(signal.Anchoring, signal.PositionOffset);
        Container.SetRectZRotation(signal.RotationOffset);
        // Tails are set on each signal, since the tooltip is reused and may still show the side
        // chosen by the previous step.
        SetTails(signal.ShownTooltipTailType, signal.TailOffset);
        ShowPlaced(signal.UseSafeArea);
    }

    public void SetText(string text) => DialogueText.Text = text ?? string.Empty;

    /// <summary>A tail shows when every bit of its type is asked for; none shows for <see cref="TooltipTailType.NONE"/>.</summary>
    public void SetTails(TooltipTailType shown, Vector2 tailOffset)
    {
        // Tails that are not asked for are visited too, which switches off one left from an
        // earlier tooltip and puts its offset back to zero.
        foreach (var tail in TailDatas)
        {
            // With shown = UP | LEFT, the UP tail passes because (shown & UP) == UP, and the LEFT
            // tail passes the same way. The full comparison, rather than a test for any common
            // bit, means a type made of several bits needs all of them.
            var active = shown != TooltipTailType.NONE && (shown & tail.TooltipTailType) == tail.TooltipTailType;
            tail.TooltipGameObject.SetActive(active);
            tail.TooltipRect.AnchoredPosition = active ? tailOffset : Vector2.Zero;
        }
    }

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialElementTooltipSignal>(SetTooltip);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialElementTooltipSignal>(SetTooltip);

    /// <summary>
    /// Ties a tail type to the object SetTails switches and the rectangle it moves; both must
    /// belong to the same tail.
    /// </summary>
    public sealed record TailConfig(TooltipTailType TooltipTailType, SceneObject TooltipGameObject, LayoutRect TooltipRect);
}

public sealed class TutorialElementHighlightView : TutorialElementBaseView
{
    public const float DEFAULT_SHADE_RADIUS = 0.04f;
    public const float DEFAULT_SHADE_FEATHER = 0.4f;

    /// <summary>
    /// Null until the builder assigns it, which must happen before the first highlight signal
    /// because SetHighlight writes straight to it.
    /// </summary>
    public ShadeMaskController ShadeMaskController { get; set; } = null!;

    public void SetHighlight(TutorialElementHighlightSignal signal)
    {
        Container.SetRectPosition(signal.Anchoring, signal.PositionOffset);
        Container.SetSize(signal.Size);
        ShadeMaskController.ShadeColor = signal.MaskColour;
        ShadeMaskController.Radius = signal.MaskRadius;
        ShadeMaskController.FeatherValue = signal.MaskFeather;
        ShowPlaced(signal.UseSafeArea);
    }

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialElementHighlightSignal>(SetHighlight);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialElementHighlightSignal>(SetHighlight);
}

/// <summary>A button over part of the screen whose click sends its trigger's own value back to the running chain.</summary>
public sealed class TutorialElementClickableAreaView : TutorialElementBaseView
{
    /// <summary>
    /// Comes from the latest signal and is read only at click time, so placing the area again
    /// changes what the same button sends.
    /// </summary>
    private BaseTrigger? _clickTrigger;

    public Button ClickableButton { get; set; } = null!;

    public void SetClickableArea(TutorialElementClickableAreaSignal signal)
    {
        Container.SetRectPosition(signal.Anchoring, signal.PositionOffset);
        Container.SetSize(signal.Size);
        _clickTrigger = signal.Trigger;
        SetShown(true);

        // Placed again without a hide in between, a second listener would send every click twice.
        ClickableButton.OnClick.RemoveListener(OnClick);
        ClickableButton.OnClick.AddListener(OnClick);
        RaiseVisibilityStateChanged();
        ToggleSafeArea(signal.UseSafeArea);
    }

    public void OnClick()
    {
        // The signal's type argument matters as much as its value, because CheckCondition on the
        // comparison triggers accepts only their exact type. An IntComparisonTrigger holding 3
        // sends SendTriggerSignal<int> with 3, which an EQUAL check against 3 accepts; sent as a
        // float it would be refused.
        switch (_clickTrigger)
        {
            case FloatComparisonTrigger f:
                SignalBus.Fire(new SendTriggerSignal<float>(f.GetTriggerValue, null));
                break;
            case IntComparisonTrigger i:
                SignalBus.Fire(new SendTriggerSignal<int>(i.GetTriggerValue, null));
                break;
            case StringComparisonTrigger s:
                SignalBus.Fire(new SendTriggerSignal<string>(s.GetTriggerValue, null));
                break;
            default:
                // Thrown here it would only reach the pointer dispatch; the click sends nothing.
                Logger.Global.Error("[Tutorial] The clickable area has no trigger it can send (_clickTrigger is "
                    + (_clickTrigger?.GetType().Name ?? "none") + "); the click sends nothing.");
                break;
        }
    }

    /// <summary>
    /// After a hide the button no longer reaches OnClick until SetClickableArea adds the listener
    /// again.
    /// </summary>
    protected override void OnHide() => ClickableButton.OnClick.RemoveListener(OnClick);

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialElementClickableAreaSignal>(SetClickableArea);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialElementClickableAreaSignal>(SetClickableArea);

    protected override void OnDestroy()
    {
        // The button is assigned from outside and may still be null here, hence the conditional
        // call.
        ClickableButton?.OnClick.RemoveListener(OnClick);
        base.OnDestroy();
    }
}

/// <summary>Highlights board objects by tag.</summary>
public sealed class TutorialElementGameObjectHighlightView : TutorialElementBaseView
{
    private readonly Matcher<GameEntity> _objectTagMatcher = GameMatcher.AllOf(GameMatcher.ObjectTag, GameMatcher.Highlight);
    /// <summary>
    /// Null until the first signal. Kept after the highlight is set, because OnHide carries no tags
    /// and needs these to find the entities again.
    /// </summary>
    private IReadOnlyList<ObjectTagType>? _objectTags;

    public void SetComponentHighlight(TutorialGameComponentHighlightSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        _objectTags = signal.ObjectTags;
        UpdateVisibility(true);
        SetShown(true);
        RaiseVisibilityStateChanged();
    }

    public void UpdateVisibility(bool isVisible)
    {
        // A hide that comes before the first signal has no tags to look for and changes nothing.
        if (_objectTags is null)
        {
            return;
        }

        foreach (var entity in Contexts.sharedInstance.game.GetGroup(_objectTagMatcher).GetEntities())
        {
            // One shared tag is enough: an entity tagged A and B matches a request for B and C. An
            // empty request matches no entity.
            if (_objectTags.Any(t => Array.IndexOf(entity.objectTag.Tags, t) >= 0))
            {
                entity.isHighlight = isVisible;
            }
        }
    }

    protected override void OnHide() => UpdateVisibility(false);

    protected override void Subscribe(SignalBus signalBus) => signalBus.Subscribe<TutorialGameComponentHighlightSignal>(SetComponentHighlight);

    protected override void Unsubscribe(SignalBus signalBus) => signalBus.TryUnsubscribe<TutorialGameComponentHighlightSignal>(SetComponentHighlight);
}
