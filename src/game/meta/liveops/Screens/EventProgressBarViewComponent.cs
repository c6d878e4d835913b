using System.Globalization;
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Meta.Models;

/// <summary>
/// An event's progress bar: the fill with its "achieved/total" text ("MAX" once the last milestone is full), the event
/// icon and the goal's reward icon with its quantity. Shared by the home page, the end popup and the reward tracker.
/// </summary>
public sealed class EventProgressBarViewComponent : Behaviour
{
    public const string ProgressFormat = "{0}/{1}";

    private readonly string _max = "MAX";
    private ValueTween<float>? _fill;

    /// <summary>The image drawn as a fill.</summary>
    public Image? ProgressBar { get; set; }

    /// <summary>Fill units per second of an animated update: the pace, not the duration.</summary>
    public float Speed { get; set; } = 1f;

    public TextLabel? ProgressText { get; set; }

    public Image? FirstIcon { get; set; }

    public Image? GoalIcon { get; set; }

    public TextLabel? GoalQuantity { get; set; }

    /// <summary>Where the event icon is: the main menu's doobers fly there.</summary>
    public Vector3 EventIconPosition => FirstIcon?.Transform.Position ?? Transform.Position;

    public Vector3 RewardIconPosition => GoalIcon?.Transform.Position ?? Transform.Position;

    /// <summary>Shows achieved of total; an animated fill calls <paramref name="callback"/> when it arrives, a set one never does.</summary>
    public void UpdateProgressBarAndText(int achieved, int total, bool animated, bool lastSubAchievement, Action? callback = null)
    {
        var fill = total != 0 ? achieved / (float)total : 0f;
        if (ProgressBar is { } bar)
        {
            if (animated)
            {
                _fill?.Kill();
                var duration = Speed > 0 ? Math.Abs(fill - bar.FillAmount) / Speed : 0f;
                _fill = TweenRunner.For(Engine).To(() => bar.FillAmount, v => bar.FillAmount = v, fill, duration).WithEase(Ease.Linear).OwnedBy(this);
                if (callback is not null)
                {
                    _fill.WhenComplete(callback);
                }
            }
            else
            {
                _fill?.Kill();
                _fill = null;
                bar.FillAmount = fill;
            }
        }
        else if (animated)
        {
            // Nothing to fill: the wait is over at once.
            callback?.Invoke();
        }

        if (ProgressText is { } text)
        {
            text.Text = achieved == total && lastSubAchievement ? _max : string.Format(CultureInfo.InvariantCulture, ProgressFormat, achieved, total);
        }
    }

    /// <summary>The goal's icon (hidden without a sprite) and quantity.</summary>
    public void UpdateIcons(Sprite? last, string goalQuantity)
    {
        if (GoalIcon is { } icon)
        {
            icon.SceneObject.SetActive(last is not null);
            icon.Sprite = last;
        }

        if (GoalQuantity is { } quantity)
        {
            quantity.Text = goalQuantity;
        }
    }

    protected override void OnDestroy()
    {
        _fill?.Kill();
        base.OnDestroy();
    }
}
