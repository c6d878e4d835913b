/*
 * Sets up the model, configuration, wallet and signal bus that result-screen tests share. The
 * constructor loads a level configuration, records the listed signals, and builds the model last.
 * OutOfMoves and OutOfTime then create view models over that same state, and what they fire
 * collects in Fired in the order it was sent.
 */
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameSession.Results;

/// <summary>A level in play with a coin wallet whose spends the test answers, and every signal the result screens fire.</summary>
internal sealed class ResultsWorld : IDisposable
{
    private readonly GameEngine _engine = new();

    public ResultsWorld(int coins = 500, bool timed = false, LevelType levelType = LevelType.Normal)
    {
        Wallet = new ControlledWallet(coins);
        var level = new LevelConfigData { Name = "level_007", LevelType = levelType, IsHardLevel = true };
        level.EndConditionConfig.IsMovesLimited = !timed;
        level.EndConditionConfig.MoveLimit = timed ? -1 : 20;
        level.EndConditionConfig.IsTimeLimited = timed;
        // The fraction lets a test see that analytics reports whole seconds, here 90.
        level.EndConditionConfig.TimeLimit = timed ? 90.4f : -1f;
        ConfigModel.LoadedConfigData.Value = level;
        // The index counts from zero, so 6 is reported as level 7.
        ConfigModel.LoadedLevelIndex.Value = 6;
        Record<NavigationRequestSignal>();
        Record<OnMovesPurchasedSignal>();
        Record<OnTimePurchasedSignal>();
        Record<OutOfMovesAnalyticsSignal>();
        Record<OutOfTimeAnalyticsSignal>();
        Record<UiInteractionAnalyticSignal>();
        Record<EconSpendAnalyticSignal>();
        Record<LevelStartAnalyticSignal>();
        Record<OnButtonPressedSignal>();
        Record<RequestExitGameplaySignal>();
        Record<RequestRetryLevelSignal>();
        Record<SendCachedEventSignal>();
        Record<OnRequestShopContextualFlowSignal>();
        Record<OnObjectiveFailedSignal>();
        // Built once the level is loaded and the signals are declared, so it starts from a filled
        // configuration: an untimed level has its 20 moves without a test setting them.
        Model = new GameplayModel(Bus, ConfigModel, _engine.Time);
    }

    public SignalBus Bus { get; } = new();

    public List<object> Fired { get; } = [];

    public GameConfigModel ConfigModel { get; } = new();

    public GameConfigData Config { get; } = new() { AdditionalMovesAmount = 5, AdditionalMovesCost = 120 };

    public GameplayModel Model { get; }

    public ControlledWallet Wallet { get; }

    public Attempts Facts { get; } = new();

    /// <summary>
    /// Every call makes a new view model over the same model and wallet. A test about repeated
    /// presses must keep one instance, or the second press would not know of the first.
    /// </summary>
    public OutOfMovesViewModel OutOfMoves() => new(Bus, Model, ConfigModel, Config, Wallet, Facts);

    public OutOfTimeViewModel OutOfTime() => new(Bus, Model, ConfigModel, Config, Wallet, Facts);

    public void Dispose()
    {
        Bus.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The signal is declared before it is subscribed to. A type that is not recorded never shows
    /// up in Fired, so an exact-list assertion cannot notice it.
    /// </summary>
    private void Record<T>()
    {
        Bus.Declare<T>();
        Bus.Subscribe<T>(s => Fired.Add(s!));
    }

    internal sealed class ControlledWallet(int coins) : ICoinWallet
    {
        public BindableProperty<int> CurrentAmount { get; } = new(coins);

        public string ResourceName => "Coins";

        public List<int> Spends { get; } = [];

        /// <summary>
        /// Null until a spend is held. A further held spend replaces it, so just the latest can be
        /// settled from here.
        /// </summary>
        public TaskCompletionSource? Pending { get; private set; }

        /// <summary>When set, the next spend waits until the test settles it.</summary>
        public bool Hold { get; set; }

        public Exception? Refusal { get; set; }

        /// <summary>
        /// The amount is noted before the outcome is chosen, so refused and held spends are listed
        /// too. A refusal wins over Hold and comes back as a failed task, not as a throw. The
        /// balance is not checked, and it drops only when the spend is paid at once: 500 less 120
        /// leaves 380, while a held spend leaves 500 even after it is settled.
        /// </summary>
        public Task SpendAsync(int amount)
        {
            Spends.Add(amount);
            if (Refusal is not null)
            {
                return Task.FromException(Refusal);
            }

            if (!Hold)
            {
                CurrentAmount.Value -= amount;
                return Task.CompletedTask;
            }

            Pending = new TaskCompletionSource();
            return Pending.Task;
        }
    }

    internal sealed class Attempts : IAttemptFacts
    {
        public BindableProperty<int> CurrentLives { get; } = new(3);

        public int AttemptsAtLatestUnlockedLevel => 4;

        public bool AreLivesAvailable() => CurrentLives.Value > 0;
    }
}
