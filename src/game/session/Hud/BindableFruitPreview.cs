using System.Numerics;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The next object to drop: its thumbnail, scaled through the image's frame, with update feedbacks.</summary>
public sealed class BindableFruitPreview : FeedbackBindableField<Image, FruitPreviewUpdateData>
{
    public BindableFruitPreview(Image? component = null)
        : base(component)
    {
    }

    public override void UpdateField(FruitPreviewUpdateData value)
    {
        var image = Image;
        image.Sprite = value.FruitSprite;
        if (image.Transform.Parent is { } frame)
        {
            frame.LocalScale = new Vector3(value.ImageScale, value.ImageScale, value.ImageScale);
        }
    }

    public override Task UniPlayPreUpdateFeedbacks() => PlayWhenShown(base.UniPlayPreUpdateFeedbacks);

    public override Task UniPlayPostUpdateFeedbacks() => PlayWhenShown(base.UniPlayPostUpdateFeedbacks);

    private Image Image => ReferencedComponent ?? throw new InvalidOperationException("The preview has no image.");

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
