using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>An image that shows its sprite property; with no sprite it hides instead of playing its feedbacks.</summary>
public sealed class FeedbackBindableImage : ShownImageFeedbackField<Sprite?>
{
    public FeedbackBindableImage(Image? component = null)
        : base(component)
    {
    }

    public override void UpdateField(Sprite? value) => Image.Sprite = value;
}
