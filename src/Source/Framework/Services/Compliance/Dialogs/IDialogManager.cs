namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The queue of modal compliance dialogs: one open at a time, later requests wait in order.
/// The regime adapters ask it for their dialogs; it lives while the regimes resolve at boot.
/// </summary>
public interface IDialogManager
{
}
