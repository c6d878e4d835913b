using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>An image that shows its sprite property; with no sprite it hides instead of playing its feedbacks.</summary>
public sealed class FeedbackBindableImage : FeedbackBindableField<Image, Sprite?>
{
    public FeedbackBindableImage(Image? component = null)
        : base(component)
    {
    }

    public override void UpdateField(Sprite? value) => Image.Sprite = value;

    public override Task UniPlayPreUpdateFeedbacks() => PlayWhenShown(base.UniPlayPreUpdateFeedbacks);

    public override Task UniPlayPostUpdateFeedbacks() => PlayWhenShown(base.UniPlayPostUpdateFeedbacks);

    private Image Image => ReferencedComponent ?? throw new InvalidOperationException("The image field has no image.");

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
