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
    private readonly GameEngine engine = new(new EngineOptions { ManualFrameSeconds = 0.05 });
    private readonly Slider slider;
    private readonly BezierCurve curve;
    private readonly ScoreBar bar;

    public ScoreBarTests()
    {
        var root = engine.CreateObject("Bar");
        slider = root.AddComponent<Slider>();
        var animated = root.AddComponent<AnimatedSlider>();
        animated.SliderComponent = slider;

        // The curve and the stars' parent are placed apart, so the stars must land on the curve's world points.
        var curveObject = engine.CreateObject("Curve");
        curveObject.Transform.LocalPosition = new Vector3(10, 5, 0);
        curveObject.Transform.LocalRotation = MathF.PI / 2;
        curve = curveObject.AddComponent<BezierCurve>();
        curve.Points = [new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 0), new Vector3(4, 0, 0)];
        var stars = root.CreateChild("Stars");
        stars.Transform.LocalPosition = new Vector3(-3, 2, 0);

        bar = new ScoreBar(animated)
        {
            StarTemplate = new Template("star", o =>
            {
                var star = o.AddComponent<RewardStarUiView>();
                star.ToggleObjects.Add(o.CreateChild("Lit"));
            }),
            StarUniformScale = 0.5f,
            StarsParent = stars.Transform,
            Curve = curve,
        };
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Each_star_sits_hidden_on_the_curve_at_its_share_of_the_top_score_facing_along_it()
    {
        slider.Value = 0.7f;

        bar.SetStarScores([100, 250, 400]);

        Assert.Equal(0f, slider.Value);
        Assert.Equal(3, bar.Stars.Count);
        foreach (var (star, t) in bar.Stars.Zip(new[] { 0.25f, 0.625f, 1f }))
        {
            Assert.False(star.IsShown);
            Assert.False(star.ToggleObjects[0].ActiveSelf);
            Assert.Equal(new Vector3(0.5f), star.Transform.LocalScale);
            AssertNear(curve.GetPoint(t), star.Transform.Position);
            AssertNear(curve.GetDirection(t), star.Transform.Right);
        }
    }

    // The score after each change, and how many stars are lit after it.
    public static TheoryData<int[], int[]> Climbs => new()
    {
        { [50, 100, 249, 250, 399, 400], [0, 1, 1, 2, 2, 3] },
        { [1000, 1001, 1002, 1003], [1, 2, 3, 3] },
        { [260, 90, 410], [1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void A_score_change_lights_at_most_the_next_star(int[] scores, int[] lit)
    {
        using var _ = engine.EnterContext();
        bar.SetStarScores([100, 250, 400]);
        var score = new BindableProperty<int>(0);
        bar.SetBindableProperty(score);

        var seen = new List<int>();
        foreach (var s in scores)
        {
            score.Value = s;
            seen.Add(bar.Stars.Count(star => star.IsShown));
        }

        Assert.Equal(lit, seen);
        Assert.Equal(bar.Stars.Take(lit[^1]), bar.Stars.Where(star => star.ToggleObjects[0].ActiveSelf));
        engine.RunSeconds(1);
        Assert.Equal(Math.Min(1f, scores[^1] / 400f), slider.Value, 4);
    }

    [Fact]
    public void Without_a_star_table_the_bar_stays_empty()
    {
        using var _ = engine.EnterContext();
        var score = new BindableProperty<int>(120);
        bar.SetBindableProperty(score);
        score.Value = 300;
        engine.RunSeconds(1);

        Assert.Equal(0f, slider.Value);
        Assert.Empty(bar.Stars);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
