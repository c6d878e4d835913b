/*
 * Exercises the tween helpers and the UI helpers for groups, rects and world-to-screen conversion
 * on a real GameEngine whose time moves only when a test runs frames. A tween is started by a
 * call, advanced with RunSeconds or RunFrames, and judged by its task and the value on its target.
 * One table of starters feeds a shared start-and-end test for all the tween kinds, while separate
 * tests cover zero durations, cancellation, deactivation and curve overshoot.
 */
using System.Numerics;
using CommandSystem.Utils;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Tumbleberry.Tests.Ui.Animation;

public sealed class AnimationUtilsTests : IDisposable
{
    /// <summary>
    /// Red and Blue must stay above RedToBlue and Tweens, because static fields are initialized in
    /// textual order and both read them.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Every frame counts as 0.1 s, so RunSeconds(1) is about ten frames and a tween of 0.5 s about
    /// five, whatever the speed of the machine.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly IDisposable _context;

    /// <summary>
    /// The engine's context stays entered for the whole test and is left in Dispose before the
    /// engine itself goes.
    /// </summary>
    public AnimationUtilsTests() => _context = _engine.EnterContext();

    public void Dispose()
    {
        _context.Dispose();
        _engine.Dispose();
    }

    /// <summary>Starts one tween of 0.5 s; hands back the task and a reading of the animated value.</summary>
    private delegate (Task Tween, Func<object> Read) Starter(GameEngine engine, CancellationToken token, bool useTimescale);

