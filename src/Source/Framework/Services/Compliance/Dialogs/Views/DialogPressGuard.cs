using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// A clear sheet over a dialog's view from the moment it shows: it takes every press until the dialog has been on
/// screen a moment and the pointer is up. A press that began before the dialog showed, or the quick second tap of
/// a double tap meant for the dialog before it, lands on the sheet and answers nothing.
/// </summary>
public sealed class DialogPressGuard : Behaviour
{
    /// <summary>How long a dialog shows before it takes a press: longer than the taps of a quick double tap are apart.</summary>
    public const double SettleSeconds = 0.35;

    /// <summary>
    /// How long a step that destroys the player's data shows before it takes a press: longer than a hand takes to tap
    /// the step before it twice over, so a tap meant for that step never answers this one.
    /// </summary>
    public const double DestructiveSettleSeconds = 1.0;

    private double _raisedAt;
    private double _settleSeconds = SettleSeconds;

    /// <summary>Puts the sheet over the view, on top of everything in it, until it has settled for <paramref name="settleSeconds"/>.</summary>
    public static void Raise(SceneObject view, double settleSeconds = SettleSeconds)
    {
        ArgumentNullException.ThrowIfNull(view);
        var guard = view.GetComponentInChildren<DialogPressGuard>(includeInactive: true);
        if (guard is null)
        {
            var sheet = UiBuilder.Image(view.GetComponent<LayoutRect>() ?? view.AddComponent<LayoutRect>(), "PressGuard", Color.Clear, System.Numerics.Vector2.Zero, preset: AnchorPreset.StretchAll);
            sheet.LayoutRect.Stretch();
            guard = sheet.SceneObject.AddComponent<DialogPressGuard>();
        }

        guard.Transform.SetAsLastSibling();
        guard._raisedAt = guard.Engine.Time.UnscaledTime;
        guard._settleSeconds = settleSeconds;
        guard.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Engine.Time.UnscaledTime - _raisedAt >= _settleSeconds && !Engine.Pointer.IsPressed)
        {
            SceneObject.SetActive(false);
        }
    }
}
