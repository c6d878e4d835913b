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

    public override Task UniPlayPreUpdateFeedbacks() => PlayWhenShown(base.UniPlayPreUpdateFeedbacks);

    public override Task UniPlayPostUpdateFeedbacks() => PlayWhenShown(base.UniPlayPostUpdateFeedbacks);

    protected Image Image => ReferencedComponent ?? throw new InvalidOperationException(GetType().Name + " has no image.");

    private async Task PlayWhenShown(Func<Task> play)
    {
        var image = Image;
        image.Enabled = image.Sprite is not null;
        if (!image.Enabled)
        {
            await image.Engine.Async.NextFrame();
            return;
        }

        await play();
    }
}
