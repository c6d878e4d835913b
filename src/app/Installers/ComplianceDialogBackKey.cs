using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.UIService;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The back key while a compliance dialog is on screen: the dialog root lives in a canvas tree of its own above every
/// scene, so the screens' navigation asks here first. A dialog with a way out takes the key as a press of it; one that
/// must be answered swallows it.
/// </summary>
public sealed class ComplianceDialogBackKey(GameEngine engine) : IModalBackKey
{
    public const string SwallowedFormat = "Back key kept by the open dialog {0}";

    public bool IsOpen => OpenCanvas() is not null;

    public bool TakeBack()
    {
        if (OpenCanvas() is not { } canvas)
        {
            return false;
        }

        var view = canvas.GetComponentsInChildren<ViewAbstract>().FirstOrDefault(v => v.IsVisible);
        if (view?.BackButton is { IsAlive: true } button && button.IsActiveAndEnabled && button.CanInteract())
        {
            button.OnClick.Invoke();
        }
        else
        {
            // Also between two views of one flow, while the canvas stays up: nothing beneath may move meanwhile.
            EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, SwallowedFormat, view?.GetType().Name ?? canvas.Name));
        }

        return true;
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
}
