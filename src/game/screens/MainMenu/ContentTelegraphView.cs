using System.Globalization;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.MainMenu;

/// <summary>
/// A teaser on the home page: the board object or power-up a coming level brings, and that level. Teasers side by side
/// show the next unlocks in their order, one each; a teaser with nothing to show hides.
/// </summary>
public sealed class ContentTelegraphView : Behaviour
{
    public const string UnlocksFormat = "Unlocks\nLevel {0}";

    private ContentTelegraphViewModel? _contentTelegraphView;

    public Image? ImageComponent { get; set; }

    public TextLabel? Text { get; set; }

    [Injected]
    public void Construct(ContentTelegraphViewModel viewModel) =>
        _contentTelegraphView = viewModel ?? throw new ArgumentNullException(nameof(viewModel));

    protected override void OnEnable()
    {
        if (_contentTelegraphView is null)
        {
            return;
        }

        var next = _contentTelegraphView.GetViewData(Transform.SiblingIndex);
        var sprite = next.BoardObject?.AssignedSpriteScaleData?.Sprite ?? next.PowerUpData?.Image;
        if (sprite is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (ImageComponent is not null)
        {
            ImageComponent.Sprite = sprite;
        }

        if (Text is not null)
        {
            Text.Text = string.Format(CultureInfo.InvariantCulture, UnlocksFormat, next.ItemLevel);
        }
    }
}
