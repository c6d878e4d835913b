/*
 * Checks how mesh effects on an image change the vertices it produces: gradient colouring, cutting
 * triangles at gradient keys, and filling the second UV channel. A test builds a bar through the
 * engine, sets the effect up, then calls GetMesh and inspects positions, colours and triangle
 * indices. The bar spans -50 to 50 in X and -10 to 10 in Y, and the expected numbers follow from
 * that.
 */
using System.Numerics;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.Ui.Effects;

public sealed class MeshEffectTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene objects carry over
    /// between cases.
    /// </summary>
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A white bar 100 wide and 20 high, centred on its pivot.</summary>
    private (Image Image, TWGradient Gradient) Bar(Action<TWGradient>? setup = null)
    {
        var o = _engine.CreateObject("bar");
        o.AddComponent<LayoutRect>().SizeOffset = new Vector2(100, 20);
        var image = o.AddComponent<Image>();
        var gradient = o.AddComponent<TWGradient>();
        // Setup runs before the caller's first GetMesh, so the first mesh is already built with
        // these settings.
        setup?.Invoke(gradient);
        return (image, gradient);
    }

    /// <summary>
    /// Alpha is held at 1 from end to end, which leaves colour as the only thing the keys can
    /// change.
    /// </summary>
    private static Gradient Keys(params (float Time, Color Colour)[] keys) =>
        new(keys.Select(k => new GradientColorKey(k.Colour, k.Time)), [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);

    /// <summary>
    /// Half the absolute cross product of two edges, so the winding direction of the triangle does
    /// not matter.
    /// </summary>
    private static float Area(UiMesh mesh, int triangle)
    {
        var a = mesh.Vertices[mesh.Indices[triangle * 3]].Position;
        var b = mesh.Vertices[mesh.Indices[(triangle * 3) + 1]].Position;
        var c = mesh.Vertices[mesh.Indices[(triangle * 3) + 2]].Position;
        return MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2;
    }

    private static IEnumerable<float> TriangleXs(UiMesh mesh, int triangle) =>
        Enumerable.Range(0, 3).Select(k => mesh.Vertices[mesh.Indices[(triangle * 3) + k]].Position.X);

    /// <summary>
    /// With no keys set the gradient runs from black to white. Zoom 2 shows only its middle half,
    /// 0.25 to 0.75. Offset 0.5 shifts the sampling down by half, so the left edge is held at 0 and
    /// the right edge reads 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(2f, 0f, 0.25f, 0.75f)]
    [InlineData(1f, 0.5f, 0f, 0.5f)]
    public void A_horizontal_gradient_colours_the_edges_by_zoom_and_offset(float zoom, float offset, float leftGrey, float rightGrey)
    {
        var (image, _) = Bar(g =>
        {
            g.Zoom = zoom;
            g.Offset = offset;
        });

        var mesh = image.GetMesh();

        // Only the outer edges are checked; any vertex between them would need its own expected
        // grey.
        foreach (var v in mesh.Vertices.Where(v => MathF.Abs(v.Position.X) == 50f))
        {
            var grey = v.Position.X < 0 ? leftGrey : rightGrey;
            // Zoom 2 gives 63.75 and 191.25, which become 64 and 191; a grey of 0.5 gives 127.5,
            // which rounds to the even 128.
            var expected = (byte)MathF.Round(grey * 255, MidpointRounding.ToEven);
            Assert.Equal(new Rgba32(expected, expected, expected, 255), v.Color);
        }
    }

    [Fact]
    public void Keys_only_at_the_ends_cut_nothing()
    {
        var (image, _) = Bar();

        var mesh = image.GetMesh();

        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Equal(2, mesh.TriangleCount);
    }

    public static TheoryData<float[], int> Cuts => new()
    {
        // inner key times, distinct cut positions expected
        { [0.5f], 1 },
        { [0.25f, 0.75f], 2 },
        { [0.5f, 0.505f], 1 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Inner_keys_cut_every_triangle_at_their_stops_without_losing_area(float[] inner, int cutCount)
    {
        var keys = new List<(float, Color)> { (0f, Red) };
        keys.AddRange(inner.Select(t => (t, Green)));
        keys.Add((1f, Blue));
        // All inner keys are green, so whichever stop a cut belongs to, its colour must be green.
        var (image, _) = Bar(g => g.EffectGradient = Keys([.. keys]));

        var mesh = image.GetMesh();
        var cuts = inner.Select(t => -50f + (100f * t)).ToList();

        var area = Enumerable.Range(0, mesh.TriangleCount).Sum(t => Area(mesh, t));
        // The triangle areas must still add up to 2000; a lost piece would lower the sum and a
        // doubled one would raise it.
        Assert.Equal(100f * 20f, area, 2);
        // The bounds leave out the bar's own edges at -50 and 50, so only positions made by
        // cutting remain.
        var cutXs = mesh.Vertices.Select(v => v.Position.X).Where(x => x is > -49.9f and < 49.9f).Distinct().ToList();
        Assert.Equal(cutCount, cutXs.Count);
        foreach (var cut in cutXs)
        {
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                var xs = TriangleXs(mesh, t).ToList();
                // A triangle may touch the cut but not reach across it, or its colour would blend
                // past the key.
                Assert.False(xs.Min() < cut - 1e-3f && xs.Max() > cut + 1e-3f, $"triangle {t} straddles the cut at {cut}");
            }

            var onCut = mesh.Vertices.First(v => MathF.Abs(v.Position.X - cut) < 1e-3f);
            Assert.Equal(Rgba32.From(Green), onCut.Color);
        }
    }

    [Fact]
    public void Without_vertex_changes_the_mesh_keeps_its_vertices_and_only_takes_colours()
    {
        var (image, _) = Bar(g =>
        {
            g.EffectGradient = Keys((0f, Red), (0.5f, Green), (1f, Blue));
            // Without a vertex in the middle the green key has nowhere to show; the corners sample
            // only the red and blue ends.
            g.ModifyVertices = false;
        });

        var mesh = image.GetMesh();

        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Contains(mesh.Vertices, v => v.Color == Rgba32.From(Red));
        Assert.Contains(mesh.Vertices, v => v.Color == Rgba32.From(Blue));
    }

    [Fact]
    public void A_vertical_gradient_runs_from_the_top_edge()
    {
        var (image, _) = Bar(g => g.GradientType = TWGradient.Type.Vertical);

        var mesh = image.GetMesh();

        // Time 0, black, belongs to the upper edge at positive Y, and time 1, white, to the lower
        // one.
        Assert.All(mesh.Vertices.Where(v => v.Position.Y > 0), v => Assert.Equal(new Rgba32(0, 0, 0, 255), v.Color));
        Assert.All(mesh.Vertices.Where(v => v.Position.Y < 0), v => Assert.Equal(Rgba32.White, v.Color));
    }

    [Fact]
    public void The_vertex_colour_is_multiplied_in_and_changing_a_setting_rebuilds_the_mesh()
    {
        var (image, gradient) = Bar();
        image.Color = new Color(1, 0.5f, 1);
        // Black times any colour stays black, so this says little about the tint, but it does get
        // a mesh built before the setting changes.
        Assert.Equal(new Rgba32(0, 0, 0, 255), image.GetMesh().Vertices.First(v => v.Position.X < 0).Color);

        gradient.EffectGradient = Keys((0f, Color.White), (1f, Color.White));

        // A white gradient lets the image colour through unchanged: 0.5 * 255 = 127.5, stored as
        // 128. A mesh kept from the earlier call would still be black here.
        Assert.Equal(new Rgba32(255, 128, 255, 255), image.GetMesh().Vertices.First(v => v.Position.X < 0).Color);
    }

    [Fact]
    public void The_second_channel_holds_positions_normalised_over_the_padded_bounds()
    {
        var o = _engine.CreateObject("bar");
        o.AddComponent<LayoutRect>().SizeOffset = new Vector2(100, 20);
        var image = o.AddComponent<Image>();
        o.AddComponent<TWUISecondUVByNormalizedVertPos>().PaddingInPixels = 10;

        var mesh = image.GetMesh();

        var topRight = mesh.Vertices.Single(v => v.Position is { X: > 0, Y: > 0 });
        // Both axes are divided by the same 120, the width of 100 plus 10 on each side, so the bar
        // keeps its proportions in UV space. The lower left corner remains at zero.
        Assert.Equal(new Vector4(100f / 120f, 20f / 120f, 0, 0), topRight.Uv1);
        var bottomLeft = mesh.Vertices.Single(v => v.Position is { X: < 0, Y: < 0 });
        Assert.Equal(Vector4.Zero, bottomLeft.Uv1);
    }
}
