#if DEBUG
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIEffects;

/// <summary>Developer harness: spawns a view stretched over a parent each time its button is pressed. Debug builds only.</summary>
public sealed class TestPopupCreation : Behaviour
{
    /// <summary>Key of the view's template.</summary>
    public string? View { get; set; }

    public Transform? CanvasTransform { get; set; }

    public Button? DoButton { get; set; }

    public UiEvent Action { get; } = new();

    public void StartView()
    {
        if (View is null || DoButton is null)
        {
            return;
        }

        var view = Engine.Templates.Instantiate(View, DoButton.Transform.Position, 0f, CanvasTransform);
        view.Transform.LocalScale = Vector3.One;
        var rect = view.GetComponent<LayoutRect>() ?? view.AddComponent<LayoutRect>();
        rect.AnchoredPosition = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    protected override void Start()
    {
        Action.AddListener(StartView);
        DoButton?.OnClick.AddListener(StartView);
    }
}
#endif
