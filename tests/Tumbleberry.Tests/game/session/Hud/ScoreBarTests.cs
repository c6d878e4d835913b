/*
 * Tests a score bar made of an animated slider and reward stars laid along a Bezier curve. The
 * constructor builds the bar by hand on an engine with a fixed frame time. A test first gives the
 * bar its star scores, which creates the stars, and then binds a score whose changes light them
 * and move the slider. The last test leaves out the star scores and expects the bound score to
 * have no effect.
 */
using System.Numerics;
using Game.DataBinding;
using Game.Session;
using Tarnwell.Framework;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.GameSession.Hud;

public sealed class ScoreBarTests : IDisposable
{
    /// <summary>
    /// Fixed frames of 0.05 seconds make the slider's animation repeatable: running one second is
    /// about twenty frames.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.05 });
    private readonly Slider _slider;
    private readonly BezierCurve _curve;
    private readonly ScoreBar _bar;

    public ScoreBarTests()
    {
        var root = _engine.CreateObject("Bar");
        _slider = root.AddComponent<Slider>();
        var animated = root.AddComponent<AnimatedSlider>();
        animated.SliderComponent = _slider;

        // The curve and the stars' parent are placed apart, so the stars must land on the curve's world points.
        var curveObject = _engine.CreateObject("Curve");
        curveObject.Transform.LocalPosition = new Vector3(10, 5, 0);
        curveObject.Transform.LocalRotation = MathF.PI / 2;
        _curve = curveObject.AddComponent<BezierCurve>();
        _curve.Points = [new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 0), new Vector3(4, 0, 0)];
        var stars = root.CreateChild("Stars");
        stars.Transform.LocalPosition = new Vector3(-3, 2, 0);

        _bar = new ScoreBar(animated)
        {
            StarTemplate = new Template("star", o =>
            {
                // The child object is what a star switches on when shown, so tests can compare the
                // IsShown flag with the scene itself.
                var star = o.AddComponent<RewardStarUiView>();
                star.ToggleObjects.Add(o.CreateChild("Lit"));
            }),
            StarUniformScale = 0.5f,
            StarsParent = stars.Transform,
            Curve = _curve,
        };
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Each_star_sits_hidden_on_the_curve_at_its_share_of_the_top_score_facing_along_it()
    {
        // Starting from a non-zero value proves that setting the star scores empties the slider.
        _slider.Value = 0.7f;

        _bar.SetStarScores([100, 250, 400]);

        Assert.Equal(0f, _slider.Value);
        Assert.Equal(3, _bar.Stars.Count);
        // The expected positions are shares of the highest score: 100 / 400 = 0.25, 250 / 400 =
        // 0.625 and 400 / 400 = 1.
        foreach (var (star, t) in _bar.Stars.Zip(new[] { 0.25f, 0.625f, 1f }))
        {
            Assert.False(star.IsShown);
            Assert.False(star.ToggleObjects[0].ActiveSelf);
            Assert.Equal(new Vector3(0.5f), star.Transform.LocalScale);
            // GetPoint is compared with the star's world position, so the offset of the stars'
            // parent must have been cancelled out.
            AssertNear(_curve.GetPoint(t), star.Transform.Position);
            AssertNear(_curve.GetDirection(t), star.Transform.Right);
        }
    }

    // The score after each change, and how many stars are lit after it.
    public static TheoryData<int[], int[]> Climbs => new()
    {
        { [50, 100, 249, 250, 399, 400], [0, 1, 1, 2, 2, 3] },
        { [1000, 1001, 1002, 1003], [1, 2, 3, 3] },
        { [260, 90, 410], [1, 1, 2] },
    };

    /// <summary>
    /// In the second row 1000 passes all three thresholds at once, yet the stars light one per
    /// change: 1, 2, 3, then no more. In the third, 260 passes two thresholds but lights one, the
    /// fall to 90 puts none out, and 410 lights the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Climbs))]
    public void A_score_change_lights_at_most_the_next_star(int[] scores, int[] lit)
    {
        using var _ = _engine.EnterContext();
        _bar.SetStarScores([100, 250, 400]);
        var score = new BindableProperty<int>(0);
        _bar.SetBindableProperty(score);

        var seen = new List<int>();
        foreach (var s in scores)
        {
            score.Value = s;
            seen.Add(_bar.Stars.Count(star => star.IsShown));
        }

        Assert.Equal(lit, seen);
        // The lit stars must be the leading ones in order, so a right count with the wrong stars
        // fails here.
        Assert.Equal(_bar.Stars.Take(lit[^1]), _bar.Stars.Where(star => star.ToggleObjects[0].ActiveSelf));
        _engine.RunSeconds(1);
        // The fill is capped at 1: 1003 / 400 is about 2.5 but shows as full. The second of
        // running before this lets the animation finish.
        Assert.Equal(Math.Min(1f, scores[^1] / 400f), _slider.Value, 4);
    }

    [Fact]
    public void Without_a_star_table_the_bar_stays_empty()
    {
        using var _ = _engine.EnterContext();
        // The score is non-zero before it is bound, so both the initial value and the later change
        // are shown to leave the slider at 0.
        var score = new BindableProperty<int>(120);
        _bar.SetBindableProperty(score);
        score.Value = 300;
        _engine.RunSeconds(1);

        Assert.Equal(0f, _slider.Value);
        Assert.Empty(_bar.Stars);
    }

    /// <summary>
    /// A small distance is allowed because the points pass through a rotated transform in single
    /// precision, where exact equality would be fragile.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
