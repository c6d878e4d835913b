using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Util;

/// <summary>Depth-first walks of the scene tree, parents before children.</summary>
public static class GameObjectUtil
{
    public static void RecurseGameObjects(SceneObject sceneObject, Action<SceneObject> action)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(action);
        action(sceneObject);
        foreach (var child in sceneObject.Transform.Children.ToArray())
        {
            RecurseGameObjects(child.SceneObject, action);
        }
    }

    public static void GetComponentsInChildren<T>(Transform node, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(node.SceneObject.GetComponents<T>());
        foreach (var child in node.Children.ToArray())
        {
            GetComponentsInChildren(child, results);
        }
    }
}
