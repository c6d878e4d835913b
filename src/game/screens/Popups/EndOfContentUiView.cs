using Game.UiViews;
using Tumbleberry.Platform.Ui;

namespace Game.UI;

/// <summary>The end-of-content popup: the player has played every level there is.</summary>
public sealed class EndOfContentUiView : MenuPopupView<EndOfContentViewModel>
{
    public Button? OkButton { get; set; }

    protected override void OnShown() => Listen(OkButton, OnOkPressed);

    private void OnOkPressed() => ViewModel.OnOkPressed(this);
}
