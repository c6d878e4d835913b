/*
 * Checks what the UI hands to the renderer: the order, alpha and clip of draw list items, and the
 * vertices of image meshes. Draw list tests build a small hierarchy, change one property at a time
 * and call BuildDrawList again, since each returned list describes the state at that call. Mesh
 * tests go through GetMesh, which keeps its result until the graphic is marked dirty, so a change
 * made outside the graphic needs SetVerticesDirty first. The last test runs frames to follow
 * particles to their target.
 */
using System.Numerics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// The window is half the size of the canvas's reference layout in both directions, so one
    /// canvas unit covers half a pixel. The clip test depends on this scale.
    /// </summary>
    private readonly UiFixture _ui = new(new Vector2(540, 960));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Paints every vertex of its graphic in one colour and leaves position and texture coordinates
    /// alone, so a test can tell by colour whether the effect ran on a mesh.
    /// </summary>
    private sealed class Recolour : global::Tumbleberry.Platform.Engine.Component, IMeshEffect
    {
        public Rgba32 To { get; set; } = new(255, 0, 0, 255);

        /// <summary>A graphic whose mesh the effect asks for in the middle of its own graphic's rebuild.</summary>
        public CanvasGraphic? Other { get; set; }

        public void ModifyMesh(MeshBuilder helper)
        {
            // Starts a second mesh build while the first is still being modified. If the two
            // shared working storage, the vertices read below would belong to the other graphic.
            Other?.GetMesh();
            var v = default(MeshVertex);
            for (var i = 0; i < helper.VertexCount; i++)
            {
                helper.GetVertex(ref v, i);
                v.Color = To;
                helper.SetVertex(v, i);
            }
        }
    }

    [Fact]
    public void Draw_order_follows_canvas_sorting_then_hierarchy_and_nested_canvases_can_sort_on_their_own()
    {
        UiBuilder.Image(_ui.Canvas, "A", Color.White, new Vector2(10, 10));
        var nestedHost = UiBuilder.Element(_ui.Canvas, "Nested");
        var nested = nestedHost.SceneObject.AddComponent<Canvas>();
        UiBuilder.Image(nestedHost, "InNested", Color.White, new Vector2(10, 10));
        UiBuilder.Image(_ui.Canvas, "B", Color.White, new Vector2(10, 10));
        var behind = UiBuilder.Canvas(_ui.Engine, "Behind", sortingOrder: -1);
        UiBuilder.Image(behind, "Back", Color.White, new Vector2(10, 10));

        // A local function, so each assertion builds a fresh draw list after the sorting change
        // before it.
        string Order() => string.Join(",", _ui.System.BuildDrawList().Select(i => i.CanvasGraphic.SceneObject.Name));

        Assert.Equal("Back,A,InNested,B", Order());
        // Until now the nested canvas was drawn at its place in the hierarchy, between A and B.
        // With its own sorting it leaves that place and competes with the root canvases by order:
        // 1 puts it after B, and -2 puts it even before Behind at -1.
        nested.OverrideSorting = true;
        nested.SortingOrder = 1;
        Assert.Equal("Back,A,B,InNested", Order());
        nested.SortingOrder = -2;
        Assert.Equal("InNested,Back,A,B", Order());
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_an_invisible_group_draws_nothing()
    {
        var panel = UiBuilder.Image(_ui.Canvas, "Panel", Color.White, new Vector2(100, 100));
        var child = UiBuilder.Image(panel, "Child", Color.White, new Vector2(10, 10));
        panel.SceneObject.AddComponent<UiGroup>().Alpha = 0.5f;
        var inner = child.SceneObject.AddComponent<UiGroup>();
        inner.Alpha = 0.5f;

        var items = _ui.System.BuildDrawList();
        // The panel has its own 0.5, and the child gets 0.5 × 0.5 = 0.25.
        Assert.Equal([0.5f, 0.25f], items.Select(i => i.Alpha));

        // The child's group now leaves out the panel's factor, so its alpha is its own 0.5 again.
        inner.IgnoresParents = true;
        Assert.Equal(0.5f, _ui.System.BuildDrawList()[1].Alpha);

        // Alpha 0 removes the panel's item from the list altogether. The child stays because its
        // group still ignores its parents.
        panel.SceneObject.GetComponent<UiGroup>()!.Alpha = 0;
        Assert.Equal(["Child"], _ui.System.BuildDrawList().Select(i => i.CanvasGraphic.SceneObject.Name));
    }

    [Fact]
    public void Masked_children_carry_the_masks_screen_rectangle()
    {
        var window = UiBuilder.Image(_ui.Canvas, "Window", Color.White, new Vector2(200, 100), preset: AnchorPreset.TopLeft);
        // The window clips without being drawn, which leaves the row as the single item in the
        // list.
        window.SceneObject.AddComponent<ClipArea>().DrawsOwnGraphic = false;
        UiBuilder.Image(window, "Row", Color.White, new Vector2(500, 20));

        var item = Assert.Single(_ui.System.BuildDrawList());

        // Half scale on the 540×960 window; screen rectangles are measured from the top-left.
        Assert.Equal(new UiRect(0, 0, 100, 50), item.ScreenClip);
        // The row is centred in the window at canvas point (100, 50). Its upper left corner lies
        // 250 to the left and 10 above, at (-150, 40), which half scale turns into (-75, 20).
        // Local y points up while screen y points down.
        var corner = Vector2.Transform(new Vector2(-250, 10), item.ToScreen);
        Assert.Equal(new Vector2(-75, 20), corner);
    }

    [Fact]
    public void A_mesh_built_inside_another_graphics_rebuild_leaves_both_meshes_their_own()
    {
        var bar = UiBuilder.Image(_ui.Canvas, "Bar", Color.White, new Vector2(100, 20));
        var dot = UiBuilder.Image(_ui.Canvas, "Dot", Color.White, new Vector2(10, 10));
        bar.SceneObject.AddComponent<Recolour>().Other = dot;

        // Building the bar triggers the dot's build from inside the effect. Each mesh must still
        // span its own width: 100 gives ±50 and 10 gives ±5.
        var barXs = bar.GetMesh().Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var dotXs = dot.GetMesh().Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();

        Assert.Equal([-50f, 50f], barXs);
        Assert.Equal([-5f, 5f], dotXs);
        Assert.All(bar.GetMesh().Vertices, v => Assert.Equal(new Rgba32(255, 0, 0, 255), v.Color));
        Assert.All(dot.GetMesh().Vertices, v => Assert.Equal(Rgba32.White, v.Color));
    }

    [Fact]
    public void Mesh_effects_rewrite_the_vertices_when_the_mesh_is_rebuilt()
    {
        var image = UiBuilder.Image(_ui.Canvas, "Bar", Color.White, new Vector2(100, 20));
        var effect = image.SceneObject.AddComponent<Recolour>();
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(new Rgba32(255, 0, 0, 255), v.Color));

        effect.To = new Rgba32(0, 0, 255, 255);
        // The effect's property does not mark the graphic dirty, so the cached red mesh comes back
        // until the vertices are invalidated.
        Assert.Equal(255, image.GetMesh().Vertices[0].Color.R);
        image.SetVerticesDirty();
        Assert.Equal(255, image.GetMesh().Vertices[0].Color.B);

        // The effect has to be gone before the next rebuild, hence the immediate destroy. The
        // rebuild then starts from the image's own white and not from the recoloured vertices.
        global::Tumbleberry.Platform.Engine.SceneObject.DestroyImmediate(effect);
        image.SetVerticesDirty();
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Rgba32.White, v.Color));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, -50, -25, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 25, 50, 0.75f, 1)]
    [InlineData(FillMethod.Vertical, false, 0.5f, -10, 0, 0, 0.5f)]
    public void Filled_images_draw_only_their_share(FillMethod method, bool fromEnd, float amount, float lo, float hi, float uvLo, float uvHi)
    {
        var image = UiBuilder.Image(_ui.Canvas, "Bar", Color.White, new Vector2(100, 20));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillFromEnd = fromEnd;
        image.FillAmount = amount;

        // A quarter of a 100 wide bar is 25 units: -50 to -25 from the start, or 25 to 50 from the
        // end. The texture coordinates are cut by the same share, so the picture is cropped and
        // not squeezed.
        var vs = image.GetMesh().Vertices;
        var axis = method == FillMethod.Horizontal ? 0 : 1;
        Assert.Equal(lo, vs.Min(v => axis == 0 ? v.Position.X : v.Position.Y));
        Assert.Equal(hi, vs.Max(v => axis == 0 ? v.Position.X : v.Position.Y));
        Assert.Equal(uvLo, vs.Min(v => axis == 0 ? v.Uv0.X : v.Uv0.Y));
        Assert.Equal(uvHi, vs.Max(v => axis == 0 ? v.Uv0.X : v.Uv0.Y));

        // An empty fill must give no vertices at all, not a quad of zero width.
        image.FillAmount = 0;
        Assert.Empty(image.GetMesh().Vertices);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        var image = UiBuilder.Image(_ui.Canvas, "Frame", Color.White, new Vector2(300, 100), sprite: Sprite.FromKey("frame", 64, 64));
        image.Type = ImageType.Sliced;
        // A border of 16 on a 64 pixel sprite ends at 16 / 64 = 0.25 of the texture. On the 300
        // wide image it keeps its 16 units, so the inner columns lie at ±134.
        image.SliceBorder = new Vector4(16, 16, 16, 16);

        var xs = image.GetMesh().Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = image.GetMesh().Vertices.Select(v => v.Uv0.X).Distinct().Order().ToArray();
        Assert.Equal([-150, -134, 134, 150], xs);
        Assert.Equal([0, 0.25f, 0.75f, 1], us);

        // Too small for both borders: they shrink together.
        image.LayoutRect.SizeOffset = new Vector2(16, 100);
        // Two borders of 16 need 32 units but only 16 are there, so each gets 8. The inner columns
        // meet at 0, which leaves three distinct positions. Resizing alone refreshes the mesh; no
        // call to SetVerticesDirty is needed.
        Assert.Equal([-8, 0, 8], image.GetMesh().Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void Attractor_pulls_particles_in_and_reports_each_arrival()
    {
        var ps = UiBuilder.Element(_ui.Canvas, "Burst").SceneObject.AddComponent<UiParticleSystem>();
        // Equal bounds leave no random spread in the lifetime.
        ps.MinLifetime = ps.MaxLifetime = 3;
        var target = UiBuilder.Element(_ui.Canvas, "Coins", AnchorPreset.TopRight, new Vector2(10, 10));
        var attractor = target.SceneObject.AddComponent<UiParticleAttractor>();
        attractor.ParticleSystem = ps;
        attractor.DestinationRadius = 20;
        var arrived = 0;
        attractor.Attracted.AddListener(() => arrived++);
        _ui.Frame();

        ps.Emit(12);
        Assert.Equal(12, ps.ParticleCount);
        _ui.Frame(100);

        // Each particle must report once and then be removed: twelve events and none left alive.
        Assert.Equal(12, arrived);
        Assert.Equal(0, ps.ParticleCount);
    }
}
