/*
 * Pins where the bot aims and how it foresees a fall, on hand-placed pieces with no physics run.
 * Choose takes the held radius, the held level and the pieces and returns the column to drop at,
 * which is compared with a span. Landing takes one column and returns the height where the held
 * circle's centre stops, with the index of the piece it touched. Both theories share one strategy
 * instance, and a narrower one is built for the fruit that does not fit.
 */
using Tumbleberry.Testing.Bot;

namespace Tumbleberry.Tests.Bench;

/// <summary>Where the level check's bot drops, on small boards 5 wide with the floor at 0.</summary>
public sealed class GreedyDropStrategyTests
{
    private const float Left = -2.5f;
    private const float Right = 2.5f;
    /// <summary>
    /// A radius, not a width: the centre can go from Left + Held = -2.25 to Right - Held = 2.25,
    /// and stops at y = 0.25 on the bare floor.
    /// </summary>
    private const float Held = 0.25f;

    private static readonly GreedyDropStrategy Strategy = new(Left, Right, 0f);

    /// <summary>
    /// x and y are the centre, so a fruit whose y equals its radius sits on the floor. Both the
    /// kind and the level matter: a Solid circle of the held level is not a twin.
    /// </summary>
    private static BoardPiece Fruit(float x, float y, float radius, int level) => BoardPiece.Circle(x, y, radius, PieceKind.Fruit, level);

    /// <summary>A board, the held fruit's level, and the span the drop must fall in.</summary>
    public static TheoryData<string, BoardPiece[], int, float, float> Boards => new()
    {
        { "an empty board: the first column inside the left wall", [], 0, Left + Held, Left + Held },
        { "a lone twin: straight above it", [Fruit(1f, 0.25f, 0.25f, 0)], 0, 1f, 1f },
        { "a twin against the right wall: as close as the wall lets the held fruit come", [Fruit(2.4f, 0.25f, 0.25f, 0)], 0, Right - Held, Right - Held },
        {
            "two twins: the higher one",
            [Fruit(-1.5f, 0.25f, 0.25f, 1), Fruit(0.5f, 0.6f, 0.35f, 1), Fruit(0.5f, 0.2f, 0.2f, 0)],
            1, 0.5f, 0.5f
        },
        {
            "a twin whose top a neighbour covers: from the open side",
            [Fruit(0f, 0.25f, 0.25f, 0), Fruit(0.3f, 0.7f, 0.25f, 3)],
            0, -0.26f, -0.24f
        },
        {
            "a twin buried under a wide fruit: not above it, but at the lowest column",
            [Fruit(-1.7f, 0.25f, 0.25f, 0), Fruit(-1.7f, 0.95f, 0.5f, 4), Fruit(0.5f, 0.45f, 0.45f, 3), Fruit(1.8f, 0.45f, 0.45f, 3)],
            0, -0.95f, -0.2f
        },
        {
            "no fruit of the held level: the open gap, not the tops of others",
            [Fruit(-2f, 0.4f, 0.4f, 2), Fruit(-1.2f, 0.4f, 0.4f, 2), Fruit(0.4f, 0.4f, 0.4f, 3), Fruit(1.2f, 0.4f, 0.4f, 3), Fruit(2f, 0.4f, 0.4f, 3)],
            0, -0.6f, -0.2f
        },
        {
            "a fruit busy merging is no twin",
            [BoardPiece.Circle(0f, 0.25f, 0.25f, PieceKind.Solid, 0), Fruit(-2f, 1f, 0.5f, 4), Fruit(2f, 1f, 0.5f, 4)],
            0, -1.25f, -0.5f
        },
        {
            "a target waiting: the twin beside it, though another is higher",
            [BoardPiece.Box(1.5f, 0.45f, 0.45f, 0.45f, PieceKind.Target), Fruit(0.7f, 0.25f, 0.25f, 0), Fruit(-1.5f, 0.7f, 0.25f, 0), Fruit(-1.5f, 0.2f, 0.2f, 2)],
            0, 0.7f, 0.7f
        },
        {
            "a target waiting and no twin: the floor beside it, not the open floor far from it",
            [BoardPiece.Box(1.5f, 0.45f, 0.45f, 0.45f, PieceKind.Target), Fruit(0.7f, 0.3f, 0.3f, 3)],
            0, 2.2f, Right - Held
        },
        {
            "a target raised on the wall and a twin far below: onto the target's top, not its corner nor the twin",
            [BoardPiece.Box(2.05f, 1.5f, 0.45f, 0.45f, PieceKind.Target), Fruit(-1.5f, 0.25f, 0.25f, 0)],
            0, 1.6f, Right - Held
        },
    };

