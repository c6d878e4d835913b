namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The queue of modal compliance dialogs: one open at a time, later requests wait in order.
/// The regime adapters ask it for their dialogs; it lives while the regimes resolve at boot.
/// </summary>
public interface IDialogManager
{
    /// <summary>The open dialog, or the closed one until its post-close step; null when none.</summary>
    IDialogBase? Current { get; }

    /// <summary>Loads the dialog root when none is loaded.</summary>
    /// <exception cref="InvalidOperationException">The root cannot be made ("Compliance View CANNOT be instantiated.").</exception>
    void Initialize();

    /// <summary>Destroys the root with its views; the queue and the current dialog stay as they are.</summary>
    void Destroy();

    /// <summary>A front request for the loading spinner, which the next request replaces.</summary>
    void EnqueueLoading();

    /// <summary>Ends the current dialog at once; nothing (logged) when none is current.</summary>
    void Dismiss();

    /// <summary>Drops every queued request; the current dialog stays open.</summary>
    void ClearQueue();

    /// <summary>Keeps the queue from moving on after the next delayed post-close.</summary>
    void HoldQueue();

    /// <summary>The queued requests' names, front first; the current dialog is not among them.</summary>
    string[] GetQueuedDialogNames();

    void SetIsPrototype(bool value);
}
