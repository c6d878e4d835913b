/*
 * Lays screen templates out in a bare engine and checks the resulting rectangles, art and text
 * without starting a game. Instantiate hangs each template under a new 1080 by 1920 Screen, Find
 * picks parts by name, and Overlap compares their rectangles in canvas coordinates. One check, on
 * the reward tracker, fills a row and reads its text instead.
 */
using System.Numerics;
using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Meta.Models;
using Game.UI;
using Game.UiViews;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.GameScreens;

/// <summary>Where the screens put what a look at them found overlapping, sticking out or too small, in the 1080×1920 canvas.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    // The window shows the canvas at half size.
    private const float WindowScale = 540f / 1080f;

    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One case per page of the tab launcher, so a page added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Tabs => new(Enumerable.Range(0, MainMenuTabsViewLauncherService.PageCount));

    [Theory]
    [MemberData(nameof(Tabs))]
    public void The_tab_highlight_stays_on_the_bar_inside_its_rounded_ends_and_clear_of_the_tab_s_caption(int tab)
    {
        var root = Instantiate(MainMenuTemplates.Lobby);
        var view = root.GetComponent<MainMenuRootForTabsView>()!;
        var bar = Find(root, "TabBar").GetComponent<LayoutRect>()!.CanvasRect;
        var selection = view.BackgroundImageSelection!.SceneObject.GetComponent<LayoutRect>()!;
        var slot = view.PerButtonSelectionPositionsReferences[tab].SceneObject.GetComponent<LayoutRect>()!;

        // Where the view moves the selection for the tab: the slot's middle along the bar.
        var middle = ((slot.AnchorMin + slot.AnchorMax) / 2f) - ((selection.AnchorMin + selection.AnchorMax) / 2f);
        selection.AnchoredPosition = (middle * selection.ParentRect!.Size) + slot.AnchoredPosition;
        var circle = Find(selection.SceneObject, "Circle").GetComponent<LayoutRect>()!.CanvasRect;

        // The bar is a capsule: a circle of its half height at either end, joined by straight sides.
        var radius = bar.Height / 2f;
        var centre = new Vector2(circle.X + (circle.Width / 2f), circle.Y + (circle.Height / 2f));
        // The nearest point to the highlight's centre on the bar's middle line, which runs between
        // the centres of the two round ends. Clamping X matters for the outer tabs, where the
        // rounding leaves less room than the bar's rectangle suggests.
        var spine = new Vector2(Math.Clamp(centre.X, bar.X + radius, bar.XMax - radius), bar.Y + radius);
        // The highlight fits when its distance from that line plus its own radius stays within the
        // bar's radius. Half a canvas unit is allowed for rounding.
        Assert.True(Vector2.Distance(centre, spine) + (Math.Max(circle.Width, circle.Height) / 2f) <= radius + 0.5f,
            $"tab {tab}'s highlight ({circle}) sticks out of the bar ({bar})");

        var caption = Find(view.NavigationButtons[tab].SceneObject, "Caption").GetComponent<LayoutRect>()!.CanvasRect;
        Assert.False(Overlap(caption, circle), $"tab {tab}'s caption ({caption}) is drawn over the highlight ({circle})");
    }

    [Fact]
    public void The_home_page_s_event_bar_shows_its_reward_amount_clear_of_its_icon_and_of_the_countdown()
    {
        var view = Instantiate(MainMenuTemplates.Home).GetComponent<MainMenuUiView>()!;
        var bar = view.EventProgressBarViewComponent!;
        var amount = bar.GoalQuantity!.LayoutRect.CanvasRect;

        Assert.False(Overlap(amount, bar.GoalIcon!.LayoutRect.CanvasRect), "the amount is drawn over its icon");
        Assert.All(new[] { view.TimeLeftDays, view.TimeLeftHours, view.TimeLeftMinutes, view.TimeLeftSeconds },
            label => Assert.False(Overlap(amount, label!.LayoutRect.CanvasRect), $"the amount is drawn over the countdown's {label!.SceneObject.Name}"));
    }

    [Fact]
    public void The_settings_switches_wear_the_game_s_button_art_and_the_player_id_is_readable()
    {
        var root = Instantiate(MenuPopupTemplates.Settings);
        var view = root.GetComponent<MainMenuSettingsUiView>()!;

        Assert.All(new[] { view.MuteBgmToggle, view.MuteSfxToggle, view.DisableHapticsToggle }, toggle =>
        {
            // The background and the check mark are tested separately, because each has a sprite
            // of its own. A missing sprite gives a null key and fails as well.
            Assert.StartsWith("sprites/ui/buttons/round_", toggle!.SceneObject.GetComponent<Image>()!.Sprite?.Key, StringComparison.Ordinal);
            Assert.StartsWith("sprites/ui/buttons/round_", ((Image)toggle.Check!).Sprite?.Key, StringComparison.Ordinal);
        });

        // A label's letters stand about two thirds of its font size; at half size that is at least 12 pixels.
        var id = view.PlayerIdLabel.ReferencedComponent!;
        // The smallest size that passes is 36: 36 × 0.5 × 2 / 3 = 12.
        Assert.True(id.FontSize * WindowScale * 2f / 3f >= 12f, $"the player id is {id.FontSize * WindowScale * 2f / 3f:F0} px high");
        Assert.True(id.WordWrap);
    }

    [Fact]
    public void The_reward_tracker_writes_an_amount_as_the_event_bar_does()
    {
        var row = Instantiate(LiveOpsTemplates.RewardTrackerRow).GetComponent<RewardTrackerItemComponentView>()!;

        row.Setup(5, 300, null, EventTrackerItemStatus.Unachieved, first: false, last: true);

        Assert.Equal("x300", row.RewardAmount!.Text);
    }

    /// <summary>
    /// The parent that gives anchored parts a size to resolve against. With its pivot at zero the
    /// canvas starts at the origin, and each call makes a new one, so rectangles from two
    /// Instantiate calls should not be compared.
    /// </summary>
    private LayoutRect Screen()
    {
        var screen = _engine.CreateObject("Screen").AddComponent<LayoutRect>();
        screen.Pivot = Vector2.Zero;
        screen.SizeOffset = new Vector2(1080, 1920);
        return screen;
    }

    /// <summary>
    /// The callback switches the object off, so the tests look at the template's layout without the
    /// screen being active.
    /// </summary>
    private SceneObject Instantiate(Template template) =>
        _engine.Templates.Instantiate(template, Vector3.Zero, 0f, Screen().Transform, o => o.SetActive(false));

    /// <summary>
    /// Searches depth first and returns the first match, so a name used twice gives the earlier
    /// one. A name that is not there makes First throw, which stops the test at the lookup.
    /// </summary>
    private static SceneObject Find(SceneObject root, string name) =>
        root.Name == name ? root : root.Transform.Children.Select(c => TryFind(c.SceneObject, name)).First(o => o is not null)!;

    /// <summary>
    /// The same search, but a missing name gives null, which lets the caller go on to the next
    /// child.
    /// </summary>
    private static SceneObject? TryFind(SceneObject o, string name) =>
        o.Name == name ? o : o.Transform.Children.Select(c => TryFind(c.SceneObject, name)).FirstOrDefault(f => f is not null);

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: for spans 0 to
    /// 10 and 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
