/*
 * Checks how LayoutRect, ReferenceScaler and the layout components turn anchors, sizes and offsets
 * into rectangles. Each test opens a UiFixture, builds elements with UiBuilder, calls UpdateLayout
 * and compares CanvasRect with numbers worked out by hand on a canvas of 1080 by 1920 units.
 * Canvas y runs upwards from the bottom edge while screen y runs downwards, so positions near the
 * top are large in one and small in the other. The last test runs whole frames to measure memory.
 */
using System.Numerics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class CanvasLayoutTests
{
    public static TheoryData<float, float, float, float, float, float> ScalerCases => new()
    {
        // screen w, h, match, expected scale, canvas w, canvas h
        { 1080, 1920, 0, 1f, 1080, 1920 },
        { 540, 960, 0, 0.5f, 1080, 1920 },
        { 540, 960, 1, 0.5f, 1080, 1920 },
        // A wider window: matching width keeps 1080 units across, matching height keeps 1920 units up.
        { 1080, 1080, 0, 1f, 1080, 1080 },
        { 1080, 1080, 1, 1080f / 1920f, 1920, 1920 },
        // Halfway blends on a log scale: the geometric mean of the two scales.
        { 1080, 1080, 0.5f, 0.75f, 1440, 1440 },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Scaler_keeps_the_reference_layout_at_any_window_size(float w, float h, float match, float scale, float cw, float ch)
    {
        using var ui = new UiFixture(new Vector2(w, h));
        // The fixture has already built the canvas, so a new match value needs the UpdateLayout
        // below to take effect.
        ui.Canvas.SceneObject.GetComponent<ReferenceScaler>()!.MatchHeight = match;
        ui.System.UpdateLayout();

        // The last argument is a number of decimals, so the canvas sizes below are compared as
        // whole units.
        Assert.Equal(scale, ui.Canvas.PixelsPerUnit, 3);
        Assert.Equal(cw, ui.Canvas.Size.X, 0);
        Assert.Equal(ch, ui.Canvas.Size.Y, 0);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void Anchored_rects_land_on_the_same_screen_fraction_at_two_window_sizes(float w, float h)
    {
        using var ui = new UiFixture(new Vector2(w, h));
        // A top bar stretched across with a margin, and a button pinned to the bottom-right corner.
        var bar = UiBuilder.Element(ui.Canvas, "Bar", AnchorPreset.HorizontalStretchTop, new Vector2(-40, 200));
        // The offset is measured from the anchored corner: 20 to the left and 30 up.
        var corner = UiBuilder.Element(ui.Canvas, "Corner", AnchorPreset.BottomRight, new Vector2(100, 50), new Vector2(-20, 30));
        ui.System.UpdateLayout();

        // Both windows have the reference's proportions, so a single factor, 1 or 0.5, converts
        // units to pixels on both axes.
        var s = w / 1080f;
        var barRect = bar.CanvasRect;
        // On a stretched axis the size is added to the parent's: 1080 − 40 = 1040 wide, with the
        // margin split into 20 on each side.
        Assert.Equal(new UiRect(20, 1720, 1040, 200), barRect);
        Assert.Equal(new UiRect(1080 - 20 - 100, 30, 100, 50), corner.CanvasRect);

        // Screen pixels scale with the window: the bar's top edge is the screen's top, its left edge 20 units in.
        var topLeft = ui.System.CanvasToScreen(ui.Canvas, new Vector2(barRect.X, barRect.YMax));
        Assert.Equal(new Vector2(20 * s, 0), topLeft);
        // This pixel is the button's own bottom-right corner, 20 units in and 30 up, so it has to
        // come back as the local origin.
        Assert.True(ui.System.ScreenToLocal(corner, new Vector2((1080 - 20) * s, h - (30 * s)), out var local));
        Assert.Equal(0, local.X, 2);
        Assert.Equal(0, local.Y, 2);
    }

    [Fact]
    public void Offsets_move_edges_without_moving_the_other_edges()
    {
        using var ui = new UiFixture();
        var r = UiBuilder.Element(ui.Canvas, "Panel", AnchorPreset.StretchAll);
        r.Stretch();
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        ui.System.UpdateLayout();

        Assert.Equal(new UiRect(10, 20, 1080 - 40, 1920 - 60), r.CanvasRect);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);

        r.OffsetMin = new Vector2(0, 0);
        // The right edge stays at 1050 and the top at 1880, so the rect grows instead of moving.
        // It is read without another UpdateLayout, so the change has to show at once.
        Assert.Equal(new UiRect(0, 0, 1080 - 30, 1920 - 40), r.CanvasRect);
    }

    [Fact]
    public void Children_follow_the_parents_scale_and_rotation()
    {
        using var ui = new UiFixture();
        var parent = UiBuilder.Element(ui.Canvas, "Parent", AnchorPreset.MiddleCenter, new Vector2(200, 100));
        var child = UiBuilder.Element(parent, "Child", AnchorPreset.TopRight, new Vector2(20, 20));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.System.UpdateLayout();

        // The child's top-right corner sits on the parent's, which doubled about the screen centre.
        Assert.Equal(new UiRect(540 + 200 - 40, 960 + 100 - 40, 40, 40), child.CanvasRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalRotationDegrees = 90;
        var p = child.CanvasRect.Center;
        Assert.Equal(540 - 40, p.X, 2);
        // Unscaled, the child's centre lies (90, 40) from the parent's. A quarter turn
        // anticlockwise makes that (−40, 90).
        Assert.Equal(960 + 90, p.Y, 2);
    }

    [Fact]
    public void Anchor_presets_keep_the_pivot_for_stretches()
    {
        using var ui = new UiFixture();
        var r = UiBuilder.Element(ui.Canvas, "E");
        r.Pivot = new Vector2(0.3f, 0.7f);
        r.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        // A stretch has no corner to pin to, so the custom pivot survives even with setPivot.
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.3f, 0.7f)), (r.AnchorMin, r.AnchorMax, r.Pivot));

        r.SetAnchors(AnchorPreset.TopRight, setPivot: true);
        Assert.Equal((Vector2.One, Vector2.One, Vector2.One), (r.AnchorMin, r.AnchorMax, r.Pivot));

        r.SetAnchors((AnchorPreset)99, setPivot: true);
        // A value outside the enum leaves the anchors as the previous preset set them.
        Assert.Equal((Vector2.One, Vector2.One), (r.AnchorMin, r.AnchorMax));
    }

    [Fact]
    public void Vertical_group_with_a_fitter_stacks_rows_and_grows_to_them()
    {
        using var ui = new UiFixture();
        var list = UiBuilder.Element(ui.Canvas, "List", AnchorPreset.TopCenter, new Vector2(500, 0));
        var group = list.SceneObject.AddComponent<ColumnLayout>();
        group.Padding = new Padding(10);
        group.Spacing = 5;
        group.SizeChildWidth = true;
        group.StretchChildWidth = true;
        list.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
        var rows = Enumerable.Range(0, 3).Select(i => UiBuilder.Element(list, "Row" + i, AnchorPreset.MiddleCenter, new Vector2(50, 40 + (i * 10)))).ToArray();
        var hidden = UiBuilder.Element(list, "Hidden", AnchorPreset.MiddleCenter, new Vector2(50, 999));
        // An inactive child must count for neither height nor spacing; its 999 would be plain to
        // see in the sum below.
        hidden.SceneObject.SetActive(false);

        ui.System.UpdateLayout();

        // Padding, rows and gaps add up to 180, replacing the height of 0 the list was created
        // with.
        Assert.Equal(10 + 40 + 5 + 50 + 5 + 60 + 10, list.Size.Y);
        var top = list.CanvasRect.YMax;
        // The row's own width of 50 gives way to the list's 500 less 10 of padding on each side.
        Assert.Equal(new UiRect(list.CanvasRect.X + 10, top - 10 - 40, 480, 40), rows[0].CanvasRect);
        Assert.Equal(top - 10 - 40 - 5 - 50 - 5 - 60, rows[2].CanvasRect.Y, 3);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        using var ui = new UiFixture();
        var area = UiBuilder.Element(ui.Canvas, "Grid", AnchorPreset.BottomLeft, new Vector2(330, 400));
        var grid = area.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        var cells = Enumerable.Range(0, 4).Select(i => UiBuilder.Element(area, "C" + i)).ToArray();

        ui.System.UpdateLayout();

        // Three 100-wide cells with 10 between fit in 330; the fourth starts the second row.
        Assert.Equal(new UiRect(220, 350, 100, 50), cells[2].CanvasRect);
        // The second row lies one cell and one gap lower: 400 − 50 − 20 − 50 = 280 from the
        // bottom.
        Assert.Equal(new UiRect(0, 400 - 50 - 20 - 50, 100, 50), cells[3].CanvasRect);
        // Axis 1 is the vertical one: two rows of 50 with a gap of 20.
        Assert.Equal(50 + 20 + 50, grid.GetPreferredSize(1));
    }

    [Fact]
    public void A_steady_frame_of_groups_grids_texts_and_buttons_allocates_nothing()
    {
        using var ui = new UiFixture();
        var list = UiBuilder.Element(ui.Canvas, "List", AnchorPreset.TopCenter, new Vector2(500, 0));
        var column = list.SceneObject.AddComponent<ColumnLayout>();
        column.SizeChildWidth = true;
        column.StretchChildWidth = true;
        column.Reversed = true;
        list.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
        var row = UiBuilder.Element(list, "Row", AnchorPreset.MiddleCenter, new Vector2(0, 80));
        var line = row.SceneObject.AddComponent<RowLayout>();
        line.SizeChildWidth = true;
        line.StretchChildWidth = true;
        var button = UiBuilder.Button(row, "Play", "Play", null, new Vector2(200, 80));
        UiBuilder.Label(row, "Score", "Score 1234", null, 40, new Vector2(200, 80));
        var grid = UiBuilder.Element(list, "Grid", AnchorPreset.MiddleCenter, new Vector2(0, 200)).SceneObject.AddComponent<GridLayout>();
        for (var i = 0; i < 4; i++)
        {
            UiBuilder.Image(grid, "Cell" + i, Color.White, new Vector2(50, 50));
        }

        // The pointer rests on the button, so every frame hit-tests, hovers and asks whether it may interact.
        ui.Engine.Pointer.Feed(ui.ScreenOf(button.SceneObject.GetComponent<LayoutRect>()!), isDown: false);
        // These frames and the first draw list let buffers grow and one-time work happen, so only
        // steady frames are measured.
        ui.Frame(3);
        _ = ui.System.BuildDrawList();

        // Counts this thread alone, so work on other threads cannot disturb the figure. The
        // assertions wait until after the second reading because they may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Frame(10);
        var drawn = ui.System.BuildDrawList().Count;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that the pointer really was on the button; a frame that hit nothing would make
        // the zero below worth less.
        Assert.True(ui.System.IsPointerOverUi);
        Assert.Equal(0, allocated);
        // The draw list must not be empty, or a frame that drew nothing would pass as free of
        // allocations.
        Assert.Equal(7, drawn);
    }
}
