/*
 * Each showing asks the view model for the latest unlock and fills the popup from the kind it
 * holds, trying a board object first and a power-up second. Both buttons end in the same request,
 * which the view model answers with a back navigation for this view.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.UiViews;

/// <summary>The content-unlocked popup: the new fruit or power-up with its name and description. With no unlock it keeps what it showed.</summary>
public sealed class ContentUnlockUiView : MenuPopupView<ContentUnlockViewModel>
{
    public TextLabel? TitleLabel { get; set; }

    public TextLabel? ItemName { get; set; }

    public TextLabel? ItemDescription { get; set; }

    public Image? ItemSprite { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Button? ContinueButton { get; set; }

    /// <summary>The title shown for a power-up.</summary>
    public SceneObject? TitleTextBoost { get; set; }

    /// <summary>The title shown for a board object.</summary>
    public SceneObject? TitleTextItem { get; set; }

    protected override void OnShown()
    {
        Listen(ContinueButton, RequestClose);
        Listen(CloseButton, RequestClose);
        var unlocked = ViewModel.RequestDataForLatestUnlock();
        if (unlocked.BoardObject is { } fruit)
        {
            // A missing name or description becomes an empty string, so the text of an earlier
            // unlock is not left standing beside the new icon.
            Show(fruit.AssignedSpriteScaleData?.Sprite, fruit.Name ?? string.Empty, fruit.Description ?? string.Empty, item: true);
        }
        else if (unlocked.PowerUpData is { } powerUp)
        {
            Show(powerUp.Image, powerUp.Title, powerUp.Description, item: false);
        }
    }

    private void Show(Tumbleberry.Platform.Rendering.Sprite? sprite, string name, string description, bool item)
    {
        PopupImages.Show(ItemSprite, sprite);

        if (ItemName is not null)
        {
            ItemName.Text = name;
        }

        if (ItemDescription is not null)
        {
            ItemDescription.Text = description;
        }

        // Both titles are set on each call, because the popup may have last shown the other kind:
        // true leaves only TitleTextItem active, false only TitleTextBoost.
        TitleTextItem?.SetActive(item);
        TitleTextBoost?.SetActive(!item);
    }

    private void RequestClose() => ViewModel.OnContinueButtonPressed(this);
}
