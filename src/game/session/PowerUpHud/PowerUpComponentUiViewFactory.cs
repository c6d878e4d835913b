using CommandSystem;
using Game.Meta.Models;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>
/// Builds a power-up button for the power-up model bound under its id, with a view model of its own; the button's
/// tutorial mask takes the model's tutorial tag, so a tutorial can point at the button.
/// </summary>
public sealed class PowerUpComponentUiViewFactory
{
    private readonly DependencyContainer _container;

    public PowerUpComponentUiViewFactory(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _container = container;
    }

    public PowerUpComponentUiView Create(string powerUpId, Template template, Transform parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(powerUpId);
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var root = _container.InstantiateTemplate(template, parent: parent);
        var view = root.GetComponent<PowerUpComponentUiView>();
        if (view is null)
        {
            SceneObject.Destroy(root);
            throw new InvalidOperationException("Template '" + template.Key + "' has no power-up button on its root.");
        }

        var model = _container.Resolve<IPowerUpModel>(powerUpId);
        if (root.GetComponent<TutorialMaskComponent>() is { } mask)
        {
            mask.SetTagType(model.TutorialTag.Value);
        }

        view.Setup(model);
        return view;
    }
}
