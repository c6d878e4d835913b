using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.UIService;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;

namespace Game.Installers;

/// <summary>
/// The back key while a compliance dialog is on screen: the dialog root lives in a canvas tree of its own above every
/// scene, so the screens' navigation asks here first. A dialog with a way out takes the key as a press of it; one that
/// must be answered swallows it. Before any screen's navigation listens (the dialogs of the framework's start), the
/// key comes here straight (<see cref="ListenAtStart"/>).
/// </summary>
public sealed class ComplianceDialogBackKey(GameEngine engine) : IModalBackKey
{
    public const string SwallowedFormat = "Back key kept by the open dialog {0}";

    public bool IsOpen => OpenCanvas() is not null;

    /// <summary>
    /// Gives the back key to the compliance dialogs until the answer is disposed: for the start, while no screen's
    /// navigation listens to it (it asks <see cref="IModalBackKey"/> itself once it does).
    /// </summary>
    public static IDisposable ListenAtStart(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var key = new ComplianceDialogBackKey(engine);
        var input = InputHub.Of(engine);
        Action onBack = () => key.TakeBack();
        input.BackPressed += onBack;
        return new Subscription(() => input.BackPressed -= onBack);
    }

    public bool TakeBack()
    {
        switch (PressWayOut(out var kept))
        {
            case BackKeyAnswer.NoDialog:
                return false;
            case BackKeyAnswer.Kept:
                // Also between two views of one flow, while the canvas stays up: nothing beneath may move meanwhile.
                EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, SwallowedFormat, kept));
                break;
        }

        return true;
    }

    /// <summary>Presses the open dialog's way out where it has one; <paramref name="kept"/> names the dialog that keeps the key.</summary>
    public BackKeyAnswer PressWayOut(out string kept)
    {
        kept = string.Empty;
        if (OpenCanvas() is not { } canvas)
        {
            return BackKeyAnswer.NoDialog;
        }

        var view = canvas.GetComponentsInChildren<ViewAbstract>().FirstOrDefault(v => v.IsVisible);
        if (view?.BackButton is { IsAlive: true } button && button.IsActiveAndEnabled && button.CanInteract())
        {
            button.OnClick.Invoke();
            return BackKeyAnswer.Pressed;
        }

        kept = view?.GetType().Name ?? canvas.Name;
        return BackKeyAnswer.Kept;
    }

    private SceneObject? OpenCanvas()
    {
        foreach (var root in engine.Scenes.FindComponents<DialogRootViewController>())
        {
            if (root.CurrentCanvas is { IsAlive: true, ActiveInHierarchy: true } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}

/// <summary>What the back key did to the compliance dialogs.</summary>
public enum BackKeyAnswer
{
    /// <summary>No dialog is on screen: the key is the screens'.</summary>
    NoDialog,

    /// <summary>The dialog's way out was pressed.</summary>
    Pressed,

    /// <summary>The dialog has no way out (or none that takes a press now) and keeps the key.</summary>
    Kept,
}