    private static readonly Gradient RedToBlue = new([new GradientColorKey(Red, 0), new GradientColorKey(Blue, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);

    /// <summary>
    /// Maps a name to a starter and the values expected at both ends. From and To are boxed, so
    /// they must have the very type that Read returns: 0f for a group's alpha, Vector2 for a rect's
    /// position.
    /// </summary>
    private static readonly Dictionary<string, (Starter Start, object From, object To)> Tweens = new()
    {
        ["fade image"] = ((e, t, s) =>
        {
            var image = e.CreateObject("image").AddComponent<Image>();
            return (AnimationUtils.UniFade(image, t, Red, Blue, 0.5f, s), () => image.Color);
        }, Red, Blue),
        ["fade sprite"] = ((e, t, s) =>
        {
            var sprite = e.CreateObject("sprite").AddComponent<SpriteRenderer>();
            return (AnimationUtils.UniFade(sprite, t, Red, Blue, 0.5f, s), () => sprite.Color);
        }, Red, Blue),
        ["scale"] = ((e, t, s) =>
        {
            var o = e.CreateObject("scaled");
            return (AnimationUtils.UniScale(o.Transform, t, Vector3.One, new Vector3(2, 3, 1), 0.5f, s), () => o.Transform.LocalScale);
        }, Vector3.One, new Vector3(2, 3, 1)),
        ["move"] = ((e, t, s) =>
        {
            var o = e.CreateObject("moved");
            return (AnimationUtils.UniMove(o.Transform, t, Vector3.Zero, new Vector3(4, -2, 0), 0.5f, s), () => o.Transform.Position);
        }, Vector3.Zero, new Vector3(4, -2, 0)),
        ["move rect"] = ((e, t, s) =>
        {
            // The target is anchored in two dimensions, so the 9 in the third component is dropped
            // and Vector2 values are expected.
            var rect = e.CreateObject("rect").AddComponent<LayoutRect>();
            return (AnimationUtils.UniMove(rect, t, new Vector3(1, 1, 9), new Vector3(5, 7, 9), 0.5f, s), () => rect.AnchoredPosition);
        }, new Vector2(1, 1), new Vector2(5, 7)),
        ["fade group"] = ((e, t, s) =>
        {
            var group = e.CreateObject("group").AddComponent<UiGroup>();
            return (AnimationUtils.UniFade(group, t, 0f, 1f, 0.5f, s), () => group.Alpha);
        }, 0f, 1f),
        ["resize"] = ((e, t, s) =>
        {
            var sprite = e.CreateObject("sprite").AddComponent<SpriteRenderer>();
            return (AnimationUtils.UniResize(sprite, t, Vector2.One, new Vector2(3, 2), 0.5f, s), () => sprite.Size);
        }, Vector2.One, new Vector2(3, 2)),
        ["move curve"] = ((e, t, s) =>
        {
            var o = e.CreateObject("moved");
            return (AnimationUtils.UniMoveCurve(o.Transform, t, Vector3.Zero, new Vector3(0, 10, 0), AnimationCurve.Linear(0, 0, 1, 1), 0.5f, s),
                () => o.Transform.Position);
        }, Vector3.Zero, new Vector3(0, 10, 0)),
        ["gradient"] = ((e, t, s) =>
        {
            var image = e.CreateObject("image").AddComponent<Image>();
            return (AnimationUtils.UniColourUiGradient(image, t, RedToBlue, 0.5f, s), () => image.Color);
        }, Red, Blue),
        ["scale curve"] = ((e, t, s) =>
        {
            // The curve's value is the scale itself: it runs from 1 to 2 between positions 0 and
            // 1, so all three axes go from 1 to 2.
            var o = e.CreateObject("scaled");
            return (AnimationUtils.UniScaleCurve(o.Transform, t, AnimationCurve.Linear(0, 1, 1, 2), 0f, 1f, 0.5f, s), () => o.Transform.LocalScale);
        }, Vector3.One, new Vector3(2, 2, 2)),
        ["gradient curve"] = ((e, t, s) =>
        {
            var image = e.CreateObject("image").AddComponent<Image>();
            return (AnimationUtils.UniColourUiGradientCurve(image, t, AnimationCurve.Linear(0, 0, 1, 1), RedToBlue, 0.5f, s), () => image.Color);
        }, Red, Blue),
        ["text curve"] = ((e, t, s) =>
        {
            // The final false means that the label's corner colours are not put back, so it is
            // left on the gradient's end colour.
            var text = e.CreateObject("text").AddComponent<TextLabel>();
            return (AnimationUtils.UniColourTextGradientCurve(text, t, AnimationCurve.Linear(0, 0, 1, 1), RedToBlue, 0.5f, s, false), () => text.Color);
        }, Red, Blue),
    };

    /// <summary>
    /// Yields three cases for each of the twelve tweens, 36 in all: normal time, stopped time that
    /// the tween follows, and stopped time that it ignores.
    /// </summary>
    public static TheoryData<string, float, bool, bool> EndValues()
    {
        var data = new TheoryData<string, float, bool, bool>();
        foreach (var name in Tweens.Keys)
        {
            // name, time scale, follows the time scale, ends within a second
            data.Add(name, 1f, true, true);
            data.Add(name, 0f, true, false);
            data.Add(name, 0f, false, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EndValues))]
    public void Each_tween_starts_at_once_and_ends_on_its_end_value_as_its_clock_allows(string name, float timeScale, bool useTimescale, bool ends)
    {
        var (start, from, to) = Tweens[name];
        _engine.Time.TimeScale = timeScale;

        var (tween, read) = start(_engine, CancellationToken.None, useTimescale);
        // No frame has run yet, so the start value must have been written by the starting call
        // itself.
        Assert.Equal(from, read());

        _engine.RunSeconds(1);

        Assert.Equal(ends, tween.IsCompleted);
        // With time stopped and followed, the tween is still pending after a second and its target
        // still shows the start value.
        Assert.Equal(ends ? to : from, read());
    }

    [Fact]
    public void With_no_duration_linear_tweens_end_in_the_call_and_curve_tweens_log_and_change_nothing()
    {
        var moved = _engine.CreateObject("moved");
        var group = _engine.CreateObject("group").AddComponent<UiGroup>();
        var scaled = _engine.CreateObject("scaled");

        var move = AnimationUtils.UniMove(moved.Transform, CancellationToken.None, Vector3.Zero, Vector3.UnitX, 0f, true);
        // A negative duration is handled like zero: the end value 0.25 is set before the call
        // returns.
        var fade = AnimationUtils.UniFade(group, CancellationToken.None, 1f, 0.25f, -1f, true);
        // The curve is 3 throughout, so a single applied step would show as a scale of 3. The
        // scale staying at one proves that nothing was written.
        var scale = AnimationUtils.UniScaleCurve(scaled.Transform, CancellationToken.None, AnimationCurve.Linear(0, 3, 1, 3), 0, 1, 0f, true);
        // Here the duration is valid and the curve is missing; the task still completes and the
        // scale is untouched.
        var noCurve = AnimationUtils.UniScaleCurve(scaled.Transform, CancellationToken.None, null, 0, 1, 1f, true);

        Assert.True(move.IsCompleted && fade.IsCompleted && scale.IsCompleted && noCurve.IsCompleted);
        Assert.Equal(Vector3.UnitX, moved.Transform.Position);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(Vector3.One, scaled.Transform.LocalScale);
    }

    [Fact]
    public void Cancelling_a_linear_move_jumps_to_its_end_while_a_cancelled_group_fade_stays_where_it_was()
    {
        var moved = _engine.CreateObject("moved");
        var group = _engine.CreateObject("group").AddComponent<UiGroup>();
        using var cancel = new CancellationTokenSource();
        var move = AnimationUtils.UniMove(moved.Transform, cancel.Token, Vector3.Zero, new Vector3(10, 0, 0), 1f, true);
        var fade = AnimationUtils.UniFade(group, cancel.Token, 0f, 1f, 1f, true);
        _engine.RunSeconds(0.5);
        // Half of a one-second fade has run, so alpha should be near 0.5. The later range leaves
        // room for a frame either way, and also proves that the fade was under way when cancelled.
        var halfway = group.Alpha;

        cancel.Cancel();
        // Gives the tweens a frame in which to notice the cancellation.
        _engine.RunFrames(1);

        Assert.True(move.IsCompleted && fade.IsCompleted);
        Assert.Equal(new Vector3(10, 0, 0), moved.Transform.Position);
        Assert.InRange(halfway, 0.3f, 0.6f);
        Assert.Equal(halfway, group.Alpha);
    }

    [Fact]
    public void A_deactivated_target_keeps_the_value_of_its_last_step()
    {
        var sprite = _engine.CreateObject("sprite").AddComponent<SpriteRenderer>();
        var tween = AnimationUtils.UniResize(sprite, CancellationToken.None, Vector2.Zero, new Vector2(10, 10), 1f, true);
        _engine.RunSeconds(0.5);
        var last = sprite.Size;

        // Deactivating the target finishes the task early. Without that, the further second would
        // have carried the size on to (10, 10).
        sprite.SceneObject.SetActive(false);
        _engine.RunSeconds(1);

        Assert.True(tween.IsCompleted);
        Assert.Equal(last, sprite.Size);
    }

    [Fact]
    public void An_overshooting_curve_is_clipped_for_moves_but_not_for_scales()
    {
        // Rises past the end to 1.3 at the halfway point and settles at 1. An unclipped move would
        // reach 13 instead of 10, while the scale is meant to show the full 1.3.
        var peak = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.3f), new Keyframe(1, 1));
        var moved = _engine.CreateObject("moved");
        var scaled = _engine.CreateObject("scaled");
        AnimationUtils.UniMoveCurve(moved.Transform, CancellationToken.None, Vector3.Zero, new Vector3(10, 0, 0), peak, 1f, true);
        AnimationUtils.UniScaleCurve(scaled.Transform, CancellationToken.None, peak, 0f, 1f, 1f, true);

        float furthest = 0, largest = 0;
        // The peak lies in mid-tween, so the largest value has to be gathered frame by frame.
        // Fifteen frames make 1.5 s, enough to pass the end of the one-second tweens.
        for (var i = 0; i < 15; i++)
        {
            _engine.RunFrames(1);
            furthest = Math.Max(furthest, moved.Transform.Position.X);
            largest = Math.Max(largest, scaled.Transform.LocalScale.X);
        }

        Assert.Equal(10f, furthest, 4);
        Assert.Equal(1.3f, largest, 2);
    }

