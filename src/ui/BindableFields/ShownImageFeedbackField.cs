using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>
/// An image field that hides while it has no sprite, and then skips its feedbacks: a pop or a flash on an empty
/// image would play on nothing the player sees.
/// </summary>
public abstract class ShownImageFeedbackField<TValue> : FeedbackBindableField<Image, TValue>
{
    protected ShownImageFeedbackField(Image? component)
        : base(component)
    {
    }

    // Handed on as they are: a wrapper that awaited them would box its state and make a delegate at every update.
    public override Task UniPlayPreUpdateFeedbacks() => ShowIfItHasASprite() ? base.UniPlayPreUpdateFeedbacks() : SkipFrame(Image);

    public override Task UniPlayPostUpdateFeedbacks() => ShowIfItHasASprite() ? base.UniPlayPostUpdateFeedbacks() : SkipFrame(Image);

    protected Image Image => ReferencedComponent ?? throw new InvalidOperationException(GetType().Name + " has no image.");

    private static async Task SkipFrame(Image image) => await image.Engine.Async.NextFrame();

    // Enables the image only when it has a sprite to show, and says whether it does.
    private bool ShowIfItHasASprite()
    {
        var image = Image;
        image.Enabled = image.Sprite is not null;
        return image.Enabled;
    }
}
