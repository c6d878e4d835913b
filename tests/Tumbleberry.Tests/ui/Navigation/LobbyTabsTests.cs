/*
 * Checks the lobby's strip of five pages in two halves. The launcher service computes the strip's
 * size, its start position and each page's position from the canvas width, the gap and the default
 * tab. The view model keeps the selected page, takes changes by direct call or by navigation
 * signal, and announces real changes on the bus. The model must be initialised before it answers
 * signals, and stops answering once disposed.
 */
using System.Numerics;
using Game.MainMenuTabs;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.Ui.Navigation;

/// <summary>The lobby strip's geometry and its selected page.</summary>
public sealed class LobbyTabsTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Canvas width, gap, default tab; the strip's width and start, and pages 0 and 4's positions.</summary>
    public static TheoryData<float, int, int, float, float, float, float> Geometry => new()
    {
        { 1080f, 0, 2, 5400f, -2160f, 0f, -4320f },
        { 1080f, 20, 2, 5480f, -2160f, 0f, -4320f },
        { 720f, 20, 0, 3680f, 0f, 0f, -2880f },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void The_strip_is_five_canvases_wide_with_its_gaps_and_starts_on_the_default_page(
        float canvasWidth, int gap, int defaultTab, float width, float start, float firstPage, float lastPage)
    {
        var launcher = new MainMenuTabsViewLauncherService(new MainMenuTabNavigationConfig { GapBetweenSubViews = gap, DefaultTab = defaultTab });
        // In the second row the width is 5 x 1080 + 4 x 20 = 5480, since only the four spaces
        // between pages count. Positions leave the gap out: the strip starts at -2 x 1080 = -2160
        // for default tab 2, and page 4 sits at -4 x 1080 = -4320.
        var (size, pivot, startPosition) = launcher.SetupRootView(LobbyUnder(canvasWidth));

        Assert.Equal(new Vector2(width, 1920f), size);
        Assert.Equal(Vector2.Zero, pivot);
        Assert.Equal(new Vector2(start, 0f), startPosition);
        Assert.Equal(firstPage, launcher.GetPagePositionX(0));
        Assert.Equal(lastPage, launcher.GetPagePositionX(4));
    }

    [Fact]
    public void Selecting_a_page_tells_the_scene_once_and_selecting_it_again_tells_nothing()
    {
        var bus = new SignalBus();
        bus.Declare<OnTabSelectedSignal>();
        bus.Declare<RequestTabNavigationSignal>();
        var selected = new List<int>();
        bus.Subscribe<OnTabSelectedSignal>(s => selected.Add(s.SelectedPage));
        var model = new MainMenuTabRootForTabsViewModel(new MainMenuTabsViewLauncherService(new MainMenuTabNavigationConfig()), new MainMenuTabNavigationConfig(), bus);
        model.Initialize();

        // Page 2 is the default and already selected, so this announces nothing. The signal then
        // moves to 4, the repeated 4 is silent, and 0 is announced, which leaves [4, 0].
        model.ChangeTargetPage(2);
        bus.Fire(new RequestTabNavigationSignal(4));
        model.ChangeTargetPage(4);
        model.ChangeTargetPage(0);
        model.Dispose();
        // Fired after Dispose: a model still subscribed would add 3 to the list and change its
        // current page.
        bus.Fire(new RequestTabNavigationSignal(3));

        Assert.Equal([4, 0], selected);
        Assert.Equal(0, model.CurrentTargetPage.Value);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_page_off_the_strip_is_refused_and_the_selection_stays(int page)
    {
        var bus = new SignalBus();
        bus.Declare<OnTabSelectedSignal>();
        bus.Declare<RequestTabNavigationSignal>();
        var selected = new List<int>();
        bus.Subscribe<OnTabSelectedSignal>(s => selected.Add(s.SelectedPage));
        var launcher = new MainMenuTabsViewLauncherService(new MainMenuTabNavigationConfig());
        var model = new MainMenuTabRootForTabsViewModel(launcher, new MainMenuTabNavigationConfig(), bus);
        model.Initialize();

        // The same page is tried by both routes, the signal and the direct call, and neither may
        // announce it or move the selection from default page 2.
        bus.Fire(new RequestTabNavigationSignal(page));
        model.ChangeTargetPage(page);

        Assert.Empty(selected);
        Assert.Equal(2, model.CurrentTargetPage.Value);
        // Positions fall as page numbers rise, so page 4 gives the lower bound and page 0 the
        // upper. A page off the strip still gets a position within those ends.
        Assert.InRange(launcher.GetPagePositionX(page), launcher.GetPagePositionX(4), launcher.GetPagePositionX(0));
        model.Dispose();
    }

    // A lobby under a main layer with a canvas of its own, as deep as the canvas container puts it.
    private Transform LobbyUnder(float canvasWidth)
    {
        // Only the layer's canvas is given a size. The expected 1920 height and the widths can
        // come only from it, so measuring the root canvas instead would fail the geometry test.
        var root = _engine.CreateObject("root canvas");
        root.AddComponent<Canvas>();
        var layer = root.CreateChild("Main");
        layer.AddComponent<Canvas>().LayoutRect.SizeOffset = new Vector2(canvasWidth, 1920f);
        return layer.CreateChild("Lobby").Transform;
    }
}
