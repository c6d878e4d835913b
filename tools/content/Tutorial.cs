namespace Tumbleberry.ContentTool;

/// <summary>
/// The tutorial overlay's art: the shade's pieces (drawn white; the shade's colour tints them), the pointing hand,
/// the arrow and the tooltip's bubble and tail.
/// </summary>
public static class Tutorial
{
    public static void Generate(string content, Manifest m)
    {
        // The corner's pivot is its bottom-left pixel, at the highlight's corner: clear inside the quarter circle.
        var corner = new Canvas(64, 64);
        corner.Fill(S.Subtract(S.Everywhere, S.Circle(0, 64, 60)), Rgba.White, feather: 6f);
        m.Add("sprites/tutorial/shade_corner", corner, Ui.Ppu, content);

        // The edge's bottom row meets the highlight: clear there, fading in to the shade at its far end.
        var edge = new Canvas(8, 64);
        edge.Fill(S.Box(4, 0, 8, 4), Rgba.White, feather: 6f);
        m.Add("sprites/tutorial/shade_edge", edge, Ui.Ppu, content);

        var outer = new Canvas(8, 8);
        outer.Fill(S.Everywhere, Rgba.White);
        m.Add("sprites/tutorial/shade_outer", outer, Ui.Ppu, content);

        m.Add("sprites/tutorial/shade_center", new Canvas(8, 8), Ui.Ppu, content);

        var hand = new Canvas(128, 160);
        // The index finger up at the thumb's side, the other three curled into knuckles below its base.
        var handShape = S.Union(
            S.Segment(40, 22, 40, 96, 14),
            S.Box(70, 122, 40, 30, 18),
            S.Circle(64, 98, 12),
            S.Circle(84, 100, 12),
            S.Circle(102, 106, 11),
            S.Segment(32, 126, 18, 104, 10));
        hand.Fill(S.Grow(handShape, 5), Rgba.Hex("#4A3A2E"), feather: 1.5f);
        hand.Fill(handShape, Rgba.White, feather: 1.5f);
        hand.Fill(S.Segment(40, 24, 40, 30, 6), Rgba.Hex("#FFD9C2"));
        m.Add("sprites/tutorial/hand", hand, Ui.Ppu, content);

        var arrow = new Canvas(96, 128);
        var arrowShape = S.Union(S.Polygon([(48, 4), (92, 56), (4, 56)]), S.Box(48, 88, 18, 36, 6));
        arrow.Fill(S.Grow(arrowShape, 4), Rgba.Hex("#4A3A2E"), feather: 1.5f);
        arrow.Fill(arrowShape, Rgba.Hex("#FFC93C"), feather: 1.5f);
        m.Add("sprites/tutorial/arrow", arrow, Ui.Ppu, content);

        var bubble = new Canvas(240, 120);
        bubble.Fill(S.Box(120, 60, 116, 56, 28), Ui.Border, feather: 1.5f);
        bubble.Fill(S.Box(120, 60, 110, 50, 24), Ui.Cream, feather: 1.5f);
        m.Add("sprites/tutorial/bubble", bubble, Ui.Ppu, content);

        // Points up from its bottom edge; the tail views turn it for the other sides.
        var tail = new Canvas(48, 32);
        tail.Fill(S.Polygon([(24, 2), (46, 32), (2, 32)]), Ui.Border, feather: 1.5f);
        tail.Fill(S.Polygon([(24, 9), (40, 32), (8, 32)]), Ui.Cream, feather: 1.5f);
        m.Add("sprites/tutorial/tail", tail, Ui.Ppu, content);
    }
}
