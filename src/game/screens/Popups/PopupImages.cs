using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.UiViews;

internal static class PopupImages
{
    /// <summary>Shows <paramref name="sprite"/>; a reward with no icon of its own hides the image rather than draw a blank square.</summary>
    public static void Show(Image? image, Sprite? sprite)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = sprite;
        image.SceneObject.SetActive(sprite is not null);
    }
}
