using System.Numerics;
using Tarnwell.Framework;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>
/// The score as a filling bar with a star mark at each star score, laid along a curve. A star lights when the
/// score reaches it, one star per score change, so a big jump lights the rest on the following changes.
/// </summary>
public sealed class ScoreBar : BaseBindableField<AnimatedSlider, int>
{
    private readonly List<RewardStarUiView> _stars = [];
    private int[] _starScores = [];
    private float _maxScore;
    private int _nextStarIndex;

    public ScoreBar(AnimatedSlider? component = null)
        : base(component)
    {
    }

    /// <summary>A template whose root holds a <see cref="RewardStarUiView"/>.</summary>
    public Template? StarTemplate { get; set; }

    public float StarUniformScale { get; set; } = 1f;

    public Transform? StarsParent { get; set; }

    public BezierCurve? Curve { get; set; }

    public IReadOnlyList<RewardStarUiView> Stars => _stars;

    public int NextStarIndex => _nextStarIndex;

    /// <summary>Builds one hidden star per score, the last score being the full bar, and empties the bar.</summary>
    public void SetStarScores(int[] scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var template = StarTemplate ?? throw new InvalidOperationException("The score bar has no star template.");
        var curve = Curve ?? throw new InvalidOperationException("The score bar has no curve.");
        var slider = ReferencedComponent ?? throw new InvalidOperationException("The score bar has no slider.");

        // A second table replaces the first: stale marks would light at the old scores.
        foreach (var old in _stars)
        {
            SceneObject.Destroy(old.SceneObject);
        }

        _stars.Clear();
        _nextStarIndex = 0;
        _starScores = [.. scores];
        _maxScore = scores.Length == 0 ? 0f : scores[^1];
        foreach (var score in _starScores)
        {
            var root = slider.Engine.Templates.Instantiate(template, Vector3.Zero, 0f, StarsParent);
            var star = root.GetComponent<RewardStarUiView>();
            if (star is null)
            {
                SceneObject.Destroy(root);
                throw new InvalidOperationException("Template '" + template.Key + "' has no reward star on its root.");
            }

            root.Transform.LocalScale = new Vector3(StarUniformScale);
            star.Hide();
            var t = _maxScore > 0f ? score / _maxScore : 0f;
            Place(root.Transform, curve.GetPoint(t), curve.GetDirection(t));
            _stars.Add(star);
        }

        slider.ForceValue(0f);
    }

    public override void UpdateField(int value)
    {
        var slider = ReferencedComponent ?? throw new InvalidOperationException("The score bar has no slider.");

        // Without a table there is nothing to fill towards.
        slider.Value = _maxScore > 0f ? value / _maxScore : 0f;
        if (_nextStarIndex < _starScores.Length && _nextStarIndex < _stars.Count && value >= _starScores[_nextStarIndex])
        {
            _stars[_nextStarIndex].Show();
            _nextStarIndex++;
        }
    }

    // On a canvas the layout places elements, so the point is also written as the element's anchored position.
    private static void Place(Transform star, Vector3 point, Vector3 direction)
    {
        star.Position = point;
        star.Rotation = MathF.Atan2(direction.Y, direction.X);
        if (star.SceneObject.GetComponent<LayoutRect>() is not { } rect || rect.ParentRect is not { } parentRect || star.Parent is not { } parent)
        {
            return;
        }

        var local = parent.InverseTransformPoint(point);
        var area = parentRect.Rect;
        var anchorLow = area.Min + (area.Size * rect.AnchorMin);
        var anchorHigh = area.Min + (area.Size * rect.AnchorMax);
        rect.AnchoredPosition = new Vector2(local.X, local.Y) - Vector2.Lerp(anchorLow, anchorHigh, rect.Pivot);
    }
}
