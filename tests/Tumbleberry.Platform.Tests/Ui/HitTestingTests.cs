using System.Numerics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class HitTestingTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private Image Panel(Canvas c, string name, Vector2 size) => UiBuilder.Image(c, name, Color.White, size);

    [Fact]
    public void Hits_come_front_to_back_across_canvases_and_siblings()
    {
        var over = UiBuilder.Canvas(ui.Engine, "Over", sortingOrder: 5);
        var under = UiBuilder.Canvas(ui.Engine, "Under", sortingOrder: -5);
        var back = Panel(ui.Canvas, "Back", new Vector2(400, 400));
        var front = Panel(ui.Canvas, "Front", new Vector2(200, 200));
        var top = Panel(over, "Top", new Vector2(100, 100));
        var bottom = Panel(under, "Bottom", new Vector2(800, 800));
        var label = UiBuilder.Label(ui.Canvas, "Label", "x", null, 20, new Vector2(300, 300));

        var hits = ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic).ToList();
        Assert.Equal<CanvasGraphic>([top, front, back, bottom], hits);
        Assert.DoesNotContain(label, hits);

        // Moving a sibling last brings it to the front of its canvas.
        back.Transform.SetAsLastSibling();
        Assert.Equal<CanvasGraphic>([top, back, front, bottom], ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic));
    }

    [Fact]
    public void A_group_that_does_not_block_the_pointer_lets_it_through_to_what_is_below()
    {
        var back = Panel(ui.Canvas, "Back", new Vector2(400, 400));
        var popup = Panel(ui.Canvas, "Popup", new Vector2(200, 200));
        var child = UiBuilder.Image(popup, "Close", Color.White, new Vector2(10, 10));
        var group = popup.SceneObject.AddComponent<UiGroup>();

        Assert.Equal<CanvasGraphic>([child, popup, back], ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic));

        group.BlocksPointer = false;
        Assert.Equal<CanvasGraphic>([back], ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic));

        // A locked group still takes the pointer.
        group.BlocksPointer = true;
        group.Interactable = false;
        Assert.Same(child, ui.System.HitTest(new Vector2(540, 960))[0].CanvasGraphic);
    }

    [Fact]
    public void Locked_group_still_blocks_but_its_buttons_do_not_click()
    {
        var clicks = 0;
        var button = UiBuilder.Button(ui.Canvas, "Play", "Play", null, new Vector2(300, 120), onClick: () => clicks++);
        var group = ui.Canvas.SceneObject.AddComponent<UiGroup>();

        ui.Click(button.LayoutRect);
        Assert.Equal(1, clicks);

        group.Interactable = false;
        ui.Click(button.LayoutRect);
        Assert.Equal(1, clicks);
        Assert.True(ui.System.IsPointerOverUi);
        Assert.Equal(InteractionState.Disabled, button.State);
    }

    [Fact]
    public void Clip_areas_clip_hits_and_a_disabled_pointer_receiver_takes_no_pointer()
    {
        var window = Panel(ui.Canvas, "Window", new Vector2(200, 200));
        window.SceneObject.AddComponent<ClipArea>();
        var wide = UiBuilder.Image(window, "Wide", Color.White, new Vector2(1000, 100));

        Assert.Same(wide, ui.System.HitTest(new Vector2(540, 960))[0].CanvasGraphic);
        Assert.Empty(ui.System.HitTest(new Vector2(540 + 300, 960)));

        ui.Canvas.SceneObject.GetComponent<PointerReceiver>()!.Enabled = false;
        Assert.Empty(ui.System.HitTest(new Vector2(540, 960)));
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_button()
    {
        var log = new List<string>();
        var a = UiBuilder.Button(ui.Canvas, "A", "A", null, new Vector2(200, 100), new Vector2(0, 200), onClick: () => log.Add("a"));
        var b = UiBuilder.Button(ui.Canvas, "B", "B", null, new Vector2(200, 100), new Vector2(0, -200), onClick: () => log.Add("b"));

        ui.Drag(ui.ScreenOf(a.LayoutRect), ui.ScreenOf(b.LayoutRect));
        Assert.Empty(log);

        // A press and a release fed between two frames still make a click.
        var at = ui.ScreenOf(b.LayoutRect);
        ui.Engine.Pointer.Feed(at, isDown: false, pressed: true, released: true);
        ui.Frame();
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_it_instead_of_clicking_the_row_under_the_pointer()
    {
        var clicks = 0;
        var scroll = UiBuilder.ScrollView(ui.Canvas, "List", new Vector2(600, 400));
        for (var i = 0; i < 10; i++)
        {
            var row = UiBuilder.Button(scroll.Content!, "Row" + i, "Row " + i, null, new Vector2(600, 100), onClick: () => clicks++);
            row.SceneObject.AddComponent<LayoutSize>().PreferredHeight = 100;
        }

        ui.Frame();
        scroll.RebuildLayout();
        Assert.Equal(1f, scroll.VerticalScroll, 3);

        ui.Drag(new Vector2(540, 1050), new Vector2(540, 850));
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalScroll < 1f);

        scroll.VerticalScroll = 0;
        Assert.Equal(0f, scroll.VerticalScroll, 3);
        // Past the end the content holds still.
        ui.Drag(new Vector2(540, 1050), new Vector2(540, 850));
        Assert.Equal(0f, scroll.VerticalScroll, 3);
        ui.Click(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_seen_by_the_gameplay_map_in_the_same_frame()
    {
        Panel(ui.Canvas, "Hud", new Vector2(1080, 200)).LayoutRect.SetAnchors(AnchorPreset.TopCenter, setPivot: true);
        var seen = new List<bool>();
        Platform.Input.InputHub.Of(ui.Engine).Map("Gameplay").Pressed += _ => seen.Add(ui.System.IsPointerOverUi);

        ui.Click(new Vector2(540, 50));
        ui.Click(new Vector2(540, 1000));

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Selection_moves_between_selectables_and_clears_on_empty_space()
    {
        var log = new List<string>();
        var a = UiBuilder.Button(ui.Canvas, "A", "A", null, new Vector2(200, 100), new Vector2(0, 200));
        var b = UiBuilder.Button(ui.Canvas, "B", "B", null, new Vector2(200, 100), new Vector2(0, -200));
        a.Selected.AddListener(() => log.Add("+a"));
        a.Deselected.AddListener(() => log.Add("-a"));
        b.Selected.AddListener(() => log.Add("+b"));

        ui.Click(a.LayoutRect);
        ui.Click(b.LayoutRect);
        ui.Click(new Vector2(100, 100));

        Assert.Equal(["+a", "-a", "+b"], log);
        Assert.Null(ui.System.Selected);
    }
}
