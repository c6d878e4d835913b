/*
 * Runs TweenAnimation on objects in a real GameEngine, where frames move the animation forward.
 * One test lets it start by itself and restarts it by switching the object off and on; the other
 * drives it by hand with Play and Pause.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tween;

namespace Tumbleberry.Platform.Tests.Tween;

public class TweenAnimationTests
{
    [Fact]
    public void Plays_on_start_and_again_from_its_start_value_on_each_enable()
    {
        using var engine = new GameEngine();
        var star = engine.CreateObject("star");
        var animation = star.AddComponent<TweenAnimation>();
        animation.Kind = TweenAnimationKind.Scale;
        animation.Value = new Vector3(2f, 2f, 2f);
        animation.Duration = 0.5f;
        animation.Ease = Ease.Linear;
        var completions = 0;
        animation.Completed += () => completions++;

        engine.RunSeconds(1.0);
        Assert.Equal(new Vector3(2f, 2f, 2f), star.Transform.LocalScale);

        star.SetActive(false);
        star.SetActive(true);
        // No frame has run since the object was switched on, so enabling by itself must put the
        // start scale back; otherwise the replay would begin at 2 and show no movement.
        Assert.Equal(Vector3.One, star.Transform.LocalScale);
        engine.RunSeconds(0.25);
        // Half of 0.5 seconds takes a linear scale from 1 to about 1.5; the band leaves room for
        // whole frames.
        Assert.InRange(star.Transform.LocalScale.X, 1.3f, 1.7f);
        engine.RunSeconds(0.5);

        Assert.Equal(new Vector3(2f, 2f, 2f), star.Transform.LocalScale);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Play_goes_forward_from_where_it_stands()
    {
        using var engine = new GameEngine();
        var label = engine.CreateObject("label");
        var animation = label.AddComponent<TweenAnimation>();
        animation.Kind = TweenAnimationKind.MoveLocal;
        animation.Value = new Vector3(0f, 3f, 0f);
        animation.Relative = true;
        animation.Ease = Ease.Linear;
        animation.PlayOnEnable = false;
        animation.Duration = 1f;

        animation.Play();
        engine.RunSeconds(0.5);
        animation.Pause();
        engine.RunSeconds(0.5);
        // Read after half a second of pause: about 1.5 if Pause held, 3 if it did not.
        var halfway = label.Transform.LocalPosition.Y;
        animation.Play();
        engine.RunSeconds(1.0);

        Assert.InRange(halfway, 1.3f, 1.7f);
        // A Play that took the halfway point as a new relative start would end near 4.5.
        Assert.Equal(3f, label.Transform.LocalPosition.Y, 1e-4f);
    }
}
