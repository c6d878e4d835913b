using System.Numerics;

namespace Tumbleberry.Testing.Bot;

/// <summary>What an object on the board is to the bot.</summary>
public enum PieceKind
{
    /// <summary>A fruit that can merge now.</summary>
    Fruit,

    /// <summary>An obstacle or collectible a goal of the level still asks for: merges beside it count.</summary>
    Target,

    /// <summary>Anything else solid: a fruit busy merging, a cleared obstacle's nest, a wall ledge.</summary>
    Solid,
}

/// <summary>
/// One solid object as the bot sees it: a circle (<see cref="HalfSize"/> X is its radius) or an upright box,
/// with its chain level when it is a fruit.
/// </summary>
public readonly record struct BoardPiece(Vector2 Center, Vector2 HalfSize, bool IsRound, PieceKind Kind, int ChainLevel = -1)
{
    public float Top => Center.Y + HalfSize.Y;

    public static BoardPiece Circle(float x, float y, float radius, PieceKind kind = PieceKind.Fruit, int chainLevel = -1) =>
        new(new Vector2(x, y), new Vector2(radius), true, kind, chainLevel);

    public static BoardPiece Box(float x, float y, float halfWidth, float halfHeight, PieceKind kind = PieceKind.Solid) =>
        new(new Vector2(x, y), new Vector2(halfWidth, halfHeight), false, kind);
}

/// <summary>
/// The bot's greedy choice of where to drop: above the highest fruit of the held fruit's level that the held
/// fruit would fall straight onto, else at the column where it would come to rest lowest. The fall is taken
/// as straight down; the physics does the rest.
/// </summary>
public sealed class GreedyDropStrategy
{
    private const float Level = 0.02f;

    // Beyond a target's own outline, how far a fruit may land and still count as beside it.
    private const float Beside = 0.35f;

    private static readonly float[] Sides = [0f, -0.5f, 0.5f];

    private readonly float _left;
    private readonly float _right;
    private readonly float _floor;
    private readonly int _columns;

    /// <param name="left">The inside of the left wall.</param>
    /// <param name="right">The inside of the right wall.</param>
    /// <param name="floor">The top of the floor.</param>
    /// <param name="columns">How many columns across the board the fallback samples.</param>
    public GreedyDropStrategy(float left, float right, float floor, int columns = 41)
    {
        if (!(right > left) || columns < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(columns), "The board needs a width and at least two columns to sample.");
        }

        _left = left;
        _right = right;
        _floor = floor;
        _columns = columns;
    }

    /// <summary>The x to drop a held fruit of <paramref name="radius"/> and <paramref name="chainLevel"/> at.</summary>
    public float Choose(float radius, int chainLevel, IReadOnlyList<BoardPiece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var (min, max) = Span(radius);
        var targets = pieces.Where(p => p.Kind == PieceKind.Target).ToArray();

        // Twins first: the one whose merge lands nearest a target when the level wants targets hit, else the highest.
        float? best = null;
        var bestScore = float.NegativeInfinity;
        var bestGap = float.PositiveInfinity;
        for (var i = 0; i < pieces.Count; i++)
        {
            var twin = pieces[i];
            if (twin.Kind != PieceKind.Fruit || twin.ChainLevel != chainLevel)
            {
                continue;
            }

            // Straight above it, or a little to either side when a neighbour covers its top.
            foreach (var side in Sides)
            {
                var x = Math.Clamp(twin.Center.X + (side * (twin.HalfSize.X + radius)), min, max);
                if (Landing(x, radius, pieces).Hit != i)
                {
                    continue;
                }

                var gap = targets.Length > 0 ? targets.Min(t => Gap(t, twin.Center, twin.HalfSize.X)) : 0f;
                var score = targets.Length > 0 ? -gap : twin.Top;
                if (score > bestScore)
                {
                    bestScore = score;
                    bestGap = gap;
                    best = x;
                }

                break;
            }
        }

        // While targets wait, a twin far from them loses to a column where the held fruit would come to rest
        // against one: a target raised off the floor is only reached by building up to it.
        if (best is { } onTwin && (targets.Length == 0 || bestGap <= Beside))
        {
            return onTwin;
        }

        // The lowest column; while targets wait, the lowest one that rests beside a target, else the nearest to one.
        var chosen = min;
        var chosenY = float.PositiveInfinity;
        var chosenOff = float.PositiveInfinity;
        for (var c = 0; c < _columns; c++)
        {
            var x = min + ((max - min) * c / (_columns - 1));
            var (y, hit) = Landing(x, radius, pieces);
            if (hit >= 0 && pieces[hit] is { IsRound: false } ledge && MathF.Abs(x - ledge.Center.X) > ledge.HalfSize.X)
            {
                // Caught on a box's corner it rolls off, somewhere this column does not tell.
                continue;
            }

            var off = targets.Length > 0 ? MathF.Max(0f, targets.Min(t => Gap(t, new Vector2(x, y), radius)) - Beside) : 0f;
            if (off < chosenOff - Level || (off < chosenOff + Level && y < chosenY - Level))
            {
                chosen = x;
                chosenY = y;
                chosenOff = off;
            }
        }

        if (best is { } farTwin && chosenOff > 0f)
        {
            return farTwin;
        }

        return chosen;
    }

    /// <summary>How far a circle at <paramref name="center"/> of <paramref name="radius"/> stays from a piece's outline.</summary>
    private static float Gap(BoardPiece piece, Vector2 center, float radius)
    {
        if (piece.IsRound)
        {
            return MathF.Max(0f, Vector2.Distance(piece.Center, center) - piece.HalfSize.X - radius);
        }

        var outside = Vector2.Max(Vector2.Abs(center - piece.Center) - piece.HalfSize, Vector2.Zero);
        return MathF.Max(0f, outside.Length() - radius);
    }

    /// <summary>
    /// Where a circle of <paramref name="radius"/> falling straight down at <paramref name="x"/> first touches:
    /// the height of its centre then, and the index of the piece it touches (-1 for the floor).
    /// </summary>
    public (float Y, int Hit) Landing(float x, float radius, IReadOnlyList<BoardPiece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var y = _floor + radius;
        var hit = -1;
        for (var i = 0; i < pieces.Count; i++)
        {
            if (Contact(pieces[i], x, radius) is { } contact && contact > y)
            {
                y = contact;
                hit = i;
            }
        }

        return (y, hit);
    }

    private (float Min, float Max) Span(float radius)
    {
        var min = _left + radius;
        var max = _right - radius;

        // A fruit wider than the board stays at the left limit, as the drop point keeps it.
        return (min, MathF.Max(min, max));
    }

    private static float? Contact(BoardPiece piece, float x, float radius)
    {
        if (piece.IsRound)
        {
            var reach = radius + piece.HalfSize.X;
            var dx = MathF.Abs(x - piece.Center.X);
            return dx < reach ? piece.Center.Y + MathF.Sqrt((reach * reach) - (dx * dx)) : null;
        }

        // An upright box: flat on top, rounded over its corners.
        var left = piece.Center.X - piece.HalfSize.X;
        var right = piece.Center.X + piece.HalfSize.X;
        var nearest = Math.Clamp(x, left, right);
        var off = MathF.Abs(x - nearest);
        return off < radius ? piece.Top + MathF.Sqrt((radius * radius) - (off * off)) : null;
    }
}
