namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The sizes a dialog card is drawn at, in canvas units: the first-start dialogs' roomy ones, or the privacy menu's and
/// its steps' tighter ones, with lines a little apart and button labels closer to their edges.
/// </summary>
/// <param name="Name">The card sprite's name, so the two looks' sprites never share one.</param>
/// <param name="Margin">The space above the first element and below the last.</param>
/// <param name="Gap">The space below an element whose caller names none.</param>
/// <param name="MinFontSize">The smallest a fixed text shrinks to.</param>
/// <param name="ButtonInset">A button label's vertical inset from the button's edges; the horizontal one is 24.</param>
/// <param name="CornerRadius">The card's corner radius.</param>
/// <param name="ButtonFontSize">The size a button label is drawn at unless it has to shrink: one size for every button of the look, whatever its height.</param>
public sealed record CardStyle(
    string Name,
    float Margin,
    float Gap,
    float TitleHeight,
    float TitleSize,
    float TextSize,
    float MinFontSize,
    float LineSpacing,
    float ButtonHeight,
    float ButtonMinFontSize,
    float ButtonInset,
    float CornerRadius,
    float ButtonFontSize)
{
    /// <summary>The terms, error, age, consent and gate dialogs shown at first start.</summary>
    public static CardStyle FirstStart { get; } = new("card", 60, 24, 130, 58, 38, 16, 1f, 130, 18, 8, 48, 52);

    /// <summary>The privacy menu, the personal-data steps and the policy-change and end-of-service notices.</summary>
    public static CardStyle Privacy { get; } = new("privacy_card", 56, 20, 110, 54, 36, 14, 1.1f, 112, 16, 6, 24, 44);
}
