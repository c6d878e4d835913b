using System.Numerics;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The next object to drop: its thumbnail, scaled through the image's frame, with update feedbacks.</summary>
public sealed class BindableFruitPreview : ShownImageFeedbackField<FruitPreviewUpdateData>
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
}
