/*
 * Checks which graphics lie under a screen point and what follows from that for clicks, drags,
 * scrolling and selection. Some tests ask HitTest directly and compare the graphics from front to
 * back; others feed the pointer through the fixture and look at what the controls report. Most
 * positions are built around (540, 960), the centre of the fixture's screen, where elements land
 * when they are given no offset. Screen y grows downwards, while the offsets passed to the builder
 * grow upwards.
 */
using System.Numerics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class HitTestingTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds a white image without an offset, so panels of different sizes on the same canvas
    /// overlap at its centre.
    /// </summary>
    private Image Panel(Canvas c, string name, Vector2 size) => UiBuilder.Image(c, name, Color.White, size);

    [Fact]
    public void Hits_come_front_to_back_across_canvases_and_siblings()
    {
        var over = UiBuilder.Canvas(_ui.Engine, "Over", sortingOrder: 5);
        var under = UiBuilder.Canvas(_ui.Engine, "Under", sortingOrder: -5);
        var back = Panel(_ui.Canvas, "Back", new Vector2(400, 400));
        var front = Panel(_ui.Canvas, "Front", new Vector2(200, 200));
        var top = Panel(over, "Top", new Vector2(100, 100));
        var bottom = Panel(under, "Bottom", new Vector2(800, 800));
        var label = UiBuilder.Label(_ui.Canvas, "Label", "x", null, 20, new Vector2(300, 300));

        // The point lies inside all four panels and the label. Canvas order decides first (5, then
        // the main canvas, then -5), and within one canvas the later sibling comes first. The
        // label covers the point too, but does not take the pointer.
        var hits = _ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic).ToList();
        Assert.Equal<CanvasGraphic>([top, front, back, bottom], hits);
        Assert.DoesNotContain(label, hits);

        // Moving a sibling last brings it to the front of its canvas.
        back.Transform.SetAsLastSibling();
        Assert.Equal<CanvasGraphic>([top, back, front, bottom], _ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic));
    }

    [Fact]
    public void A_group_that_does_not_block_the_pointer_lets_it_through_to_what_is_below()
    {
        var back = Panel(_ui.Canvas, "Back", new Vector2(400, 400));
        var popup = Panel(_ui.Canvas, "Popup", new Vector2(200, 200));
        var child = UiBuilder.Image(popup, "Close", Color.White, new Vector2(10, 10));
        var group = popup.SceneObject.AddComponent<UiGroup>();

        Assert.Equal<CanvasGraphic>([child, popup, back], _ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic));

        // The flag covers the whole subtree, so the close image disappears from the hits together
        // with the popup.
        group.BlocksPointer = false;
        Assert.Equal<CanvasGraphic>([back], _ui.System.HitTest(new Vector2(540, 960)).Select(h => h.CanvasGraphic));

        // A locked group still takes the pointer.
        group.BlocksPointer = true;
        group.Interactable = false;
        Assert.Same(child, _ui.System.HitTest(new Vector2(540, 960))[0].CanvasGraphic);
    }

    [Fact]
    public void Locked_group_still_blocks_but_its_buttons_do_not_click()
    {
        var clicks = 0;
        var button = UiBuilder.Button(_ui.Canvas, "Play", "Play", null, new Vector2(300, 120), onClick: () => clicks++);
        var group = _ui.Canvas.SceneObject.AddComponent<UiGroup>();

        // This first click proves that the button works, so the unchanged count further down can
        // only come from the lock.
        _ui.Click(button.LayoutRect);
        Assert.Equal(1, clicks);

        group.Interactable = false;
        _ui.Click(button.LayoutRect);
        Assert.Equal(1, clicks);
        Assert.True(_ui.System.IsPointerOverUi);
        Assert.Equal(InteractionState.Disabled, button.State);
    }

    [Fact]
    public void Clip_areas_clip_hits_and_a_disabled_pointer_receiver_takes_no_pointer()
    {
        var window = Panel(_ui.Canvas, "Window", new Vector2(200, 200));
        window.SceneObject.AddComponent<ClipArea>();
        var wide = UiBuilder.Image(window, "Wide", Color.White, new Vector2(1000, 100));

        Assert.Same(wide, _ui.System.HitTest(new Vector2(540, 960))[0].CanvasGraphic);
        // x 840 is still inside the wide image, which reaches 500 to each side, but outside its
        // window, which reaches only 100.
        Assert.Empty(_ui.System.HitTest(new Vector2(540 + 300, 960)));

        _ui.Canvas.SceneObject.GetComponent<PointerReceiver>()!.Enabled = false;
        Assert.Empty(_ui.System.HitTest(new Vector2(540, 960)));
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_button()
    {
        var log = new List<string>();
        var a = UiBuilder.Button(_ui.Canvas, "A", "A", null, new Vector2(200, 100), new Vector2(0, 200), onClick: () => log.Add("a"));
        var b = UiBuilder.Button(_ui.Canvas, "B", "B", null, new Vector2(200, 100), new Vector2(0, -200), onClick: () => log.Add("b"));

        // Pressed on A and released on B, so neither button may count it as a click.
        _ui.Drag(_ui.ScreenOf(a.LayoutRect), _ui.ScreenOf(b.LayoutRect));
        Assert.Empty(log);

        // A press and a release fed between two frames still make a click.
        var at = _ui.ScreenOf(b.LayoutRect);
        // The pointer is already up again when the frame runs. Only the pressed and released flags
        // tell that a tap took place.
        _ui.Engine.Pointer.Feed(at, isDown: false, pressed: true, released: true);
        _ui.Frame();
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_it_instead_of_clicking_the_row_under_the_pointer()
    {
        var clicks = 0;
        var scroll = UiBuilder.ScrollView(_ui.Canvas, "List", new Vector2(600, 400));
        for (var i = 0; i < 10; i++)
        {
            var row = UiBuilder.Button(scroll.Content!, "Row" + i, "Row " + i, null, new Vector2(600, 100), onClick: () => clicks++);
            // Ten rows of 100 are taller than the 400 high view, so there is something to scroll.
            row.SceneObject.AddComponent<LayoutSize>().PreferredHeight = 100;
        }

        _ui.Frame();
        // The scroll position depends on the height of the content, so the layout has to be up to
        // date before it is read. 1 is the top of the list and 0 the bottom.
        scroll.RebuildLayout();
        Assert.Equal(1f, scroll.VerticalScroll, 3);

        // Moves the pointer up by 200, with both ends inside the view, which spans y 760 to 1160.
        // The content follows the pointer, so the list moves towards its end.
        _ui.Drag(new Vector2(540, 1050), new Vector2(540, 850));
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalScroll < 1f);

        scroll.VerticalScroll = 0;
        Assert.Equal(0f, scroll.VerticalScroll, 3);
        // Past the end the content holds still.
        _ui.Drag(new Vector2(540, 1050), new Vector2(540, 850));
        Assert.Equal(0f, scroll.VerticalScroll, 3);
        // A press without movement still reaches the row, so the earlier drags have not left
        // clicking switched off.
        _ui.Click(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_seen_by_the_gameplay_map_in_the_same_frame()
    {
        // Pinned to the top edge, the bar covers y 0 to 200: the click at y 50 hits it and the one
        // at y 1000 misses.
        Panel(_ui.Canvas, "Hud", new Vector2(1080, 200)).LayoutRect.SetAnchors(AnchorPreset.TopCenter, setPivot: true);
        var seen = new List<bool>();
        // Reads the flag inside the press handler and not after the frame. Were the flag updated
        // later than the input map, the handler would see the previous frame's value.
        Platform.Input.InputHub.Of(_ui.Engine).Map("Gameplay").Pressed += _ => seen.Add(_ui.System.IsPointerOverUi);

        _ui.Click(new Vector2(540, 50));
        _ui.Click(new Vector2(540, 1000));

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Selection_moves_between_selectables_and_clears_on_empty_space()
    {
        var log = new List<string>();
        var a = UiBuilder.Button(_ui.Canvas, "A", "A", null, new Vector2(200, 100), new Vector2(0, 200));
        var b = UiBuilder.Button(_ui.Canvas, "B", "B", null, new Vector2(200, 100), new Vector2(0, -200));
        a.Selected.AddListener(() => log.Add("+a"));
        a.Deselected.AddListener(() => log.Add("-a"));
        b.Selected.AddListener(() => log.Add("+b"));

        _ui.Click(a.LayoutRect);
        _ui.Click(b.LayoutRect);
        // Hits neither button, so the selection is cleared. Nothing listens to b being deselected,
        // which is why the log ends at "+b".
        _ui.Click(new Vector2(100, 100));

        Assert.Equal(["+a", "-a", "+b"], log);
        Assert.Null(_ui.System.Selected);
    }
}
