namespace Tarnwell.UIService;

/// <summary>Which kind of button was pressed; picks the button sound.</summary>
public enum ButtonType
{
    None = 0,
    ButtonDefault = 1,
    ButtonPlay = 2,
    ButtonClose = 3,
}
