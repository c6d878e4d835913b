/*
 * Builds the level-complete and out-of-moves screens from their templates and watches them on an
 * engine stepped in frames of 0.05 second. The container supplies view models that share the
 * model, wallet and bus of one ResultsWorld, so a test sets values there before it calls Open.
 * ResultsWorld has a second engine for its model's clock, and running frames here does not step
 * that one.
 */
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameSession.Results;

public sealed class ResultScreenTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.05 });
    private readonly IDisposable _context;
    private readonly DependencyContainer _container = new("Results");
    private readonly ResultsWorld _world = new();

    public ResultScreenTests()
    {
        // The context is entered before a container or view exists, and Dispose leaves it after
        // they are gone but before the engine is disposed.
        _context = _engine.EnterContext();
        _container.Instance(_engine);
        _container.Instance(_world.Bus);
        _container.Instance<ILevelCompleteViewModel>(new LevelCompleteViewModel(_world.Bus, _world.Model));
        _container.Instance<IOutOfMovesViewModel>(_world.OutOfMoves());
        _container.Start();
    }

    public void Dispose()
    {
        _container.Dispose();
        _world.Dispose();
        _context.Dispose();
        _engine.Dispose();
    }

    private T Open<T>(Template template)
        where T : class => _container.InstantiateTemplate(template).GetComponent<T>()!;

    /// <summary>
    /// Stars appear 0.2 apart, so three end at 0.6. Coins follow 1.7 later at 2.3, and the way out
    /// 0.3 after them at 2.6. With no coins that step is skipped and the way out takes its place at
    /// 2.3. A count of 5 fills just the three star slots.
    /// </summary>
    [Theory]
    [InlineData(3, 25, new[] { 0.2, 0.4, 0.6 }, 2.6)]
    [InlineData(3, 0, new[] { 0.2, 0.4, 0.6 }, 2.3)]
    [InlineData(5, 10, new[] { 0.2, 0.4, 0.6 }, 2.6)]
    [InlineData(1, 10, new[] { 0.2 }, 2.2)]
    public void The_complete_screen_reveals_its_stars_then_the_coins_then_the_way_out(int stars, int coins, double[] starTimes, double continueAt)
    {
        _world.Model.StarsObtained = stars;
        _world.Model.SoftCurrencyAwarded = coins;
        var view = Open<LevelCompleteUiView>(ResultScreenTemplates.LevelComplete);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), view.CoinsLabel!.Text);

        var seen = new double?[view.Stars.Count];
        double? coinsAt = null;
        double? continueShown = null;
        // Each round looks before it runs a frame, so t is the time passed since the screen
        // opened. The ??= keeps the first sighting, and rounding removes the drift from adding
        // 0.05 repeatedly. Running to 3.0 leaves room after the latest expected time, 2.6.
        for (var t = 0.0; t <= 3.0; t += 0.05)
        {
            for (var i = 0; i < seen.Length; i++)
            {
                seen[i] ??= view.Stars[i].ActiveSelf ? Math.Round(t, 2) : null;
            }

            coinsAt ??= view.RewardSection!.ActiveSelf ? Math.Round(t, 2) : null;
            continueShown ??= view.ContinueButton!.SceneObject.ActiveSelf ? Math.Round(t, 2) : null;
            _engine.RunFrames(1);
        }

        // Slots that never light up stay null: one star is expected as 0.2, null, null.
        Assert.Equal(starTimes.Select(s => (double?)s).Concat(Enumerable.Repeat<double?>(null, 3 - starTimes.Length)), seen);
        Assert.Equal(coins > 0 ? Math.Round((starTimes[^1]) + 1.7, 2) : null, coinsAt);
        Assert.Equal(continueAt, continueShown);
        Assert.False(view.RaysAnimation!.ActiveSelf);
    }

    [Fact]
    public void A_refused_spend_shows_on_the_offer_and_grants_nothing()
    {
        _world.Wallet.Refusal = new InvalidOperationException("refused");
        var view = Open<LevelOutOfMovesUiView>(ResultScreenTemplates.OutOfMoves);
        Assert.Equal("+5 Moves", view.AmountLabel!.Text);
        Assert.Equal("120", view.PurchaseButtonLabel!.Text);
        Assert.False(view.FailureLabel!.SceneObject.ActiveSelf);

        view.PurchaseButton!.OnClick.Invoke();
        // One frame gives the refused purchase time to reach the failure label.
        _engine.RunFrames(1);

        Assert.True(view.FailureLabel.SceneObject.ActiveSelf);
        // 20 is the level's own move limit, so an unchanged value shows that nothing was added.
        Assert.Equal(20, _world.Model.RemainingMoves.Value);
        Assert.DoesNotContain(_world.Fired, s => s is OnMovesPurchasedSignal);
    }

    [Fact]
    public void Too_few_coins_make_the_purchase_button_open_the_shop_until_the_screen_is_shown_again()
    {
        _world.Wallet.CurrentAmount.Value = 50;
        var view = Open<LevelOutOfMovesUiView>(ResultScreenTemplates.OutOfMoves);

        // The button's action was settled when the screen was shown with 50 coins against a cost
        // of 120. Raising the balance to 500 afterwards does not change it, so this press still
        // opens the shop.
        _world.Wallet.CurrentAmount.Value = 500;
        view.PurchaseButton!.OnClick.Invoke();
        Assert.Equal([new OnRequestShopContextualFlowSignal()], _world.Fired);
        Assert.Empty(_world.Wallet.Spends);

        // Hiding and showing the screen makes it compare the balance with the cost again. With 500
        // coins the next press spends 120.
        view.SceneObject.SetActive(false);
        view.SceneObject.SetActive(true);
        view.PurchaseButton.OnClick.Invoke();
        Assert.Equal([120], _world.Wallet.Spends);
    }
}
