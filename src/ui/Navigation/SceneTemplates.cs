using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.UIService;

internal static class SceneTemplates
{
    /// <summary>
    /// Instantiates through the container into <paramref name="scene"/> when given. While a scene loads
    /// additively the active scene is still the old one, and objects made there would go with it.
    /// </summary>
    public static SceneObject Instantiate(DependencyContainer container, Template template, Scene? scene)
    {
        if (scene is not { IsLoaded: true })
        {
            return container.InstantiateTemplate(template);
        }

        var holder = scene.CreateObject("holder");
        try
        {
            var root = container.InstantiateTemplate(template, parent: holder.Transform);
            root.Transform.SetParent(null, worldPositionStays: false);
            return root;
        }
        finally
        {
            SceneObject.DestroyImmediate(holder);
        }
    }
}
