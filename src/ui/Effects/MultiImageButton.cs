/*
 * Fades a whole set of graphics to a button's state colour, taking the set from a companion
 * component on the button's own object.
 */
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIEffects;

/// <summary>The graphics a <see cref="MultiImageButton"/> tints together.</summary>
public sealed class MultiImageTargetGraphics : Tumbleberry.Platform.Engine.Component
{
    public CanvasGraphic[]? TargetGraphics { get; set; }
}

/// <summary>A button that fades every graphic of its <see cref="MultiImageTargetGraphics"/> to the state's colour.</summary>
public sealed class MultiImageButton : Button
{
    private MultiImageTargetGraphics? _targetGraphics;

    /// <summary>
    /// Replaces the base transition without calling it, and looks the component up each time, so
    /// one added later is picked up.
    /// </summary>
    protected override void DoStateTransition(InteractionState state, bool instant)
    {
        _targetGraphics = SceneObject.GetComponent<MultiImageTargetGraphics>();
        // With no component, or a null or empty list, nothing is tinted.
        if (_targetGraphics?.TargetGraphics is not { Length: > 0 } graphics)
        {
            return;
        }

        var colour = state switch
        {
            InteractionState.Normal => Colors.Normal,
            InteractionState.Highlighted => Colors.Highlighted,
            InteractionState.Pressed => Colors.Pressed,
            InteractionState.Selected => Colors.Selected,
            InteractionState.Disabled => Colors.Disabled,
            _ => Color.White,
        };
        foreach (var graphic in graphics)
        {
            // Null entries are skipped, and the fade keeps running while game time is paused.
            graphic?.FadeTint(colour, instant ? 0f : Colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
        }
    }
}
