/*
 * Fills one reward tile from a single Setup call, then grows it from nothing to the given scale. A
 * tile laid out without a name or amount label skips that text.
 */
using System.Globalization;
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.UI;

/// <summary>One reward of an opened chest: its icon, name and amount, popping in with a slight overshoot.</summary>
public sealed class ComponentLootBoxRewardView : Behaviour
{
    public const float POP_IN_DURATION = 0.4f;

    public Image? Image { get; set; }

    public TextLabel? ItemNameLabel { get; set; }

    public TextLabel? AmountLabel { get; set; }

    public void Setup(Sprite? sprite, string itemName, int amount, float scaleFactor)
    {
        Game.UiViews.PopupImages.Show(Image, sprite);

        if (ItemNameLabel is not null)
        {
            ItemNameLabel.Text = itemName;
        }

        if (AmountLabel is not null)
        {
            AmountLabel.Text = amount.ToString(CultureInfo.InvariantCulture);
        }

        Transform.LocalScale = Vector3.Zero;
        // OutBack carries the scale past scaleFactor before it settles there. Every Setup starts
        // again from zero, so a tile that is set up twice pops in twice.
        TweenRunner.For(Engine).Scale(Transform, Vector3.One * scaleFactor, POP_IN_DURATION).WithEase(Ease.OutBack).Unscaled().OwnedBy(this);
    }
}
