/*
 * Drives the slider, toggle, button and text field through fed pointer and keyboard input and
 * checks the values, events and visual states that result. xUnit makes a new instance of the class
 * for each test, so every test starts with its own fixture and canvas, and Dispose tears them
 * down. Input is only fed to the engine; a call to Frame must follow before a control reacts. The
 * Click and Drag helpers of the fixture are used without a separate Frame call.
 */
using System.Numerics;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Records the transitions instead of showing them: the override does not call the base method,
    /// so Seen holds exactly the states and instant flags passed to the hook, in order.
    /// </summary>
    private sealed class TintEveryGraphic : Button
    {
        public List<(InteractionState, bool)> Seen { get; } = [];

        protected override void DoStateTransition(InteractionState state, bool instant) => Seen.Add((state, instant));
    }

    [Fact]
    public void Slider_takes_its_value_from_where_the_track_is_pressed_and_dragged()
    {
        var values = new List<float>();
        var slider = UiBuilder.Slider(_ui.Canvas, "Volume", new Vector2(600, 40), value: 0.5f);
        slider.OnValueChanged.AddListener(values.Add);
        // The handle slides between 20 units in from each end, as the builder pads its slide area by half the height.
        var y = 960f;
        // The track is centred on x 540 and 600 wide, so it runs from 240 to 840 and the handle
        // travels from 260 to 820. A press at a quarter of the span lands on x 400.
        var left = 540 - 300 + 20;
        var span = 600 - 40;

        _ui.Click(new Vector2(left + (span * 0.25f), y));
        Assert.Equal(0.25f, slider.Value, 3);

        // The drag ends far beyond the right end of the track, so the value must clamp to 1.
        _ui.Drag(new Vector2(left + (span * 0.25f), y), new Vector2(2000, y));
        Assert.Equal(1f, slider.Value);

        slider.WholeSteps = true;
        slider.Maximum = 10;
        // A third of the way along a 0 to 10 range is 3.3, which whole steps round to 3. Fill and
        // handle then sit at 3 / 10 = 0.3.
        _ui.Click(new Vector2(left + (span * 0.33f), y));
        Assert.Equal(3f, slider.Value);
        Assert.Equal(3f, values[^1]);

        // The fill spans up to the value, the handle sits on it.
        Assert.Equal(0.3f, slider.Fill!.AnchorMax.X, 3);
        Assert.Equal(0.3f, slider.Handle!.AnchorMin.X, 3);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_only_while_on()
    {
        var seen = new List<bool>();
        var toggle = UiBuilder.Toggle(_ui.Canvas, "Sound", new Vector2(80, 80));
        toggle.OnValueChanged.AddListener(seen.Add);

        _ui.Click(toggle.LayoutRect);
        _ui.Click(toggle.LayoutRect);
        // Sets the value without raising the event: seen keeps its two entries while the check
        // still turns visible.
        toggle.SetQuietly(true);

        Assert.Equal([true, false], seen);
        Assert.Equal(1f, toggle.Check!.StateTint.A);
    }

    [Fact]
    public void Button_state_transitions_go_through_the_overridable_hook()
    {
        var o = UiBuilder.Image(_ui.Canvas, "Multi", Color.White, new Vector2(200, 100));
        var button = o.SceneObject.AddComponent<TintEveryGraphic>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = _ui.ScreenOf(button.LayoutRect);

        _ui.Engine.Pointer.Feed(at, isDown: false);
        _ui.Frame();
        _ui.Engine.Pointer.Feed(at, isDown: true);
        _ui.Frame();
        _ui.Engine.Pointer.Feed(at, isDown: false);
        _ui.Frame();
        // The pointer still rests on the button and the button is selected, yet Disabled takes
        // precedence over both.
        button.Interactable = false;
        _ui.Frame();

        Assert.Equal(1, clicks);
        Assert.Equal(
            [(InteractionState.Normal, true), (InteractionState.Highlighted, false), (InteractionState.Pressed, false), (InteractionState.Selected, false), (InteractionState.Disabled, false)],
            button.Seen);
    }

    [Fact]
    public void Default_tint_fades_over_unscaled_time()
    {
        var button = UiBuilder.Button(_ui.Canvas, "Go", "Go", null, new Vector2(200, 100));
        // With scaled time stopped, the fade can only finish within the ten frames if it runs on
        // unscaled time.
        _ui.Engine.Time.TimeScale = 0;
        button.Interactable = false;

        _ui.Frame(10);

        Assert.Equal(StateColors.Default.Disabled, button.Tinted!.StateTint);
    }

    [Fact]
    public void Text_entry_takes_typing_at_the_caret_within_its_limit_repeats_a_held_editing_key_and_ends_on_enter()
    {
        var input = InputHub.Of(_ui.Engine);
        var field = UiBuilder.TextInput(_ui.Canvas, "Age", null, new Vector2(400, 80));
        field.MaxLength = 4;
        var ended = new List<string>();
        field.EditEnded.AddListener(ended.Add);

        // Nothing is being edited yet, so this text must be dropped and not kept for the field
        // that is clicked next.
        input.Keyboard.FeedText("12");
        _ui.Frame();
        Assert.Equal(string.Empty, field.Text);

        _ui.Click(field.LayoutRect);
        Assert.True(field.IsEditing);
        input.Keyboard.FeedText("19");
        _ui.Frame();
        input.Keyboard.FeedTap(Key.Left);
        _ui.Frame();
        // The caret stands between 1 and 9. With two characters present and a limit of four, only
        // 8 and é fit and the 7 is dropped.
        input.Keyboard.FeedText("8é7");
        _ui.Frame();
        Assert.Equal("18é9", field.Text);

        // Deletes the é before the caret, leaving "189"; the repeat below deletes the 8, leaving
        // "19".
        input.Keyboard.FeedTap(Key.Backspace);
        _ui.Frame();
        // A held editing key goes on with the system's repeats.
        input.Keyboard.FeedRepeat(Key.Backspace);
        _ui.Frame();
        input.Keyboard.FeedTap(Key.Enter);
        _ui.Frame();

        Assert.Equal("19", field.Text);
        Assert.Equal(["19"], ended);
        Assert.False(field.IsEditing);
        Assert.False(field.Hint!.Enabled);
    }
}
