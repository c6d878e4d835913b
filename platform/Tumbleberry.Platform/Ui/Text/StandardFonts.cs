namespace Tumbleberry.Platform.Ui;

/// <summary>
/// The fonts shipped in content/fonts: a Latin font (Latin, Greek, Cyrillic) for the game, and non-Latin fonts that
/// add Japanese, Korean and Chinese. Han characters look different per language, so the East Asian face of the
/// text's language comes first; the others fill in what it lacks.
/// </summary>
public static class StandardFonts
{
    private static readonly string[] CjkScripts = ["sc", "tc", "jp", "kr"];

    private const string Folder = "fonts/";

    public static UiFont Latin { get; } = new("Latin", [Folder + "NotoSans-Regular.ttf"], [Folder + "NotoSans-Bold.ttf"]);

    /// <summary>Every script the game's texts use, Simplified Chinese shapes first.</summary>
    public static UiFont NonLatin { get; } = ForEastAsian("sc", "Non-Latin");

    public static UiFont Japanese { get; } = ForEastAsian("jp", "Japanese");

    public static UiFont Korean { get; } = ForEastAsian("kr", "Korean");

    public static UiFont ChineseSimplified => NonLatin;

    public static UiFont ChineseTraditional { get; } = ForEastAsian("tc", "Chinese (Traditional)");

    /// <summary>The font for a culture name ("ja", "ko-KR", "zh-Hant", "zh-TW", "ru"…); Latin for alphabetic scripts.</summary>
    public static UiFont ForCulture(string? culture)
    {
        var c = (culture ?? string.Empty).ToLowerInvariant();
        return c switch
        {
            _ when c.StartsWith("ja", StringComparison.Ordinal) => Japanese,
            _ when c.StartsWith("ko", StringComparison.Ordinal) => Korean,
            _ when Device.DeviceFacts.IsTraditionalChinese(c) => ChineseTraditional,
            _ when c.StartsWith("zh", StringComparison.Ordinal) => ChineseSimplified,
            _ => Latin,
        };
    }

    private static UiFont ForEastAsian(string first, string name)
    {
        string[] order = [first, .. CjkScripts.Where(x => x != first)];
        return new UiFont(
            name,
            [Folder + "NotoSans-Regular.ttf", .. order.Select(x => $"{Folder}NotoSansCJK{x}-Regular.otf")],
            [Folder + "NotoSans-Bold.ttf", .. order.Select(x => $"{Folder}NotoSansCJK{x}-Bold.otf")]);
    }
}