    [Fact]
    public void A_scale_curve_played_backwards_ends_at_the_curve_start()
    {
        var scaled = _engine.CreateObject("scaled");

        // Position runs from 1 down to 0, so the scale starts at the curve's last value, 2, and
        // ends at its first, 0.5.
        AnimationUtils.UniScaleCurve(scaled.Transform, CancellationToken.None, AnimationCurve.Linear(0, 0.5f, 1, 2f), 1f, 0f, 0.5f, true);
        Assert.Equal(new Vector3(2, 2, 2), scaled.Transform.LocalScale);
        _engine.RunSeconds(1);

        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), scaled.Transform.LocalScale);
    }

    [Fact]
    public void A_text_sweep_over_its_gradient_gives_back_the_corners_it_had_when_asked_to()
    {
        var text = _engine.CreateObject("text").AddComponent<TextLabel>();
        var corners = new CornerColors(Red, Blue, Color.White, Color.Black);
        text.ApplyGradientPreset(corners);
        CornerColors? during = null;

        AnimationUtils.UniColourTextGradientCurve(text, CancellationToken.None, AnimationCurve.Linear(0, 0, 1, 1), RedToBlue, 0.5f, true, true);
        // Two frames are 0.2 s into a 0.5 s sweep, late enough to have changed the corners and
        // early enough not to have restored them.
        _engine.RunFrames(2);
        during = text.CornerColors;
        _engine.RunSeconds(1);

        // While the sweep runs, all four corners share one colour; the four separate ones return
        // once it is over, because the last argument was true.
        Assert.Equal(new CornerColors(during.Value.TopLeft), during);
        Assert.Equal(corners, text.CornerColors);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Toggling_interaction_shows_or_hides_a_group_and_its_input(bool value, float alpha)
    {
        var group = _engine.CreateObject("group").AddComponent<UiGroup>();
        // Starts from the opposite state, with an alpha that is neither result, so a property left
        // unset by the call would show.
        group.Interactable = !value;
        group.BlocksPointer = !value;
        group.Alpha = 0.5f;

        group.ToggleInteraction(value);

        Assert.Equal((value, value, alpha), (group.Interactable, group.BlocksPointer, group.Alpha));
    }

    /// <summary>
    /// A stretching preset keeps the pivot at (0.3, 0.7), while a point preset moves it onto the
    /// anchor, as TopRight does with (1, 1). The undefined preset 99 ends with centred anchors and
    /// leaves the pivot alone.
    /// </summary>
    [Theory]
    [InlineData(UIAnchorPresets.StretchAll, 0f, 0f, 1f, 1f, 0.3f, 0.7f)]
    [InlineData(UIAnchorPresets.TopRight, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(UIAnchorPresets.BottomCenter, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f)]
    [InlineData((UIAnchorPresets)99, 0.5f, 0.5f, 0.5f, 0.5f, 0.3f, 0.7f)]
    public void Rect_positions_take_the_preset_anchors_and_point_presets_their_pivot(UIAnchorPresets preset,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY)
    {
        var rect = _engine.CreateObject("rect").AddComponent<LayoutRect>();
        rect.Pivot = new Vector2(0.3f, 0.7f);

        rect.SetRectPosition(preset, new Vector2(12, -4));

        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(pivotX, pivotY), rect.Pivot);
        Assert.Equal(new Vector2(12, -4), rect.AnchoredPosition);
    }

    [Fact]
    public void A_world_point_lands_in_an_area_on_a_canvas_and_stays_in_screen_pixels_off_one()
    {
        var cam = _engine.CreateObject("camera").AddComponent<Camera>();
        cam.PixelWidth = 540;
        cam.PixelHeight = 960;
        // The screen has the camera's pixel size, so that canvas and camera coordinates line up.
        CanvasSystem.Of(_engine).ScreenSize = new Vector2(540, 960);
        var canvas = _engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var area = canvas.CreateChild("area").AddComponent<LayoutRect>();
        area.SetAnchors(AnchorPreset.StretchAll);
        // With stretched anchors and no size offset the area covers the whole canvas, which puts
        // its centre at the screen's centre.
        area.SizeOffset = Vector2.Zero;
        // Layout has to run before the conversion, which depends on the area's computed rectangle.
        CanvasSystem.Of(_engine).UpdateLayout();
        var loose = _engine.CreateObject("loose").AddComponent<LayoutRect>();

        var centre = RectTransformExtensions.WorldToScreenSpace(cam.Transform.Position, cam, area);
        var offCanvas = RectTransformExtensions.WorldToScreenSpace(cam.Transform.Position, cam, loose);

        // The camera's own position projects to the middle of its view. Measured from the centre
        // of the area that is zero; for a rect without a canvas it stays in pixels, half of 540 by
        // 960.
        Assert.Equal(Vector3.Zero, centre);
        Assert.Equal(new Vector3(270, 480, 0), offCanvas);
    }
}

