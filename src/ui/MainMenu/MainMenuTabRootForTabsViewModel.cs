/*
 * Holds the number of the selected lobby page and turns navigation request signals into changes of
 * it. A request passes through ChangeTargetPage, which drops repeats and bad numbers, stores the
 * page and then fires OnTabSelectedSignal. Sizes and positions come from the launcher service,
 * which must measure the canvas through SetupRootView before NavigateToPage gives useful values.
 */
using System.Numerics;
using Game.DataBinding;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.MainMenuTabs;

/// <summary>The selected lobby page; any part of the scene selects one through <see cref="RequestTabNavigationSignal"/>.</summary>
public sealed class MainMenuTabRootForTabsViewModel : IMainMenuRootForTabsViewModel, IInitialize, IDisposable
{
    private readonly MainMenuTabsViewLauncherService _launcher;
    private readonly MainMenuTabNavigationConfig _config;
    private readonly SignalBus _signalBus;

    public MainMenuTabRootForTabsViewModel(MainMenuTabsViewLauncherService launcher, MainMenuTabNavigationConfig config, SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(signalBus);
        _launcher = launcher;
        _config = config;
        _signalBus = signalBus;
        // The starting page is set without OnTabSelectedSignal, and a request for that same page
        // is then dropped as already selected.
        CurrentTargetPage = new BindableProperty<int>(config.DefaultTab);
    }

    public BindableProperty<int> CurrentTargetPage { get; set; }

    public void Initialize() => _signalBus.Subscribe<RequestTabNavigationSignal>(OnRequestTabNavigation);

    public void Dispose() => _signalBus.TryUnsubscribe<RequestTabNavigationSignal>(OnRequestTabNavigation);

    public (Vector2 Size, Vector2 Pivot, Vector2 StartPosition) SetupRootView(Transform transform) => _launcher.SetupRootView(transform);

    public MainMenuTabNavigationConfig GetMainMenuTabNavigationConfig() => _config;

    /// <summary>
    /// Multiplies the page by minus the measured width: at 1080 wide, page 2 gives -2160, and page
    /// 9 is clamped to 4 and gives -4320. Until SetupRootView has run the width is zero, and so is
    /// each position.
    /// </summary>
    public float NavigateToPage(int page) => _launcher.GetPagePositionX(page);

    /// <summary>Selects a page; one that is not on the strip is refused and the selection stays.</summary>
    public void ChangeTargetPage(int page)
    {
        if (page == CurrentTargetPage.Value)
        {
            return;
        }

        if (!MainMenuTabsViewLauncherService.IsPage(page))
        {
            EngineConsole.LogWarning($"[Lobby] There is no page {page}: the lobby has pages 0 to {MainMenuTabsViewLauncherService.PageCount - 1}.");
            return;
        }

        // Stored before the signal fires, so a handler that reads CurrentTargetPage sees the new
        // page.
        CurrentTargetPage.Value = page;
        _signalBus.Fire(new OnTabSelectedSignal(page));
    }

    public void InitializedRootForTabs() => _signalBus.Fire(new NavigationTabsInitializedSignal());

    private void OnRequestTabNavigation(RequestTabNavigationSignal signal) => ChangeTargetPage(signal.TargetPage);
}
