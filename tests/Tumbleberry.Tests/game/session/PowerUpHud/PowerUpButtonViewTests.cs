/*
 * Checks what the power-up button view draws for a given stock, unlock level and input state, and
 * that it lets go of its model when destroyed. Each test gets a fresh PowerUpButtonStage, sets
 * values on a ShopPowerUp, and has Button build the view over it. Assertions then read the scene
 * objects, text and canvas that the view changed.
 */
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameSession.PowerUpHud;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the stage's
/// power-up service works on the shared contexts.
/// </summary>
[Collection(SharedContexts.Name)]
public sealed class PowerUpButtonViewTests : IDisposable
{
    private readonly PowerUpButtonStage _stage = new();
    private readonly GameEngine _engine;
    private readonly SignalBus _bus;
    private readonly GameplayModel _gameplay;
    private readonly LevelProgressionModel _progression;
    private readonly PowerUpService _service;

    public PowerUpButtonViewTests()
    {
        (_engine, _bus, _gameplay, _progression, _service) = (_stage.Engine, _stage.Bus, _stage.Gameplay, _stage.Progression, _stage.Service);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Assigns by hand the references the view works with, then constructs, then sets up: the view
    /// needs its view model before it is given a power-up. Passing a view model lets a test inspect
    /// it after the view is gone.
    /// </summary>
    private PowerUpComponentUiView Button(ShopPowerUp model, PowerUpComponentViewModel? viewModel = null)
    {
        var root = _engine.CreateObject("button");
        var view = root.AddComponent<PowerUpComponentUiView>();
        view.Button = root.AddComponent<Button>();
        view.Canvas = root.AddComponent<Canvas>();
        view.CountText = root.CreateChild("Count").AddComponent<TextLabel>();
        view.StockNotification = root.CreateChild("Stock");
        view.PurchaseNotification = root.CreateChild("Buy");
        view.ProgressionLock = root.CreateChild("Lock");
        view.Construct(viewModel ?? new PowerUpComponentViewModel(_bus, _progression, _service, _gameplay));
        view.Setup(model);
        return view;
    }

    [Theory]
    [InlineData(1, 2, true, "1", true, false, false, true)]
    [InlineData(0, 2, true, "0", false, true, false, true)]
    [InlineData(3, 9, true, "3", true, false, true, false)]
    [InlineData(2, 2, false, "2", true, false, false, false)]
    public void The_button_shows_stock_or_purchase_and_locks_until_its_level_and_while_input_is_locked(
        int count, int unlockLevel, bool inputActive, string text, bool stock, bool buy, bool locked, bool interactable)
    {
        // The index counts from zero, so 1 means level 2 is unlocked: an unlock level of 2 is
        // open, while 9 stays locked.
        _progression.LastLevelUnlockedIndex.Value = 1;
        var model = new ShopPowerUp();
        model.Amount.Value = count;
        model.UnlockLevel.Value = unlockLevel;
        var view = Button(model);

        // Switching off first means the rows that expect an active button also prove that it
        // recovers from locked input.
        view.SetActive(false);
        view.SetActive(inputActive);

        // Locking hides the count label but leaves its text and the stock marker as they were. An
        // empty button stays pressable, since pressing it leads to the purchase screen.
        Assert.Equal(
            (text, stock, buy, locked, !locked, interactable),
            (view.CountText!.Text, view.StockNotification!.ActiveSelf, view.PurchaseNotification!.ActiveSelf, view.ProgressionLock!.ActiveSelf,
                view.CountText.SceneObject.ActiveSelf, view.Button!.Interactable));
        Assert.Equal((true, SortingLayers.UI), (view.Canvas!.OverrideSorting, view.Canvas.SortingLayer));
    }

    [Fact]
    public void A_destroyed_button_leaves_its_view_model_listening_to_nothing()
    {
        var model = new ShopPowerUp();
        model.Amount.Value = 2;
        var viewModel = new PowerUpComponentViewModel(_bus, _progression, _service, _gameplay);
        var view = Button(model, viewModel);

        // Destroys at once instead of at the end of a frame, so the amount change on the next line
        // already meets a detached view model. The count therefore stays at 2.
        SceneObject.DestroyImmediate(view.SceneObject);
        model.Amount.Value = 5;

        Assert.Equal(2, viewModel.PowerUpCount.Value);
        Assert.Null(viewModel.PowerUpModel);
    }

    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 9, 0)]
    public void While_a_power_up_is_aimed_only_unlocked_buttons_with_stock_are_drawn_on_top(int count, int unlockLevel, int order)
    {
        var model = new ShopPowerUp();
        model.Amount.Value = count;
        model.UnlockLevel.Value = unlockLevel;
        var view = Button(model);

        // Activated after the button is built, so the view has to react to the change. Only the
        // row with stock and a low unlock level rises to 1; no stock, or level 9, keeps it at 0.
        _service.IsPowerUpActive.Value = true;
        Assert.Equal(order, view.Canvas!.SortingOrder);

        _service.IsPowerUpActive.Value = false;
        Assert.Equal(0, view.Canvas.SortingOrder);
    }
}
