/*
 * Builds a small scene tree and checks that the object walk and the component search both go depth
 * first, parents before children. The engine owns the scene and is disposed after the test.
 */
using Corvane.Core.Util;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.Util;

public sealed class GameObjectUtilTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Walks_visit_parents_before_children_depth_first()
    {
        var root = _engine.CreateObject("root");
        var a = root.CreateChild("a");
        // Markers are added in the order a1, a, b, root, so the expected order can come only from
        // walking the tree.
        a.CreateChild("a1").AddComponent<Marker>();
        a.AddComponent<Marker>();
        root.CreateChild("b").AddComponent<Marker>();
        root.AddComponent<Marker>();

        var visited = new List<string>();
        GameObjectUtil.RecurseGameObjects(root, o => visited.Add(o.Name));
        var found = new List<Marker>();
        // Results go into the caller's list, and the starting object's own component is included.
        GameObjectUtil.GetComponentsInChildren(root.Transform, found);

        Assert.Equal(["root", "a", "a1", "b"], visited);
        Assert.Equal(["root", "a", "a1", "b"], found.Select(m => m.SceneObject.Name));
    }

    private sealed class Marker : Component
    {
    }
}
