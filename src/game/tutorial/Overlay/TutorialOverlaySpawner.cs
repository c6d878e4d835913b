using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UIManager = Tarnwell.UIService.UIManager;

namespace Tarnwell.Framework.Tutorial;

/// <summary>Puts the tutorial overlay on the scene's tutorial canvas once the scene's UI stands.</summary>
public sealed class TutorialOverlaySpawner : IInitialize
{
    private readonly DependencyContainer _container;
    private readonly UIManager _uiManager;

    public TutorialOverlaySpawner(DependencyContainer container, UIManager uiManager)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(uiManager);
        _container = container;
        _uiManager = uiManager;
    }

    public GameplayTutorialView? Overlay { get; private set; }

    public void Initialize()
    {
        if (_uiManager.Canvas?.TutorialCanvas is not { IsAlive: true } canvas)
        {
            return;
        }

        // Its own receiver, so the overlay takes the pointer only while something of it shows.
        var receiver = canvas.SceneObject.GetComponent<PointerReceiver>() ?? canvas.SceneObject.AddComponent<PointerReceiver>();
        receiver.Enabled = false;
        var root = _container.InstantiateTemplate(TutorialOverlayTemplate.Overlay, parent: canvas.Transform);
        Overlay = root.GetComponent<GameplayTutorialView>();
        if (Overlay is not null)
        {
            Overlay.TutorialGraphicRaycaster = receiver;
            Overlay.OnTutorialVisibilityChanged();
        }
    }
}
