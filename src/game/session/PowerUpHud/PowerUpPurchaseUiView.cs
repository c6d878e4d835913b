/*
 * Shows one power-up pack for sale and passes the clicks on its buttons to the view model.
 * SetPayload hands the model over and copies its texts, price and picture into the controls once,
 * so later changes to the model are not followed. Enabling hooks up the buttons and locks gameplay
 * input; the view model releases that lock when it closes the screen.
 */
using System.Globalization;
using Game.Meta.Models;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The screen that sells one pack of the power-up given as its payload.</summary>
public class PowerUpPurchaseUiView : BaseUiView<IPowerUpPurchaseViewModel>
{
    public TextLabel? NameText { get; set; }

    public TextLabel? DescriptionText { get; set; }

    public TextLabel? QuantityText { get; set; }

    public TextLabel? CostText { get; set; }

    public Image? PowerUpImage { get; set; }

    public Button? PurchaseButton { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public override void SetPayload(object? payload)
    {
        // Any other payload, null included, leaves the view model and the labels as they were.
        if (payload is not IPowerUpModel model)
        {
            return;
        }

        ViewModel.SetPowerUpModel(model);
        SetText(NameText, model.Name.Value);
        SetText(DescriptionText, model.Description.Value);
        SetText(QuantityText, "x" + model.PackAmountGiven.Value.ToString(CultureInfo.InvariantCulture));
        SetText(CostText, model.PackCost.Value.ToString(CultureInfo.InvariantCulture));
        if (PowerUpImage is { } picture)
        {
            // A model without a resource side has no image to offer, so the picture is set to
            // null.
            picture.Sprite = (model as IBaseResourceModel)?.Image.Value;
        }
    }

    protected override void BindFieldsToViewModel()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PurchaseButton?.OnClick.AddListener(OnPurchase);
        CloseButton?.OnClick.AddListener(ViewModel.OnRequestClose);
        ViewModel.LockGameplayInput();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PurchaseButton?.OnClick.RemoveListener(OnPurchase);
        CloseButton?.OnClick.RemoveListener(ViewModel.OnRequestClose);
    }

    private static void SetText(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>
    /// A click listener has nothing to await with, so the purchase task is started and let go here.
    /// </summary>
    private void OnPurchase() => ViewModel.OnPurchaseButton().Forget(nameof(PowerUpPurchaseUiView));
}
