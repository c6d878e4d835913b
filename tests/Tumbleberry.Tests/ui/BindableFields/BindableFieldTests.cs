/*
 * Checks how UI fields keep a component in step with a bindable property under the control of a
 * view. Binding goes through BindFieldFromView, after which showing, hiding or destroying the
 * view's object decides whether changes reach the field. Further tests cover freezing, replacing
 * the property, and feedbacks that play before and after an update. Most changes show at once;
 * frames are run where feedbacks take time, or to show that nothing happens later.
 */
using FeedbackSystem.Core;
using Game.DataBinding;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.Ui.BindableFields;

public sealed class BindableFieldTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly IDisposable _context;
    private readonly SceneObject _viewObject;
    private readonly View _view;

    public BindableFieldTests()
    {
        _context = _engine.EnterContext();
        _viewObject = _engine.CreateObject("view");
        _view = _viewObject.AddComponent<View>();
    }

    public void Dispose()
    {
        _context.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Needs no members of its own: what the tests use is the tie to the object's active state that
    /// comes with BaseUiView.
    /// </summary>
    private sealed class View : BaseUiView
    {
    }

    /// <summary>
    /// Records its name when played, so the log shows which feedbacks ran and in what order.
    /// </summary>
    private sealed class Counting(List<string> log, string name, float duration) : FeedbackBase
    {
        public override void PlayFeedback(object? payload) => log.Add(name);

        /// <summary>
        /// The constructor's duration takes effect only through this call; without it the argument
        /// is ignored and Duration keeps the value from the base class.
        /// </summary>
        public Counting Timed()
        {
            Duration = duration;
            return this;
        }
    }

    /// <summary>
    /// The view is active when this runs, so the label already shows the property's value on
    /// return.
    /// </summary>
    private BindableLabel<int> Label(BindableProperty<int> property)
    {
        var field = new BindableLabel<int>(_viewObject.CreateChild("label").AddComponent<TextLabel>());
        field.BindFieldFromView(_view, property);
        return field;
    }

    [Fact]
    public void A_label_follows_its_property_only_while_its_view_is_shown()
    {
        var property = new BindableProperty<int>(7);
        var field = Label(property);
        Assert.Equal("7", field.ReferencedComponent!.Text);

        property.Value = 8;
        Assert.Equal("8", field.ReferencedComponent.Text);

        _viewObject.SetActive(false);
        // A change made while hidden is not written to the label, but it is not lost either:
        // showing the view again brings in the current 9.
        property.Value = 9;
        Assert.Equal("8", field.ReferencedComponent.Text);

        _viewObject.SetActive(true);
        Assert.Equal("9", field.ReferencedComponent.Text);
        property.Value = 10;
        Assert.Equal("10", field.ReferencedComponent.Text);
    }

    [Fact]
    public void A_forced_value_holds_only_while_frozen()
    {
        var property = new BindableProperty<int>(5);
        var field = Label(property);
        // Hiding and showing first puts the field through an unbind and a rebind, so freezing is
        // tested on a binding that has been renewed.
        _viewObject.SetActive(false);
        _viewObject.SetActive(true);

        field.Freeze();
        field.ForceFieldValue(1);
        // While frozen, the new value must not overwrite the forced 1. Unfreezing then takes the
        // property's current value, so the forced one is gone for good.
        property.Value = 6;
        Assert.Equal("1", field.ReferencedComponent!.Text);

        field.Unfreeze();
        Assert.Equal("6", field.ReferencedComponent.Text);
    }

    [Fact]
    public void A_cleared_or_replaced_property_no_longer_reaches_the_field()
    {
        var old = new BindableProperty<int>(1);
        var field = Label(old);
        _viewObject.SetActive(false);
        _viewObject.SetActive(true);
        field.ClearBindableProperty();
        old.Value = 2;
        Assert.Equal("1", field.ReferencedComponent!.Text);

        var first = new BindableProperty<int>(3);
        var second = new BindableProperty<int>(4);
        field.SetBindableProperty(first);
        // Setting the same property twice must not leave a second subscription. If it did,
        // replacing the property would remove one and the other would still carry 30 to the label.
        field.SetBindableProperty(first);
        field.SetBindableProperty(second);
        first.Value = 30;
        Assert.Equal("4", field.ReferencedComponent.Text);
        second.Value = 40;
        Assert.Equal("40", field.ReferencedComponent.Text);
    }

    [Fact]
    public void A_destroyed_view_lets_go_of_its_fields()
    {
        var property = new BindableProperty<int>(1);
        var field = Label(property);
        // Destroys the object at once, not at the end of a frame. The property outlives the view,
        // so a subscription left behind would go on writing to a label that is gone.
        SceneObject.DestroyImmediate(_viewObject);

        property.Value = 2;

        Assert.Equal("1", field.ReferencedComponent!.Text);
    }

    [Fact]
    public void Feedbacks_wrap_each_update_and_replay_on_an_equal_value_when_forced()
    {
        var log = new List<string>();
        var text = _viewObject.CreateChild("label").AddComponent<TextLabel>();
        var field = new FeedbackBindableLabel<int>(text)
        {
            PreUpdateFeedbacks = new FeedbacksClass([new Counting(log, "pre", 0.3f).Timed()]),
            PostUpdateFeedbacks = new FeedbacksClass([new Counting(log, "post", 0.3f).Timed()]),
            ForceFeedbacks = true,
        };
        var property = new BindableProperty<int>(3);
        field.BindFieldFromView(_view, property);
        // The first update is held up by the 0.3 s pre-update feedback, so the label is still
        // blank right after binding.
        Assert.Equal(["pre"], log);
        Assert.Equal(string.Empty, text.Text);

        // Four frames are 0.4 s, enough for the pre-update feedback to end, the text to be written
        // and the post-update feedback to start.
        _engine.RunFrames(4);
        Assert.Equal("3", text.Text);
        Assert.Equal(["pre", "post"], log);

        _engine.RunFrames(4);
        // By default an equal assignment does not notify; with ForceFeedbacks the whole sequence
        // must play again. The four frames before it let the previous post-update feedback finish,
        // and the eight after it cover both 0.3 s feedbacks.
        property.Value = 3;
        _engine.RunFrames(8);
        Assert.Equal(["pre", "post", "pre", "post"], log);
    }

    [Fact]
    public void Conditions_gate_the_label_feedbacks_at_the_moment_they_would_play()
    {
        var log = new List<string>();
        var warn = false;
        var field = new FeedbackBindableLabel<int>(_viewObject.CreateChild("label").AddComponent<TextLabel>())
        {
            PostUpdateFeedbacks = new FeedbacksClass([new Counting(log, "flash", 0f)]),
        };
        // The condition captures the variable, not its value, and is asked anew at each update.
        // Binding 12 and assigning 11 find it false, and only the change to 10 plays the flash.
        // The text is updated in every case.
        field.SetUpdateFeedbackConditions(null, () => warn);
        var property = new BindableProperty<int>(12);
        field.BindFieldFromView(_view, property);
        property.Value = 11;
        warn = true;
        property.Value = 10;

        Assert.Equal(["flash"], log);
        Assert.Equal("10", field.ReferencedComponent!.Text);
    }

    [Fact]
    public void An_image_without_a_sprite_hides_and_skips_its_feedbacks_until_a_sprite_comes()
    {
        var log = new List<string>();
        var image = _viewObject.CreateChild("image").AddComponent<Image>();
        var field = new FeedbackBindableImage(image) { PostUpdateFeedbacks = new FeedbacksClass([new Counting(log, "post", 0f)]) };
        var sprite = new BindableProperty<Sprite?>(null);
        field.BindFieldFromView(_view, sprite);
        // Two frames give a feedback that was merely delayed the chance to show up in the log.
        _engine.RunFrames(2);
        Assert.False(image.Enabled);
        Assert.Empty(log);

        // With a sprite the image is enabled and the feedback plays within the assignment itself,
        // as no pre-update feedback holds it up.
        sprite.Value = Sprite.FromKey("berry", 10, 10);

        Assert.True(image.Enabled);
        Assert.Equal(["post"], log);
    }

    [Fact]
    public void A_reactive_image_is_transparent_without_a_sprite_and_opaque_white_with_one()
    {
        var image = _viewObject.CreateChild("icon").AddComponent<ReactiveAssetImage>();
        var sprite = new BindableProperty<Sprite?>(null);
        image.BindTo(sprite);
        // Without a sprite this image is made invisible through its colour, whereas
        // FeedbackBindableImage disables the component.
        Assert.Equal(new Color(0, 0, 0, 0), image.Image.Color);

        sprite.Value = Sprite.FromKey("berry", 10, 10);

        // The colour must be set back in full, since a sprite drawn with the earlier zero alpha
        // would stay invisible.
        Assert.Equal(new Color(1, 1, 1, 1), image.Image.Color);
        Assert.Same(sprite.Value, image.Image.Sprite);
    }
}
