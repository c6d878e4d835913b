// Minimal forms of UI-framework types that signals carry; the UI framework replaces them with its own.
using UiSystem;

namespace Tarnwell.UIService;

/// <summary>The view template of a toast.</summary>
public abstract class BaseToastNotificationUiView : BaseUiView
{
}

/// <summary>Which kind of button was pressed; picks the button sound.</summary>
public enum ButtonType
{
    None = 0,
    ButtonDefault = 1,
    ButtonPlay = 2,
    ButtonClose = 3,
}
