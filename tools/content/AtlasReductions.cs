namespace Tumbleberry.ContentTool;

/// <summary>
/// How many times the atlas halves each sprite: a sprite the game never draws larger than half (a quarter…) of the
/// size it is drawn at here is kept at that size, and looks the same (see <see cref="Atlas.Reduced"/>). A sprite drawn
/// larger than the atlas keeps it is logged by the window once, so a change that makes one larger shows up in the
/// window tests; it then needs a smaller number here.
/// </summary>
public static class AtlasReductions
{
    /// <summary>
    /// The most a fruit grows past its scale on the board: the merge's scale-in curve peaks at 1.18
    /// (mergeableScaleIntroCurveX in content/board/gameplay-tuning.json). Its face grows with it.
    /// </summary>
    public const float FruitOvershoot = 1.18f;

    /// <summary>Screen pixels a world unit in the game's 540×960 window (the camera shows 9.6 units high).</summary>
    public const float ScreenPixelsPerUnit = 100f;

    /// <summary>
    /// Sprites other than the fruits and their faces, by the largest scale the game draws each at (screen pixels per
    /// pixel here), measured across the screens and a played session. Only ones drawn at one fixed size on screens of
    /// their own are here: a sprite that pops, pulses or follows a board object's scale keeps its full size.
    /// </summary>
    private static readonly Dictionary<string, int> Others = new(StringComparer.Ordinal)
    {
        // 480×160, shown 240×80 on the splash, the age gate and the compliance screens (0.5).
        ["sprites/compliance/logo"] = 1,
        ["sprites/compliance/logo_age_gate"] = 1,
        ["sprites/compliance/logo_prototype"] = 1,
        ["sprites/compliance/logo_age_gate_prototype"] = 1,
    };

    public static int Halvings(string key)
    {
        if (Others.TryGetValue(key, out var halvings))
        {
            return halvings;
        }

        foreach (var f in Fruits.Chain)
        {
            if (key == $"sprites/fruits/{f.Key}" || key.StartsWith($"sprites/faces/{f.Key}/", StringComparison.Ordinal))
            {
                return HalvingsFor(LargestFruitScale(f));
            }
        }

        return 0;
    }

    /// <summary>
    /// A fruit's body is drawn <see cref="BoardArt.FruitBodyPixels"/> across and shown <see cref="FruitArt.Diameter"/>
    /// world units across (its scale on the board), and its face on it at the same scale.
    /// </summary>
    public static float LargestFruitScale(FruitArt fruit) =>
        fruit.Diameter * ScreenPixelsPerUnit / BoardArt.FruitBodyPixels * FruitOvershoot;

    /// <summary>The most halvings that keep a sprite drawn at <paramref name="scale"/> no larger than it is kept.</summary>
    public static int HalvingsFor(float scale)
    {
        var halvings = 0;
        while (scale * (2 << halvings) <= 1f)
        {
            halvings++;
        }

        return halvings;
    }
}
