using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace UiSystem;

/// <summary>
/// Makes a view from its template through the container, so every component is injected before its first
/// enable, then hands it the payload when there is one.
/// </summary>
public sealed class UiViewFactory : IFactory<Template, object?, BaseUiView>
{
    private readonly DependencyContainer _container;
    private readonly Scene? _scene;

    /// <param name="scene">The scene of the context; when bound, views are made in it rather than in the active scene.</param>
    public UiViewFactory(DependencyContainer container, [Injected(Optional = true)] Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        _container = container;
        _scene = scene;
    }

    public BaseUiView Create(Template t1, object? t2)
    {
        ArgumentNullException.ThrowIfNull(t1);
        var root = SceneTemplates.Instantiate(_container, t1, _scene);
        var view = root.GetComponent<BaseUiView>();
        if (view is null)
        {
            SceneObject.DestroyImmediate(root);
            throw new InvalidOperationException($"Template '{t1.Key}' has no view on its root.");
        }

        if (t2 is not null)
        {
            view.SetPayload(t2);
        }

        return view;
    }
}
