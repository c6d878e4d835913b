#if DEBUG
using System.Numerics;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.Ui.Effects;

public sealed class TestPopupCreationTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Each_press_spawns_the_view_stretched_over_its_parent_at_unit_scale()
    {
        _engine.Templates.Register("popup", root =>
        {
            var rect = root.AddComponent<LayoutRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeOffset = new Vector2(-40, -40);
            rect.AnchoredPosition = new Vector2(15, 15);
            root.Transform.LocalScale = new Vector3(3, 3, 1);
        });
        var canvas = _engine.CreateObject("canvas");
        canvas.AddComponent<LayoutRect>().SizeOffset = new Vector2(200, 100);
        var buttonObject = canvas.CreateChild("button");
        var button = buttonObject.AddComponent<Button>();
        var harness = _engine.CreateObject("harness").AddComponent<TestPopupCreation>();
        harness.View = "popup";
        harness.CanvasTransform = canvas.Transform;
        harness.DoButton = button;
        _engine.RunFrames(1);

        harness.Action.Invoke();
        button.OnClick.Invoke();

        var views = canvas.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "popup").ToList();
        Assert.Equal(2, views.Count);
        foreach (var view in views)
        {
            Assert.Equal(Vector3.One, view.Transform.LocalScale);
            var rect = view.GetComponent<LayoutRect>()!;
            Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
            Assert.Equal(new Vector2(200, 100), rect.Size);
        }
    }
}
#endif
