namespace Tarnwell.Framework.Services.CMP.Adapter;

/// <summary>Where the legal links of the platform's screens would go; the custom theme leaves it to the platform.</summary>
public enum ThemeLegalLinks
{
    Undefined,
    FirstLayerOnly,
    SecondLayerOnly,
    Both,
    None,
}

public enum ThemeLayout
{
    Full,
    Sheet,
    PopupCenter,
    PopupBottom,
}

public enum ThemeAlignment
{
    Start,
    Center,
    End,
}

public enum ThemeButtonType
{
    AcceptAll,
    DenyAll,
    More,
    Save,
}

/// <summary>The look of every screen of the platform: the Android window and the colours the layers share.</summary>
/// <param name="Colors">The shared colours; empty: each layer's own apply.</param>
/// <param name="ToggleStyle">The switches' colours; none: the platform's.</param>
/// <param name="Logo">The logo's address; none: no logo.</param>
public sealed record ThemeGeneralStyle(
    bool AndroidDisableSystemBackButton,
    string AndroidStatusBarColor,
    bool AndroidFullScreenWindow,
    IReadOnlyDictionary<string, string> Colors,
    ThemeToggleStyle? ToggleStyle,
    string? Logo,
    ThemeLegalLinks Links);

public sealed record ThemeToggleStyle(string ActiveBackgroundColor, string InactiveBackgroundColor);

public sealed record ThemeTitleStyle(ThemeAlignment Alignment, float TextSize, string TextColor);

public sealed record ThemeMessageStyle(float TextSize, ThemeAlignment Alignment, string TextColor, string LinkTextColor, bool LinkTextUnderline);

public sealed record ThemeButtonStyle(ThemeButtonType Type, float TextSize, string TextColor, string BackgroundColor, float CornerRadius, bool IsAllCaps);

/// <summary>The first layer: a centred pop-up with the extended header image, the title and message, and its buttons as rows of a grid.</summary>
public sealed record ThemeFirstLayerStyle(
    ThemeLayout Layout,
    string ExtendedHeaderImageUrl,
    ThemeTitleStyle Title,
    ThemeMessageStyle Message,
    IReadOnlyList<IReadOnlyList<ThemeButtonStyle>> ButtonRows,
    string BackgroundColor,
    float CornerRadius,
    string OverlayColor,
    float OverlayAlpha);

/// <summary>
/// The custom theme's styles, made from its colours. They are defined but never handed to the platform: the adapter
/// passes no banner settings while <see cref="CMPServiceConsts.Usercentrics.UseCustomTheme"/> is off.
/// </summary>
public static class UsercentricsTheme
{
    public static ThemeGeneralStyle General(CMPServiceConsts.Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        return new ThemeGeneralStyle(
            AndroidDisableSystemBackButton: true,
            AndroidStatusBarColor: theme.BackgroundColor,
            AndroidFullScreenWindow: true,
            Colors: new Dictionary<string, string>(StringComparer.Ordinal),
            ToggleStyle: null,
            Logo: null,
            Links: ThemeLegalLinks.Undefined);
    }

    public static ThemeFirstLayerStyle FirstLayer(CMPServiceConsts.Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ThemeButtonStyle Primary(ThemeButtonType type) => new(type, 13, theme.PrimaryButtonTextColor, theme.PrimaryButtonBackgroundColor, 12, IsAllCaps: false);
        return new ThemeFirstLayerStyle(
            ThemeLayout.PopupCenter,
            CMPServiceConsts.Usercentrics.CorvaneLogoUrl,
            new ThemeTitleStyle(ThemeAlignment.Center, 20, theme.TextColor2),
            new ThemeMessageStyle(12, ThemeAlignment.Start, theme.TextColor1, theme.TextColor2, LinkTextUnderline: true),
            [
                [Primary(ThemeButtonType.AcceptAll), Primary(ThemeButtonType.DenyAll)],
                [new ThemeButtonStyle(ThemeButtonType.Save, 13, theme.SecondaryButtonTextColor, theme.SecondaryButtonBackgroundColor, 12, IsAllCaps: false)],
            ],
            theme.BackgroundColor,
            30,
            theme.OverlayColor,
            0.5f);
    }
}
