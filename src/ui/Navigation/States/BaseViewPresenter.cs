using Tumbleberry.Platform.Engine;

namespace UiSystem;

/// <summary>
/// What a state of the state model shows. Opening and closing return at once; the completion callback follows
/// after the template's delay in game time.
/// </summary>
public abstract class BaseViewPresenter : Behaviour
{
    public float OpenCompleteCallbackDelay { get; set; }

    public float CloseCompleteCallbackDelay { get; set; }

    public virtual void Construct(object? payload)
    {
    }

    public virtual void OnOpen(object? payload)
    {
    }

    public virtual void OnClose()
    {
    }

    public void Open(object? setupPayload, Action? onComplete)
    {
        OnOpen(setupPayload);
        CompleteAfter(OpenCompleteCallbackDelay, onComplete).Forget("[UI Manager] open of " + SceneObject.Name);
    }

    public void Close(Action? onComplete)
    {
        OnClose();
        CompleteAfter(CloseCompleteCallbackDelay, onComplete).Forget("[UI Manager] close of " + SceneObject.Name);
    }

    private async Task CompleteAfter(float seconds, Action? onComplete)
    {
        await Engine.Async.Delay(seconds);
        onComplete?.Invoke();
    }
}