    /// <summary>
    /// The spans are for the held fruit's centre. In the open gap case the neighbours at -1.2 and
    /// 0.4 have radius 0.4, and 0.4 + 0.25 = 0.65, so the fruit falls clear to the floor between
    /// -0.55 and -0.25; the span of -0.6 to -0.2 allows a little more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void Drops_on_the_best_twin_it_can_fall_onto_else_at_the_lowest_column(string board, BoardPiece[] pieces, int level, float min, float max)
    {
        var x = Strategy.Choose(Held, level, pieces);

        // Where min equals max the column is pinned exactly, and the 0.001 only absorbs float
        // rounding.
        Assert.True(x >= min - 0.001f && x <= max + 0.001f, $"{board}: dropped at {x}, not within [{min}, {max}]");
    }

    /// <summary>Where a falling fruit first touches: a piece's top, a shoulder of a circle, a box's corner, or the floor.</summary>
    public static TheoryData<string, BoardPiece[], float, float, int> Landings => new()
    {
        { "the floor", [], 0f, Held, -1 },
        { "straight onto a circle", [Fruit(0f, 0.5f, 0.5f, 3)], 0f, 1.25f, 0 },
        { "onto a circle's shoulder", [Fruit(0f, 0.5f, 0.5f, 3)], 0.6f, 0.5f + 0.45f, 0 },
        { "past a circle's side to the floor", [Fruit(0f, 0.5f, 0.5f, 3)], 0.8f, Held, -1 },
        { "flat on a box", [BoardPiece.Box(0f, 0.5f, 0.5f, 0.5f)], 0.4f, 1.25f, 0 },
        { "over a box's corner", [BoardPiece.Box(0f, 0.5f, 0.5f, 0.5f)], 0.65f, 1f + 0.2f, 0 },
        { "the higher of two it overlaps", [Fruit(0f, 0.25f, 0.25f, 0), Fruit(0.4f, 0.8f, 0.3f, 1)], 0.2f, 0.8f + MathF.Sqrt((0.55f * 0.55f) - (0.2f * 0.2f)), 1 },
    };

    /// <summary>
    /// The centre stops where its distance to the circle's centre equals the sum of the radii. With
    /// 0.5 + 0.25 = 0.75 and a sideways offset of 0.6, it stops sqrt(0.75² - 0.6²) = 0.45 above, at
    /// y = 0.95; an offset of 0.8 exceeds 0.75, so the fruit passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void A_straight_fall_stops_at_the_first_thing_it_meets(string fall, BoardPiece[] pieces, float x, float y, int hit)
    {
        // The second value is an index into pieces, or -1 for the floor. In the overlap case the
        // first circle would stop the fall at about 0.71 and the second at about 1.31, so the
        // higher one, index 1, is met first.
        var (landing, touched) = Strategy.Landing(x, Held, pieces);

        Assert.True(MathF.Abs(landing - y) < 0.001f, $"{fall}: the centre stops at {landing}, not {y}");
        Assert.Equal(hit, touched);
    }

    [Fact]
    public void A_fruit_wider_than_the_board_is_dropped_at_the_left_limit()
    {
        // The board is 1 wide and the fruit 1.6, so the limits cross: the left one is -0.5 + 0.8 =
        // 0.3 and the right one 0.5 - 0.8 = -0.3. The left one has to win.
        var x = new GreedyDropStrategy(-0.5f, 0.5f, 0f).Choose(0.8f, 0, [Fruit(0.3f, 0.2f, 0.2f, 0)]);

        Assert.Equal(-0.5f + 0.8f, x, 3);
    }
}
