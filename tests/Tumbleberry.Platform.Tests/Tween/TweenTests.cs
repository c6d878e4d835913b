/*
 * Covers the easing curves, single tweens, sequences, and the calls that stop or replay them. Most
 * tests create a bare TweenRunner and advance it by hand through Step, so elapsed time is exact
 * and no frames are needed; those on time scale and scene objects use the runner tied to a
 * GameEngine. A tween reads its value through one delegate and writes through another, usually a
 * Box, and the test compares the Box with a value worked out from the duration. Linear easing is
 * set wherever a value midway is checked, since it makes that value a plain fraction.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;

namespace Tumbleberry.Platform.Tests.Tween;

public class TweenTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Target for a tween. Writes keeps each value set by the tween, so a test can tell "not
    /// written yet" from "written with the same value"; assigning Value directly is not recorded.
    /// </summary>
    private sealed class Box
    {
        public float Value { get; set; }

        public List<float> Writes { get; } = [];

        public void Set(float v)
        {
            Value = v;
            Writes.Add(v);
        }
    }

    private static void Step(TweenRunner runner, float seconds, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // The same time is passed for both arguments, so scaled and unscaled tweens advance
            // alike here.
            runner.Advance(seconds, seconds);
        }
    }

    /// <summary>
    /// Built from the enum itself, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), Tolerance);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), Tolerance);
    }

    /// <summary>
    /// The numbers follow from the curves: InOutCubic at 0.25 is 4 × 0.25³ = 0.0625, and InSine at
    /// 0.5 is 1 − cos 45° = 0.29289. OutBounce at 0.5 is already past its first touch of 1 and on
    /// its way through the next dip.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    public void Eases_have_their_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tolerance);

    [Fact]
    public void Back_ease_out_overshoots_before_settling()
    {
        var peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        // A peak above 1 is what marks this ease; checking the two ends alone would not show it.
        Assert.InRange(peak, 1.05f, 1.15f);
    }

    [Fact]
    public void A_tween_reads_its_start_after_the_delay_and_ends_exactly_on_its_end()
    {
        var runner = new TweenRunner();
        var box = new Box { Value = 2f };
        var completed = 0;
        var tween = runner.To(() => box.Value, box.Set, 12f, 1f).WithEase(Ease.Linear).WithDelay(0.5f).WhenComplete(() => completed++);
        // Changed after the tween was made but before its delay ends, so the start must be taken
        // as 4, not 2.
        box.Value = 4f;

        Step(runner, 0.25f);
        Assert.Empty(box.Writes);
        Step(runner, 0.75f);
        // One second has passed, half of it delay, so the tween is halfway from 4 to 12. The step
        // that crosses the end of the delay must spend its remaining 0.5 seconds on the tween.
        Assert.Equal(8f, box.Value, Tolerance);

        Step(runner, 0.3f, 3);
        // Compared without a tolerance: the steps overshoot the end by 0.4 seconds, and the last
        // write has to be the end value itself.
        Assert.Equal(12f, box.Value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsKilled);
        Assert.Empty(runner.Active);
    }

    /// <summary>
    /// Each loop lasts 1 second and covers 10. At 1.25 a Restart is a quarter into its second loop
    /// (2.5), while a Yoyo is a quarter of the way back (7.5). Incremental adds the finished loops,
    /// so 1.5 gives 10 + 5. At 9 seconds the three loops are long over and the value rests on its
    /// end.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 1.25f, 2.5f)]
    [InlineData(LoopMode.Restart, 2.5f, 5f)]
    [InlineData(LoopMode.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopMode.Yoyo, 2.5f, 5f)]
    [InlineData(LoopMode.Yoyo, 3f, 10f)]
    [InlineData(LoopMode.Incremental, 1.5f, 15f)]
    [InlineData(LoopMode.Incremental, 3f, 30f)]
    [InlineData(LoopMode.Restart, 9f, 10f)]
    public void Loops_restart_turn_or_carry_on(LoopMode mode, float elapsed, float expected)
    {
        var runner = new TweenRunner();
        var box = new Box();
        runner.To(() => box.Value, box.Set, 10f, 1f).WithEase(Ease.Linear).Repeat(3, mode);

        // Uneven steps that straddle loop ends.
        var left = elapsed;
        while (left > 0f)
        {
            var step = Math.Min(0.3f, left);
            Step(runner, step);
            left -= step;
        }

        Assert.Equal(expected, box.Value, 1e-3f);
    }

    [Fact]
    public void With_time_scale_zero_scaled_tweens_freeze_and_unscaled_ones_run()
    {
        using var engine = new GameEngine();
        var runner = TweenRunner.For(engine);
        var scaled = new Box();
        var unscaled = new Box();
        runner.To(() => scaled.Value, scaled.Set, 1f, 0.5f).WithEase(Ease.Linear);
        runner.To(() => unscaled.Value, unscaled.Set, 1f, 0.5f).WithEase(Ease.Linear).Unscaled();
        // Set after both tweens are made, so the scale has to be applied while they run, not when
        // they are created.
        engine.Time.TimeScale = 0f;

        engine.RunSeconds(1.0);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);

        engine.Time.TimeScale = 2f;
        engine.RunSeconds(0.25);
        // At double speed 0.25 seconds counts as 0.5, the whole duration, so the frozen tween
        // resumes and finishes.
        Assert.Equal(1f, scaled.Value, 1e-3f);
    }

    [Fact]
    public void Speed_based_and_relative_tweens_work_from_the_start_value()
    {
        var runner = new TweenRunner();
        var fill = new Box { Value = 0.2f };
        var done = false;
        // With AtSpeed the 0f duration does not count: 0.8 to cover at 0.4 per second takes 2
        // seconds, so after one second the value is 0.6 and done is still false.
        runner.To(() => fill.Value, fill.Set, 1f, 0f).AtSpeed(0.4f).WithEase(Ease.Linear).WhenComplete(() => done = true);
        var angle = new Box { Value = 1f };
        // Relative makes 3 a distance, so the end is 1 + 3 = 4.
        runner.To(() => angle.Value, angle.Set, 3f, 1f).Relative().WithEase(Ease.Linear);

        Step(runner, 1f);
        Assert.Equal(0.6f, fill.Value, Tolerance);
        Assert.Equal(4f, angle.Value, Tolerance);
        Assert.False(done);
        Step(runner, 1f);
        Assert.True(done);
    }

    [Fact]
    public void Sequences_place_steps_and_callbacks_on_one_timeline()
    {
        var runner = new TweenRunner();
        var fade = new Box();
        var punch = new Box();
        var scale = new Box();
        var late = new Box();
        var events = new List<string>();
        // Then appends at the end, Wait leaves a gap, With starts together with the step before
        // it, and At and CallAt take a fixed time. So fade runs from 0 to 1, punch from 1.5 to
        // 2.5, scale from 1.5 to 2 and late from 0.25 to 0.75, and Call lands at 2.5.
        var sequence = runner.Sequence()
            .Then(runner.To(() => fade.Value, fade.Set, 1f, 1f).WithEase(Ease.Linear))
            .Wait(0.5f)
            .Then(runner.To(() => punch.Value, punch.Set, 1f, 1f).WithEase(Ease.Linear))
            .With(runner.To(() => scale.Value, scale.Set, 2f, 0.5f).WithEase(Ease.Linear))
            .At(0.25f, runner.To(() => late.Value, late.Set, 1f, 0.5f).WithEase(Ease.Linear))
            .CallAt(0f, () => events.Add("start"))
            .Call(() => events.Add("end"))
            .WhenComplete(() => events.Add("complete"));
        // The steps were made by the runner too, but once placed they belong to the sequence; left
        // active on their own they would be advanced twice.
        Assert.Single(runner.Active);
        Assert.Equal(2.5f, sequence.Duration, Tolerance);

        Step(runner, 0.5f);
        Assert.Equal((0.5f, 0.5f, 0f, 0f), (fade.Value, late.Value, punch.Value, scale.Value));
        Assert.Equal(["start"], events);

        Step(runner, 1.25f);
        // At 1.75 seconds punch is a quarter through and scale halfway to 2. The single step ran
        // past the ends of fade and late, which must still reach 1.
        Assert.Equal((1f, 1f, 0.25f, 1f), (fade.Value, late.Value, punch.Value, scale.Value));

        Step(runner, 1f);
        Assert.Equal((1f, 2f), (punch.Value, scale.Value));
        Assert.Equal(["start", "end", "complete"], events);
        Assert.Empty(runner.Active);
    }

    [Fact]
    public void An_endless_sequence_with_intervals_keeps_calling()
    {
        var runner = new TweenRunner();
        var beats = 0;
        var box = new Box();
        runner.Sequence()
            .Call(() => beats++)
            .Then(runner.To(() => box.Value, box.Set, 1f, 0.5f).WithEase(Ease.Linear))
            .Wait(0.5f)
            .Repeat(-1);

        Step(runner, 0.1f, 35);

        // One round is 0.5 of tween plus 0.5 of wait. In 3.5 seconds the call at the start of a
        // round comes at 0, 1, 2 and 3; a lost wait would make the rounds half as long and the
        // calls more frequent.
        Assert.Equal(4, beats);
        Assert.Equal(1f, box.Value, Tolerance);
    }

    [Fact]
    public void Killing_mid_way_leaves_the_value_or_completes_it()
    {
        var runner = new TweenRunner();
        var owner = new object();
        var left = new Box();
        var ended = new Box();
        var calls = new List<string>();
        var stopped = runner.To(() => left.Value, left.Set, 10f, 1f).WithEase(Ease.Linear).OwnedBy(owner)
            .WhenComplete(() => calls.Add("complete left")).WhenKilled(() => calls.Add("killed left"));
        runner.To(() => ended.Value, ended.Set, 10f, 1f).WithEase(Ease.Linear)
            .WhenComplete(() => calls.Add("complete ended"));
        Step(runner, 0.5f);

        Assert.Equal(1, runner.Kill(owner));
        // The owner's tween has already left Active, so index 0 is now the second one. Completing
        // it writes the end value and runs WhenComplete.
        runner.Active[0].Kill(complete: true);
        Step(runner, 1f);

        Assert.True(stopped.IsKilled);
        Assert.Equal((5f, 10f), (left.Value, ended.Value));
        // A plain kill runs WhenKilled and not WhenComplete.
        Assert.Equal(["killed left", "complete ended"], calls);
        Assert.Empty(runner.Active);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_steps()
    {
        var runner = new TweenRunner();
        var box = new Box();
        var step = runner.To(() => box.Value, box.Set, 1f, 1f).WithEase(Ease.Linear);
        var sequence = runner.Sequence().Then(step);
        Step(runner, 0.5f);

        sequence.Kill();
        Step(runner, 1f);

        Assert.True(step.IsKilled);
        Assert.Equal(0.5f, box.Value, Tolerance);
    }

    [Fact]
    public void A_tween_owned_by_a_scene_object_dies_with_it()
    {
        using var engine = new GameEngine();
        var runner = TweenRunner.For(engine);
        var target = engine.CreateObject("star");
        var killed = false;
        // No OwnedBy here: Move itself ties the tween to the object whose transform it changes.
        var tween = runner.Move(target.Transform, new Vector3(10, 0, 0), 1f).WhenKilled(() => killed = true);
        engine.RunFrames(6);
        var where = target.Transform.Position.X;
        // Shows that the tween was under way, so that the unchanged position below means it
        // stopped.
        Assert.InRange(where, 0.01f, 9.99f);

        SceneObject.DestroyImmediate(target);
        engine.RunFrames(60);

        Assert.True(killed);
        Assert.True(tween.IsKilled);
        Assert.Equal(where, target.Transform.Position.X);
    }

    [Fact]
    public void Punch_shake_and_jump_return_or_arrive_exactly()
    {
        var runner = new TweenRunner();
        var scale = Vector3.One;
        var punch = runner.Punch(() => scale, v => scale = v, new Vector3(0.5f, 0.5f, 0.5f), 1f, vibrato: 10, elasticity: 1f);
        var position = new Vector3(1, 1, 0);
        runner.Shake(() => position, v => position = v, new Vector3(0.3f, 0.3f, 0f), 1f);
        var jumper = Vector3.Zero;
        var jump = runner.Jump(() => jumper, v => jumper = v, new Vector3(4, 0, 0), 2f, 1, 1f).WithEase(Ease.Linear);
        var widest = 0f;
        var highest = 0f;
        punch.Updated += () => widest = Math.Max(widest, scale.X);
        jump.Updated += () => highest = Math.Max(highest, jumper.Y);

        Step(runner, 0.01f, 50);
        Assert.Equal(2f, jumper.X, 1e-3f);
        // Brings the total to 1.1 seconds, past the end of all three, so the exact comparisons
        // below see final values.
        Step(runner, 0.01f, 60);

        Assert.Equal(Vector3.One, scale);
        Assert.Equal(new Vector3(1, 1, 0), position);
        Assert.Equal(new Vector3(4, 0, 0), jumper);
        // The punch adds up to 0.5 to a scale of 1, so its peak stays under 1.5 yet must come
        // close.
        Assert.InRange(widest, 1.3f, 1.5f);
        Assert.Equal(2f, highest, 1e-2f);
    }

    [Fact]
    public void A_kept_tween_rewinds_to_its_start_and_plays_again()
    {
        var runner = new TweenRunner();
        var alpha = new Box { Value = 1f };
        var completions = 0;
        var fade = runner.To(() => alpha.Value, alpha.Set, 0f, 0.5f).KeepAfterComplete().WhenComplete(() => completions++);
        Step(runner, 1f);
        Assert.Equal(0f, alpha.Value);

        fade.Rewind();
        Assert.Equal(1f, alpha.Value);
        Step(runner, 1f);
        // Rewind leaves the tween stopped at its start; a full second changes nothing until Play
        // is called.
        Assert.Equal(1f, alpha.Value);

        fade.Play();
        Step(runner, 1f);
        Assert.Equal(0f, alpha.Value);
        Assert.Equal(2, completions);
        Assert.False(fade.IsKilled);
    }

    [Fact]
    public void A_fade_changes_only_the_alpha_of_a_colour()
    {
        var runner = new TweenRunner();
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        runner.Fade(() => colour, c => colour = c, 0f, 1f).WithEase(Ease.Linear);

        Step(runner, 0.5f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), colour);
    }

    /// <summary>
    /// A sequence needs each step's length when it is added. A speed-based tween has none until its
    /// start value is read, and an endless one has none at all.
    /// </summary>
    public static TheoryData<Func<TweenRunner, TweenBase>> NotForSequences => new()
    {
        r => r.To(() => 0f, _ => { }, 1f, 1f).AtSpeed(2f),
        r => r.To(() => 0f, _ => { }, 1f, 1f).Repeat(-1),
    };

    [Theory]
    [MemberData(nameof(NotForSequences))]
    public void A_sequence_refuses_steps_of_unknown_length(Func<TweenRunner, TweenBase> make)
    {
        var runner = new TweenRunner();
        Assert.Throws<InvalidOperationException>(() => runner.Sequence().Then(make(runner)));
    }
}
