using Game.Analytics;
using Game.Ecs;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Signals;
using Game.UiViews;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameSession.LevelSession;
using UiSystem;

namespace Tumbleberry.Tests.GameScreens.Popups;

/// <summary>
/// The whole game headless on a local backend, opened on the main menu's home page, with the signals the menu's
/// popups send recorded beside the level's.
/// </summary>
internal sealed class MenuWithPopups : IAsyncDisposable
{
    private MenuWithPopups(ComposedLevel game)
    {
        Game = game;
        var bus = game.Driver.Project.Resolve<SignalBus>();
        bus.Subscribe<OnButtonPressedSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<UiInteractionAnalyticSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<EconSpendAnalyticSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<SettingsChangeAnalyticsSignal>(s => Game.Sent.Add(s));
        bus.Subscribe<DailyChallengeModePopupAnalyticSignal>(s => Game.Sent.Add(s));
    }

    public ComposedLevel Game { get; }

    public GameEngine Engine => Game.Engine;

    public EconomySystem Economy => Game.Driver.Project.Resolve<EconomySystem>();

    public ChallengeModeModel Challenge => Game.Driver.Project.Resolve<ChallengeModeModel>();

    public MainMenuUiView Home { get; private set; } = null!;

    /// <summary>Starts the game with levels and an endless level, past level <paramref name="level"/>, and opens the home page.</summary>
    public static async Task<MenuWithPopups> StartAsync(int level = 0, bool claimDailyLogin = true)
    {
        var game = await ComposedLevel.StartAsync([], data =>
        {
            var set = data.LevelSets.LevelConfigA!;
            // Levels to spare past the player's, so the menu has no end of content to announce.
            set.LevelConfigs = [.. Enumerable.Range(1, level + 2).Select(n => ComposedLevel.Level(data, "level" + n))];
            var endless = ComposedLevel.Level(data, "endless", moveLimit: -1);
            endless.LevelType = LevelType.Challenge;
            set.EndlessModeLevelConfig = endless;
        });
        var menu = new MenuWithPopups(game);
        if (level > 0)
        {
            menu.Run(() => game.Progression.SetLevel(level));
        }

        menu.OpenHome();
        if (claimDailyLogin && level >= DailyLoginModel.DAILY_LOGIN_MIN_LEVEL)
        {
            // From its level on, the daily login bonus opens over the home page first.
            menu.Press(menu.Shown<DailyLoginBonusView>().CollectButton);
            Assert.True(menu.Game.RunUntil(() => !menu.IsShown<DailyLoginBonusView>()));
        }

        return menu;
    }

    public void OpenHome()
    {
        if (Game.Driver.CurrentScene != SceneType.MainMenu)
        {
            Game.Driver.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        }

        MainMenuUiView? home = null;
        Assert.True(Game.RunUntil(() => (home = Engine.Scenes.FindComponent<MainMenuUiView>()) is { IsActiveAndEnabled: true }), "the home page did not open");
        Game.RunSeconds(0.5);
        Home = home!;
    }

    /// <summary>The popup of that type once it shows.</summary>
    public T Shown<T>()
        where T : BaseUiView
    {
        T? view = null;
        Assert.True(Game.RunUntil(() => (view = Engine.Scenes.FindComponent<T>()) is { IsActiveAndEnabled: true }, 5), $"no {typeof(T).Name} is shown");
        return view!;
    }

    public bool IsShown<T>()
        where T : BaseUiView => Engine.Scenes.FindComponent<T>() is { IsActiveAndEnabled: true };

    /// <summary>Presses a button as a click would, within the engine's frames, and plays a few frames.</summary>
    public void Press(Button? button)
    {
        Assert.NotNull(button);
        using (Engine.EnterContext())
        {
            button.OnClick.Invoke();
        }

        Game.RunSeconds(0.1);
    }

    public void Toggle(Toggle? toggle)
    {
        Assert.NotNull(toggle);
        using (Engine.EnterContext())
        {
            toggle.IsOn = !toggle.IsOn;
        }

        Game.RunSeconds(0.1);
    }

    /// <summary>Runs a backend call on the engine's loop until it completes.</summary>
    public void Run(Func<Task> call)
    {
        Task? task = null;
        using (Engine.EnterContext())
        {
            task = call();
        }

        Assert.True(Game.RunUntil(() => task.IsCompleted), "the backend call did not complete");
        task.GetAwaiter().GetResult();
    }

    public void SetCoins(int coins)
    {
        var now = Economy.Wallet.GetValueOrDefault(CoinCurrencyModel.Id);
        Run(() => Economy.GrantAsync(new Dictionary<string, long> { [CoinCurrencyModel.Id] = coins - now }));
        Assert.True(Game.RunUntil(() => Game.Coins.CurrentAmount.Value == coins));
    }

    public void SpendAllLives()
    {
        while (Game.Lives.CurrentLivesAmount.Value > 0)
        {
            var before = Game.Lives.CurrentLivesAmount.Value;
            Game.Lives.ConsumeLife();
            Assert.True(Game.RunUntil(() => Game.Lives.CurrentLivesAmount.Value < before));
        }
    }

    public IEnumerable<string> Interactions(string screen) =>
        Game.SentOf<UiInteractionAnalyticSignal>().Where(s => s.ScreenName == screen).Select(s => s.UiName);

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
