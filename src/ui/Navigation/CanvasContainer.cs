using Game.Scenes;
using Game.Services;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIService;

/// <summary>
/// The scene's UI root: the five layer parents, the screen canvas, the canvas group over the whole UI (the input
/// lock) and the tutorial overlay's canvas. The template's build code fills the properties; <see cref="Build"/> is
/// the standard layout.
/// </summary>
public sealed class CanvasContainer : Component
{
    public const string UI_LAYER = "UI";

    public Transform MainLayer { get; set; } = null!;

    public Transform PanelsLayer { get; set; } = null!;

    public Transform PopupsLayer { get; set; } = null!;

    public Transform AlertsLayer { get; set; } = null!;

    public Transform VfxLayer { get; set; } = null!;

    public Canvas UiCanvas { get; set; } = null!;

    public UiGroup CanvasGroup { get; set; } = null!;

    public Canvas TutorialCanvas { get; set; } = null!;

    /// <summary>Both canvases draw with the scene's camera in the UI sorting layer.</summary>
    [Injected]
    public void Construct([Injected(Optional = true)] SceneConfig? config = null)
    {
        foreach (var canvas in new[] { UiCanvas, TutorialCanvas })
        {
            if (canvas is null)
            {
                continue;
            }

            canvas.Camera = config?.MainCamera ?? canvas.Camera;
            canvas.SortingLayer = UI_LAYER;
        }
    }

    /// <summary>
    /// The standard container on a template's root: a portrait canvas with a canvas group, one full-screen
    /// parent per layer from the lowest up, and the tutorial canvas drawn above them.
    /// </summary>
    public static CanvasContainer Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<LayoutRect>();
        root.AddComponent<ReferenceScaler>();
        root.AddComponent<PointerReceiver>();
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasResolutionScaler>();
        var container = root.AddComponent<CanvasContainer>();
        container.UiCanvas = canvas;
        container.CanvasGroup = root.AddComponent<UiGroup>();
        container.MainLayer = UiBuilder.Stretched(canvas, "Main").Transform;
        container.PanelsLayer = UiBuilder.Stretched(canvas, "Panels").Transform;
        container.PopupsLayer = UiBuilder.Stretched(canvas, "Popups").Transform;
        container.AlertsLayer = UiBuilder.Stretched(canvas, "Alerts").Transform;
        container.VfxLayer = UiBuilder.Stretched(canvas, "Vfx").Transform;
        var tutorial = UiBuilder.Stretched(canvas, "Tutorial").SceneObject.AddComponent<Canvas>();
        tutorial.OverrideSorting = true;
        tutorial.SortingOrder = canvas.SortingOrder + 1;
        container.TutorialCanvas = tutorial;
        return container;
    }

    /// <summary>Makes a canvas container from its template through the container, so its injection runs.</summary>
    public sealed class Factory : Factory<Template, CanvasContainer>
    {
    }
}

/// <summary>The implementation behind <see cref="CanvasContainer.Factory"/>.</summary>
public sealed class CanvasContainerFactory : IFactory<Template, CanvasContainer>
{
    private readonly DependencyContainer _container;
    private readonly Scene? _scene;

    /// <param name="scene">The scene of the context; when bound, the container is made in it rather than in the active scene.</param>
    public CanvasContainerFactory(DependencyContainer container, [Injected(Optional = true)] Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        _container = container;
        _scene = scene;
    }

    public CanvasContainer Create(Template t1)
    {
        ArgumentNullException.ThrowIfNull(t1);
        var root = SceneTemplates.Instantiate(_container, t1, _scene);
        return root.GetComponent<CanvasContainer>()
            ?? throw new InvalidOperationException($"Template '{t1.Key}' has no canvas container on its root.");
    }
}
